/*
 * Checks that the template validator accepts a well-formed scene file and reports a broken one
 * with a single, correctly placed error. The constructor registers three components and generates
 * the schema from the same registry the loader uses, so shape checks and reference checks agree on
 * the known types. The tests only pass text to ValidateText and read the returned list, where an
 * empty list means the file passed.
 */
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.Tests.Templates;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others in the same collection.
/// </summary>
[Collection("template-statics")]
public class TemplateValidatorTests
{
    private readonly TemplateValidator _validator;

    public TemplateValidatorTests()
    {
        var registry = new TemplateRegistry()
            .RegisterComponent<Station>()
            .RegisterComponent<Step>()
            .RegisterComponent<Sink>();
        // Set before the schema is generated below, because Generate reads the registry as it
        // stands at that moment.
        registry.ChainStep = ("Step", "Begin", "done");
        var loader = new SceneTemplateLoader(registry, new ContentLibrary(Path.GetTempPath(), Vantrel.Engine.Diagnostics.EngineLog.Null));
        _validator = new TemplateValidator(loader, TemplateSchema.ToText(TemplateSchema.Generate(registry, "test")));
    }

    [Fact]
    public void AGoodFileWithEveryKindOfMemberAndAChainPasses()
    {
        // Object "a" is a child of the root yet is named by the root's own components, so
        // references must resolve against the whole tree, including objects declared further down.
        const string json = """
        {
          "$schema": "../schema/level.schema.json",
          "root": {
            "id": "root", "position": [1, 2], "scale": [1, 2, 1],
            "components": [{ "type": "Station", "count": 3, "mood": "Scared", "tint": "#FF000080", "other": "a",
                             "targets": ["a"], "cues": [{ "station": "a", "weight": 4 }], "onFire": ["a.Fire", { "call": "a.Say", "arg": "go" }] },
                           { "type": "Sink" }],
            "children": [{ "id": "a", "components": [{ "type": "Station" }] }],
            "chain": { "startFrom": "onFire", "steps": [{ "delay": 0.1 }, { "parallel": [{ "id": "p", "delay": 1, "continue": true }] }], "end": ["root.Finish"] }
          }
        }
        """;
        Assert.Empty(_validator.ValidateText("good.json", json));
    }

    /// <summary>
    /// Each row pairs a file with the start of its expected message, as name:line:column counted
    /// from 1. The column is that of the value, not the field name: "left" opens at column 36, and
    /// in the two-line row the 1 after "cout" is at 2:47.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // Shape faults the schema sees, reported where they are.
        { "{ \"root\": { \"id\": \"r\", \"rotation\": \"left\" } }", "bad.json:1:36: error:" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Sink\" }], \"chain\": { \"steps\": [{ \"delay\": 1, \"colour\": 2 }] } } }", "bad.json:1:" },
        // Reference faults only the loader can see.
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"other\": \"ghost\" }] } }", "bad.json:1:69: error: Station.other: unknown object 'ghost'" },
        { "{ \"root\": { \"id\": \"r\",\n  \"components\": [{ \"type\": \"Station\", \"cout\": 1 }] } }", "bad.json:2:47: error: unknown field 'cout' of Station" },
        { "{ \"root\": { \"id\": \"r\" }", "bad.json:1:" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"onFire\": [\"nodot\"] }] } }", "bad.json:1:" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void EachFaultIsReportedOnceWithItsPlace(string json, string expected)
    {
        List<LoadError> errors = _validator.ValidateText("bad.json", json);
        // Single fails on two errors as well as on none, so a fault seen by both schema and loader
        // must not be reported twice.
        LoadError only = Assert.Single(errors);
        Assert.StartsWith(expected, only.ToString(), StringComparison.Ordinal);
    }
}
