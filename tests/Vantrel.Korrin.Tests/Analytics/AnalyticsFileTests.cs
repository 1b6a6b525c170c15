using Vantrel.Analytics;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Analytics;

/// <summary>The analytics file on a disk with no room: reported once, and the game goes on to its end.</summary>
public sealed class AnalyticsFileTests
{
    // The kernel's always-full device: every write that reaches it fails for want of space.
    private const string FullDevice = "/dev/full";

    [SkippableFact]
    public void AFullDiskIsReportedOnceAndClosingDoesNotThrow()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(FullDevice), "needs a device that is always full");
        var log = new EngineLog(null);
        var sink = new JsonLinesAnalyticsSink(FullDevice, log);
        sink.LogEvent(new AnalyticsEvent("level_start", [], 1));
        sink.LogEvent(new AnalyticsEvent("level_end", [], 2));
        sink.Dispose();
        sink.Dispose();
        Assert.Single(log.RecentEngineMessages, m => m.Contains("can no longer be written", StringComparison.Ordinal));
        log.Dispose();
    }
}
