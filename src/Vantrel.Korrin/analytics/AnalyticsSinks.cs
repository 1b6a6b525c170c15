using System.Text;
using System.Text.Json;
using Vantrel.Engine;

namespace Vantrel.Analytics;

/// <summary>Where one analytics service's events go: an event name with its text values in order.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void SetUserProperty(string name, string value);
}

/// <summary>
/// The two services the funnel reports to, registered as a world service. Without one, events go
/// nowhere.
/// </summary>
public sealed class AnalyticsSinks(IAnalyticsSink appsFlyer, IAnalyticsSink firebase)
{
    /// <summary>The attribution service: the ad funnel, stage and option progress, level achievements.</summary>
    public IAnalyticsSink AppsFlyer { get; } = appsFlyer;

    /// <summary>The analytics back end: level and stage events and the user property.</summary>
    public IAnalyticsSink Firebase { get; } = firebase;

    /// <summary>
    /// Sinks that append one JSON line per event to "analytics/appsflyer.jsonl" and
    /// "analytics/firebase.jsonl" under <paramref name="dataFolder"/>.
    /// </summary>
    public static AnalyticsSinks ToFiles(string dataFolder, GameClock clock)
    {
        string folder = Path.Join(dataFolder, "analytics");
        return new AnalyticsSinks(
            new JsonLinesAnalyticsSink(Path.Join(folder, "appsflyer.jsonl"), clock),
            new JsonLinesAnalyticsSink(Path.Join(folder, "firebase.jsonl"), clock));
    }
}

/// <summary>One event as a sink saw it.</summary>
public sealed record AnalyticsEntry(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    /// <summary>"name key=value key=value", for assertions and logs.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(Name);
        foreach (KeyValuePair<string, string> p in Parameters)
        {
            text.Append(' ').Append(p.Key).Append('=').Append(p.Value);
        }

        return text.ToString();
    }
}

/// <summary>Keeps events in memory, in the order sent.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<AnalyticsEntry> Events { get; } = [];

    public Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);

    public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Events.Add(new AnalyticsEntry(eventName, [.. parameters]));

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
}

/// <summary>
/// Appends one JSON object per line: {"name": ..., "params": {...in order}, "time": game seconds}.
/// A user property is a line with "userProperty" and "value". The file is opened for each line, so
/// nothing stays buffered when the game stops.
/// </summary>
public sealed class JsonLinesAnalyticsSink(string path, GameClock clock) : IAnalyticsSink
{
    public string Path { get; } = path;

    public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        Append(w =>
        {
            w.WriteString("name", eventName);
            w.WriteStartObject("params");
            foreach (KeyValuePair<string, string> p in parameters)
            {
                w.WriteString(p.Key, p.Value);
            }

            w.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value)
    {
        Append(w =>
        {
            w.WriteString("userProperty", name);
            w.WriteString("value", value);
        });
    }

    private void Append(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteNumber("time", Math.Round(clock.Time, 3));
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        buffer.Position = 0;
        buffer.CopyTo(file);
    }
}
