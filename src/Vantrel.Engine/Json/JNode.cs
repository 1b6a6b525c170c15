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

    /// <summary>JSON pointer of the value ("/root/children/0").</summary>
    public string Pointer { get; init; } = "";

    public string? Text { get; init; }

    public double Number { get; init; }

    public List<KeyValuePair<string, JNode>>? Members { get; init; }

    public List<JNode>? Items { get; init; }

    public bool IsNumber => Kind == JKind.Number;

    public bool IsBool => Kind is JKind.True or JKind.False;

    public JNode? this[string name]
    {
        get
        {
            if (Members is null)
            {
                return null;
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

    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "an array",
        JKind.String => $"the string \"{Text}\"",
        JKind.Number => $"the number {Number.ToString(CultureInfo.InvariantCulture)}",
        JKind.Null => "null",
        _ => Kind == JKind.True ? "true" : "false",
    };
}
