using System.Globalization;
using System.Buffers;
using System.Text.Json;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Analytics;

/// <summary>
/// Appends one JSON object a line: {"name":…,"params":{…in order…},"time":game seconds}, or for a user
/// property {"userProperty":…,"value":…,"time":…}. Each line is flushed as written so a crash loses at
/// most the line being written. A file that cannot be written is reported once and then left alone:
/// analytics never stop the game. While <c>allowed</c> says no (the player turned statistics off)
/// nothing is written at all, and a file that reaches <see cref="MaxBytes"/> is moved aside to
/// <c>&lt;file&gt;.1</c> (replacing the one before), so the files stay small.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    /// <summary>Size at which the file is moved aside and a new one begun.</summary>
    public const long MaxBytes = 1024 * 1024;

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Func<bool>? _allowed;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private FileStream? _stream;
    private bool _failed;

    public JsonLinesAnalyticsSink(string path, EngineLog log, Func<bool>? allowed = null, long maxBytes = MaxBytes)
    {
        _path = path;
        _log = log;
        _allowed = allowed;
        _maxBytes = maxBytes;
    }

    private readonly long _maxBytes;

    public string FilePath => _path;

    public void LogEvent(AnalyticsEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        WriteLine(w =>
        {
            w.WriteString("name", e.Name);
            w.WriteStartObject("params");
            for (int i = 0; i < e.Parameters.Count; i++)
            {
                WriteValue(w, e.Parameters[i].Name, e.Parameters[i].Value);
            }

            w.WriteEndObject();
            w.WriteNumber("time", Math.Round(e.GameTime, 3));
        });
    }

    public void SetUserProperty(string name, string value, float gameTime) =>
        WriteLine(w =>
        {
            w.WriteString("userProperty", name);
            w.WriteString("value", value);
            w.WriteNumber("time", Math.Round(gameTime, 3));
        });

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNull(name);
                break;
            case string s:
                w.WriteString(name, s);
                break;
            case double d:
                w.WriteNumber(name, d);
                break;
            case float f:
                w.WriteNumber(name, f);
                break;
            case int i:
                w.WriteNumber(name, i);
                break;
            case long l:
                w.WriteNumber(name, l);
                break;
            case bool b:
                w.WriteBoolean(name, b);
                break;
            default:
                w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void WriteLine(Action<Utf8JsonWriter> body)
    {
        if (_failed || (_allowed is not null && !_allowed()))
        {
            return;
        }

        try
        {
            _buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(_buffer))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }

            _buffer.GetSpan(1)[0] = (byte)'\n';
            _buffer.Advance(1);
            if (_stream is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            }

            _stream.Write(_buffer.WrittenSpan);
            _stream.Flush();
            if (_stream.Length >= _maxBytes)
            {
                _stream.Dispose();
                _stream = null;
                File.Move(_path, _path + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            _log.Engine(LogLevel.Error, $"{_path}: error: analytics events can no longer be written: {e.Message}");
            Close();
        }
    }

    public void Dispose() => Close();

    // The stream still holds what could not be written; closing flushes it and fails again on a full disk.
    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        _stream = null;
    }
}
