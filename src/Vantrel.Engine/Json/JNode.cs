using System.Globalization;

namespace Vantrel.Engine.Json;

public enum JKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>A JSON value that remembers where it stood in its file (1-based line and character column).</summary>
public sealed class JNode
{
    public JKind Kind { get; init; }

    public int Line { get; init; }

    public int Column { get; init; }

    public string? Text { get; init; }

    public double Number { get; init; }

    public List<KeyValuePair<string, JNode>>? Members { get; init; }

    public List<JNode>? Items { get; init; }

    /// <summary>Set on values that came from an included file: which file, and where it was included from.</summary>
    public NodeOrigin? Origin { get; internal set; }

    public bool IsNumber => Kind == JKind.Number;

    public bool IsBool => Kind is JKind.True or JKind.False;

    // Objects this large answer lookups from an index, so that a file of many keys stays linear.
    private const int IndexFrom = 16;
    private Dictionary<string, JNode>? _index;

    /// <summary>The first member of that name, or null.</summary>
    public JNode? this[string name]
    {
        get
        {
            if (Members is null)
            {
                return null;
            }

            if (Members.Count >= IndexFrom)
            {
                if (_index is null)
                {
                    var index = new Dictionary<string, JNode>(Members.Count, StringComparer.Ordinal);
                    foreach (KeyValuePair<string, JNode> m in Members)
                    {
                        index.TryAdd(m.Key, m.Value);
                    }

                    _index = index;
                }

                return _index.GetValueOrDefault(name);
            }

            for (int i = 0; i < Members.Count; i++)
            {
                if (Members[i].Key == name)
                {
                    return Members[i].Value;
                }
            }

            return null;
        }
    }

    /// <summary>Forgets the member index after the members were changed in place.</summary>
    internal void Reindex() => _index = null;

    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "an array",
        JKind.String => $"the string \"{Shown(Text)}\"",
        JKind.Number => $"the number {Number.ToString(CultureInfo.InvariantCulture)}",
        JKind.Null => "null",
        _ => Kind == JKind.True ? "true" : "false",
    };

    // A message quotes the start of a long string, not all of it.
    private static string Shown(string? text) => text is { Length: > 80 } ? string.Concat(text.AsSpan(0, 77), "...") : text ?? "";
}

/// <summary>The file a value was read from when it is not the file being loaded, and the chain of places that included it.</summary>
public sealed record NodeOrigin(string File, string IncludedFrom);
