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
    public static JsonObject Generate(TemplateRegistry registry, string title)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var defs = new JsonObject();
        var names = new List<string>(registry.ComponentTypes.Keys);
        names.Sort(StringComparer.Ordinal);

        var branches = new JsonArray();
        foreach (string name in names)
        {
            defs[name] = ComponentDef(registry, name, registry.ComponentTypes[name], extraKeys: false);
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } } },
                ["then"] = new JsonObject { ["$ref"] = $"#/$defs/{name}" },
            });
        }

        defs["component"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = Strings(names) } },
            ["allOf"] = branches,
        };
        defs["vector"] = new JsonObject
        {
            ["type"] = "array",
            ["items"] = new JsonObject { ["type"] = "number" },
            ["minItems"] = 2,
            ["maxItems"] = 3,
        };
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
            ["id"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
            ["name"] = new JsonObject { ["type"] = "string" },
            ["tag"] = new JsonObject { ["type"] = "string" },
            ["layer"] = new JsonObject { ["type"] = "integer" },
            ["active"] = new JsonObject { ["type"] = "boolean" },
            ["position"] = Ref("vector"),
            ["rotation"] = NumberOrVector(),
            ["scale"] = NumberOrVector(),
            ["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
            ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
            ["comment"] = new JsonObject { ["type"] = "string" },
            ["include"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
            ["overrides"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = new JsonObject { ["type"] = "object" } },
        };
        if (registry.ChainStep is { } step && registry.ComponentTypes.TryGetValue(step.Type, out Type? stepType))
        {
            JsonObject action = ComponentDef(registry, step.Type, stepType, extraKeys: true);
            // if/else rather than oneOf, so a fault is reported once, inside the branch it belongs to.
            var stepDef = new JsonObject
            {
                ["if"] = new JsonObject { ["required"] = new JsonArray("parallel") },
                ["then"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["parallel"] = new JsonObject { ["type"] = "array", ["items"] = action, ["minItems"] = 1 } },
                    ["additionalProperties"] = false,
                },
                ["else"] = action.DeepClone(),
            };
            props["chain"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("steps"),
                ["properties"] = new JsonObject
                {
                    ["startFrom"] = new JsonObject { ["type"] = "string" },
                    ["steps"] = new JsonObject { ["type"] = "array", ["items"] = stepDef, ["minItems"] = 1 },
                    ["end"] = Ref("calls"),
                    ["loop"] = new JsonObject { ["type"] = "boolean" },
                },
                ["additionalProperties"] = false,
            };
        }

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

    private static JsonObject ComponentDef(TemplateRegistry registry, string name, Type type, bool extraKeys)
    {
        var props = new JsonObject
        {
            ["comment"] = new JsonObject { ["type"] = "string" },
        };
        if (extraKeys)
        {
            props["id"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 };
            props["name"] = new JsonObject { ["type"] = "string" };
            props["position"] = Ref("vector");
            props["continue"] = new JsonObject { ["type"] = "boolean" };
        }
        else
        {
            props["type"] = new JsonObject { ["const"] = name };
        }

        AddMembers(registry, type, props, depth: 0);
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    private static void AddMembers(TemplateRegistry registry, Type type, JsonObject props, int depth)
    {
        foreach (MemberInfo m in SceneTemplateLoader.TemplateMembers(type))
        {
            props[m.Name] = ValueSchema(registry, SceneTemplateLoader.TemplateMemberType(m), depth);
        }
    }

    private static JsonNode ValueSchema(TemplateRegistry registry, Type t, int depth)
    {
        if (t == typeof(string))
        {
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
            return new JsonObject { ["enum"] = Strings(Enum.GetNames(t)) };
        }

        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            return Ref("vector");
        }

        if (t == typeof(Color))
        {
            return new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" };
        }

        if (t == typeof(WiredEvent))
        {
            return Ref("calls");
        }

        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || t == typeof(Sprite) || registry.IsAssetType(t)
            || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)))
        {
            // An object id, an art path or an asset name; null leaves the reference empty.
            return new JsonObject { ["type"] = new JsonArray("string", "null") };
        }

        Type? element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element is not null)
        {
            return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(registry, element, depth + 1) };
        }

        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null && depth < 8)
        {
            var props = new JsonObject();
            AddMembers(registry, t, props, depth + 1);
            return new JsonObject { ["type"] = new JsonArray("object", "null"), ["properties"] = props, ["additionalProperties"] = false };
        }

        // Not settable from a template: the loader names the field; nothing matches here.
        return new JsonObject { ["not"] = new JsonObject() };
    }

    private static JsonObject NumberOrVector() => new()
    {
        ["type"] = new JsonArray("number", "array"),
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = 2,
        ["maxItems"] = 3,
    };

    private static JsonObject Ref(string def) => new() { ["$ref"] = $"#/$defs/{def}" };

    private static JsonArray Strings(IEnumerable<string> values)
    {
        var a = new JsonArray();
        foreach (string v in values)
        {
            a.Add(v);
        }

        return a;
    }
}
