/*
 * Pins down what ending a tween or sequence early does to the animated values, the callbacks and
 * the handles. Most tests start tweens on a fresh TweenWorld, run some frames of 1/60 s, kill or
 * complete, and then often run more frames to show that nothing moves or fires afterwards. A plain
 * kill leaves values where they are, while a completing kill jumps a finite tween to its end state
 * and runs its completion once. The later tests do the same from inside callbacks, while the
 * update is still under way.
 */
using Vantrel.Engine.Tweening;

namespace Vantrel.Engine.Tests.Tweening;

public class KillTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no tween or object carries
    /// over from one case to the next.
    /// </summary>
    private readonly TweenWorld _w = new();

    /// <summary>A set-up of the tween before it runs, and what is done to it just before the kill.</summary>
    private sealed record Setup(string Name, Action<Tween> Before, Action<Tween> BeforeKill)
    {
        /// <summary>
        /// Gives the record its short name in any printed output instead of a dump of its
        /// delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The theory below picks an entry by name, because attribute arguments can only be constants
    /// and cannot carry the delegates.
    /// </summary>
    private static readonly Setup[] Setups =
    [
        new Setup("plain", _ => { }, _ => { }),
        new Setup("delayed", t => t.SetDelay(1f), _ => { }),
        new Setup("endless", t => t.SetLoops(-1, LoopType.Yoyo), _ => { }),
        new Setup("yoyo2", t => t.SetLoops(2, LoopType.Yoyo), _ => { }),
        new Setup("incremental3", t => t.SetLoops(3, LoopType.Incremental), _ => { }),
        new Setup(
            "paused",
            _ => { },
            t =>
            {
                // This set-up has already killed the tween when the theory's own kill arrives. The
                // "paused" row therefore expects x to stay at 5 with no completion, even though it
                // asks for one.
                t.Pause();
                t.Kill(complete: false);
            }),
    ];

    // Kill after 15 frames (0.25 s) of a linear move of x from 0 to 10 over 0.5 s, with the given set-up.
    [Theory]
    [InlineData("plain", false, 5f, 0)]
    [InlineData("plain", true, 10f, 1)]
    [InlineData("delayed", false, 0f, 0)]
    [InlineData("delayed", true, 10f, 1)]
    [InlineData("endless", false, 5f, 0)]
    [InlineData("endless", true, 5f, 0)]
    [InlineData("yoyo2", true, 0f, 1)]
    [InlineData("incremental3", true, 30f, 1)]
    [InlineData("paused", true, 5f, 0)]
    public void KillLeavesValuesOrCompletesToTheEndState(string setup, bool complete, float x, int completions)
    {
        // A name missing from Setups yields null here and fails on the first use of s, so the
        // InlineData names must match the list exactly.
        Setup s = Array.Find(Setups, c => c.Name == setup)!;
        Transform t = _w.Object();
        int completed = 0;
        Tween tween = _w.Tweens.MoveLocalX(t, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        s.Before(tween);

        _w.Host.RunFrames(15);
        s.BeforeKill(tween);

        // The completed end state follows the loop type: two yoyo loops finish back at 0, three
        // incremental loops of 10 finish at 30, and an endless tween has no end, so it stays at 5.
        // A tween still in its delay skips the rest of it and lands on 10.
        tween.Kill(complete);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(x, t.LocalPosition.X, 3);
        Assert.Equal(completions, completed);
        // Another second of frames shows that a killed tween neither moves again nor completes
        // late.
        _w.Host.RunFrames(60);
        Assert.Equal(x, t.LocalPosition.X, 3);
        Assert.Equal(completions, completed);
    }

    [Theory]
    [InlineData(false, 5f, 0f, "a")]
    [InlineData(true, 10f, 10f, "a,done")]
    public void KillingASequenceLeavesItOrCompletesItSkippingTheCallbackSteps(bool complete, float x, float y, string expectedLog)
    {
        Transform t = _w.Object();
        var log = new List<string>();
        // One loop lasts 1.5 s. After 15 frames only "a" has run and x is halfway, so "b", "c" and
        // the item's own completion are all still ahead when the kill comes.
        Sequence s = _w.Tweens.Sequence()
            .AppendCallback(() => log.Add("a"))
            .Append(_w.Tweens.MoveLocalX(t, 10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("b"))
            .AppendInterval(0.5f)
            .Append(_w.Tweens.MoveLocalY(t, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("item")))
            .AppendCallback(() => log.Add("c"))
            .SetLoops(2, LoopType.Restart)
            .OnComplete(() => log.Add("done"));
        _w.Host.RunFrames(15);
        s.Kill(complete);
        Assert.Equal(x, t.LocalPosition.X, 3);
        Assert.Equal(y, t.LocalPosition.Y, 3);
        _w.Host.RunFrames(200);
        // Completing moves both values to their ends but logs only the sequence's own "done"; the
        // callback steps and the item's completion that were jumped over stay silent.
        Assert.Equal(expectedLog, string.Join(",", log));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void AnEndlessSequenceIsOnlyKilledWhenCompleted()
    {
        Transform t = _w.Object();
        int completed = 0;
        Sequence s = _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(t, 10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .OnComplete(() => completed++);
        _w.Host.RunFrames(15);
        // With infinite loops there is no end state to jump to, so asking for completion acts as a
        // plain kill: x stays halfway and OnComplete does not run.
        s.Kill(complete: true);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.Equal(0, completed);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ACallbackStepCanKillItsOwnSequenceAndStartAnother()
    {
        Transform t = _w.Object();
        var log = new List<string>();
        // Both variables need a value before the lambda captures them. The callback runs only once
        // frames advance, by which time s holds the real sequence.
        Sequence s = default;
        Tween started = default;
        s = _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(t, 10f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                log.Add("kill");
                s.Kill(complete: true); // inside the update: marked, and a completion of a stepped-over end
                started = _w.Tweens.MoveLocalY(t, 4f, 0.25f).SetEase(Ease.Linear);
            })
            .AppendCallback(() => log.Add("after"))
            .Append(_w.Tweens.MoveLocalX(t, 20f, 0.25f))
            .OnComplete(() => log.Add("done"));
        _w.Host.RunFrames(15);
        // "after" is missing because the kill takes effect at once for the steps that follow,
        // although the update that called the callback is still running.
        Assert.Equal(["kill", "done"], log);
        Assert.Equal(20f, t.LocalPosition.X);
        Assert.False(s.IsActive);
        Assert.True(started.IsPlaying);
        Assert.Equal(0f, t.LocalPosition.Y); // a tween started in a callback first moves on the next frame
        _w.Host.RunFrames(15);
        Assert.Equal(4f, t.LocalPosition.Y);
    }

    [Fact]
    public void KillsFromCallbacksAreSafeForTweensNotYetUpdatedThisFrame()
    {
        Transform a = _w.Object("a"), b = _w.Object("b"), c = _w.Object("c");
        // Declared ahead of its assignment so that the first tween's completion can reach a tween
        // created after it.
        Tween later = default;
        _w.Tweens.MoveLocalX(a, 1f, 0.1f).OnComplete(() =>
        {
            later.Kill();
            _w.Tweens.KillAll();
        });
        later = _w.Tweens.MoveLocalX(b, 1f, 1f).SetEase(Ease.Linear);
        Tween another = _w.Tweens.MoveLocalX(c, 1f, 1f).SetEase(Ease.Linear);
        // Six frames make up the 0.1 s of the first tween, so its completion, and with it both
        // kills, falls in the last of them.
        _w.Host.RunFrames(6);
        // Read back instead of compared with a fixed number: what matters is that b stops here,
        // not how far it came.
        float bx = b.LocalPosition.X;
        Assert.False(later.IsActive);
        Assert.False(another.IsActive);
        _w.Host.RunFrames(10);
        Assert.Equal(bx, b.LocalPosition.X);
        Assert.Equal(0, _w.Tweens.ActiveCount);
    }

    [Fact]
    public void CompleteAllEndsEveryFiniteTweenAndKillsEndlessOnes()
    {
        Transform a = _w.Object("a"), pulse = _w.Object("pulse");
        int completions = 0;
        Tween chained = default;
        _w.Tweens.MoveLocalX(a, 10f, 1f).OnComplete(() =>
        {
            completions++;
            chained = _w.Tweens.MoveLocalY(a, 5f, 1f); // started by a completion: not part of this call
        });
        Sequence s = _w.Tweens.Sequence().AppendInterval(1f).Append(_w.Tweens.MoveLocalZ(a, 3f, 1f)).OnComplete(() => completions++);
        Tween endless = _w.Tweens.ScaleLocal(pulse, 1.2f, 0.4f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        _w.Host.RunFrames(10);
        float scale = pulse.LocalScale.X;

        // The count covers the move, the sequence and the endless tween, which is included
        // although it is only killed. The move inside the sequence is not counted separately, nor
        // is the one started by the completion.
        Assert.Equal(3, _w.Tweens.CompleteAll());
        // Only the two finite entries complete; the endless tween's callback would have made it
        // three.
        Assert.Equal(2, completions);
        Assert.Equal(10f, a.LocalPosition.X);
        Assert.Equal(3f, a.LocalPosition.Z);
        Assert.Equal(scale, pulse.LocalScale.X);
        Assert.False(s.IsActive || endless.IsActive);
        Assert.True(chained.IsPlaying);
    }

    [Fact]
    public void KillTweensOfReachesOnlyThatTarget()
    {
        Transform a = _w.Object("a"), b = _w.Object("b");
        Tween ta = _w.Tweens.MoveLocalX(a, 1f, 1f);
        Tween tb = _w.Tweens.MoveLocalX(b, 1f, 1f);
        // No frame has run yet, so the completing kill also works on a tween that never had an
        // update.
        Assert.Equal(1, _w.Tweens.KillTweensOf(a, complete: true));
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
    }

    [Fact]
    public void AStaleHandleNeverReachesARecycledTween()
    {
        Transform t = _w.Object();
        Tween first = _w.Tweens.MoveLocalX(t, 1f, 0.1f);
        first.Kill();
        Tween second = _w.Tweens.MoveLocalX(t, 5f, 0.5f); // takes the same pooled slot
        // From here on each call through the old handle must do nothing. Had the pause reached the
        // second tween, it could not arrive at 5 within the 30 frames below.
        first.Kill(complete: true);
        first.Pause();
        first.SetLoops(3).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Assert.NotEqual(first, second);
        _w.Host.RunFrames(30);
        Assert.Equal(5f, t.LocalPosition.X);
        Assert.False(default(Tween).IsActive);
        // A default handle refers to no tween, and killing it must not throw.
        default(Tween).Kill();
    }

    [Fact]
    public void AKillWithCompletionRunsTheCompletionOnceEvenIfItKillsAgain()
    {
        Transform t = _w.Object();
        int completed = 0;
        Tween tween = default;
        tween = _w.Tweens.MoveLocalX(t, 1f, 1f).OnComplete(() =>
        {
            completed++;
            // The tween already counts as stopped while its completion runs, which is why the
            // nested kill and CompleteAll cannot start the completion a second time.
            Assert.False(tween.IsPlaying);
            tween.Kill(complete: true);
            _w.Tweens.CompleteAll();
        });
        tween.Kill(complete: true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ATweenKilledInItsOwnLastUpdateCanStartOneThatOutlivesIt()
    {
        Transform t = _w.Object();
        Tween first = default, second = default;
        int completed = 0;
        // The duration of 0.01 s is shorter than one frame, so the first update is also the last.
        // OnUpdate runs ahead of the completion, and its kill suppresses it.
        first = _w.Tweens.MoveLocalX(t, 1f, 0.01f).OnComplete(() => completed++).OnUpdate(() =>
        {
            first.Kill();
            second = _w.Tweens.MoveLocalY(t, 2f, 0.5f).SetEase(Ease.Linear);
        });
        _w.Host.Frame();
        Assert.Equal(0, completed);
        Assert.True(second.IsPlaying);
        // The second tween must survive the clean-up of the first, in whose update it was started,
        // and play its full 0.5 s.
        _w.Host.RunFrames(30);
        Assert.Equal(2f, t.LocalPosition.Y);
    }
}
