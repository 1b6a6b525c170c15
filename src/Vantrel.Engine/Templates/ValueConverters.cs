using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>Turns a JSON value into what builds a member's value for each instance of the template.</summary>
internal interface IValueConverter
{
    /// <summary>True when this converter reads values of type <paramref name="t"/>.</summary>
    bool Handles(TemplateLoad load, Type t);

    /// <summary>The value's maker, or null with the fault recorded.</summary>
    Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what);
}

/// <summary>The converters by the type they read: exact types first, then the kinds that cover families of types, in order.</summary>
internal static class ValueConverters
{
    private static readonly Dictionary<Type, IValueConverter> ByType = new()
    {
        [typeof(string)] = new StringConverter(),
        [typeof(bool)] = new BoolConverter(),
        [typeof(int)] = new WholeNumberConverter(),
        [typeof(long)] = new WholeNumberConverter(),
        [typeof(float)] = new NumberConverter(),
        [typeof(double)] = new NumberConverter(),
        [typeof(Vector2)] = new VectorConverter(),
        [typeof(Vector3)] = new VectorConverter(),
        [typeof(Color)] = new ColorConverter(),
        [typeof(GameObject)] = new ObjectReferenceConverter(),
        [typeof(Transform)] = new ObjectReferenceConverter(),
        [typeof(Sprite)] = new SpriteConverter(),
    };

    // A component or interface reference wins over a registered asset, an asset over a list or record.
    private static readonly IValueConverter[] ByKind =
    [
        new EnumConverter(),
        new ComponentReferenceConverter(),
        new AssetConverter(),
        new ListConverter(),
        new RecordConverter(),
    ];

    public static Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (node.Kind == JKind.Null)
        {
            return t.IsValueType ? load.Fail(node, $"{what} cannot be null") : static _ => null;
        }

        IValueConverter? converter = ByType.GetValueOrDefault(t);
        if (converter is null)
        {
            foreach (IValueConverter kind in ByKind)
            {
                if (kind.Handles(load, t))
                {
                    converter = kind;
                    break;
                }
            }
        }

        return converter is null
            ? load.Fail(node, $"{what}: a {t.Name} cannot be set from a template")
            : converter.Convert(load, node, t, what);
    }
}
