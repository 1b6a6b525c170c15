using Vantrel.Korrin;

namespace Vantrel.Analytics;

/// <summary>One named value of an event: text, a number (double, float, int, long), a bool or null.</summary>
public readonly record struct AnalyticsParameter(string Name, object? Value);

/// <summary>An event as a back end receives it: its name, its parameters in order, and the game time it was sent at.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, float GameTime)
{
    /// <summary>The value of the first parameter called <paramref name="name"/>, or null.</summary>
    public object? Get(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
        {
            if (Parameters[i].Name == name)
            {
                return Parameters[i].Value;
            }
        }

        return null;
    }
}

/// <summary>Where an analytics back end's events go. Main thread only.</summary>
public interface IAnalyticsSink
{
    void LogEvent(AnalyticsEvent e);

    void SetUserProperty(string name, string value, float gameTime);
}

/// <summary>Drops everything; the sink until a run installs real ones.</summary>
public sealed class NullAnalyticsSink : IAnalyticsSink
{
    public static NullAnalyticsSink Instance { get; } = new();

    public void LogEvent(AnalyticsEvent e)
    {
    }

    public void SetUserProperty(string name, string value, float gameTime)
    {
    }
}

/// <summary>Keeps every event in memory, in order; for tests and short headless runs.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<AnalyticsEvent> Events { get; } = [];

    public Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);

    public void LogEvent(AnalyticsEvent e) => Events.Add(e);

    public void SetUserProperty(string name, string value, float gameTime) => UserProperties[name] = value;

    /// <summary>The events called <paramref name="name"/>, in order.</summary>
    public List<AnalyticsEvent> Named(string name) => Events.FindAll(e => e.Name == name);
}

/// <summary>
/// The running world's two analytics back ends. Events go to a sink whichever way the back end's start-up
/// went: what the service does with them is its own business.
/// </summary>
public static class AnalyticsSinks
{
    public const string FolderName = "analytics";
    public const string FirebaseFileName = "firebase.jsonl";
    public const string AppsFlyerFileName = "appsflyer.jsonl";

    /// <summary>The running world's back ends, where the composition root and tests install theirs.</summary>
    public static AnalyticsOutputs Current => GameHost.Service<AnalyticsOutputs>();

    /// <summary>Firebase Analytics: revenue, level and stage events, the user property.</summary>
    public static IAnalyticsSink Firebase => Installed?.Firebase ?? NullAnalyticsSink.Instance;

    /// <summary>AppsFlyer: the ad funnel, stage and option progress, level achievements.</summary>
    public static IAnalyticsSink AppsFlyer => Installed?.AppsFlyer ?? NullAnalyticsSink.Instance;

    /// <summary>Game time of the running world; 0 before there is one.</summary>
    public static float GameTime => GameHost.WorldOrNull?.Clock.Time ?? 0f;

    private static AnalyticsOutputs? Installed => GameHost.WorldOrNull?.GetService<AnalyticsOutputs>();

    /// <summary>Sends an event stamped with the current game time.</summary>
    public static void Log(IAnalyticsSink sink, string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sink.LogEvent(new AnalyticsEvent(name, parameters, GameTime));
    }

    /// <summary>Both back ends of the running world write JSON lines into "analytics/" under <paramref name="dataFolder"/>.</summary>
    /// <param name="allowed">Asked before every write; while it says no nothing is written.</param>
    public static void UseFiles(string dataFolder, Vantrel.Engine.Diagnostics.EngineLog log, Func<bool>? allowed = null) => Current.UseFiles(dataFolder, log, allowed);

    /// <summary>Closes the running world's file sinks and goes back to dropping events.</summary>
    public static void Reset() => Installed?.Reset();
}

/// <summary>The two analytics back ends of one world; both drop events until something is installed.</summary>
public sealed class AnalyticsOutputs
{
    /// <summary>Firebase Analytics: revenue, level and stage events, the user property.</summary>
    public IAnalyticsSink Firebase { get; set; } = NullAnalyticsSink.Instance;

    /// <summary>AppsFlyer: the ad funnel, stage and option progress, level achievements.</summary>
    public IAnalyticsSink AppsFlyer { get; set; } = NullAnalyticsSink.Instance;

    /// <summary>Both back ends write JSON lines into "analytics/" under <paramref name="dataFolder"/>.</summary>
    /// <param name="allowed">Asked before every write; while it says no nothing is written.</param>
    public void UseFiles(string dataFolder, Vantrel.Engine.Diagnostics.EngineLog log, Func<bool>? allowed = null)
    {
        string folder = Path.Join(dataFolder, AnalyticsSinks.FolderName);
        (Firebase as IDisposable)?.Dispose();
        (AppsFlyer as IDisposable)?.Dispose();
        Firebase = new JsonLinesAnalyticsSink(Path.Join(folder, AnalyticsSinks.FirebaseFileName), log, allowed);
        AppsFlyer = new JsonLinesAnalyticsSink(Path.Join(folder, AnalyticsSinks.AppsFlyerFileName), log, allowed);
    }

    /// <summary>Closes file sinks and goes back to dropping events.</summary>
    public void Reset()
    {
        (Firebase as IDisposable)?.Dispose();
        (AppsFlyer as IDisposable)?.Dispose();
        Firebase = NullAnalyticsSink.Instance;
        AppsFlyer = NullAnalyticsSink.Instance;
    }
}
