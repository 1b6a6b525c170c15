/*
 * Turns a table of typed entries into one checksummed JSON file and back. Encode builds the
 * payload in a buffer of its own, hashes those bytes, then copies them unchanged into the wrapper.
 * TryDecode goes the other way: parse, check the wrapper, hash the payload's raw bytes again, and
 * only then read the entries. Damaged content is reported through a false return and a reason
 * rather than an exception. The two directions share the member names "i", "f" and "s" and the
 * names of non-finite floats, so a change on one side needs the same change on the other.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Storage;

/// <summary>
/// The on-disk form of a <see cref="FileKeyValueStore"/>:
/// <c>{"format":"vantrel-kv","version":1,"checksum":"sha256:&lt;hex&gt;","payload":{"generation":N,"entries":{"key":{"i":1},"key2":{"f":0.5},"key3":{"s":"text"}}}}</c>.
/// The checksum covers the payload's bytes exactly as written, so any change to them (a torn write, a
/// flipped bit) fails the check; the wrapper around it is validated member by member.
/// </summary>
internal static class StoreFileFormat
{
    public const string FormatName = "vantrel-kv";
    /// <summary>
    /// TryDecode accepts exactly this number, so raising it makes files already on disk unreadable
    /// unless the old number is handled too.
    /// </summary>
    public const int Version = 1;
    private const string ChecksumPrefix = "sha256:";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The file is never embedded in HTML; keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>
    /// A valid file nests four objects deep: root, payload, entries, one value. Deeper nesting than
    /// the limit fails in the parser and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        MaxDepth = 8,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Entries are written in the order given, so the same generation and the same sorted snapshot
    /// produce the same bytes. Keys are not checked for duplicates here.
    /// </summary>
    public static byte[] Encode(long generation, ReadOnlySpan<KeyValuePair<string, StoredValue>> entries)
    {
        var payload = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer; the hash below must come after that, or
        // it would miss the tail of the payload.
        using (var writer = new Utf8JsonWriter(payload, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("generation", generation);
            writer.WriteStartObject("entries");
            foreach (var (key, value) in entries)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.Int:
                        writer.WriteNumber("i", value.Int);
                        break;
                    // WriteNumber throws on NaN and infinities, so this guarded case has to stand
                    // before the unguarded Float case.
                    case ValueKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("f", value.Float);
                        break;
                    case ValueKind.Float:
                        // JSON has no NaN or infinities; keep them as their invariant names.
                        writer.WriteString("f", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    // Text must not be null here: it would be written as a JSON null, which
                    // TryReadValue refuses.
                    default:
                        writer.WriteString("s", value.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        var checksum = ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(payload.WrittenSpan));
        var output = new ArrayBufferWriter<byte>(payload.WrittenCount + 128);
        using (var writer = new Utf8JsonWriter(output, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", Version);
            writer.WriteString("checksum", checksum);
            writer.WritePropertyName("payload");
            // Copied raw rather than written again, because the checksum holds only for these
            // exact bytes. Validation is skipped since the writer above has just produced them.
            writer.WriteRawValue(payload.WrittenSpan, skipInputValidation: true);
            writer.WriteEndObject();
        }

        return output.WrittenSpan.ToArray();
    }

    /// <summary>Checks and reads a stored file; on failure <paramref name="reason"/> says what is wrong.</summary>
    public static bool TryDecode(
        byte[] bytes,
        out long generation,
        out List<KeyValuePair<string, StoredValue>> entries,
        out string reason)
    {
        generation = 0;
        entries = [];
        // The parser would refuse zero bytes as well; testing first gives a plainer reason.
        if (bytes.Length == 0)
        {
            reason = "the file is empty";
            return false;
        }

        JsonDocument document;
        try
        {
            // The document reads from the caller's array without copying it, so the array must
            // stay unchanged until the document is disposed.
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON (truncated or damaged) at " + JsonPositions.Describe(bytes, e);
            return false;
        }

        try
        {
            return TryReadDocument(document, out generation, entries, out reason);
        }
        catch (InvalidOperationException e)
        {
            // A member name or text with a lone surrogate escape cannot become a string.
            entries.Clear();
            generation = 0;
            reason = "an entry cannot be read: " + e.Message;
            return false;
        }
        finally
        {
            // Elements and raw spans die with the document. The entries outlive it because they
            // hold only numbers and strings of their own.
            document.Dispose();
        }
    }

    /// <summary>
    /// Format and version are tested before the checksum, so a file of another kind or version is
    /// named as such and not reported as damaged. Nothing in the payload is interpreted until its
    /// checksum matches.
    /// </summary>
    private static bool TryReadDocument(
        JsonDocument document,
        out long generation,
        List<KeyValuePair<string, StoredValue>> entries,
        out string reason)
    {
        generation = 0;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "the top level is not an object";
            return false;
        }

        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || !format.ValueEquals(FormatName))
        {
            reason = $"the \"format\" member is not \"{FormatName}\"";
            return false;
        }

        // The kind is tested first because TryGetInt32 throws on a non-number; on a number it
        // returns false for a fraction or a value out of range.
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var v) || v != Version)
        {
            reason = $"the \"version\" member is not {Version}";
            return false;
        }

        if (!root.TryGetProperty("checksum", out var checksum) || checksum.ValueKind != JsonValueKind.String)
        {
            reason = "the \"checksum\" member is missing";
            return false;
        }

        if (!root.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.Object)
        {
            reason = "the \"payload\" member is missing";
            return false;
        }

        // The raw value runs from the payload's opening brace to its closing one, whitespace
        // included. Reformatting the payload therefore fails the check even when its data is the
        // same.
        var expected = ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(JsonMarshal.GetRawUtf8Value(payload)));
        if (!checksum.ValueEquals(expected))
        {
            reason = "checksum mismatch (the payload was damaged)";
            return false;
        }

        return TryReadPayload(payload, out generation, entries, out reason);
    }

    /// <summary>
    /// The outputs mean something only when this returns true: entries read before a bad one are
    /// still in the list on failure.
    /// </summary>
    private static bool TryReadPayload(
        JsonElement payload,
        out long generation,
        List<KeyValuePair<string, StoredValue>> entries,
        out string reason)
    {
        generation = 0;
        // Zero is a valid generation; -1, 1.5 and "1" are refused.
        if (!payload.TryGetProperty("generation", out var gen) || gen.ValueKind != JsonValueKind.Number
            || !gen.TryGetInt64(out generation) || generation < 0)
        {
            reason = "the \"generation\" member is not a non-negative integer";
            return false;
        }

        if (!payload.TryGetProperty("entries", out var table) || table.ValueKind != JsonValueKind.Object)
        {
            reason = "the \"entries\" member is not an object";
            return false;
        }

        // A key that occurs twice is added twice, in file order; KeyValueEntries.Load then keeps
        // the later value.
        foreach (var member in table.EnumerateObject())
        {
            if (!TryReadValue(member.Value, out var value))
            {
                reason = $"entry \"{member.Name}\" is not one typed value";
                return false;
            }

            entries.Add(new KeyValuePair<string, StoredValue>(member.Name, value));
        }

        reason = "";
        return true;
    }

    /// <summary>
    /// Accepts an object with exactly one known member of the right type. {"i":1} gives an int; {}
    /// fails on the count of 0, {"i":1,"f":2} on the count of 2, and {"i":1.5} fails its guard and
    /// drops to the default case.
    /// </summary>
    private static bool TryReadValue(JsonElement element, out StoredValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var count = 0;
        foreach (var member in element.EnumerateObject())
        {
            count++;
            var v = member.Value;
            switch (member.Name)
            {
                case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                    value = StoredValue.Of(i);
                    break;
                case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f):
                    value = StoredValue.Of(f);
                    break;
                case "f" when v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString(), out var nf):
                    value = StoredValue.Of(nf);
                    break;
                case "s" when v.ValueKind == JsonValueKind.String:
                    value = StoredValue.Of(v.GetString()!);
                    break;
                default:
                    return false;
            }
        }

        return count == 1;
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        // The fallback 0 is finite, so the test below turns null and other text, such as "1.5",
        // into a failure. The three names are what the invariant ToString in Encode yields.
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return !float.IsFinite(value);
    }
}
