/*
 * Tests loading a scene template from JSON text and building live objects from it. The component
 * types declared first give templates fields to set, operations to call and events to wire, and
 * they record calls in journals or static logs so that tests can check order. The constructor
 * registers those types with a loader; tests then load, instantiate in a World, fire events and,
 * for timed chains, step the world. Broken templates must return null with errors that point to
 * the fault.
 */
using System.Numerics;
using Vantrel.Engine.Content;
using Vantrel.Engine.Json;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.Tests.Templates;

/// <summary>
/// The error for an unknown mood lists these names in declaration order, so adding or reordering
/// values changes an expected message in Broken.
/// </summary>
public enum Mood
{
    Calm,
    Scared,
}

/// <summary>
/// Not a component: it exists as a list element inside Station, to show that object references are
/// resolved in nested data too.
/// </summary>
public sealed class Cue
{
    public Station? station;
    public int weight;
}

/// <summary>A component with one field of each kind a template can set.</summary>
public sealed class Station : Component
{
    public int count;
    public float speed = 2f;
    public bool flag;
    public string? label;
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.White;
    public GameObject? other;
    public Station? next;
    public List<GameObject> targets = [];
    public List<Cue> cues = [];
    public WiredEvent onFire = new();
    /// <summary>
    /// Settable so that a test can give several stations one shared list and read the order of
    /// calls across objects.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    [TemplateCallable]
    public void Fire() => Journal.Add($"{Name}.Fire");

    /// <summary>
    /// Needs an argument, supplied in a template through the call and arg form; naming the
    /// operation alone is a load error.
    /// </summary>
    [TemplateCallable]
    public void Say(string what) => Journal.Add($"{Name}.Say:{what}");

    /// <summary>Public but not marked: templates must not reach it.</summary>
    public void Reset() => Journal.Add("reset");
}

/// <summary>A chain step that completes after a delay.</summary>
public sealed class Step : Component
{
    public float delay;
    public WiredEvent done = new();
    /// <summary>
    /// Static, so steps on different objects write to one sequence; the test class constructor must
    /// clear it.
    /// </summary>
    public static List<string> Log { get; } = [];

    [TemplateCallable]
    public void Begin()
    {
        Log.Add($"begin {Name}");
        // Completion is scheduled on the world's time, so done fires only when the world is
        // stepped, not within Begin's caller.
        Invoke(Complete, delay);
    }

    private void Complete()
    {
        Log.Add($"end {Name}");
        done.Invoke();
    }
}

public sealed class Sink : Component
{
    public static List<string> Log { get; } = [];

    [TemplateCallable]
    public void Finish() => Log.Add("finish");
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which keeps the static logs and
/// Hub from being changed by another class in it.
/// </summary>
[Collection("template-statics")]
public class TemplateTests
{
    private readonly World _world = new();
    private readonly SceneTemplateLoader _loader;

    public TemplateTests()
    {
        var registry = new TemplateRegistry()
            .RegisterComponent<Station>()
            .RegisterComponent<Step>()
            .RegisterComponent<Sink>()
            .RegisterGlobal("Hub", () => Hub);
        // Names the component, the operation that starts a step and the event that reports its
        // end; the chain shorthand depends on these matching Step's members.
        registry.ChainStep = ("Step", "Begin", "done");
        _loader = new SceneTemplateLoader(registry, new ContentLibrary(Path.GetTempPath(), Vantrel.Engine.Diagnostics.EngineLog.Null));
        // xUnit constructs the class anew for each test, so each one starts with empty logs.
        Step.Log.Clear();
        Sink.Log.Clear();
    }

    /// <summary>
    /// Static, so a value set by one test outlives it; a test that needs no hub must set it to null
    /// first.
    /// </summary>
    private static Station? Hub { get; set; }

    /// <summary>
    /// On failure the loader's errors become the assertion message, so a mistake in a test's JSON
    /// shows its position.
    /// </summary>
    private SceneTemplate Load(string json)
    {
        SceneTemplate? t = _loader.LoadText("test.json", json, out List<LoadError> errors);
        Assert.True(t is not null, string.Join("\n", errors));
        return t!;
    }

    /// <summary>
    /// References use ids, while Transform.Find uses names: object b is named Bee, so it is "b" in
    /// the JSON and "Bee" in the lookup. root refers to children declared after it, so references
    /// cannot be resolved in a single pass from the top. onFire covers three forms: object and
    /// operation, a call with an argument, and a named component.
    /// </summary>
    private const string Scene = """
    {
      "$schema": "../schema/level.schema.json",
      "root": {
        "id": "root", "position": [1, 2], "rotation": 90, "scale": 2,
        "components": [{
          "type": "Station", "count": 3, "speed": 0.5, "flag": true, "label": "hi", "mood": "Scared",
          "offset": [1, 2, 3], "tint": "#FF000080", "other": "b", "next": "b", "targets": ["a", "b"],
          "cues": [{ "station": "b", "weight": 4 }],
          "onFire": ["b.Fire", { "call": "b.Say", "arg": "go" }, "a.Station.Fire"]
        }],
        "children": [
          { "id": "a", "components": [{ "type": "Station" }] },
          { "id": "b", "name": "Bee", "active": false, "components": [{ "type": "Station" }] }
        ]
      }
    }
    """;

    [Fact]
    public void InstantiatingBuildsObjectsFieldsReferencesAndCallsInOrder()
    {
        SceneTemplate t = Load(Scene);
        GameObject root = t.Instantiate(_world, null);
        Station s = root.GetComponent<Station>()!;
        GameObject a = root.Transform.Find("a")!.GameObject, b = root.Transform.Find("Bee")!.GameObject;

        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z);
        // The single number 2 scales x and y and leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        Assert.False(b.ActiveSelf);
        Assert.Equal((3, 0.5f, true, "hi", Mood.Scared), (s.count, s.speed, s.flag, s.label, s.mood));
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        // The last two hex digits are alpha: 0x80 is 128, and 128 / 255 is about 0.502, which
        // equals 0.5 at two decimals.
        Assert.Equal(0.5f, s.tint.A, 2);
        Assert.Same(b, s.other);
        Assert.Same(b.GetComponent<Station>(), s.next);
        Assert.Equal([a, b], s.targets);
        Assert.Same(b.GetComponent<Station>(), s.cues[0].station);
        Assert.True(s.IsCreated);
        Assert.False(b.GetComponent<Station>()!.IsCreated); // inactive: created on first activation

        var journal = new List<string>();
        // next points to Bee's station, so this and the following line make both targets write to
        // one list.
        s.next!.Journal = journal;
        a.GetComponent<Station>()!.Journal = journal;
        s.onFire.Invoke();
        Assert.Equal(["Bee.Fire", "Bee.Say:go", "a.Fire"], journal);
    }

    [Fact]
    public void EachInstanceGetsFreshObjectsAndLists()
    {
        SceneTemplate t = Load(Scene);
        Station first = t.Instantiate(_world, null).GetComponent<Station>()!;
        Station second = t.Instantiate(_world, null).GetComponent<Station>()!;
        Assert.NotSame(first.targets, second.targets);
        Assert.NotSame(first.other, second.other);
        // Comparing references alone would miss a shared backing store, so one list is emptied and
        // the other must still hold its two targets.
        first.targets.Clear();
        Assert.Equal(2, second.targets.Count);
    }

    [Fact]
    public void ChainShorthandRunsStepsInTurnWithParallelGroupsAndEnds()
    {
        // Steps without an id are named after the object and their position, hence clip/1 and
        // clip/3. In the parallel group fast carries "continue", so its end starts the third step
        // while slow is still running.
        SceneTemplate t = Load("""
        { "root": { "id": "clip", "components": [{ "type": "Station" }, { "type": "Sink" }],
          "chain": {
            "startFrom": "onFire",
            "steps": [
              { "delay": 0.1 },
              { "parallel": [ { "id": "slow", "delay": 0.5 }, { "id": "fast", "delay": 0.05, "continue": true } ] },
              { "delay": 0 }
            ],
            "end": ["clip.Finish"]
          } } }
        """);
        GameObject root = t.Instantiate(_world, null);
        root.GetComponent<Station>()!.onFire.Invoke();
        // 120 steps of 1/60 second make 2 seconds, well past the end of slow at about 0.1 + 0.5 =
        // 0.6 seconds.
        for (int i = 0; i < 120; i++)
        {
            _world.Step(1f / 60f);
        }

        // fast ends near 0.15 seconds and clip/3 has no delay, so both finish before slow, whose
        // late end must not run the end calls a second time.
        Assert.Equal(["begin clip/1", "end clip/1", "begin slow", "begin fast", "end fast", "begin clip/3", "end clip/3", "end slow"], Step.Log);
        Assert.Equal(["finish"], Sink.Log);
    }

    [Fact]
    public void GlobalTargetsAreFoundWhenTheCallRuns()
    {
        SceneTemplate t = Load("""{ "root": { "id": "r", "components": [{ "type": "Station", "onFire": ["@Hub.Fire"] }] } }""");
        Station s = t.Instantiate(_world, null).GetComponent<Station>()!;
        Hub = null;
        s.onFire.Invoke(); // no instance yet: nothing happens
        Hub = new GameObject(_world, "hub").AddComponent<Station>();
        s.onFire.Invoke();
        Assert.Equal(["hub.Fire"], Hub.Journal);
    }

    /// <summary>
    /// Positions point at the offending value, not its name: for "cout": 1 column 47 is the digit.
    /// 3e10 is whole but lies outside the int range, so it is rejected like 1.5. The row with
    /// "extra" also refers to an unknown object r2, and the unknown member must be reported all the
    /// same.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Nope\" }] } }", "test.json:1:49: error: unknown component 'Nope'" },
        { "{ \"root\": { \"id\": \"r\",\n  \"components\": [{ \"type\": \"Station\", \"cout\": 1 }] } }", "test.json:2:47: error: unknown field 'cout' of Station" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"mood\": \"Happy\" }] } }", "test.json:1:68: error: Station.mood: the string \"Happy\" is not a value of Mood (expected one of Calm, Scared)" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"other\": \"ghost\" }] } }", "test.json:1:69: error: Station.other: unknown object 'ghost'" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"onFire\": [\"r.Reset\"] }] } }", "test.json:1:71: error: no callable operation 'Reset' on object 'r'" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"onFire\": [\"r.Say\"] }] } }", "takes an argument" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"count\": 1.5 }] } }", "expected a whole number" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"count\": 3e10 }] } }", "expected a whole number" },
        { "{ \"root\": { \"id\": \"r\", \"children\": [{ \"id\": \"r\" }] } }", "test.json:1:45: error: duplicate id 'r'" },
        { "{ \"root\": { \"id\": \"r\" ", "test.json:1:" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Station\", \"next\": \"r2\" }] }, \"extra\": 1 }", "unknown member 'extra'" },
        { "{ \"root\": { \"id\": \"r\", \"components\": [{ \"type\": \"Sink\" }], \"chain\": { \"steps\": [] } } }", "a chain needs a non-empty \"steps\" array" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenTemplatesReportFileLineAndColumn(string json, string expected)
    {
        SceneTemplate? t = _loader.LoadText("test.json", json, out List<LoadError> errors);
        Assert.Null(t);
        // Matches a fragment anywhere in one of the errors, because several rows leave out the
        // file and position.
        Assert.Contains(errors, e => e.ToString().Contains(expected, StringComparison.Ordinal));
    }
}
