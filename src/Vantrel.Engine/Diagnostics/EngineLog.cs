using System.Text;

namespace Vantrel.Engine.Diagnostics;

/// <summary>
/// The engine's log. Game messages can be switched off (the game switches its own log output off at
/// start-up); the engine's own reports (file failed to load, save moved aside, unhandled exceptions)
/// always reach the log file.
/// </summary>
/// <remarks>
/// One line per message, <c>&lt;level&gt; &lt;message&gt;</c>, with line breaks inside a message written
/// as <c>\n</c>. The engine does not read the wall clock: the host may hand in <see cref="Timestamps"/>,
/// and then each written line starts with the UTC time. Opening a log file keeps the previous run's log
/// next to it as <c>&lt;file&gt;.prev</c>. Safe to call from any thread.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    /// <summary>How many engine messages <see cref="RecentEngineMessages"/> keeps.</summary>
    public const int RecentCapacity = 200;

    private readonly Lock gate = new();
    private readonly TextWriter? console;
    private readonly bool discard;
    private readonly string[] recent = new string[RecentCapacity];
    private readonly string[] written = new string[RecentCapacity];
    private int writtenStart;
    private int writtenCount;
    private int recentStart;
    private int recentCount;
    private StreamWriter? file;

    /// <param name="logFilePath">File to write; null for none. A file that cannot be opened is reported in
    /// <see cref="RecentEngineMessages"/> and the log carries on without it.</param>
    /// <param name="console">Where echoed lines go; null means standard error.</param>
    public EngineLog(string? logFilePath, TextWriter? console = null)
        : this(logFilePath, console, discard: false)
    {
    }

    private EngineLog(string? logFilePath, TextWriter? console, bool discard)
    {
        this.console = console;
        this.discard = discard;
        LogFilePath = logFilePath;
        if (logFilePath is not null)
        {
            OpenFile(logFilePath);
        }
    }

    /// <summary>A log written to <paramref name="stream"/> in place of a file, for tests of failing disks.</summary>
    internal EngineLog(Stream stream, string shownAs)
        : this(null, null, discard: false)
    {
        LogFilePath = shownAs;
        file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    /// <summary>A log that discards everything but still keeps <see cref="RecentEngineMessages"/>.</summary>
    public static EngineLog Null { get; } = new(null, null, discard: true);

    /// <summary>The file given at construction (null when none), whether or not it could be opened.</summary>
    public string? LogFilePath { get; }

    /// <summary>The game's log output switch: when off, <see cref="Game"/> messages are dropped.</summary>
    public bool GameLogEnabled { get; set; } = true;

    /// <summary>The wall clock for the time at the start of each written line; null writes none.</summary>
    public Func<DateTime>? Timestamps { get; set; }

    /// <summary>The last <see cref="RecentCapacity"/> lines written to the file (game and engine, with their times), oldest first.</summary>
    public IReadOnlyList<string> RecentLines
    {
        get
        {
            lock (gate)
            {
                var copy = new string[writtenCount];
                for (var i = 0; i < writtenCount; i++)
                {
                    copy[i] = written[(writtenStart + i) % RecentCapacity];
                }

                return copy;
            }
        }
    }

    /// <summary>Writes a line as it is, without a level: the run's header (name, version, system).</summary>
    public void Header(string text)
    {
        lock (gate)
        {
            WriteRaw(text);
        }
    }

    /// <summary>Also write every line that is logged to the console writer.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>The last <see cref="RecentCapacity"/> engine messages as written (<c>&lt;level&gt; &lt;message&gt;</c>),
    /// oldest first. A snapshot: later messages do not change it.</summary>
    public IReadOnlyList<string> RecentEngineMessages
    {
        get
        {
            lock (gate)
            {
                var copy = new string[recentCount];
                for (var i = 0; i < recentCount; i++)
                {
                    copy[i] = recent[(recentStart + i) % RecentCapacity];
                }

                return copy;
            }
        }
    }

    /// <summary>A message from game code; dropped when <see cref="GameLogEnabled"/> is off.</summary>
    public void Game(LogLevel level, string message)
    {
        if (!GameLogEnabled)
        {
            return;
        }

        var line = FormatLine(level, message);
        lock (gate)
        {
            WriteLocked(line);
        }
    }

    /// <summary>A report of the engine itself; always written, whatever the game's switch says.</summary>
    public void Engine(LogLevel level, string message)
    {
        var line = FormatLine(level, message);
        lock (gate)
        {
            Remember(line);
            WriteLocked(line);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(this, Null))
        {
            return;
        }

        lock (gate)
        {
            if (file is not null)
            {
                CloseQuietly(file);
            }

            file = null;
        }
    }

    private static string FormatLine(LogLevel level, string? message)
    {
        var name = level switch
        {
            LogLevel.Info => "Info",
            LogLevel.Warning => "Warning",
            LogLevel.Error => "Error",
            _ => "Level" + ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        message ??= "";
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            return name + " " + message;
        }

        // Keep one line per message so the file stays easy to scan and to parse.
        var builder = new StringBuilder(name.Length + 1 + message.Length + 8);
        builder.Append(name).Append(' ');
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (c == '\r')
            {
                if (i + 1 < message.Length && message[i + 1] == '\n')
                {
                    i++;
                }

                builder.Append("\\n");
            }
            else if (c == '\n')
            {
                builder.Append("\\n");
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private void Remember(string line)
    {
        if (recentCount < RecentCapacity)
        {
            recent[(recentStart + recentCount) % RecentCapacity] = line;
            recentCount++;
        }
        else
        {
            recent[recentStart] = line;
            recentStart = (recentStart + 1) % RecentCapacity;
        }
    }

    private void WriteLocked(string line)
    {
        if (Timestamps is { } now)
        {
            line = now().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture) + line;
        }

        WriteRaw(line);
    }

    private void WriteRaw(string line)
    {
        if (discard)
        {
            return;
        }

        if (writtenCount < RecentCapacity)
        {
            written[(writtenStart + writtenCount) % RecentCapacity] = line;
            writtenCount++;
        }
        else
        {
            written[writtenStart] = line;
            writtenStart = (writtenStart + 1) % RecentCapacity;
        }

        if (file is not null)
        {
            try
            {
                file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down; the message still reaches the console and memory.
                CloseQuietly(file);
                file = null;
                Remember(FormatLine(LogLevel.Error, $"{LogFilePath}: log file closed after a write failed: {e.Message}"));
            }
        }

        if (EchoToConsole)
        {
            var target = console ?? Console.Error;
            target.WriteLine(line);
        }
    }

    // Closing flushes what is buffered, which fails again on a full disk; the file is released all the same.
    private static void CloseQuietly(StreamWriter writer)
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }

    private void OpenFile(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(full))
            {
                File.Move(full, full + ".prev", overwrite: true);
            }

            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            // Every line goes out at once, so a crash keeps the lines written before it.
            file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file = null;
            Remember(FormatLine(LogLevel.Error, $"{path}: cannot open the log file: {e.Message}"));
        }
    }
}
