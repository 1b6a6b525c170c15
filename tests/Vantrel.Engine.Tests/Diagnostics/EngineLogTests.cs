/*
 * Checks the engine log, which takes game and engine messages and sends them to a file, optionally
 * a console, and for engine messages a bounded in-memory list. Tests write through the log and
 * compare these outputs, usually disposing the log before reading the file. Failure cases use a
 * path that cannot be opened and a stream that starts to throw; in both, the log must go on
 * recording in memory.
 */
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Engine.Tests.Diagnostics;

public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not share a folder, and Dispose
    /// releases it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheGameSwitchSilencesGameMessagesButNeverTheEngine()
    {
        var path = _folder.File("logs/game.log");
        var console = new StringWriter();
        using (var log = new EngineLog(path, console) { EchoToConsole = true })
        {
            log.Game(LogLevel.Info, "game starts");
            log.Engine(LogLevel.Warning, "prefs.json: moved aside");
            // Only game messages are dropped from here on; the engine error that follows must
            // still reach all three outputs.
            log.GameLogEnabled = false;
            log.Game(LogLevel.Error, "game chatter");
            log.Engine(LogLevel.Error, "unhandled exception");
            log.EchoToConsole = false;
            log.Engine(LogLevel.Info, "file only");

            // The in-memory list holds engine messages alone, so "game starts" is absent although
            // it was written to the file.
            Assert.Equal(["Warning prefs.json: moved aside", "Error unhandled exception", "Info file only"], log.RecentEngineMessages);
        }

        Assert.Equal(["Info game starts", "Warning prefs.json: moved aside", "Error unhandled exception", "Info file only"], File.ReadAllLines(path));
        // Three lines, because the echo was off for the last one. Line endings are normalised
        // since the writer uses the platform's own.
        Assert.Equal("Info game starts\nWarning prefs.json: moved aside\nError unhandled exception\n", console.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void LinesReachTheFileAsTheyAreWritten()
    {
        var path = _folder.File("game.log");
        using var log = new EngineLog(path);
        log.Engine(LogLevel.Error, "before a crash");

        // The log is still open, so the line must have been pushed out without waiting for
        // Dispose. The reader has to share write access, or Windows would refuse to open a file
        // that another handle is writing.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("Error before a crash", reader.ReadLine());
    }

    /// <summary>
    /// Line breaks are written as a backslash and an n to keep one message on one line. A CR LF
    /// pair counts as one break, a lone CR also as one, and a trailing break is kept. An empty
    /// message still gives its level and a space.
    /// </summary>
    [Theory]
    [InlineData("first\nsecond", "Error first\\nsecond")]
    [InlineData("first\r\nsecond\rthird\n", "Error first\\nsecond\\nthird\\n")]
    [InlineData("", "Error ")]
    public void EachMessageIsOneLine(string message, string expected)
    {
        var path = _folder.File("game.log");
        using (var log = new EngineLog(path))
        {
            log.Engine(LogLevel.Error, message);
        }

        Assert.Equal([expected], File.ReadAllLines(path));
    }

    [Fact]
    public void OnlyTheLatestEngineMessagesAreKeptInMemory()
    {
        // With a null path the log has no file and works from memory.
        using var log = new EngineLog(null);
        for (var i = 0; i < 250; i++)
        {
            log.Engine(LogLevel.Info, "m" + i);
        }

        var recent = log.RecentEngineMessages;
        Assert.Equal(EngineLog.RecentCapacity, recent.Count);
        // Messages m0 to m249 are written and the oldest kept is m50, so the list holds 250 - 50 =
        // 200 and drops from the front.
        Assert.Equal("Info m50", recent[0]);
        Assert.Equal("Info m249", recent[^1]);
    }

    [Fact]
    public void MessagesFromManyThreadsStayWholeAndInOrder()
    {
        var path = _folder.File("game.log");
        const int Threads = 8;
        const int PerThread = 400;
        using (var log = new EngineLog(path))
        {
            // One value of t is handled by a single loop body, so its lines have a defined order.
            // Lines of different t values may mix freely.
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                for (var i = 0; i < PerThread; i++)
                {
                    if (i % 2 == 0)
                    {
                        log.Game(LogLevel.Info, $"t{t} {i}");
                    }
                    else
                    {
                        log.Engine(LogLevel.Warning, $"t{t} {i}");
                    }
                }
            });
        }

        var lines = File.ReadAllLines(path);
        // 8 * 400 = 3200 lines; a lost or split line changes the count.
        Assert.Equal(Threads * PerThread, lines.Length);
        var next = new int[Threads];
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            // A line such as "Warning t3 17" splits into level, thread and number; the span skips
            // the letter t.
            var t = int.Parse(parts[1].AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            var i = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            // next[t] is the number expected from that thread, so a gap, a repeat or a swap fails
            // here.
            Assert.Equal(next[t], i);
            Assert.Equal(i % 2 == 0 ? "Info" : "Warning", parts[0]);
            next[t]++;
        }
    }

    [Fact]
    public void ThePreviousRunLogIsKept()
    {
        var path = _folder.File("game.log");
        using (var first = new EngineLog(path))
        {
            first.Engine(LogLevel.Info, "run one");
        }

        // Opening the same path again moves the existing file to ".prev" and starts an empty one.
        // The first log is disposed by then, so its file is complete and released.
        using (var second = new EngineLog(path))
        {
            second.Engine(LogLevel.Info, "run two");
        }

        Assert.Equal(["Info run two"], File.ReadAllLines(path));
        Assert.Equal(["Info run one"], File.ReadAllLines(path + ".prev"));
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedDoesNotStopTheLog()
    {
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");
        // The parent of this path is a plain file, so the log file cannot be created on any
        // platform.
        var path = Path.Join(blocker, "game.log");

        using var log = new EngineLog(path);
        log.Engine(LogLevel.Warning, "still recorded");

        // The failure to open is itself recorded as an engine error, ahead of the caller's
        // message.
        Assert.Equal(2, log.RecentEngineMessages.Count);
        Assert.StartsWith("Error " + path, log.RecentEngineMessages[0], StringComparison.Ordinal);
        Assert.Equal("Warning still recorded", log.RecentEngineMessages[1]);
    }

    [Fact]
    public void AFullDiskClosesTheLogFileAndTheLogGoesOn()
    {
        var disk = new FullDisk();
        var log = new EngineLog(disk, "full.log");
        // Set only after construction, so the log opens normally and meets the failure on its
        // first write.
        disk.Full = true;
        log.Engine(LogLevel.Info, "the first line meets the full disk");
        log.Engine(LogLevel.Warning, "the next goes to memory");
        // Must not throw, although the stream still refuses writes and flushes.
        log.Dispose();

        Assert.True(disk.Closed);
        Assert.Contains(log.RecentEngineMessages, m => m.StartsWith("Error full.log: log file closed", StringComparison.Ordinal));
        Assert.Contains("Warning the next goes to memory", log.RecentEngineMessages);
    }

    /// <summary>A file on a disk that fills up: once full, every write and flush fails.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public bool Closed { get; private set; }

        public bool Full { get; set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Check();
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both Write overloads are overridden, so the failure occurs whichever one a writer on top
        /// picks.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Check();
            base.Write(buffer);
        }

        /// <summary>
        /// Flushing a MemoryStream does nothing, so there is no base call to keep.
        /// </summary>
        public override void Flush() => Check();

        private void Check()
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
        }

        protected override void Dispose(bool disposing)
        {
            // Recorded without the full check, so closing works on a full disk too.
            Closed = true;
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void TheNullLogWritesNothingButRemembersEngineMessages()
    {
        // The null log is one shared instance that other tests also write to. The unique marker
        // and the Contains checks keep their messages from disturbing this test.
        var marker = "null log " + Guid.NewGuid();
        EngineLog.Null.Engine(LogLevel.Error, marker);
        EngineLog.Null.Dispose();
        // Disposing must leave the shared instance usable, since its other users hold the same
        // object.
        EngineLog.Null.Engine(LogLevel.Error, marker + " after dispose");

        Assert.Contains("Error " + marker, EngineLog.Null.RecentEngineMessages);
        Assert.Contains("Error " + marker + " after dispose", EngineLog.Null.RecentEngineMessages);
        Assert.Null(EngineLog.Null.LogFilePath);
    }
}
