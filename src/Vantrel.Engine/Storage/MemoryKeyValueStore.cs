namespace Vantrel.Engine.Storage;

/// <summary>A store that lives in memory only, for tests and tools. <see cref="Flush"/> writes nothing
/// but clears <see cref="IsDirty"/>, so a test can see that the frame loop flushed.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly KeyValueEntries _entries = new();

    public bool IsDirty => _entries.IsDirty;

    /// <summary>How many times <see cref="Flush"/> found changes to write.</summary>
    public int FlushCount { get; private set; }

    public bool HasKey(string key) => _entries.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => _entries.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _entries.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _entries.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _entries.Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => _entries.Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _entries.Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key) => _entries.Delete(key);

    public void Flush()
    {
        if (_entries.TryClearDirty())
        {
            FlushCount++;
        }
    }
}
