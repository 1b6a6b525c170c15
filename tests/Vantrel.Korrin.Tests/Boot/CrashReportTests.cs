using System.Diagnostics;
using Korrin.Boot;
using Vantrel.Engine.Input;
using Vantrel.Korrin.Tests.UI;

namespace Vantrel.Korrin.Tests.Boot;

/// <summary>
/// An error that ends the run leaves a report; the next start tells the player once. In process for
/// what the report and the log hold and for the notice itself; with the game's executable in child
/// processes for the exit, the report and the announcing over real starts.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly TempFolder _dataDir = new(create: false);

    public void Dispose()
    {
        _dataDir.Dispose();
    }

    [Fact]
    public void AnErrorWritesAReportWithTheLogAndTheNextStartAnnouncesItOnce()
    {
        var options = new RunOptions { Headless = true, DataDir = _dataDir, Frames = 3 };
        var stderr = new StringWriter();
        int code = GameRunner.RunScene(options, stderr, world =>
        {
            world.Log.Engine(Engine.Diagnostics.LogLevel.Info, "a line before the crash");
            throw new InvalidOperationException("forced for the report");
        });

        Assert.Equal(1, code);
        string logs = Path.Join(_dataDir, "logs");
        string report = Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.Contains(report, stderr.ToString(), StringComparison.Ordinal);
        string text = File.ReadAllText(report);
        foreach (string part in new[] { "Version: ", "System: ", "Runtime: ", "forced for the report", "at Korrin.Boot", "a line before the crash" })
        {
            Assert.Contains(part, text, StringComparison.Ordinal);
        }

        // The log has its header and a time on each line.
        string[] log = File.ReadAllLines(Path.Join(logs, GameSession.LogFileName));
        Assert.StartsWith("Korrin ", log[0], StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (Info|Warning|Error) ", log[1]);

        // The next start finds it; once announced, the one after does not.
        for (int start = 0; start < 2; start++)
        {
            using GameSession session = GameSession.Open(options with { Headless = true }, TextWriter.Null);
            Engine.World world = session.CreateWorld(static _ => { });
            LastCrash? crash = world.GetService<LastCrash>();
            if (start == 0)
            {
                Assert.Equal(report, crash!.ReportPath);
                crash.Announced();
            }
            else
            {
                Assert.Null(crash);
            }
        }
    }

    /// <summary>On the game thread the run's own handler reports it (exit 1); on a worker thread nothing catches it and the runtime ends the process.</summary>
    [Theory]
    [InlineData("frame:40", "at Korrin.Boot.ForcedCrash")]
    [InlineData("thread:40", "on a worker thread")]
    public void TheExecutableCrashingLeavesAReportThatTheNextStartAnnouncesOnce(string where, string inStack)
    {
        (int code, string stderr) = RunGame(_dataDir, where, "--frames", "300");
        Assert.True(code != 0, $"the crash ended with exit 0: {stderr}");
        if (where.StartsWith("frame", StringComparison.Ordinal))
        {
            Assert.Equal(1, code);
        }

        string logs = Path.Join(_dataDir, "logs");
        string report = Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
        Assert.Contains("see " + report, stderr, StringComparison.Ordinal);
        string text = File.ReadAllText(report);
        foreach (string part in new[] { "Version: ", "ForcedCrashException: forced by " + ForcedCrash.Variable, inStack })
        {
            Assert.Contains(part, text, StringComparison.Ordinal);
        }

        // Two starts without it: the first shows the notice, the second does not.
        for (int start = 0; start < 2; start++)
        {
            (code, stderr) = RunGame(_dataDir, null, "--frames", "600");
            Assert.True(code == 0, $"start {start + 2} ended with {code}: {stderr}");
            string log = File.ReadAllText(Path.Join(logs, GameSession.LogFileName));
            Assert.Equal(start == 0, log.Contains("crash notice shown: " + report, StringComparison.Ordinal));
        }

        Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
    }

    [Fact]
    public void APlayersRunWithoutItsOwnDataFolderIgnoresTheForcedCrash()
    {
        // The player's folders, moved into the temporary one for the child.
        (int code, string stderr) = RunGame(null, "frame:5", "--frames", "60");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Empty(Directory.GetFiles(_dataDir, "crash-*.txt", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The game's executable, headless, on <paramref name="dataDir"/> (null: the XDG folders, all under
    /// the test's folder), with <paramref name="forceCrash"/> set or the variable removed.
    /// </summary>
    private (int Code, string Stderr) RunGame(string? dataDir, string? forceCrash, params string[] args)
    {
        string game = Path.Join(AppContext.BaseDirectory, "korrin.dll");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--headless");
        if (dataDir is not null)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (string xdg in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME" })
        {
            start.Environment[xdg] = Path.Join(_dataDir, "xdg", xdg);
        }

        start.Environment.Remove(ForcedCrash.Variable);
        start.Environment.Remove("DO_NOT_TRACK");
        if (forceCrash is not null)
        {
            start.Environment[ForcedCrash.Variable] = forceCrash;
        }

        using Process p = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within two minutes");
        }

        p.WaitForExit();
        return (p.ExitCode, stderr.Result + stdout.Result);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    [Fact]
    public void TheNoticeOpensAfterTheLoadingNamesTheReportAndEscDismissesIt()
    {
        using var w = new PopupsWorld();
        int told = 0;
        w.World.SetService(new LastCrash("state/crash-20261225-120000.txt", () => told++));
        CrashNotice notice = w.World.FindComponent<CrashNotice>(includeInactive: true)!;
        w.RunUntil(() => notice.IsOpening(), "the crash notice");
        Assert.True(w.Menu.IsLoadingFinished);
        Assert.Contains("state/crash-20261225-120000.txt", notice.message!.Content, StringComparison.Ordinal);
        Assert.Equal(1, told);

        w.Host.PressKey(Key.Escape);
        Assert.False(notice.IsOpening());
        w.RunSeconds(2f);
        Assert.False(notice.IsOpening());
        Assert.Equal(1, told);
    }
}
