/*
 * Pins down the order in which a World calls its components, and what happens when objects are
 * added or destroyed in mid-frame. Probe components write each call into one list shared by a
 * test, and the assertions compare that list with the expected sequence. Tests drive time
 * themselves through World.Step, often with 0.001 s so that no fixed step falls due, and clear the
 * log to look at a single frame. The last tests run a DeterministicHost and measure that settled
 * frames allocate no memory.
 */
using Vantrel.Engine.Hosting;

namespace Vantrel.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "p";

    public Action<Probe>? OnUpdateAction { get; set; }

    public Action<Probe>? OnCreateAction { get; set; }

    public Action<Probe>? OnStartAction { get; set; }

    protected internal override void OnCreate()
    {
        // The journal line is written before the action runs, so calls the action sets off appear
        // after the call that caused them.
        Journal.Add($"{Label}.create");
        OnCreateAction?.Invoke(this);
    }

    protected internal override void OnEnabled() => Journal.Add($"{Label}.enable");

    protected internal override void OnDisabled() => Journal.Add($"{Label}.disable");

    protected internal override void OnStart()
    {
        Journal.Add($"{Label}.start");
        OnStartAction?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Journal.Add($"{Label}.update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => Journal.Add($"{Label}.late");

    protected internal override void OnFixedUpdate() => Journal.Add($"{Label}.fixed");

    protected internal override void OnFocus(bool hasFocus) => Journal.Add($"{Label}.focus:{hasFocus}");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroy");
}

[Collection(AllocationCollection.Name)]
public class LifecycleTests
{
    private readonly World _world = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Journal and Label are set before the component is added, because on an active object
    /// OnCreate runs inside AddComponent and already writes to the log. An action set on the
    /// returned probe is too late for that OnCreate, unless a build scope holds it back.
    /// </summary>
    private Probe AddProbe(GameObject go, string label) =>
        go.AddComponent(new Probe { Journal = _log, Label = label });

    /// <summary>What is done to a fresh object, and the lifecycle calls it must bring, in order.</summary>
    private sealed record Scenario(string Name, Action<LifecycleTests, GameObject> Act, string[] Expected)
    {
        public override string ToString() => Name;
    }

    private static readonly Scenario[] AllScenarios =
    [
        // Adding to an active object creates and enables inside the call; start waits for the frame.
        new Scenario("add-active", (t, go) => t.AddProbe(go, "a"), ["a.create", "a.enable"]),
        // An inactive object defers creation until it is first activated.
        new Scenario(
            "add-inactive",
            (t, go) =>
            {
                go.SetActive(false);
                t.AddProbe(go, "a");
            },
            []),
        new Scenario(
            "add-inactive-then-activate",
            (t, go) =>
            {
                go.SetActive(false);
                t.AddProbe(go, "a");
                go.SetActive(true);
            },
            ["a.create", "a.enable"]),
        // A disabled component is created but not enabled.
        new Scenario("add-disabled", (t, go) => go.AddComponent(new Probe { Journal = t._log, Label = "a", Enabled = false }), ["a.create"]),
        // One frame: fixed steps come first (0.02 s each), then start, update, late.
        new Scenario(
            "one-frame",
            (t, go) =>
            {
                // A step of 0.02 s is worth exactly one fixed step. Start is logged ahead of it,
                // so a component has started before its first fixed update.
                t.AddProbe(go, "a");
                t._world.Step(0.02f);
            },
            ["a.create", "a.enable", "a.start", "a.fixed", "a.update", "a.late"]),
        // Deactivation disables; reactivation enables again but never creates or starts twice.
        new Scenario(
            "toggle",
            (t, go) =>
            {
                t.AddProbe(go, "a");
                t._world.Step(0.02f);
                go.SetActive(false);
                // This frame passes while the object is inactive and must log nothing: a.disable
                // is followed directly by a.enable in the expected list.
                t._world.Step(0.02f);
                go.SetActive(true);
                t._world.Step(0.02f);
            },
            ["a.create", "a.enable", "a.start", "a.fixed", "a.update", "a.late", "a.disable", "a.enable", "a.fixed", "a.update", "a.late"]),
        // Destroy waits for the end of the frame: disabled first, then destroyed.
        new Scenario(
            "destroy",
            (t, go) =>
            {
                // The request is made during update, yet a.late still follows it in the same
                // frame. By the time Step returns the object is gone.
                t.AddProbe(go, "a").OnUpdateAction = p => p.World.Destroy(p.GameObject);
                t._world.Step(0.02f);
                Assert.True(go.IsDestroyed);
            },
            ["a.create", "a.enable", "a.start", "a.fixed", "a.update", "a.late", "a.disable", "a.destroy"]),
        new Scenario(
            "focus",
            (t, go) =>
            {
                t.AddProbe(go, "a");
                t._world.SetFocus(false);
                t._world.SetFocus(true);
            },
            ["a.create", "a.enable", "a.focus:False", "a.focus:True"]),
    ];

    public static TheoryData<string> Scenarios => new(AllScenarios.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void LifecycleOrder(string scenario)
    {
        Scenario c = Array.Find(AllScenarios, c => c.Name == scenario)!;
        var go = new GameObject(_world, "go");
        c.Act(this, go);
        Assert.Equal(c.Expected, _log);
    }

    [Fact]
    public void BatchBuildCreatesEverythingBeforeEnablingAndStartsAfterCreationOfAll()
    {
        var seenSiblingAtCreate = false;
        Probe? second = null;
        using (_world.BeginBuild())
        {
            var root = new GameObject(_world, "root");
            var child = new GameObject(_world, "child", root.Transform);
            // Setting the action after the add works here because the build scope delays OnCreate
            // until it is disposed. The root's OnCreate can then find the child.
            AddProbe(root, "a").OnCreateAction = p => seenSiblingAtCreate = p.Transform.Find("child") is not null;
            second = AddProbe(child, "b");
            Assert.Empty(_log);
        }

        Assert.True(seenSiblingAtCreate);
        Assert.Equal(["a.create", "b.create", "a.enable", "b.enable"], _log);
        _world.Step(0.001f);
        // The first four entries are the creates and enables already compared above. The rest is
        // filtered to starts, so the order of updates does not matter here.
        Assert.Equal(["a.start", "b.start"], _log.Skip(4).Where(s => s.EndsWith(".start", StringComparison.Ordinal)));
        Assert.True(second!.IsStarted);
    }

    [Fact]
    public void ComponentsAddedDuringUpdateJoinFromTheNextFrame()
    {
        var go = new GameObject(_world, "go");
        bool added = false;
        AddProbe(go, "a").OnUpdateAction = p =>
        {
            // The action runs in each frame, so without this flag the second frame would add
            // another object and its calls would spoil the expected list.
            if (!added)
            {
                added = true;
                AddProbe(new GameObject(p.World, "late"), "b");
            }
        };
        _world.Step(0.001f);
        // The new component is created at once, within the update that adds it, but gets no update
        // in that frame. It starts at the top of the next one, before a.update.
        Assert.DoesNotContain("b.update", _log);
        Assert.Contains("b.create", _log);
        _log.Clear();
        _world.Step(0.001f);
        Assert.Equal(["b.start", "a.update", "b.update", "a.late", "b.late"], _log);
    }

    [Fact]
    public void DestroyingAtOnceDuringUpdateSkipsNoOtherComponent()
    {
        // The pass walks its list in place; a component taken out of it mid-walk must not shift the rest.
        var first = new GameObject(_world, "first");
        var second = new GameObject(_world, "second");
        AddProbe(first, "a");
        Probe b = AddProbe(second, "b");
        AddProbe(new GameObject(_world, "third"), "c");
        AddProbe(new GameObject(_world, "fourth"), "d");
        _world.Step(0.001f);
        _log.Clear();
        b.OnUpdateAction = p =>
        {
            // The action runs again in the later frame, when the object is already destroyed, so
            // it must check first.
            if (first.IsAlive)
            {
                p.World.DestroyImmediate(first);
            }
        };
        _world.Step(0.001f);
        // The probes sit in the order a, b, c, d. If removing a moved the rest down while b was
        // running, c would take b's place and the walk would go on to d. The list also shows that
        // a gets no late update once destroyed.
        Assert.Equal(["a.update", "b.update", "a.disable", "a.destroy", "c.update", "d.update", "b.late", "c.late", "d.late"], _log);
        _log.Clear();
        _world.Step(0.001f);
        Assert.Equal(["b.update", "c.update", "d.update", "b.late", "c.late", "d.late"], _log);
    }

    [Fact]
    public void DestroyTakesChildrenAndParentsGoFirst()
    {
        var parent = new GameObject(_world, "parent");
        var child = new GameObject(_world, "child", parent.Transform);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        _world.Step(0.001f);
        _log.Clear();
        _world.Destroy(parent);
        // Destroy only marks: parent and child both count as destroying at once, but neither is
        // destroyed until the frame ends. Code that runs in between can still use them.
        Assert.False(child.IsDestroyed);
        Assert.True(child.IsDestroying);
        _world.Step(0.001f);
        // Still updated in the frame of the request, gone at its end.
        Assert.Equal(["p.update", "c.update", "p.late", "c.late", "p.disable", "c.disable", "p.destroy", "c.destroy"], _log);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, _world.RootCount);
    }

    /// <summary>
    /// With steps of 0.02 s, 0.016 s is too short for one, and 0.05 s gives two and leaves 0.01 s
    /// over. In 0.3 s there would be 15, so the count stops at the limit and one slow frame cannot
    /// bring an ever longer one.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.3f, World.MaxFixedStepsPerFrame)]
    public void FixedStepsAccumulateWithBoundedCatchUp(float delta, int expectedSteps)
    {
        AddProbe(new GameObject(_world, "go"), "a");
        _world.Step(delta);
        Assert.Equal(expectedSteps, _log.Count(s => s == "a.fixed"));
    }

    [Fact]
    public void ScenesReplaceObjectsButKeepTheOnesKeptAcrossScenes()
    {
        _world.RegisterScene("one", w => new GameObject(w, "from-one"));
        _world.RegisterScene("two", w => new GameObject(w, "from-two"));
        _world.LoadScene("one");
        var kept = new GameObject(_world, "kept");
        // The mark has to be set before the next load, which clears away the unmarked object of
        // scene "one".
        _world.KeepAcrossScenes(kept);
        _world.LoadScene("two");
        Assert.Null(_world.FindObject("from-one"));
        Assert.NotNull(_world.FindObject("from-two"));
        Assert.True(kept.IsAlive);
        Assert.Throws<ArgumentException>(() => _world.LoadScene("missing"));
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var host = new DeterministicHost(_world);
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject(_world, "go" + i);
            go.AddComponent<Idle>();
        }

        // The warm-up lets lists reach their size and one-time setup finish, so that the measured
        // frames show the steady cost alone.
        host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        // The counter covers the current thread alone, so the measurement holds for work the host
        // does on the calling thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ChainsOfDelayedCallsWithStateAllocateNothing()
    {
        var host = new DeterministicHost(_world);
        Chain chain = new GameObject(_world, "chain").AddComponent<Chain>();
        host.RunFrames(120);
        int before = chain.Steps;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Guards against an empty success: a chain that had stopped would allocate nothing too.
        // More than 100 steps in 600 frames shows that it kept running.
        Assert.True(chain.Steps > before + 100, $"{chain.Steps - before} steps");
        Assert.True(chain.Ticks > 0);
    }

    /// <summary>Each step makes the next one, the way a looping chain of actions does; a tick repeats.</summary>
    private sealed class Chain : Component
    {
        public int Steps { get; private set; }

        public int Ticks { get; private set; }

        protected internal override void OnEnabled()
        {
            // The lambda is static and gets the component as an argument. Capturing this instead
            // would make a new delegate for each call and break the zero-allocation check.
            Invoke(static c => c.Step(), this, 0f);
            InvokeRepeating(static c => c.Ticks++, this, 0f, 0.5f);
        }

        private void Step()
        {
            Steps++;
            // Each step schedules its successor, so at most one call of this chain is waiting at a
            // time. Leaving this out would end the chain after its first step.
            Invoke(static c => c.Step(), this, 0f);
        }
    }

    private sealed class Idle : Component
    {
        private int _n;

        /// <summary>
        /// Overriding the update with a plain field increment gives the frame loop something to
        /// call without allocating, so any bytes counted come from the engine.
        /// </summary>
        protected internal override void OnUpdate() => _n++;
    }
}
