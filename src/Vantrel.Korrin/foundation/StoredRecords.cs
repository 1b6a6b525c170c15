using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace Vantrel.Core;

/// <summary>Reads the records kept as JSON in the store.</summary>
public static class StoredRecords
{
    /// <summary>Suffix of the key under which unreadable stored text is kept.</summary>
    public const string BadSuffix = ".bad";

    /// <summary>
    /// Reads the record under <paramref name="key"/>. Missing members keep their defaults. Text that
    /// cannot be parsed is not thrown away: it is logged and kept under key + ".bad" for a person to
    /// recover, and false is returned so the caller starts a new record as on a first launch.
    /// </summary>
    public static bool TryRead<T>(IKeyValueStore store, EngineLog log, string key, out T record) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        string text = store.GetString(key);
        if (JsonRecord.TryRead(text, out record, out string? error))
        {
            return true;
        }

        store.SetString(key + BadSuffix, text);
        log.Engine(LogLevel.Error, $"{key}: error: unreadable saved record ({error}); kept as {key}{BadSuffix}, starting a new one");
        return false;
    }
}
