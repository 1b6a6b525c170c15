/*
 * Builds the JSON Schema of the template format from a registry, reading component members by
 * reflection. Generate writes a table of shared definitions that refer to each other by "$ref", so
 * objects can nest to any depth. ComponentDef describes a component: AddMembers lists its members
 * and ValueSchema maps each member's type, going back to AddMembers for nested classes. Where the
 * registry holds variants for the type, OfferFieldsByKind then rearranges the finished definition.
 * Nothing is kept between calls, and nodes are made anew or cloned for each place, because a
 * JsonNode can have just one parent.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Templates;

/// <summary>
/// Writes the JSON Schema of the template format for a registry, so editors can complete and check level
/// files. The loader stays the judge of references (ids, operations, art); the schema covers shapes.
/// </summary>
public static class TemplateSchema
{
    /// <summary>
    /// The registry is read during this call, so whatever is registered later is missing from the
    /// returned schema. Fill it first.
    /// </summary>
    public static JsonObject Generate(TemplateRegistry registry, string title)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var defs = new JsonObject();
        var names = new List<string>(registry.ComponentTypes.Keys);
        // Ordinal sorting makes the order of definitions, branches and the "type" enum independent
        // of the order of registration.
        names.Sort(StringComparer.Ordinal);

        var branches = new JsonArray();
        foreach (string name in names)
        {
            defs[name] = ComponentDef(registry, name, registry.ComponentTypes[name], extraKeys: false);
            // A component's "type" picks the branch whose const equals it. A name that is not
            // registered matches no branch, so the enum in "component" is what reports it.
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } } },
                ["then"] = new JsonObject { ["$ref"] = $"#/$defs/{name}" },
            });
        }

        // This definition must not set "additionalProperties": it would see "type" alone and
        // reject the component's other fields. The definition reached through the branch closes
        // the object instead.
        defs["component"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = Strings(names) } },
            ["allOf"] = branches,
        };
        // Vector2 and Vector3 members share this, so the schema does not tell them apart: [1, 2]
        // and [1, 2, 3] both pass for either, while [1] fails.
        defs["vector"] = new JsonObject
        {
            ["type"] = "array",
            ["items"] = new JsonObject { ["type"] = "number" },
            ["minItems"] = 2,
            ["maxItems"] = 3,
        };
        // A call is either the bare string or an object that adds an argument. The empty schema
        // for "arg" accepts any JSON value.
        defs["call"] = new JsonObject
        {
            ["type"] = new JsonArray("string", "object"),
            ["if"] = new JsonObject { ["type"] = "string" },
            ["then"] = new JsonObject { ["pattern"] = CallPattern },
            ["else"] = new JsonObject
            {
                ["required"] = new JsonArray("call"),
                ["properties"] = new JsonObject
                {
                    ["call"] = new JsonObject { ["type"] = "string", ["pattern"] = CallPattern },
                    ["arg"] = new JsonObject(),
                },
                ["additionalProperties"] = false,
            },
        };
        // A single call still has to be written inside an array.
        defs["calls"] = new JsonObject { ["type"] = "array", ["items"] = Ref("call") };
        defs["object"] = ObjectDef(registry);

        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = title,
            ["type"] = "object",
            ["required"] = new JsonArray("root"),
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["comment"] = new JsonObject { ["type"] = "string" },
                ["name"] = new JsonObject { ["type"] = "string" },
                ["root"] = Ref("object"),
            },
            ["additionalProperties"] = false,
            ["$defs"] = defs,
        };
    }

    public static string ToText(JsonObject schema) =>
        schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    // "id.Operation", "id.Component.Operation" or "@Global.Operation"; ids may hold '/' from chains.
    private const string CallPattern = @"^@?[^.\s]+(\.[A-Za-z_][A-Za-z0-9_]*){1,2}$";

    private static JsonObject ObjectDef(TemplateRegistry registry)
    {
        var props = new JsonObject
        {
            ["id"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 }, "Unique name of the object in the file; fields and calls refer to it by this."),
            ["name"] = Described(new JsonObject { ["type"] = "string" }, "The object's name in the scene (default: its id)."),
            ["tag"] = Described(new JsonObject { ["type"] = "string" }, "A tag; \"MainCamera\" marks the camera object."),
            ["layer"] = Described(new JsonObject { ["type"] = "integer" }, "The object's layer."),
            ["active"] = Described(new JsonObject { ["type"] = "boolean", ["default"] = true }, "False hides the object and its children until an action shows it."),
            ["position"] = Described(Ref("vector"), "[x, y] or [x, y, z] in world units, relative to the parent."),
            ["rotation"] = Described(NumberOrVector(), "Degrees in the picture's plane, or [x, y, z] angles."),
            ["scale"] = Described(NumberOrVector(), "A number, or [x, y] / [x, y, z]."),
            ["components"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("component") }, "The object's components, each {\"type\": …, fields…}."),
            ["children"] = Described(new JsonObject { ["type"] = "array", ["items"] = Ref("object") }, "Objects under this one; they move, turn and hide with it. With include: matched to the piece's children by id."),
            ["comment"] = Described(new JsonObject { ["type"] = "string" }, "Free text for authors; ignored."),
            ["include"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 }, "A shared piece file (\"pieces/camera\") whose root object this object becomes; this object's other members override the piece's (components by type, children by id)."),
            ["overrides"] = Described(new JsonObject { ["type"] = "object", ["additionalProperties"] = new JsonObject { ["type"] = "object" } }, "With include: members to override on any object of the piece, by its id: {\"id\": {…}}."),
        };
        // Without a chain step, or when its type name is not registered, "chain" stays out of the
        // properties and the closed object below rejects it as an unknown key.
        if (registry.ChainStep is { } step && registry.ComponentTypes.TryGetValue(step.Type, out Type? stepType))
        {
            // The action is written out here rather than referred to, because its keys differ from
            // those of the plain component definition. The node itself goes into the "parallel"
            // items and the "else" branch takes a clone, since adding one node to two parents
            // throws.
            JsonObject action = ComponentDef(registry, step.Type, stepType, extraKeys: true);
            // if/else rather than oneOf, so a fault is reported once, inside the branch it belongs to.
            var stepDef = new JsonObject
            {
                ["if"] = new JsonObject { ["required"] = new JsonArray("parallel") },
                ["then"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["parallel"] = Described(new JsonObject { ["type"] = "array", ["items"] = action, ["minItems"] = 1 }, "Actions that start together; the step is done when the first (or the one marked continue) is done.") },
                    ["additionalProperties"] = false,
                },
                ["else"] = action.DeepClone(),
            };
            // The presence of "parallel" decides how a step is read. With it, no other key may
            // stand beside it, so an "id" there is an error; without it the whole step is checked
            // as one action.
            props["chain"] = new JsonObject
            {
                ["description"] = "The object's actions, written in order: each becomes a child object with its action component, wired to start the next.",
                ["type"] = "object",
                ["required"] = new JsonArray("steps"),
                ["properties"] = new JsonObject
                {
                    ["startFrom"] = Described(new JsonObject { ["type"] = "string" }, "The event of this object's component that starts the first step, e.g. \"eventStartCall\"."),
                    ["steps"] = Described(new JsonObject { ["type"] = "array", ["items"] = stepDef, ["minItems"] = 1 }, "Steps run one after another; a step is one action or {\"parallel\": […]}, done when its first action (or the one marked continue) is done."),
                    ["end"] = Described(Ref("calls"), "Calls made after the last step (a clip calls its own OnEndClip)."),
                    ["loop"] = Described(new JsonObject { ["type"] = "boolean" }, "Start the first step again after the last."),
                },
                ["additionalProperties"] = false,
            };
        }

        // With no "then", an object that has "include" gets no extra demand: {"include":
        // "pieces/camera"} passes, while {} fails for its missing id.
        return new JsonObject
        {
            ["type"] = "object",
            // An included piece brings its root's id; the including object may leave it out.
            ["if"] = new JsonObject { ["required"] = new JsonArray("include") },
            ["else"] = new JsonObject { ["required"] = new JsonArray("id") },
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// Makes two forms of a definition. A plain component carries its "type"; a chain action
    /// (extraKeys) leaves that out, as the chain step fixes it, and takes the keys of the child
    /// object made for it.
    /// </summary>
    private static JsonObject ComponentDef(TemplateRegistry registry, string name, Type type, bool extraKeys)
    {
        var props = new JsonObject
        {
            ["comment"] = new JsonObject { ["type"] = "string" },
        };
        if (extraKeys)
        {
            props["id"] = Described(new JsonObject { ["type"] = "string", ["minLength"] = 1 }, "Id of the action's object (default: <chain owner>/<step>), for another action's targetAction.");
            props["name"] = Described(new JsonObject { ["type"] = "string" }, "The action object's name (default: its id).");
            props["position"] = Described(Ref("vector"), "Position of the action's object.");
            props["continue"] = Described(new JsonObject { ["type"] = "boolean" }, "In a parallel step: this action, not the first, says when the step is done.");
        }
        else
        {
            // "type" has to be listed although the branch has already tested it, because the
            // closed object would otherwise reject it.
            props["type"] = new JsonObject { ["const"] = name };
        }

        // Members are added after the fixed keys, so a member with the same name replaces the
        // fixed schema. Variants come later still, since they move entries out of the filled
        // props.
        AddMembers(registry, type, props, depth: 0);
        // The definition holds this same props object, so what OfferFieldsByKind removes from
        // props also disappears from the definition.
        var def = new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
        if (registry.DocsOf(type) is { } docs)
        {
            def["description"] = docs.Description;
        }

        if (registry.VariantsOf(type) is { } variants)
        {
            OfferFieldsByKind(type, def, props, variants);
        }

        return def;
    }

    /// <summary>
    /// Each value of the kind field (an action's type) allows only the fields it reads, so an editor offers
    /// those and explains the kind on hover. The fields move into one if/then branch per value;
    /// "unevaluatedProperties" sees them there, where "additionalProperties" would not.
    /// </summary>
    private static void OfferFieldsByKind(Type type, JsonObject def, JsonObject props, TemplateVariants variants)
    {
        // A copy of the entries is needed because the loop below removes from props as it goes,
        // and the branches still need the removed schemas.
        var all = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        foreach ((string key, JsonNode? value) in props)
        {
            all[key] = value!;
        }

        // These keys stay in the common properties for each kind: the declared shared fields, the
        // kind field itself and the fixed keys from ComponentDef. A fixed key added there must be
        // added here too, or it becomes specific to a kind.
        var shared = new HashSet<string>(variants.Shared, StringComparer.Ordinal) { variants.Field, "type", "comment", "id", "name", "position", "continue" };
        var specific = new List<string>();
        foreach (string key in all.Keys)
        {
            if (!shared.Contains(key))
            {
                specific.Add(key);
                props.Remove(key);
            }
        }

        MemberInfo? kind = null;
        foreach (MemberInfo m in SceneTemplateLoader.TemplateMembers(type))
        {
            if (m.Name == variants.Field)
            {
                kind = m;
            }
        }

        Type? kindType = kind is null ? null : SceneTemplateLoader.TemplateMemberType(kind);
        if (kindType is not { IsEnum: true })
        {
            return;
        }

        // Builds the "then" part for one kind. A value without an entry in variants.Values gets
        // all the specific fields, so a kind nobody has described is not restricted.
        JsonObject Branch(string value)
        {
            IReadOnlyList<string> fields = variants.Values.TryGetValue(value, out TemplateVariant? v) ? v.Fields : specific;
            var allowed = new JsonObject();
            foreach (string f in fields)
            {
                // Names that the component has no member for are skipped, and so are shared ones,
                // which are already in the common properties.
                if (all.TryGetValue(f, out JsonNode? schema) && !shared.Contains(f))
                {
                    // Two kinds may read the same field, so each branch needs its own copy of the
                    // schema.
                    allowed[f] = schema.DeepClone();
                }
            }

            var then = new JsonObject { ["properties"] = allowed };
            if (v is not null)
            {
                then["description"] = $"{value}: {v.Description}";
            }

            return then;
        }

        var branches = new JsonArray();
        foreach (string value in Enum.GetNames(kindType))
        {
            // "required" matters in the condition: "properties" alone also passes when the kind
            // field is absent, and then all branches would apply at once and allow the fields of
            // each kind.
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["required"] = new JsonArray(variants.Field), ["properties"] = new JsonObject { [variants.Field] = new JsonObject { ["const"] = value } } },
                ["then"] = Branch(value),
            });
        }

        // Without the kind field the component is of its default kind.
        if (DefaultOf(type, kind!) is string byDefault)
        {
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["not"] = new JsonObject { ["required"] = new JsonArray(variants.Field) } },
                ["then"] = Branch(byDefault),
            });
        }

        def.Remove("additionalProperties");
        def["allOf"] = branches;
        // TemplateValidator looks for this keyword at the end of the evaluation path to word its
        // "is not read by" message, so a different keyword here would change what authors see.
        def["unevaluatedProperties"] = false;
    }

    private static void AddMembers(TemplateRegistry registry, Type type, JsonObject props, int depth)
    {
        TemplateDocs? docs = registry.DocsOf(type);
        // This runs the type's real constructor while the schema is being made. The instance
        // serves just to read default values.
        object? fresh = FreshInstance(type);
        foreach (MemberInfo m in SceneTemplateLoader.TemplateMembers(type))
        {
            JsonNode schema = ValueSchema(registry, SceneTemplateLoader.TemplateMemberType(m), depth);
            if (schema is JsonObject o)
            {
                if (docs is not null && docs.Fields.TryGetValue(m.Name, out string? text))
                {
                    o["description"] = text;
                }

                // Zero and false are written as defaults too; null, lists and references give
                // none. A float goes through its shortest text, so 0.1f becomes 0.1 and not
                // 0.10000000149011612.
                if (fresh is not null && DefaultValue(Read(fresh, m)) is { } byDefault)
                {
                    o["default"] = byDefault;
                }
            }

            props[m.Name] = schema;
        }
    }

    /// <summary>
    /// Gives the default kind as its enum name, to match the names used for the branches. A value
    /// with no name comes out as digits, which Branch treats as an undescribed kind.
    /// </summary>
    private static object? DefaultOf(Type type, MemberInfo m) =>
        FreshInstance(type) is { } fresh && Read(fresh, m) is Enum e ? e.ToString() : null;

    /// <summary>
    /// A property's getter runs here, outside the try in FreshInstance, so an exception from it
    /// reaches the caller of Generate.
    /// </summary>
    private static object? Read(object instance, MemberInfo m) => m switch
    {
        FieldInfo f => f.GetValue(instance),
        PropertyInfo p when p.GetMethod is not null => p.GetValue(instance),
        _ => null,
    };

    /// <summary>A new instance whose field values are the defaults, or null when the type cannot be made on its own.</summary>
    private static object? FreshInstance(Type type)
    {
        // GetConstructor finds public constructors, so a type whose parameterless one is private
        // gets no defaults either.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        try
        {
            return Activator.CreateInstance(type);
        }
#pragma warning disable CA1031 // a type that cannot be made outside a world simply has no defaults in the schema
        catch (Exception)
#pragma warning restore CA1031
        {
            return null;
        }
    }

    /// <summary>The JSON of a plain default value (number, switch, text, kind, vector); null for references and lists.</summary>
    private static JsonNode? DefaultValue(object? value) => value switch
    {
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(double.Parse(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture)),
        double d => JsonValue.Create(d),
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(e.ToString()),
        Vector3 v => new JsonArray(DefaultValue(v.X), DefaultValue(v.Y), DefaultValue(v.Z)),
        Vector2 v => new JsonArray(DefaultValue(v.X), DefaultValue(v.Y)),
        _ => null,
    };

    /// <summary>
    /// The order of the tests matters: exact types first, then references, then lists and classes.
    /// The exact types in ValueConverters each have a case here, and a type added there needs one
    /// too or it falls through to a later test.
    /// </summary>
    private static JsonNode ValueSchema(TemplateRegistry registry, Type t, int depth)
    {
        if (t == typeof(string))
        {
            // ValueConverters takes null for reference types and refuses it for value types, which
            // is why null is allowed here but not for numbers, switches and enums.
            return new JsonObject { ["type"] = new JsonArray("string", "null") };
        }

        if (t == typeof(bool))
        {
            return new JsonObject { ["type"] = "boolean" };
        }

        if (t == typeof(int) || t == typeof(long))
        {
            return new JsonObject { ["type"] = "integer" };
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return new JsonObject { ["type"] = "number" };
        }

        if (t.IsEnum)
        {
            // Names must match exactly, including case, and an enum's number is not accepted.
            return new JsonObject { ["enum"] = Strings(Enum.GetNames(t)) };
        }

        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            return Ref("vector");
        }

        if (t == typeof(Color))
        {
            // Six or eight hex digits after '#': "#FF8800" passes, the short form "#F80" does not.
            return new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" };
        }

        if (t == typeof(WiredEvent))
        {
            return Ref("calls");
        }

        // This must come before the class case, which would otherwise expand a component into a
        // nested object instead of taking a string. Interfaces that can be enumerated are left
        // out, so an IList<int> member reaches the last schema, which matches nothing.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || t == typeof(Sprite) || registry.IsAssetType(t)
            || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)))
        {
            // An object id, an art path or an asset name; null leaves the reference empty.
            return new JsonObject { ["type"] = new JsonArray("string", "null") };
        }

        // Arrays and List<T> itself count as lists; a class derived from List<T> does not.
        Type? element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element is not null)
        {
            return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(registry, element, depth + 1) };
        }

        // The depth limit ends the recursion for a class that contains itself. A direct member of
        // its own type expands at depths 0 to 7 and at 8 gets the schema that matches nothing.
        // Through a list each round costs two levels, so the class expands at 1, 3, 5 and 7.
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null && depth < 8)
        {
            var props = new JsonObject();
            AddMembers(registry, t, props, depth + 1);
            return new JsonObject { ["type"] = new JsonArray("object", "null"), ["properties"] = props, ["additionalProperties"] = false };
        }

        // Not settable from a template: the loader names the field; nothing matches here.
        return new JsonObject { ["not"] = new JsonObject() };
    }

    /// <summary>
    /// The item rules apply to arrays and leave a plain number alone: 90 and [0, 0, 90] pass, [90]
    /// fails.
    /// </summary>
    private static JsonObject NumberOrVector() => new()
    {
        ["type"] = new JsonArray("number", "array"),
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = 2,
        ["maxItems"] = 3,
    };

    private static JsonObject Described(JsonObject schema, string description)
    {
        // Changes the node it was given and returns that same node, so pass one made for this
        // place.
        schema["description"] = description;
        return schema;
    }

    /// <summary>
    /// The name must be a key that Generate puts in "$defs", or the reference points nowhere.
    /// </summary>
    private static JsonObject Ref(string def) => new() { ["$ref"] = $"#/$defs/{def}" };

    private static JsonArray Strings(IEnumerable<string> values)
    {
        // Keeps the order of the values, so the sorted component names stay sorted in the enum.
        var a = new JsonArray();
        foreach (string v in values)
        {
            a.Add(v);
        }

        return a;
    }
}
