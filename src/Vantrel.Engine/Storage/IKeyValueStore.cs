namespace Vantrel.Engine.Storage;

/// <summary>
/// Typed values (int, float, string) under string keys that persist between launches. Each key holds one
/// value of one type; reading it as another type yields the default, and setting it with another type
/// replaces it.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>True when there are changes that <see cref="Flush"/> has not yet written.</summary>
    bool IsDirty { get; }

    /// <summary>Writes pending changes durably before it returns; no-op when clean. Called on quit.</summary>
    void Flush();

    /// <summary>Starts writing pending changes without waiting for the disk. The frame loop calls it at the
    /// end of every frame that changed something; a store without a writer of its own flushes at once.</summary>
    void FlushSoon() => Flush();
}
