using System.Globalization;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Core.Simulated;

/// <summary>
/// The analytics back end and its remote configuration client, simulated in-process. The dependency
/// check passes; a fetch reads a JSON object of key to value from a file after about half a second
/// (no file: nothing published) and fails when the file is unreadable or malformed, or when there is no
/// file to read at all (the service cannot be reached). Every answer comes back on the main thread,
/// through the frame loop.
/// </summary>
public sealed class SimulatedAnalyticsBackEnd : IFrameSystem
{
    public const string DefaultFileName = "remote-config.json";
    public const double FetchSeconds = 0.5;
    public const double DependencyCheckSeconds = 0.05;

    private readonly World _world;
    private readonly string? _file;
    private readonly EngineLog _log;
    private readonly DelayedCalls _calls = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;

    /// <param name="file">The file a fetch reads; null makes every fetch fail, as with no service.</param>
    public SimulatedAnalyticsBackEnd(World world, string? file, EngineLog log)
    {
        _world = world;
        _file = file;
        _log = log;
    }

    public int Order => 520;

    public bool DebugLogging { get; set; }

    public bool CollectionEnabled { get; private set; }

    public string? UserId { get; private set; }

    public RemoteFetchStatus LastFetchStatus { get; private set; }

    public string? LastFailureReason { get; private set; }

    public static SimulatedAnalyticsBackEnd Install(World world, string? file)
    {
        var backEnd = new SimulatedAnalyticsBackEnd(world, file, world.Log);
        world.AddSystem(backEnd);
        world.SetService(backEnd);
        return backEnd;
    }

    public void Advance(GameClock clock) => _calls.RunDue(clock.RealTime);

    /// <summary>Checks the platform's dependencies; the answer (always "available") comes a little later.</summary>
    public void CheckAndFixDependencies(Action<bool> onMainThread) =>
        _calls.After(_world.Clock.RealTime, DependencyCheckSeconds, () => onMainThread(true));

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void SetUserId(string id) => UserId = id;

    /// <summary>Stores the defaults; <paramref name="stored"/> runs on the main thread once they are in.</summary>
    public void SetDefaults(IReadOnlyList<KeyValuePair<string, object>> defaults, Action stored)
    {
        foreach ((string key, object value) in defaults)
        {
            _defaults[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }

        _calls.After(_world.Clock.RealTime, 0, stored);
    }

    /// <summary>Starts a fetch; <paramref name="completed"/> runs on the main thread when it is over.</summary>
    public void Fetch(Action completed)
    {
        LastFetchStatus = RemoteFetchStatus.Pending;
        _calls.After(_world.Clock.RealTime, FetchSeconds, () =>
        {
            ReadFile();
            completed();
        });
    }

    /// <summary>Makes the fetched values the ones answered from now on.</summary>
    public void Activate()
    {
        if (_fetched is null)
        {
            return;
        }

        foreach ((string key, string value) in _fetched)
        {
            _activated[key] = value;
        }
    }

    /// <summary>The activated fetched value as text, else the default, else null.</summary>
    public string? GetValue(string key) =>
        _activated.TryGetValue(key, out string? v) || _defaults.TryGetValue(key, out v) ? v : null;

    private void ReadFile()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? error;
        if (_file is null)
        {
            error = "the service cannot be reached";
        }
        else if (!File.Exists(_file))
        {
            // Nothing published: the fetch works and brings no values.
            error = null;
        }
        else
        {
            error = ReadValues(_file, values);
        }

        if (error is null)
        {
            _fetched = values;
            LastFetchStatus = RemoteFetchStatus.Success;
            LastFailureReason = null;
            return;
        }

        LastFetchStatus = RemoteFetchStatus.Failure;
        LastFailureReason = error;
        // The defaults stay in force; one line says why, for whoever set the file up.
        _log.Engine(LogLevel.Warning, $"remote configuration: fetch failed, defaults stay ({error})");
    }

    private static string? ReadValues(string file, Dictionary<string, string> values) =>
        InputFile.TryReadText(file, InputFile.MaxJsonBytes, out string? unreadable) is { } text
            ? ParseValues(file, text, values)
            : $"{file}: {unreadable}";

    /// <summary>The key-value pairs of <paramref name="text"/> into <paramref name="values"/>; null when they are good, else the first fault.</summary>
    internal static string? ParseValues(string file, string text, Dictionary<string, string> values)
    {
        var reader = new JsonFileReader(file);
        JNode? root = reader.ParseDocument(text);
        if (root is not null && root.Kind != JKind.Object)
        {
            reader.Error(root, "expected an object of key to value");
        }

        if (reader.Errors.Count > 0)
        {
            return reader.Errors[0].ToString();
        }

        foreach ((string key, JNode value) in root!.Members!)
        {
            string? v = value.Kind switch
            {
                JKind.String => value.Text,
                JKind.Number => value.Number.ToString("R", CultureInfo.InvariantCulture),
                JKind.True => "true",
                JKind.False => "false",
                _ => null,
            };
            if (v is null)
            {
                reader.Error(value, $"'{key}' must be a number or a text");
                return reader.Errors[0].ToString();
            }

            values[key] = v;
        }

        return null;
    }
}
