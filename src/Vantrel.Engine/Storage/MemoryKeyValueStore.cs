namespace Vantrel.Engine.Storage;

/// <summary>A store that lives in memory only, for tests and tools. <see cref="Flush"/> writes nothing
/// but clears <see cref="IsDirty"/>, so a test can see that the frame loop flushed.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly KeyValueEntries entries = new();

    public bool IsDirty => entries.IsDirty;

    /// <summary>How many times <see cref="Flush"/> found changes to write.</summary>
    public int FlushCount { get; private set; }

    public bool HasKey(string key) => entries.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => entries.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => entries.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => entries.GetString(key, defaultValue);

    public void SetInt(string key, int value) => entries.Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => entries.Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        entries.Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key) => entries.Delete(key);

    public void Flush()
    {
        if (entries.TryClearDirty())
        {
            FlushCount++;
        }
    }
}
