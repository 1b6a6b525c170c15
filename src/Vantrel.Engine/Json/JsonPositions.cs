using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantrel.Engine.Json;

/// <summary>Turns the 0-based, byte-counting positions of a <see cref="JsonException"/> into 1-based
/// line and character columns.</summary>
internal static class JsonPositions
{
    /// <summary>The 1-based line and column of the error in <paramref name="utf8"/>, or null when unknown.</summary>
    public static (long Line, long Column)? Find(ReadOnlySpan<byte> utf8, JsonException e)
    {
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } bytesIn)
        {
            return null;
        }

        // The reader counts lines by '\n' only.
        var start = 0;
        for (long l = 0; l < line; l++)
        {
            var next = utf8[start..].IndexOf((byte)'\n');
            if (next < 0)
            {
                return (line + 1, bytesIn + 1);
            }

            start += next + 1;
        }

        var end = (int)Math.Min(utf8.Length, start + bytesIn);
        var chars = Encoding.UTF8.GetCharCount(utf8[start..end]);
        return (line + 1, chars + 1);
    }

    /// <summary>"line L, column C: reason" (or just the reason when the position is unknown).</summary>
    public static string Describe(ReadOnlySpan<byte> utf8, JsonException e)
    {
        var reason = Reason(e);
        return Find(utf8, e) is var (line, column)
            ? string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}: {reason}")
            : reason;
    }

    /// <summary>The exception's message without the position suffix the serializer appends.</summary>
    public static string Reason(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        var reason = (cut >= 0 ? message[..cut] : message).TrimEnd();
        if (!string.IsNullOrEmpty(e.Path) && e.Path != "$")
        {
            reason += " (at " + e.Path + ")";
        }

        return reason;
    }
}
