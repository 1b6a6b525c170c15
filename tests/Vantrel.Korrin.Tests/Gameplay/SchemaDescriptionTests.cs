/*
 * Verifies the generated level schema and the action documentation behind it. One test walks the
 * schema's definitions and collects whatever lacks a description. Another compares
 * KorrinTemplateDocs.ActionTypes with the ActionType enum, the fields of ActionController and the
 * schema's branches. The theory then puts single actions into a small level and checks that
 * validation complains about exactly those fields the action's type does not read.
 */
using System.Text.Json.Nodes;
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Engine.Templates;
using Vantrel.Korrin.Tests.Foundation;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>
/// The level schema explains itself to an author's editor: every component, every field (of components and
/// of the values inside them) and every action type has a description, and each action type is offered
/// only the fields it reads.
/// </summary>
public sealed class SchemaDescriptionTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private JsonObject Schema()
    {
        TemplateRegistry registry = KorrinTemplates.CreateRegistry(_game.World.Services.Content);
        return (JsonObject)JsonNode.Parse(LevelFiles.Schema(registry))!;
    }

    [Fact]
    public void EveryComponentAndEachOfItsFieldsIsDescribed()
    {
        TemplateRegistry registry = KorrinTemplates.CreateRegistry(_game.World.Services.Content);
        JsonObject defs = Schema()["$defs"]!.AsObject();
        // Names are collected and asserted together at the end, so one failure lists all the gaps.
        // A component with no definition at all fails sooner, with an exception.
        var missing = new List<string>();
        foreach (string name in registry.ComponentTypes.Keys)
        {
            JsonObject def = defs[name]!.AsObject();
            if (def["description"] is null)
            {
                missing.Add(name);
            }

            CollectUndescribed(name, def, missing);
        }

        Assert.Empty(missing);
    }

    // Fields sit in "properties", in each branch of an action type, and inside value classes and lists.
    private static void CollectUndescribed(string where, JsonObject schema, List<string> missing)
    {
        if (schema["properties"] is JsonObject props)
        {
            foreach ((string field, JsonNode? value) in props)
            {
                // These two names need no description, and a schema that is not an object, such as
                // a plain true, has nowhere to hold one.
                if (field is "type" or "comment" || value is not JsonObject f)
                {
                    continue;
                }

                if (f["description"] is null)
                {
                    missing.Add($"{where}.{field}");
                }

                // A list's own description sits on the field, but the fields of its elements sit
                // under "items". The recursion ends at a schema with neither "properties" nor
                // "allOf"; references are not followed.
                JsonObject inner = f["items"] as JsonObject ?? f;
                CollectUndescribed($"{where}.{field}", inner, missing);
            }
        }

        if (schema["allOf"] is JsonArray branches)
        {
            foreach (JsonNode? b in branches)
            {
                if (b?["then"] is JsonObject then)
                {
                    // The path stays the same because a branch's fields belong to the same object,
                    // not to a nested one.
                    CollectUndescribed(where, then, missing);
                }
            }
        }
    }

    [Fact]
    public void EveryActionTypeIsDescribedAndNamesOnlyFieldsTheActionHas()
    {
        // GetFields returns public fields only, so a documented name that is misspelt, private or
        // a property fails the check below.
        var fields = new HashSet<string>(typeof(ActionController).GetFields().Select(f => f.Name), StringComparer.Ordinal);

        foreach (ActionType type in Enum.GetValues<ActionType>())
        {
            Assert.True(KorrinTemplateDocs.ActionTypes.TryGetValue(type, out TemplateVariant? v), $"action type {type} has no description");
            Assert.False(string.IsNullOrWhiteSpace(v!.Description));
            Assert.All(v.Fields, f => Assert.Contains(f, fields));
        }

        JsonArray branches = Schema()["$defs"]!["ActionController"]!["allOf"]!.AsArray();
        // A branch without a description becomes an empty text, so the next assertion reports the
        // missing action name instead of this line throwing.
        string[] described = [.. branches.Select(b => b!["then"]!["description"]?.GetValue<string>() ?? "")];
        // The colon belongs to the match: without it, a name could be satisfied by the description
        // of a longer name that begins with it.
        Assert.All(Enum.GetNames<ActionType>(), name => Assert.Contains(described, d => d.StartsWith(name + ": ", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string?> Actions => new()
    {
        // A field its type reads passes; one it does not is named with the type.
        { """{"actionType": "Move", "goTarget": ["level"], "valueVectorTo": [1, 2], "easeType": "OutSine", "timeAction": 1}""", null },
        { """{"actionType": "Move", "goTarget": ["level"], "nameAnim": "idle"}""", "field 'nameAnim' is not read by actionType Move" },
        { """{"actionType": "SoundIfExist", "valueFloatTo": 0.5, "goTarget": ["level"]}""", null }, // where the sound comes from
        { """{"actionType": "SoundIfExist", "valueFloatTo": 0.5, "valueVectorTo": [1, 2]}""", "field 'valueVectorTo' is not read by actionType SoundIfExist" },
        { """{"actionType": "Anim", "nameAnim": "idle", "animType": "End", "timeDelay": 0.2}""", null },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void AnActionIsOfferedOnlyTheFieldsItsTypeReads(string action, string? fault)
    {
        // The slice drops the action's outer braces so its fields join the component after "type":
        // {"actionType": "Move"} becomes "actionType": "Move". An action text must therefore begin
        // and end with its braces, with no space around them.
        string level = $$"""
        {
          "root": { "id": "level", "components": [{ "type": "LevelController" }], "children": [
            { "id": "act", "components": [{ "type": "ActionController", {{action[1..^1]}} }] }
          ] }
        }
        """;
        _game.WriteContent("LevelNormal/Level1.json", level);
        List<LoadError> errors = LevelFiles.Validate(_game.World.Services.Content, [Path.Join(_game.World.Services.Content.Root, "LevelNormal/Level1.json")]);
        string[] shown = [.. errors.Select(e => e.Message)];
        if (fault is null)
        {
            // Only this kind of complaint is ruled out; other errors the tiny level may give do
            // not count.
            Assert.DoesNotContain(shown, m => m.Contains("is not read by", StringComparison.Ordinal));
        }
        else
        {
            // The whole message must equal one of the errors; a partial match is not enough.
            Assert.Contains(fault, shown);
        }
    }
}
