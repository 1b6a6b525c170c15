using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.Foundation;

public sealed class TaskUtilTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_scheduled_call_waits_its_delay_in_game_time_and_runs_once()
    {
        Owner owner = game.AddOwner();
        game.Host.RunFrames(1);
        float start = game.World.Clock.Time;
        var at = new List<float>();

        TaskUtil.Schedule(owner, () => at.Add(game.World.Clock.Time), 0.5f);
        game.Host.RunFrames(60);

        float time = Assert.Single(at);
        Assert.InRange(time - start, 0.5f - 1e-4f, 0.5f + Frame);
    }

    /// <summary>The static form reuses its routine bodies: a call stopped, one that stops itself and one
    /// that schedules the next from inside it each run at their own times, once.</summary>
    [Fact]
    public void The_static_form_runs_each_call_once_at_its_time_while_reusing_its_routines()
    {
        Counter counter = new GameObject(game.World, "Counter").AddComponent<Counter>();
        game.Host.RunFrames(1);
        float start = game.World.Clock.Time;

        RoutineHandle stopped = TaskUtil.Schedule(counter, static c => c.Hit("stopped"), 0.2f);
        counter.Self = TaskUtil.Schedule(counter, static c => c.HitAndStopSelf(), 0.3f);
        TaskUtil.Schedule(counter, static c => c.HitAndChain(), 0.4f);
        stopped.Stop();
        game.Host.RunFrames(60);

        Assert.Equal(["self", "chain", "chained"], counter.Hits.Select(h => h.Name));
        Assert.InRange(counter.Hits[0].At - start, 0.3f - 1e-4f, 0.3f + Frame);
        Assert.InRange(counter.Hits[1].At - start, 0.4f - 1e-4f, 0.4f + Frame);
        Assert.InRange(counter.Hits[2].At - start, 0.5f - 1e-4f, 0.5f + Frame);

        // Hiding the object ends its calls, as with the plain form.
        TaskUtil.Schedule(counter, static c => c.Hit("hidden"), 0.1f);
        counter.GameObject.SetActive(false);
        game.Host.RunFrames(20);
        Assert.Equal(3, counter.Hits.Count);
    }

    private sealed class Counter : Component
    {
        public RoutineHandle Self;

        public List<(string Name, float At)> Hits { get; } = [];

        public void Hit(string name) => Hits.Add((name, World.Clock.Time));

        public void HitAndStopSelf()
        {
            Hit("self");
            Self.Stop();
        }

        public void HitAndChain()
        {
            Hit("chain");
            TaskUtil.Schedule(this, static c => c.Hit("chained"), 0.1f);
        }
    }

    [Fact]
    public void Waits_follow_the_scaled_game_clock()
    {
        Owner owner = game.AddOwner();
        int calls = 0;
        game.World.Clock.TimeScale = 0.5f;

        TaskUtil.Schedule(owner, () => calls++, 0.5f);
        game.Host.RunFrames(50); // 0.42 s of game time
        Assert.Equal(0, calls);
        game.Host.RunFrames(20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_zero_delay_and_the_next_frame_never_run_inside_the_call()
    {
        Owner owner = game.AddOwner();
        var calls = new List<string>();

        TaskUtil.Schedule(owner, () => calls.Add("schedule"), 0f);
        TaskUtil.RunInNextFrame(owner, () => calls.Add("next"));
        Assert.Empty(calls);

        game.Host.RunFrames(1);
        Assert.Equal(["schedule", "next"], calls);
        game.Host.RunFrames(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_call_started_during_a_frame_runs_on_the_next_one()
    {
        Owner owner = game.AddOwner();
        var frames = new List<int>();
        owner.StartRoutine(StartInFrame());
        game.Host.RunFrames(3);

        IEnumerator<object?> StartInFrame()
        {
            yield return null; // now inside frame 0's routine pass
            int started = game.World.Clock.FrameCount;
            TaskUtil.RunInNextFrame(owner, () => frames.Add(game.World.Clock.FrameCount - started));
        }

        Assert.Equal([1], frames);
    }

    /// <summary>A way to take the owner out of play before the delay, and what is undone after it.</summary>
    private sealed record Removal(string Name, Action<TestGame, Owner> Remove, Action<Owner> Afterwards)
    {
        public override string ToString() => Name;
    }

    private static readonly Removal[] Removals =
    [
        new Removal("deactivated", (_, owner) => owner.GameObject.SetActive(false), owner => owner.GameObject.SetActive(true)),
        new Removal("destroyed", (game, owner) => game.World.Destroy(owner.GameObject), _ => { }),
    ];

    public static TheoryData<string> RemovalNames => new(Removals.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RemovalNames))]
    public void A_call_dies_with_its_owner_deactivated_or_destroyed_before_the_delay(string how)
    {
        Removal removal = Array.Find(Removals, r => r.Name == how)!;
        Owner owner = game.AddOwner();
        int calls = 0;
        TaskUtil.Schedule(owner, () => calls++, 0.2f);

        removal.Remove(game, owner);

        game.Host.RunFrames(5);
        removal.Afterwards(owner);

        game.Host.RunFrames(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Each_call_is_independent_of_the_others()
    {
        Owner owner = game.AddOwner();
        var calls = new List<int>();
        RoutineHandle first = TaskUtil.Schedule(owner, () => calls.Add(1), 0.1f);
        TaskUtil.Schedule(owner, () => calls.Add(2), 0.1f);

        first.Stop();
        game.Host.RunFrames(10);

        Assert.Equal([2], calls);
    }

    /// <summary>Runs a fade on an owner and records the alpha after the start and after every frame.</summary>
    private (List<float> Alphas, List<int> CallbackFrames) RunFade(Func<Callback, IEnumerator<object?>> fade, Func<float> alpha, int frames)
    {
        Owner owner = game.AddOwner();
        game.Host.RunFrames(1); // a frame has passed, so the frame delta is 1/60 s
        var alphas = new List<float>();
        var callbackFrames = new List<int>();
        int frame = 0;
        owner.StartRoutine(fade(() => callbackFrames.Add(frame)));
        alphas.Add(alpha());
        for (frame = 1; frame <= frames; frame++)
        {
            game.Host.RunFrames(1);
            alphas.Add(alpha());
        }

        return (alphas, callbackFrames);
    }

    [Fact]
    public void A_fade_in_starts_from_zero_climbs_frame_by_frame_and_lands_on_the_target()
    {
        var image = new TestImage(new Color(0.2f, 0.4f, 0.6f, 0.9f));

        (List<float> alphas, List<int> callbacks) = RunFade(cb => TaskUtil.FadeIn(image, 0.8f, 0.25f, cb), () => image.Color.A, 30);

        // 0.25 s at 60 frames per second: 15 frame deltas; single-precision sums may need a 16th.
        int end = Assert.Single(callbacks);
        Assert.InRange(end, 15, 16);
        Assert.Equal(0f, alphas[0]);
        for (int i = 1; i < end; i++)
        {
            Assert.Equal(0.8f * (i * Frame) / 0.25f, alphas[i], 1e-4f);
            Assert.True(alphas[i] > alphas[i - 1]);
        }

        Assert.All(alphas.Skip(end), a => Assert.Equal(0.8f, a));
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_in_without_length_sets_the_target_at_once(float time)
    {
        var image = new TestImage(Color.White.WithAlpha(0.3f));
        var group = new TestGroup(0.3f);
        Owner owner = game.AddOwner();
        int calls = 0;

        owner.StartRoutine(TaskUtil.FadeIn(image, 0.6f, time, () => calls++));
        owner.StartRoutine(TaskUtil.FadeIn(group, 0.6f, time, () => calls++));

        Assert.Equal((0.6f, 0.6f, 2), (image.Color.A, group.Alpha, calls));
    }

    [Fact]
    public void A_canvas_group_fades_in_the_same_way()
    {
        var image = new TestImage(Color.White.WithAlpha(0.5f));
        var group = new TestGroup(0.5f);
        Owner owner = game.AddOwner();
        game.Host.RunFrames(1);
        owner.StartRoutine(TaskUtil.FadeIn(image, 1f, 0.25f, null));
        owner.StartRoutine(TaskUtil.FadeIn(group, 1f, 0.25f, null));

        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(image.Color.A, group.Alpha);
            game.Host.RunFrames(1);
        }

        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fade_out_goes_down_from_the_current_alpha_and_completes_once_just_above_zero()
    {
        var image = new TestImage(new Color(1f, 0.5f, 0f, 0.8f));

        (List<float> alphas, List<int> callbacks) = RunFade(cb => TaskUtil.FadeOut(image, 0.25f, () => cb()), () => image.Color.A, 30);

        int end = Assert.Single(callbacks);
        Assert.InRange(end, 15, 16);
        Assert.Equal(0.8f, alphas[0]);
        for (int i = 1; i < end; i++)
        {
            Assert.Equal(0.8f * (1f - (i * Frame / 0.25f)), alphas[i], 1e-4f);
        }

        Assert.True(image.Color.A > 0f, "the last alpha set stays; the caller hides the object");
        Assert.Equal(alphas[end - 1], image.Color.A);
    }

    [Fact]
    public void A_fade_out_keeps_colour_changes_made_while_it_runs()
    {
        var image = new TestImage(new Color(1f, 1f, 1f, 1f));
        Owner owner = game.AddOwner();
        game.Host.RunFrames(1);
        owner.StartRoutine(TaskUtil.FadeOut(image, 0.5f, null));

        game.Host.RunFrames(3);
        image.Color = new Color(0f, 0.5f, 0f, image.Color.A);
        game.Host.RunFrames(3);

        Assert.Equal((0f, 0.5f, 0f), (image.Color.R, image.Color.G, image.Color.B));
        Assert.True(image.Color.A < 1f);
    }

    [Fact]
    public void A_canvas_group_fade_out_completes_once()
    {
        var group = new TestGroup(1f);

        (List<float> alphas, List<int> callbacks) = RunFade(cb => TaskUtil.FadeOut(group, 0.1f, () => cb()), () => group.Alpha, 20);

        int end = Assert.Single(callbacks);
        Assert.InRange(end, 6, 7);
        Assert.True(alphas[end - 1] < alphas[1]);
        Assert.True(group.Alpha > 0f);
    }

    [Fact]
    public void A_zero_length_fade_out_ends_even_while_game_time_stands_still()
    {
        var image = new TestImage(Color.White);
        var group = new TestGroup(1f);
        Owner owner = game.AddOwner();
        game.World.Clock.TimeScale = 0f;
        int calls = 0;

        owner.StartRoutine(TaskUtil.FadeOut(image, 0f, () => calls++));
        owner.StartRoutine(TaskUtil.FadeOut(group, 0f, () => calls++));
        game.Host.RunFrames(3);

        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_fade_stops_with_its_owner()
    {
        var image = new TestImage(Color.White);
        Owner owner = game.AddOwner();
        int calls = 0;
        game.Host.RunFrames(1);
        owner.StartRoutine(TaskUtil.FadeIn(image, 1f, 0.25f, () => calls++));
        game.Host.RunFrames(3);
        float stoppedAt = image.Color.A;

        owner.GameObject.SetActive(false);
        game.Host.RunFrames(30);

        Assert.Equal((stoppedAt, 0), (image.Color.A, calls));
    }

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
    public void SecondsToString_drops_the_leading_zero_fields(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, TaskUtil.SecondsToString(new TimeSpan(days, hours, minutes, seconds)));
}
