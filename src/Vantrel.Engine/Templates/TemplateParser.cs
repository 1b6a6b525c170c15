/*
 * Turns template text into a tree of object recipes whose component fields are still raw JSON.
 * Document checks the top level and expands pieces, then Object descends through the children,
 * entering ids and components in the shared TemplateLoad. FieldCompiler must run after Document
 * returns, since a field may refer to an object further down. Faults collect in the load while
 * reading goes on where it can, so a returned root does not prove the template valid; the loader
 * tests the error count at the end.
 */
using System.Numerics;
using Vantrel.Engine.Json;

namespace Vantrel.Engine.Templates;

/// <summary>
/// The first pass over a template: the document, its scene objects with their ids, transforms and
/// children, and each component's type and written fields (checked later, by the field compiler).
/// </summary>
internal sealed class TemplateParser(TemplateLoad load)
{
    /// <summary>
    /// A key read by the methods below must also be listed here, or its use is reported as unknown.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "chain", "comment"];

    private readonly ChainExpander _chains = new(load);

    /// <summary>The template's name and root object, or null when the document has no usable root.</summary>
    public (string Name, ObjectRecipe Root)? Document(string text)
    {
        JNode? doc = load.ParseDocument(text);
        if (doc is null)
        {
            return null;
        }

        if (doc.Kind != JKind.Object)
        {
            load.Error(doc, "a template is a JSON object");
            return null;
        }

        // The fallback name: "Levels/Level1.json" gives "Level1" when "name" is absent or is not a
        // string.
        string name = Path.GetFileNameWithoutExtension(load.File);
        JNode? rootNode = null;
        foreach ((string key, JNode value) in doc.Members!)
        {
            switch (key)
            {
                case "$schema":
                case "comment":
                    break;
                case "name":
                    name = load.ExpectString(value) ?? name;
                    break;
                case "root":
                    rootNode = value;
                    break;
                default:
                    load.Error(value, $"unknown member '{key}' (expected \"name\" or \"root\")");
                    break;
            }
        }

        if (rootNode is null)
        {
            load.Error(doc, "missing \"root\" object");
            return null;
        }

        // Pieces are expanded before any object is read, so ids and components are taken from the
        // expanded tree.
        return new PieceExpander(load).Expand(rootNode) is { } expanded && Object(expanded) is { } root ? (name, root) : null;
    }

    /// <summary>
    /// Gives null when the node is not an object or has no usable id, and then its children are not
    /// read. Other faults still give a recipe, so that more of the file is checked.
    /// </summary>
    private ObjectRecipe? Object(JNode node)
    {
        if (node.Kind != JKind.Object)
        {
            load.Error(node, $"expected a scene object, found {node.Describe()}");
            return null;
        }

        JNode? idNode = node["id"];
        string? id = idNode is null ? null : load.ExpectString(idNode);
        if (id is null)
        {
            // An id of the wrong kind is left to ExpectString, so only a missing one is reported
            // here.
            if (idNode is null)
            {
                load.Error(node, "a scene object needs an \"id\"");
            }

            return null;
        }

        var desc = new ObjectRecipe { Id = id, Name = node["name"]?.Text ?? id, Node = node };
        // The first object keeps the id, and the duplicate is still read for further faults.
        // Entering the id before the children are read makes a child that repeats its parent's id
        // the duplicate.
        if (!load.Ids.TryAdd(id, desc))
        {
            load.Error(idNode!, $"duplicate id '{id}'");
        }

        load.UnknownKeys(node, ObjectKeys, static key => $"unknown member '{key}' of a scene object");
        ReadTransform(node, desc);
        if (node["components"] is { } comps)
        {
            foreach (JNode c in load.Items(comps))
            {
                if (Component(c) is { } component)
                {
                    // Adds to the object and also to the load's flat list, which the loader walks
                    // to compile fields.
                    load.AddComponent(desc, component);
                }
            }
        }

        if (node["children"] is { } children)
        {
            foreach (JNode c in load.Items(children))
            {
                if (Object(c) is { } child)
                {
                    desc.Children.Add(child);
                }
            }
        }

        // Expanded last, so the recipe handed over already holds its written components and
        // children.
        if (node["chain"] is { } chain)
        {
            _chains.Expand(desc, chain);
        }

        return desc;
    }

    /// <summary>
    /// Keys that are absent leave the recipe's defaults: active, position zero and scale one.
    /// </summary>
    private void ReadTransform(JNode node, ObjectRecipe desc)
    {
        if (node["tag"] is { } tag)
        {
            desc.Tag = load.ExpectString(tag);
        }

        if (node["layer"] is { } layer)
        {
            desc.Layer = load.ExpectString(layer);
        }

        if (node["active"] is { } active)
        {
            desc.Active = load.Flag(active);
        }

        if (node["position"] is { } pos && load.ReadVector(pos) is { } p)
        {
            desc.Position = p;
        }

        if (node["rotation"] is { } rot)
        {
            // A single number turns about Z, so 90 gives (0, 0, 90); an array gives the angles by
            // axis, so [10, 20] gives (10, 20, 0).
            desc.Euler = rot.IsNumber ? new Vector3(0, 0, (float)rot.Number) : load.ReadVector(rot) ?? Vector3.Zero;
        }

        if (node["scale"] is { } scale)
        {
            // A single number scales X and Y only: 2 gives (2, 2, 1). The default Z of 1 makes [2,
            // 3] give (2, 3, 1) instead of flattening Z to zero.
            desc.Scale = scale.IsNumber ? new Vector3((float)scale.Number, (float)scale.Number, 1f) : load.ReadVector(scale, 1f) ?? Vector3.One;
        }
    }

    private ComponentRecipe? Component(JNode node)
    {
        if (node.Kind != JKind.Object)
        {
            load.Error(node, $"expected a component object, found {node.Describe()}");
            return null;
        }

        JNode? typeNode = node["type"];
        if (typeNode is null)
        {
            load.Error(node, "a component needs a \"type\"");
            return null;
        }

        string? typeName = load.ExpectString(typeNode);
        if (typeName is null)
        {
            return null;
        }

        // An unknown component is dropped here, so its fields are not checked in the second pass.
        if (!load.Registry.ComponentTypes.TryGetValue(typeName, out Type? type))
        {
            load.Error(typeNode, $"unknown component '{typeName}'");
            return null;
        }

        var desc = new ComponentRecipe { Type = type, Node = node };
        foreach (KeyValuePair<string, JNode> m in node.Members!)
        {
            // These two keys are not members of the component; if kept, FieldCompiler would look
            // them up as fields. The rest stay in written order, which is also the order of their
            // bindings.
            if (m.Key is not "type" and not "comment")
            {
                desc.Fields.Add(m);
            }
        }

        return desc;
    }
}
