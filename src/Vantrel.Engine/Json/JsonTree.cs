/*
 * Turns JSON text into a tree of JNodes that know their line and column, and finds nodes in such a
 * tree by pointer. Parse encodes the text once, then a single forward reader feeds the recursive
 * ReadValue while a LineMap over the same bytes turns token offsets into positions. Syntax faults
 * arrive as JsonException and values without a usable meaning as BadValue; Parse turns both into a
 * null result with an error. Locate works on a finished tree and needs no reader.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantrel.Engine.Json;

/// <summary>Parses JSON into <see cref="JNode"/>s with positions, and maps pointers back to them.</summary>
public static class JsonTree
{
    /// <summary>Plain JSON: comments and trailing commas are faults, as every editor and schema checker sees them.</summary>
    public static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 128 };

    /// <summary>The same rules for <see cref="JsonDocument"/>.</summary>
    public static JsonDocumentOptions DocumentOptions => new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 128 };

    /// <summary>Parses UTF-8 text; on a syntax error returns null and the 1-based position of the fault.</summary>
    public static JNode? Parse(string text, out (int Line, int Column, string Message)? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // The map and the reader must share these bytes, because token offsets are byte offsets
        // into them.
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        error = null;
        try
        {
            if (!reader.Read())
            {
                error = (1, 1, "the file is empty");
                return null;
            }

            JNode root = ReadValue(ref reader, lines);
            // Reads once more to check the rest of the text: trailing whitespace gives false,
            // while a second value after the root fails the parse instead of being ignored.
            if (reader.Read())
            {
                (int l, int c) = lines.Position(reader.TokenStartIndex);
                error = (l, c, "unexpected content after the end of the document");
                return null;
            }

            return root;
        }
        catch (JsonException e)
        {
            (long l, long c) = JsonPositions.Find(utf8, e) ?? (1, 1);
            error = ((int)l, (int)c, JsonPositions.Reason(e).TrimEnd('.', ' '));
            return null;
        }
        catch (BadValue e)
        {
            (int l, int c) = lines.Position(e.Offset);
            error = (l, c, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, which the
    /// loops below rely on. The position is taken first, since reading children moves the reader
    /// on. MaxDepth in Options bounds the recursion.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader reader, LineMap lines)
    {
        (int line, int col) = lines.Position(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    // A list keeps file order and repeated names; a lookup by name on the node
                    // then gives the first.
                    var members = new List<KeyValuePair<string, JNode>>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        // The name must be taken before the next read moves on to its value. The
                        // node's position is that of the value, not of the name.
                        string name = ReadString(ref reader);
                        reader.Read();
                        members.Add(new(name, ReadValue(ref reader, lines)));
                    }

                    return new JNode { Kind = JKind.Object, Line = line, Column = col, Members = members };
                }

            case JsonTokenType.StartArray:
                {
                    var items = new List<JNode>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadValue(ref reader, lines));
                    }

                    return new JNode { Kind = JKind.Array, Line = line, Column = col, Items = items };
                }

            case JsonTokenType.String:
                return new JNode { Kind = JKind.String, Line = line, Column = col, Text = ReadString(ref reader) };
            case JsonTokenType.Number:
                // A literal such as 1e400 is valid JSON but does not fit a finite double, so it is
                // refused rather than stored as infinity.
                if (!reader.TryGetDouble(out double number) || !double.IsFinite(number))
                {
                    throw new BadValue(reader.TokenStartIndex, "the number is too large");
                }

                return new JNode { Kind = JKind.Number, Line = line, Column = col, Number = number };
            case JsonTokenType.True:
                return new JNode { Kind = JKind.True, Line = line, Column = col };
            case JsonTokenType.False:
                return new JNode { Kind = JKind.False, Line = line, Column = col };
            default:
                return new JNode { Kind = JKind.Null, Line = line, Column = col };
        }
    }

    /// <summary>
    /// Serves member names and string values alike. GetString also resolves escapes, and its
    /// failure becomes a BadValue with the token's offset, so Parse can report a place instead of
    /// letting the exception out.
    /// </summary>
    private static string ReadString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // "\ud800" alone escapes half a character: there is no text to give.
            throw new BadValue(reader.TokenStartIndex, "the string is not valid text (a lone surrogate escape such as \\ud800)");
        }
    }

    /// <summary>A value the reader accepts as JSON that has no meaning as text or number.</summary>
    private sealed class BadValue(long offset, string message) : Exception(message)
    {
        public long Offset { get; } = offset;
    }

    /// <summary>Finds the node at a JSON pointer, or the deepest node on its way.</summary>
    public static JNode Locate(JNode root, string pointer)
    {
        JNode current = root;
        if (string.IsNullOrEmpty(pointer) || pointer == "/")
        {
            return current;
        }

        // A leading '#' and empty segments are dropped, so "#/a//b" walks a, then b.
        foreach (string raw in pointer.TrimStart('#').Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // The order matters: "~01" must become "~1", but undoing "~0" first would make it "~1"
            // and then "/".
            string part = raw.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
            JNode? next = null;
            if (current.Kind == JKind.Object)
            {
                next = current[part];
            }
            else if (current.Kind == JKind.Array && int.TryParse(part, CultureInfo.InvariantCulture, out int index) && index >= 0 && index < current.Items!.Count)
            {
                next = current.Items[index];
            }

            // A missing name, an index out of range or a step into a plain value ends the walk
            // here. With three bones, "/bones/7/x" gives the bones array, so a message still has a
            // nearby place.
            if (next is null)
            {
                return current;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Byte offsets to 1-based lines and character columns. Offsets asked in order cost
    /// the bytes between them, so a whole file is mapped in linear time even on one long line.</summary>
    private sealed class LineMap
    {
        private readonly byte[] _utf8;
        /// <summary>
        /// Byte offset of each line's start, ascending as the binary search needs; the leading 0 is
        /// the first line.
        /// </summary>
        private readonly List<int> _starts = [0];
        /// <summary>
        /// These three form a cursor: _line is 0-based, and _chars counts the characters from that
        /// line's start up to _offset.
        /// </summary>
        private int _line;
        private int _offset;
        private int _chars;

        public LineMap(byte[] utf8)
        {
            _utf8 = utf8;
            for (int i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public (int Line, int Column) Position(long at)
        {
            int offset = (int)Math.Clamp(at, 0, _utf8.Length);
            bool beyondLine = _line + 1 < _starts.Count && offset >= _starts[_line + 1];
            // Going back or leaving the line makes the running count useless, so it restarts at
            // the start of the line that holds the offset.
            if (offset < _offset || beyondLine)
            {
                int index = _starts.BinarySearch(offset);
                // A miss gives the complement of the next larger start's index. With starts 0, 5,
                // 9 and offset 7 that is ~2, so the line index is 1.
                _line = index < 0 ? ~index - 1 : index;
                _offset = _starts[_line];
                _chars = 0;
            }

            // Only the bytes since the last call are counted, as characters: in {"é":1} the 1 is
            // at byte 6, but five characters precede it, so its column is 6.
            _chars += Encoding.UTF8.GetCharCount(_utf8.AsSpan(_offset, offset - _offset));
            _offset = offset;
            return (_line + 1, _chars + 1);
        }
    }
}
