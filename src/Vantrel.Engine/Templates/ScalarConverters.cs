/*
 * Converts JSON scalars, and the short arrays and strings that stand for vectors and colours, to
 * .NET values. Each converter checks its node once, during the load, and returns a function that
 * ignores the context and hands back the captured value. Value types are boxed beforehand, so
 * building more instances does not box them again. A null in place of the function means the
 * conversion failed.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

internal sealed class StringConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(string);

    /// <summary>
    /// The pattern tests only for null, so an empty string is accepted as a value.
    /// </summary>
    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what) =>
        load.ExpectString(node) is { } s ? _ => s : null;
}

internal sealed class BoolConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(bool);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        // This tests for a missing value, not for false: a written false goes on to be boxed.
        if (load.ExpectBool(node, what) is not { } value)
        {
            return null;
        }

        object b = value;
        return _ => b;
    }
}

/// <summary>int and long: a number without a fraction, in the type's range.</summary>
internal sealed class WholeNumberConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(int) || t == typeof(long);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        bool isInt = t == typeof(int);
        // The range follows the target type: 3000000000 is refused for an int member and accepted
        // for a long one.
        if (load.ExpectWholeNumber(node, what, isInt ? int.MinValue : long.MinValue, isInt ? int.MaxValue : long.MaxValue) is not { } n)
        {
            return null;
        }

        // The cast to object keeps the int branch an int. Without it both branches would become
        // long, and reflection refuses to set an int member from a boxed long.
        object v = isInt ? (object)(int)n : n;
        return _ => v;
    }
}

/// <summary>float and double.</summary>
internal sealed class NumberConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(float) || t == typeof(double);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (load.ExpectNumber(node, what) is not { } n)
        {
            return null;
        }

        // As with whole numbers, the cast stops the float from widening to double, which a float
        // member would not accept.
        object v = t == typeof(float) ? (object)(float)n : n;
        return _ => v;
    }
}

/// <summary>An enum value by its name.</summary>
internal sealed class EnumConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t.IsEnum;

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        // The names are checked first because Enum.Parse also accepts numeric text such as "3".
        // The match is case-sensitive, so "red" does not find Red.
        if (node.Kind == JKind.String && Enum.GetNames(t).Contains(node.Text))
        {
            object e = Enum.Parse(t, node.Text!);
            return _ => e;
        }

        return load.Fail(node, $"{what}: {node.Describe()} is not a value of {t.Name} (expected one of {string.Join(", ", Enum.GetNames(t))})");
    }
}

/// <summary>Vector2 and Vector3 from [x, y] or [x, y, z].</summary>
internal sealed class VectorConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(Vector3) || t == typeof(Vector2);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        if (load.ReadVector(node) is not { } v)
        {
            return null;
        }

        // ReadVector gives a Vector3 in both cases. [1, 2] becomes (1, 2, 0) for a Vector3 member,
        // while [1, 2, 3] becomes (1, 2) for a Vector2 member, its Z dropped.
        object boxed = t == typeof(Vector3) ? v : new Vector2(v.X, v.Y);
        return _ => boxed;
    }
}

/// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class ColorConverter : IValueConverter
{
    public bool Handles(TemplateLoad load, Type t) => t == typeof(Color);

    public Func<InstanceContext, object?>? Convert(TemplateLoad load, JNode node, Type t, string what)
    {
        // The kind is tested first so that TryParseHex only receives the text of a string node;
        // other kinds go straight to the fault below.
        if (node.Kind == JKind.String && Color.TryParseHex(node.Text!, out Color c))
        {
            object boxed = c;
            return _ => boxed;
        }

        return load.Fail(node, $"{what}: expected a colour such as \"#FFAA00\" or \"#FFAA0080\", found {node.Describe()}");
    }
}
