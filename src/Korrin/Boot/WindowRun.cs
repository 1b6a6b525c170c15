using Vantrel.Engine;
using Vantrel.Engine.RaylibBackend;

namespace Korrin.Boot;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowRun
{
    public const string WindowStateFileName = "window.json";

    public static int Run(GameSession session, RunOptions options, Action<World> build, TextWriter stderr)
    {
        var hostOptions = new WindowHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FixedStep = options.FixedStep,
            Uncapped = options.Uncapped,
            WindowStateFile = Path.Join(session.StateFolder, WindowStateFileName),
            FontFile = GameSession.FontFile,
            IconFile = GameSession.IconFile,
        };
        using var host = new WindowHost(hostOptions, session.Log);
        try
        {
            host.Open(session.Services);
        }
        catch (WindowUnavailableException e)
        {
            stderr.WriteLine($"korrin: {e.Message}");
            return 1;
        }

        session.Services.Audio = RaylibAudioDevice.Open(session.Log);
        // Art is rasterised for the window's real pixels.
        session.Services.Content.Graphics = session.Services.Graphics;
        session.Services.Content.RasterScale = session.Services.Screen.PixelScale;
        World world = session.CreateWorld(build);
        PlayGcPolicy.Install(world);
        world.LoadScene(GameSession.MainScene);
        int code = host.Run(world);
        if (options.Uncapped)
        {
            stderr.WriteLine(FrameTimes(host.FrameMilliseconds));
        }

        return code;
    }

    /// <summary>Median, 99th percentile and worst of the frame times, for measuring the window.</summary>
    internal static string FrameTimes(IReadOnlyList<double> ms)
    {
        if (ms.Count == 0)
        {
            return "korrin: window frames: none measured";
        }

        double[] sorted = [.. ms];
        Array.Sort(sorted);
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        return string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"korrin: window frames: {sorted.Length}, median {At(0.5):F3} ms, p99 {At(0.99):F3} ms, worst {sorted[^1]:F3} ms");
    }
}
