using System.Numerics;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// One load of one template file: its faults, the objects it declares by id and the components found so
/// far, shared by the parser, the chain expander and the compilers.
/// </summary>
internal sealed class TemplateLoad(TemplateRegistry registry, ContentLibrary content, string file) : JsonFileReader(file)
{
    public TemplateRegistry Registry { get; } = registry;

    public ContentLibrary Content { get; } = content;

    public Dictionary<string, ObjectRecipe> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>Full paths of the piece files the template includes, in the order met.</summary>
    public List<string> Pieces { get; } = [];

    /// <summary>Every component of the template, in file order, for the second pass.</summary>
    public List<ComponentRecipe> Components { get; } = [];

    public void AddComponent(ObjectRecipe owner, ComponentRecipe c)
    {
        owner.Components.Add(c);
        Components.Add(c);
    }

    /// <summary>Records the fault and gives no value, for converters that return what they make.</summary>
    public Func<InstanceContext, object?>? Fail(JNode at, string message)
    {
        Error(at, message);
        return null;
    }

    /// <summary>The array's items, or none with a fault when it is not an array.</summary>
    public List<JNode> Items(JNode node) => ExpectArray(node) ? node.Items! : [];

    /// <summary>A switch: false, with a fault, when it is not true or false.</summary>
    public bool Flag(JNode node) => ExpectBool(node) ?? false;

    public Vector3? ReadVector(JNode node, float defaultZ = 0f)
    {
        if (node.Kind != JKind.Array || node.Items!.Count is < 2 or > 3 || !node.Items.TrueForAll(static i => i.IsNumber))
        {
            Error(node, $"expected [x, y] or [x, y, z], found {node.Describe()}");
            return null;
        }

        List<JNode> i = node.Items;
        return new Vector3((float)i[0].Number, (float)i[1].Number, i.Count == 3 ? (float)i[2].Number : defaultZ);
    }
}
