using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Storage;

/// <summary>
/// JSON of plain records by field name: public instance fields (and public settable properties) in
/// declaration order, base class members first, names exactly as declared.
/// </summary>
public static class JsonRecord
{
    private const DynamicallyAccessedMemberTypes RecordMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        IgnoreReadOnlyFields = true,
        IgnoreReadOnlyProperties = true,
        // Writing a record must not throw because a float went NaN.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    /// <summary>The record as one compact JSON object, e.g. <c>{"failCount":0,"appOpenCount":0,"firstOpen":true}</c>.</summary>
    public static string Write<[DynamicallyAccessedMembers(RecordMembers)] T>(T record)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, Options);
    }

    /// <summary>
    /// Reads the stored form; missing members keep the defaults of a new T(); unknown members ignored.
    /// Returns false (and record = new T()) when the text cannot be parsed; error gives the reason,
    /// as "line L, column C: reason" (1-based, in characters) when the position is known.
    /// </summary>
    public static bool TryRead<[DynamicallyAccessedMembers(RecordMembers)] T>(string json, out T record, out string? error)
        where T : class, new()
    {
        if (json is null)
        {
            record = new T();
            error = "there is no text";
            return false;
        }

        try
        {
            var read = JsonSerializer.Deserialize<T>(json, Options);
            if (read is null)
            {
                record = new T();
                error = "the text is null, not an object";
                return false;
            }

            record = read;
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            record = new T();
            error = JsonPositions.Describe(Encoding.UTF8.GetBytes(json), e);
            return false;
        }
    }

    /// <summary>Reflection lists properties before fields; put members back in the order they were written.</summary>
    private static void InDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count < 2)
        {
            return;
        }

        var keyed = new (int Depth, long Position, int Index, JsonPropertyInfo Property)[typeInfo.Properties.Count];
        for (var i = 0; i < keyed.Length; i++)
        {
            var property = typeInfo.Properties[i];
            var member = property.AttributeProvider as MemberInfo;
            keyed[i] = (Depth(member?.DeclaringType), Position(member), i, property);
        }

        Array.Sort(keyed, static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
            : a.Position != b.Position ? a.Position.CompareTo(b.Position)
            : a.Index.CompareTo(b.Index));
        for (var i = 0; i < keyed.Length; i++)
        {
            keyed[i].Property.Order = i;
        }
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    // Field tokens follow declaration order; an auto-property is placed by its backing field, so fields
    // and auto-properties interleave as written. Other properties come after the fields.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only the member order depends on it: without the backing field a property is placed after the fields.")]
    private static long Position(MemberInfo? member)
    {
        switch (member)
        {
            case FieldInfo field:
                return field.MetadataToken & 0x00FFFFFF;
            case PropertyInfo property:
                var backing = property.DeclaringType?.GetField(
                    "<" + property.Name + ">k__BackingField",
                    BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                return backing is not null
                    ? backing.MetadataToken & 0x00FFFFFF
                    : (1L << 32) + (property.MetadataToken & 0x00FFFFFF);
            default:
                return long.MaxValue;
        }
    }
}
