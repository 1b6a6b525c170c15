/*
 * Tests TaskUtil's delayed calls, its fades and its time formatting. A test adds an owner
 * component to a TestGame, starts a call or a fade routine on it, steps the world with
 * Host.RunFrames and compares what the callbacks recorded. Time is read from World.Clock, so the
 * results depend on the number of frames stepped and not on how fast the test runs. xUnit creates
 * a new instance of the class for each test case, so _game and its clock are not shared between
 * cases.
 */
using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class TaskUtilTests : IDisposable
{
    /// <summary>
    /// Length of one stepped frame in seconds. It is the upper tolerance for due times, because a
    /// call can only run when a frame is stepped and may come up to one frame late.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AScheduledCallWaitsItsDelayInGameTimeAndRunsOnce()
    {
        Owner owner = _game.AddOwner();
        _game.Host.RunFrames(1);
        float start = _game.World.Clock.Time;
        var at = new List<float>();

        TaskUtil.Schedule(owner, () => at.Add(_game.World.Clock.Time), 0.5f);
        _game.Host.RunFrames(60);

        // Sixty frames are about one second, twice the delay, so a call that repeated itself would
        // have had time to add a second entry here.
        float time = Assert.Single(at);
        // The small slack below 0.5 s absorbs rounding in the summed single-precision frame times.
        Assert.InRange(time - start, 0.5f - 1e-4f, 0.5f + Frame);
    }

    /// <summary>The static form reuses its routine bodies: a call stopped, one that stops itself and one
    /// that schedules the next from inside it each run at their own times, once.</summary>
    [Fact]
    public void TheStaticFormRunsEachCallOnceAtItsTimeWhileReusingItsRoutines()
    {
        Counter counter = new GameObject(_game.World, "Counter").AddComponent<Counter>();
        _game.Host.RunFrames(1);
        float start = _game.World.Clock.Time;

        RoutineHandle stopped = TaskUtil.Schedule(counter, static c => c.Hit("stopped"), 0.2f);
        // The handle is stored before any frame is stepped, so HitAndStopSelf finds its own
        // routine in Self when it runs at 0.3 s.
        counter.Self = TaskUtil.Schedule(counter, static c => c.HitAndStopSelf(), 0.3f);
        TaskUtil.Schedule(counter, static c => c.HitAndChain(), 0.4f);
        // Stopped before its first frame, so "stopped" must be missing from the hits while the
        // calls started after it keep their own delays.
        stopped.Stop();
        _game.Host.RunFrames(60);

        Assert.Equal(["self", "chain", "chained"], counter.Hits.Select(h => h.Name));
        Assert.InRange(counter.Hits[0].At - start, 0.3f - 1e-4f, 0.3f + Frame);
        Assert.InRange(counter.Hits[1].At - start, 0.4f - 1e-4f, 0.4f + Frame);
        // 0.4 s is 24 frames and 0.1 s is 6, so this call is due 30 frames after the start. The
        // bound allows one frame of lateness for both waits together.
        Assert.InRange(counter.Hits[2].At - start, 0.5f - 1e-4f, 0.5f + Frame);

        // Hiding the object ends its calls, as with the plain form.
        TaskUtil.Schedule(counter, static c => c.Hit("hidden"), 0.1f);
        counter.GameObject.SetActive(false);
        // Twenty frames are 0.33 s, well past the 0.1 s delay, so a call that survived the hiding
        // would show up as a fourth hit.
        _game.Host.RunFrames(20);
        Assert.Equal(3, counter.Hits.Count);
    }

    /// <summary>
    /// Receives the static callbacks as their argument, so the lambdas capture nothing and what
    /// they record lives on the component.
    /// </summary>
    private sealed class Counter : Component
    {
        public RoutineHandle Self;

        public List<(string Name, float At)> Hits { get; } = [];

        public void Hit(string name) => Hits.Add((name, World.Clock.Time));

        public void HitAndStopSelf()
        {
            Hit("self");
            // Stops the routine whose callback is running at this moment. The hit is added first,
            // so it counts whatever the stop does to the rest of the routine.
            Self.Stop();
        }

        public void HitAndChain()
        {
            Hit("chain");
            // Starts a new call while the routine of the current one is still inside its callback,
            // which is the moment when reused routine state could get mixed up.
            TaskUtil.Schedule(this, static c => c.Hit("chained"), 0.1f);
        }
    }

    [Fact]
    public void WaitsFollowTheScaledGameClock()
    {
        Owner owner = _game.AddOwner();
        int calls = 0;
        // At half speed 0.5 s of game time takes 60 frames instead of 30. After 50 frames the call
        // must still be waiting, and after 70 frames (0.58 s) it must have run.
        _game.World.Clock.TimeScale = 0.5f;

        TaskUtil.Schedule(owner, () => calls++, 0.5f);
        _game.Host.RunFrames(50); // 0.42 s of game time
        Assert.Equal(0, calls);
        _game.Host.RunFrames(20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AZeroDelayAndTheNextFrameNeverRunInsideTheCall()
    {
        Owner owner = _game.AddOwner();
        var calls = new List<string>();

        TaskUtil.Schedule(owner, () => calls.Add("schedule"), 0f);
        TaskUtil.RunInNextFrame(owner, () => calls.Add("next"));
        // Even a zero delay is deferred: the caller gets control back before either callback runs.
        Assert.Empty(calls);

        // One frame is enough for both calls, and they run in the order in which they were
        // started.
        _game.Host.RunFrames(1);
        Assert.Equal(["schedule", "next"], calls);
        _game.Host.RunFrames(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void ACallStartedDuringAFrameRunsOnTheNextOne()
    {
        Owner owner = _game.AddOwner();
        var frames = new List<int>();
        // StartRoutine runs the body up to its first yield at once, so the routine has to yield
        // before it is inside a frame's routine pass.
        owner.StartRoutine(StartInFrame());
        _game.Host.RunFrames(3);

        IEnumerator<object?> StartInFrame()
        {
            yield return null; // now inside frame 0's routine pass
            int started = _game.World.Clock.FrameCount;
            // Records the distance in frames from the pass that made the call. A 0 would mean that
            // the same pass picked it up, and the expected 1 is the very next frame.
            TaskUtil.RunInNextFrame(owner, () => frames.Add(_game.World.Clock.FrameCount - started));
        }

        Assert.Equal([1], frames);
    }

    /// <summary>A way to take the owner out of play before the delay, and what is undone after it.</summary>
    private sealed record Removal(string Name, Action<TestGame, Owner> Remove, Action<Owner> Afterwards)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Cases for the owner's removal. The names must be unique because the theory looks its case up
    /// by name, and Afterwards brings back an owner that was only deactivated.
    /// </summary>
    private static readonly Removal[] Removals =
    [
        new Removal("deactivated", (_, owner) => owner.GameObject.SetActive(false), owner => owner.GameObject.SetActive(true)),
        new Removal("destroyed", (game, owner) => game.World.Destroy(owner.GameObject), _ => { }),
    ];

    /// <summary>
    /// Only the names are handed to xUnit, since the records hold delegates, which it cannot
    /// serialise as test data.
    /// </summary>
    public static TheoryData<string> RemovalNames => new(Removals.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RemovalNames))]
    public void ACallDiesWithItsOwnerDeactivatedOrDestroyedBeforeTheDelay(string how)
    {
        Removal removal = Array.Find(Removals, r => r.Name == how)!;
        Owner owner = _game.AddOwner();
        int calls = 0;
        TaskUtil.Schedule(owner, () => calls++, 0.2f);

        removal.Remove(_game, owner);

        // Five frames are 0.08 s, less than the 0.2 s delay, so the owner comes back while the
        // call would still be waiting. The call must be dropped, not paused and resumed.
        _game.Host.RunFrames(5);
        removal.Afterwards(owner);

        // Thirty more frames are 0.5 s, enough for the delay to run out even if it started again
        // on reactivation.
        _game.Host.RunFrames(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void EachCallIsIndependentOfTheOthers()
    {
        Owner owner = _game.AddOwner();
        var calls = new List<int>();
        // Both calls share owner and delay, so only the handle tells them apart when the first is
        // stopped.
        RoutineHandle first = TaskUtil.Schedule(owner, () => calls.Add(1), 0.1f);
        TaskUtil.Schedule(owner, () => calls.Add(2), 0.1f);

        first.Stop();
        _game.Host.RunFrames(10);

        Assert.Equal([2], calls);
    }

    /// <summary>Runs a fade on an owner and records the alpha after the start and after every frame.</summary>
    private (List<float> Alphas, List<int> CallbackFrames) RunFade(Func<Callback, IEnumerator<object?>> fade, Func<float> alpha, int frames)
    {
        Owner owner = _game.AddOwner();
        _game.Host.RunFrames(1); // a frame has passed, so the frame delta is 1/60 s
        var alphas = new List<float>();
        var callbackFrames = new List<int>();
        // Captured by the callback and also used as the loop counter below, so the callback
        // records the number of the frame being stepped. A 0 would mean that it ran inside
        // StartRoutine.
        int frame = 0;
        owner.StartRoutine(fade(() => callbackFrames.Add(frame)));
        // Index 0 holds the alpha after the start, before any frame of the fade, so alphas[i] is
        // the alpha after frame i.
        alphas.Add(alpha());
        for (frame = 1; frame <= frames; frame++)
        {
            _game.Host.RunFrames(1);
            alphas.Add(alpha());
        }

        return (alphas, callbackFrames);
    }

    [Fact]
    public void AFadeInStartsFromZeroClimbsFrameByFrameAndLandsOnTheTarget()
    {
        var image = new TestImage(new Color(0.2f, 0.4f, 0.6f, 0.9f));

        (List<float> alphas, List<int> callbacks) = RunFade(cb => TaskUtil.FadeIn(image, 0.8f, 0.25f, cb), () => image.Color.A, 30);

        // 0.25 s at 60 frames per second: 15 frame deltas; single-precision sums may need a 16th.
        int end = Assert.Single(callbacks);
        Assert.InRange(end, 15, 16);
        // The image began at 0.9, so the fade sets zero as soon as it is started and not on the
        // first frame.
        Assert.Equal(0f, alphas[0]);
        for (int i = 1; i < end; i++)
        {
            // The climb is linear in elapsed time: after 3 frames, 0.05 s of 0.25 s have passed
            // and the alpha is 0.8 * 0.2 = 0.16.
            Assert.Equal(0.8f * (i * Frame) / 0.25f, alphas[i], 1e-4f);
            Assert.True(alphas[i] > alphas[i - 1]);
        }

        // Compared without tolerance: from the callback's frame on, the alpha is the target itself
        // and not a sum that comes close to it.
        Assert.All(alphas.Skip(end), a => Assert.Equal(0.8f, a));
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFadeInWithoutLengthSetsTheTargetAtOnce(float time)
    {
        var image = new TestImage(Color.White.WithAlpha(0.3f));
        var group = new TestGroup(0.3f);
        Owner owner = _game.AddOwner();
        int calls = 0;

        owner.StartRoutine(TaskUtil.FadeIn(image, 0.6f, time, () => calls++));
        owner.StartRoutine(TaskUtil.FadeIn(group, 0.6f, time, () => calls++));

        // No frame has been stepped, so both fades must reach the target and call back inside
        // StartRoutine.
        Assert.Equal((0.6f, 0.6f, 2), (image.Color.A, group.Alpha, calls));
    }

    [Fact]
    public void ACanvasGroupFadesInTheSameWay()
    {
        var image = new TestImage(Color.White.WithAlpha(0.5f));
        var group = new TestGroup(0.5f);
        Owner owner = _game.AddOwner();
        _game.Host.RunFrames(1);
        owner.StartRoutine(TaskUtil.FadeIn(image, 1f, 0.25f, null));
        owner.StartRoutine(TaskUtil.FadeIn(group, 1f, 0.25f, null));

        for (int i = 0; i < 20; i++)
        {
            // Exact equality, checked before the first frame and after each of the next 19, holds
            // both targets to the same arithmetic.
            Assert.Equal(image.Color.A, group.Alpha);
            _game.Host.RunFrames(1);
        }

        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void AFadeOutGoesDownFromTheCurrentAlphaAndCompletesOnceJustAboveZero()
    {
        var image = new TestImage(new Color(1f, 0.5f, 0f, 0.8f));

        (List<float> alphas, List<int> callbacks) = RunFade(cb => TaskUtil.FadeOut(image, 0.25f, () => cb()), () => image.Color.A, 30);

        int end = Assert.Single(callbacks);
        Assert.InRange(end, 15, 16);
        Assert.Equal(0.8f, alphas[0]);
        for (int i = 1; i < end; i++)
        {
            // The fall scales the alpha found at the start: after 3 frames it is 0.8 * (1 - 0.2) =
            // 0.64.
            Assert.Equal(0.8f * (1f - (i * Frame / 0.25f)), alphas[i], 1e-4f);
        }

        Assert.True(image.Color.A > 0f, "the last alpha set stays; the caller hides the object");
        // The frame that completes the fade sets no alpha, so the value from the frame before it
        // remains.
        Assert.Equal(alphas[end - 1], image.Color.A);
    }

    [Fact]
    public void AFadeOutKeepsColourChangesMadeWhileItRuns()
    {
        var image = new TestImage(new Color(1f, 1f, 1f, 1f));
        Owner owner = _game.AddOwner();
        _game.Host.RunFrames(1);
        owner.StartRoutine(TaskUtil.FadeOut(image, 0.5f, null));

        _game.Host.RunFrames(3);
        // Replaces the colour but keeps the alpha reached so far. Later steps must write only the
        // alpha into the current colour, because writing back a colour saved at the start would
        // undo this change.
        image.Color = new Color(0f, 0.5f, 0f, image.Color.A);
        _game.Host.RunFrames(3);

        Assert.Equal((0f, 0.5f, 0f), (image.Color.R, image.Color.G, image.Color.B));
        Assert.True(image.Color.A < 1f);
    }

    [Fact]
    public void ACanvasGroupFadeOutCompletesOnce()
    {
        var group = new TestGroup(1f);

        (List<float> alphas, List<int> callbacks) = RunFade(cb => TaskUtil.FadeOut(group, 0.1f, () => cb()), () => group.Alpha, 20);

        int end = Assert.Single(callbacks);
        // 0.1 s is 6 frame deltas, and rounding in their sum may need a seventh.
        Assert.InRange(end, 6, 7);
        Assert.True(alphas[end - 1] < alphas[1]);
        Assert.True(group.Alpha > 0f);
    }

    [Fact]
    public void AZeroLengthFadeOutEndsEvenWhileGameTimeStandsStill()
    {
        var image = new TestImage(Color.White);
        var group = new TestGroup(1f);
        Owner owner = _game.AddOwner();
        // With a scale of zero the elapsed time never grows, so the fade must be able to end
        // without it passing zero. A test for "greater than" alone would wait for ever.
        _game.World.Clock.TimeScale = 0f;
        int calls = 0;

        owner.StartRoutine(TaskUtil.FadeOut(image, 0f, () => calls++));
        owner.StartRoutine(TaskUtil.FadeOut(group, 0f, () => calls++));
        _game.Host.RunFrames(3);

        Assert.Equal(2, calls);
    }

    [Fact]
    public void AFadeStopsWithItsOwner()
    {
        var image = new TestImage(Color.White);
        Owner owner = _game.AddOwner();
        int calls = 0;
        _game.Host.RunFrames(1);
        owner.StartRoutine(TaskUtil.FadeIn(image, 1f, 0.25f, () => calls++));
        _game.Host.RunFrames(3);
        // Three frames into a fade of about 15, so the alpha is part way and any further step
        // would change it.
        float stoppedAt = image.Color.A;

        owner.GameObject.SetActive(false);
        _game.Host.RunFrames(30);

        Assert.Equal((stoppedAt, 0), (image.Color.A, calls));
    }

    /// <summary>
    /// Fields are dropped from the left while they are zero, but the seconds stay, so an empty span
    /// gives "00". Zero fields after the first one shown are kept, as in "10:00:00". Hours, minutes
    /// and seconds have two digits, while days are not padded: one day gives "1:02:03:04".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 3, "05:03")]
    [InlineData(0, 2, 3, 4, "02:03:04")]
    [InlineData(1, 2, 3, 4, "1:02:03:04")]
    [InlineData(0, 0, 0, 0, "00")]
    [InlineData(0, 10, 0, 0, "10:00:00")]
    [InlineData(0, 0, 0, 59, "59")]
    [InlineData(0, 0, 1, 0, "01:00")]
    [InlineData(0, 0, 0, 1, "01")]
    [InlineData(0, 0, 10, 0, "10:00")]
    [InlineData(12, 0, 0, 0, "12:00:00:00")]
    [InlineData(0, 23, 59, 59, "23:59:59")]
    public void SecondsToStringDropsTheLeadingZeroFields(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, TaskUtil.SecondsToString(new TimeSpan(days, hours, minutes, seconds)));
}
