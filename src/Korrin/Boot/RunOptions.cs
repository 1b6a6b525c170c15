namespace Korrin.Boot;

/// <summary>What the command line asked of one run.</summary>
public sealed record RunOptions
{
    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool FixedStep { get; init; }

    /// <summary>In the window: no frame cap, and the frame times printed at the end.</summary>
    public bool Uncapped { get; init; }

    public bool GameLog { get; init; }

    public bool Offline { get; init; }

    public string? Language { get; init; }

    /// <summary>Share of ad loads that fill, 0 to 1; null keeps the setting.</summary>
    public double? AdFill { get; init; }

    /// <summary>Share of ad shows that fail to display, 0 to 1; null keeps the setting.</summary>
    public double? AdDisplayFail { get; init; }

    public bool NoAdNetwork { get; init; }

    /// <summary>Makes the simulated store's review requests fail, to see the error path.</summary>
    public bool ReviewFails { get; init; }

    /// <summary>Writes no analytics files at all (as does DO_NOT_TRACK=1).</summary>
    public bool NoAnalytics { get; init; }

    /// <summary>The content folder to play from (an author's working copy); null for the one beside the executable.</summary>
    public string? ContentDir { get; init; }

    /// <summary>The remote values file a fetch reads; null means remote-config.json in the data folder.</summary>
    public string? RemoteConfig { get; init; }
}
