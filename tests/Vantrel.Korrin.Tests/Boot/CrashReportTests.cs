using Korrin.Boot;
using Vantrel.Engine.Input;
using Vantrel.Korrin.Tests.UI;

namespace Vantrel.Korrin.Tests.Boot;

/// <summary>An error that ends the run leaves a report; the next start tells the player once.</summary>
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
