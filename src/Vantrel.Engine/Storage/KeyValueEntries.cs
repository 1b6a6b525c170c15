namespace Vantrel.Engine.Storage;

/// <summary>The kind of value a key holds.</summary>
internal enum ValueKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored value; only the field matching <see cref="Kind"/> is meaningful.</summary>
internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text)
{
    public static StoredValue Of(int value) => new(ValueKind.Int, value, 0f, null);

    public static StoredValue Of(float value) => new(ValueKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(ValueKind.String, 0, 0f, value);

    /// <summary>Same kind and the same bits, so NaN equals NaN and -0 differs from +0.</summary>
    public bool SameAs(StoredValue other) => Kind == other.Kind && Kind switch
    {
        ValueKind.Int => Int == other.Int,
        ValueKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>
/// The typed table behind both stores, with the dirty flag. Reads allocate nothing; a write that stores
/// the value already there leaves the table clean, so re-saving an unchanged record costs no disk write.
/// Thread-safe: callbacks from outside the frame loop may write.
/// </summary>
internal sealed class KeyValueEntries
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private bool dirty;

    public bool IsDirty
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.Text! : defaultValue;
        }
    }

    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.SameAs(value))
            {
                return;
            }

            values[key] = value;
            dirty = true;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public void MarkDirty()
    {
        lock (gate)
        {
            dirty = true;
        }
    }

    /// <summary>Clears the dirty flag; returns whether it was set.</summary>
    public bool TryClearDirty()
    {
        lock (gate)
        {
            var was = dirty;
            dirty = false;
            return was;
        }
    }

    /// <summary>Takes a sorted copy for writing and clears the dirty flag; call <see cref="MarkDirty"/>
    /// if the write then fails.</summary>
    public KeyValuePair<string, StoredValue>[]? TakeSnapshotIfDirty()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return null;
            }

            var copy = new KeyValuePair<string, StoredValue>[values.Count];
            var i = 0;
            foreach (var pair in values)
            {
                copy[i++] = pair;
            }

            Array.Sort(copy, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            dirty = false;
            return copy;
        }
    }

    /// <summary>Replaces the contents with values just loaded; leaves the table clean.</summary>
    public void Load(IEnumerable<KeyValuePair<string, StoredValue>> loaded)
    {
        lock (gate)
        {
            values.Clear();
            foreach (var pair in loaded)
            {
                values[pair.Key] = pair.Value;
            }

            dirty = false;
        }
    }
}
