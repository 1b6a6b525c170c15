/*
 * Checks how coroutines and delayed calls behave when an object starts them and a host steps the
 * world frame by frame. The constructor builds a world, a host and an owner, and runs one frame,
 * so a test starts from an owner that has already lived through a frame. A test then starts work
 * on the owner, advances the host by frames or seconds, and looks at locals that the callbacks
 * changed. Theories pass only a name and look up the matching record, which holds the delegates to
 * run.
 */
using Vantrel.Engine.Hosting;

namespace Vantrel.Engine.Tests.Core;

public class RoutineTests
{
    private readonly World _world = new();
    private readonly DeterministicHost _host;
    private readonly Probe _owner;

    public RoutineTests()
    {
        _host = new DeterministicHost(_world);
        _owner = new GameObject(_world, "owner").AddComponent<Probe>();
        _host.Frame();
    }

    /// <summary>
    /// The smallest useful routine: it yields one wait, then runs the callback as its last step. A
    /// null wait means resume on the next frame. Calling it runs nothing, because an iterator body
    /// starts only when it is first stepped.
    /// </summary>
    private static IEnumerator<object?> After(object? wait, Action call)
    {
        yield return wait;
        call();
    }

    /// <summary>A wait a routine yields, and the frame after the start it resumes on.</summary>
    private sealed record Wait(string Name, Func<object?> Make, int ExpectedFrames)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The numbers imply a host step of 1/60 s: 0.5 s * 60 = 30 frames, for game time and real time
    /// alike. A zero wait still costs one frame, just like yielding null.
    /// </summary>
    private static readonly Wait[] Waits =
    [
        new Wait("frame", () => null, 1),
        new Wait("seconds", () => new WaitSeconds(0.5f), 30),
        new Wait("real", () => new WaitRealSeconds(0.5f), 30),
        new Wait("zero-seconds", () => new WaitSeconds(0f), 1),
    ];

    /// <summary>
    /// The tests find the record again by this name and Array.Find returns the first match, so
    /// names must stay unique.
    /// </summary>
    public static TheoryData<string> WaitNames => new(Waits.Select(w => w.Name));

    [Theory]
    [MemberData(nameof(WaitNames))]
    public void WaitsResumeOnTheExpectedFrame(string kind)
    {
        Wait w = Array.Find(Waits, w => w.Name == kind)!;
        object? wait = w.Make();
        int calledAfter = -1;
        int frames = 0;
        // The lambda reads the variable itself, not a copy, so calledAfter gets the count at the
        // moment of the call. The count goes up before the host steps, which makes the first frame
        // number 1.
        _owner.StartRoutine(After(wait, () => calledAfter = frames));
        Assert.Equal(-1, calledAfter);
        // The limit of 100 turns a wait that never ends into a failed assertion with -1 instead of
        // a hang.
        while (calledAfter < 0 && frames < 100)
        {
            frames++;
            _host.Frame();
        }

        Assert.Equal(w.ExpectedFrames, calledAfter);
    }

    [Fact]
    public void WaitUntilChecksEachFrame()
    {
        bool open = false, done = false;
        _owner.StartRoutine(After(new WaitUntil(() => open), () => done = true));
        _host.RunFrames(5);
        Assert.False(done);
        // The predicate reads this captured local, so the change is seen at the check in the very
        // next frame.
        open = true;
        _host.Frame();
        Assert.True(done);
    }

    [Fact]
    public void DeactivatingTheOwnerStopsTheRoutineForGood()
    {
        bool called = false;
        _owner.StartRoutine(After(new WaitSeconds(0.1f), () => called = true));
        // The 0.1 s wait needs about six frames. The owner is hidden for three and then shown for
        // thirty, so a routine that was merely paused would have called back by the end.
        _owner.GameObject.SetActive(false);
        _host.RunFrames(3);
        _owner.GameObject.SetActive(true);
        _host.RunFrames(30);
        Assert.False(called);
    }

    [Fact]
    public void ARoutineWhoseLastStepHidesItsOwnerEndsCleanly()
    {
        int calls = 0;
        _owner.StartRoutine(After(new WaitSeconds(0.1f), () =>
        {
            calls++;
            // This stops the owner's routines while one of them is still executing its final step.
            // The routine must run that step once and leave no entry behind in the world's active
            // count.
            _owner.GameObject.SetActive(false);
        }));
        _host.RunFrames(10);
        Assert.Equal(1, calls);
        Assert.Equal(0, _world.Routines.ActiveCount);
    }

    [Fact]
    public void AStaleHandleCannotStopWorkThatReusedItsRoutine()
    {
        RoutineHandle first = _owner.StartRoutine(After(null, () => { }));
        _host.RunFrames(2); // finishes; its routine object returns to the pool
        Assert.False(first.IsRunning);
        bool called = false;
        RoutineHandle second = _owner.StartRoutine(After(new WaitSeconds(0.05f), () => called = true));
        // The handle must recognise that its own run is over. If it acted on the pooled object
        // alone, it would stop the second routine.
        first.Stop();
        Assert.True(second.IsRunning);
        _host.RunFrames(10);
        Assert.True(called);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var order = new List<string>();
        IEnumerator<object?> Inner()
        {
            order.Add("inner");
            yield return null;
            order.Add("inner-end");
        }

        IEnumerator<object?> Outer()
        {
            order.Add("outer");
            // Yielding an enumerator makes the parent wait for the child to finish. The child's
            // single yield takes one frame, and "outer-end" can only follow "inner-end".
            yield return Inner();
            order.Add("outer-end");
        }

        _owner.StartRoutine(Outer());
        _host.RunFrames(2);
        Assert.Equal(["outer", "inner", "inner-end", "outer-end"], order);
    }

    [Fact]
    public void DelayedCallsRunOnceOrRepeatAndCancelTogether()
    {
        int once = 0, repeat = 0;
        _owner.Invoke(() => once++, 0.1f);
        _owner.InvokeRepeating(() => repeat++, 0f, 0.1f);
        Assert.True(_owner.IsInvoking());
        // 0.35 s lies midway between the due times 0.3 and 0.4, so a rounding error of one frame
        // cannot change the count.
        _host.RunSeconds(0.35f);
        Assert.Equal(1, once);
        Assert.Equal(4, repeat); // at 0, 0.1, 0.2, 0.3
        _owner.CancelInvoke();
        Assert.False(_owner.IsInvoking());
        // Long enough for about five more repeats, had the cancel missed the repeating call.
        _host.RunSeconds(0.5f);
        Assert.Equal(4, repeat);
    }

    /// <summary>Where a zero-delay call is made (the make step runs there), and how many frames later it runs.</summary>
    private sealed record Origin(string Name, Action<Probe, Action> MakeIn, int FramesLater)
    {
        public override string ToString() => Name;
    }

    private static readonly Origin[] Origins =
    [
        new Origin(
            "update",
            (owner, make) => owner.OnUpdateAction = p =>
            {
                // Cleared before the call is made, so later updates do not make it again and
                // overwrite madeAt.
                p.OnUpdateAction = null;
                make();
            },
            1),
        new Origin("routine", (owner, make) => owner.StartRoutine(After(null, make)), 1),
        new Origin("between frames", (_, make) => make(), 0),
    ];

    public static TheoryData<string> OriginNames => new(Origins.Select(o => o.Name));

    [Theory]
    [MemberData(nameof(OriginNames))]
    public void AZeroDelayCallRunsOnALaterFrame(string madeIn)
    {
        Origin origin = Array.Find(Origins, o => o.Name == madeIn)!;
        int madeAt = -1, ranAt = -1;
        void Make()
        {
            madeAt = _world.Clock.FrameCount;
            _owner.Invoke(() => ranAt = _world.Clock.FrameCount, 0f);
        }

        origin.MakeIn(_owner, Make);

        _host.RunFrames(3);
        // A value still at -1 means that step never happened, and the message shows which of the
        // two it was.
        Assert.True(madeAt >= 0 && ranAt >= 0, $"made at {madeAt}, ran at {ranAt}");
        Assert.Equal(madeAt + origin.FramesLater, ranAt);
    }

    /// <summary>A way to put the owner out of play before a routine is asked of it.</summary>
    private sealed record Refusal(string Name, Action<World, DeterministicHost, Probe> Apply)
    {
        public override string ToString() => Name;
    }

    private static readonly Refusal[] Refusals =
    [
        new Refusal("inactive", (_, _, owner) => owner.GameObject.SetActive(false)),
        new Refusal(
            "destroyed",
            (world, host, owner) =>
            {
                world.Destroy(owner.GameObject);
                // The routine is asked for only after a whole frame has passed since the destroy.
                host.Frame();
            }),
    ];

    public static TheoryData<string> RefusalNames => new(Refusals.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RefusalNames))]
    public void ARoutineAskedOfAnInactiveOrDestroyedObjectIsRefusedQuietly(string how)
    {
        int calls = 0;
        Array.Find(Refusals, r => r.Name == how)!.Apply(_world, _host, _owner);

        RoutineHandle handle = _owner.StartRoutine(After(null, () => calls++));
        Assert.False(handle.IsRunning);
        // Even a refused start returns a handle that can be stopped without an exception.
        // Activating the owner afterwards must not revive the refused routine, and must not throw
        // for a destroyed object either.
        handle.Stop();
        _owner.GameObject.SetActive(true);
        _host.RunFrames(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void DelayedCallsWithStateGetTheirStateRunInDueOrderAndCancelWithTheOthers()
    {
        var seen = new List<string>();
        int plain = 0;
        // Static lambdas cannot capture, so the list reaches them only through the state argument.
        _owner.Invoke(static s => s.Add("once"), seen, 0.1f);
        _owner.InvokeRepeating(static s => s.Add("repeat"), seen, 0f, 0.1f);
        _owner.Invoke(() => plain++, 0.1f);
        Assert.True(_owner.IsInvoking());

        _host.RunSeconds(0.25f);
        Assert.Equal(["repeat", "once", "repeat", "repeat"], seen); // at 0, 0.1 (in the order made), 0.2
        Assert.Equal(1, plain);

        // One cancel must clear calls with and without state.
        _owner.CancelInvoke();
        Assert.False(_owner.IsInvoking());
        _host.RunSeconds(0.5f);
        Assert.Equal(4, seen.Count);

        // Cancelling does not bar new calls; this one is accepted, then dropped because its object
        // is destroyed before the 0.1 s are up.
        _owner.Invoke(static s => s.Add("late"), seen, 0.1f);
        _world.Destroy(_owner.GameObject);
        _host.RunSeconds(0.5f);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void DelayedCallsDieWithTheirObject()
    {
        int calls = 0;
        _owner.Invoke(() => calls++, 0.1f);
        _world.Destroy(_owner.GameObject);
        // Runs well past the due time of 0.1 s, so a surviving call would be counted.
        _host.RunSeconds(0.5f);
        Assert.Equal(0, calls);
    }
}
