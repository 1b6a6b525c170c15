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
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private bool _dirty;

    // Read every frame without the lock: taking it while the writer thread holds it would make the
    // lock's wait event, garbage in the middle of play.
    public bool IsDirty => Volatile.Read(ref _dirty);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == ValueKind.String ? v.Text! : defaultValue;
        }
    }

    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value))
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void MarkDirty()
    {
        lock (_gate)
        {
            _dirty = true;
        }
    }

    /// <summary>Clears the dirty flag; returns whether it was set.</summary>
    public bool TryClearDirty()
    {
        lock (_gate)
        {
            var was = _dirty;
            _dirty = false;
            return was;
        }
    }

    /// <summary>Takes a sorted copy for writing and clears the dirty flag; call <see cref="MarkDirty"/>
    /// if the write then fails.</summary>
    public KeyValuePair<string, StoredValue>[]? TakeSnapshotIfDirty()
    {
        KeyValuePair<string, StoredValue>[] copy;
        lock (_gate)
        {
            if (!_dirty)
            {
                return null;
            }

            copy = new KeyValuePair<string, StoredValue>[_values.Count];
            var i = 0;
            foreach (var pair in _values)
            {
                copy[i++] = pair;
            }

            _dirty = false;
        }

        // Sorted outside the lock, so that the game thread's writes wait as little as possible.
        Array.Sort(copy, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return copy;
    }

    /// <summary>Replaces the contents with values just loaded; leaves the table clean.</summary>
    public void Load(IEnumerable<KeyValuePair<string, StoredValue>> loaded)
    {
        lock (_gate)
        {
            _values.Clear();
            foreach (var pair in loaded)
            {
                _values[pair.Key] = pair.Value;
            }

            _dirty = false;
        }
    }
}
