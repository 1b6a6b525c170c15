/*
 * Writes user properties through a JSON lines sink with a small size cap, first while a consent
 * callback answers no and then while it answers yes, and checks which files exist.
 */
using Vantrel.Analytics;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Korrin.Tests.Analytics;

/// <summary>The local analytics files: nothing while the player says no, moved aside at the size cap.</summary>
public sealed class SinkRotationTests : IDisposable
{
    private readonly TempFolder _folder = new(create: false);

    public void Dispose()
    {
        _folder.Dispose();
    }

    [Fact]
    public void AFileAtTheCapIsMovedAsideAndNothingIsWrittenWhileNotAllowed()
    {
        string path = Path.Join(_folder, "events.jsonl");
        bool allowed = false;
        // The sink asks the callback again when writing, so changing the captured variable takes
        // effect on a sink already open.
        using var sink = new JsonLinesAnalyticsSink(path, EngineLog.Null, () => allowed, maxBytes: 200);
        sink.SetUserProperty("p", "v", 0f);
        Assert.False(File.Exists(path));

        allowed = true;
        for (int i = 0; i < 20; i++)
        {
            sink.SetUserProperty("p", "v" + i, i);
        }

        Assert.True(File.Exists(path + ".1"));
        // The line that reaches the cap is written whole before the move, so the old file may run
        // past 200 bytes by part of a line.
        Assert.InRange(new FileInfo(path + ".1").Length, 200, 300);
        // Right after a move there may be no current file until the next write.
        Assert.True(!File.Exists(path) || new FileInfo(path).Length < 200);
        Assert.False(File.Exists(path + ".2"));
    }
}
