/*
 * Covers how a sequence lays out its steps in time and plays them under easing, loops, delays,
 * nesting and early completion. Each test builds a sequence on its own TweenWorld, advances it by
 * frames of 1/60 s and checks positions and callback counts at chosen moments, so 15 frames stand
 * for 0.25 s. Building comes first: a sequence can be extended only until its first update, and a
 * tween added to it is driven by the sequence from then on.
 */
using System.Numerics;
using Vantrel.Engine.Tweening;

namespace Vantrel.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenWorld _w = new();

    [Fact]
    public void AppendJoinIntervalAndCallbacksLayOutTheTimeline()
    {
        Transform a = _w.Object("a"), b = _w.Object("b");
        var log = new List<string>();
        Sequence s = _w.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.5f).SetEase(Ease.Linear))
            .Join(_w.Tweens.MoveLocalX(b, 10f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("callback"))
            .Append(_w.Tweens.MoveLocalX(a, 0f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("complete"));
        // 0.25 of interval plus two moves of 0.5. The joined move starts together with the first
        // one and ends before it, so it adds nothing.
        Assert.Equal(1.25f, s.Duration);

        _w.Host.RunFrames(15); // 0.25: the interval is over
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(0f, b.LocalPosition.X);
        _w.Host.RunFrames(15); // 0.5: a halfway, b (joined with a) done
        Assert.Equal(5f, a.LocalPosition.X, 3);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Empty(log);
        _w.Host.RunFrames(15); // 0.75: the callback step, and the second move starts from where the first ended
        Assert.Equal(["callback"], log);
        Assert.Equal(10f, a.LocalPosition.X, 3);
        _w.Host.RunFrames(15);
        Assert.Equal(5f, a.LocalPosition.X, 3);
        _w.Host.RunFrames(15);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(["callback", "complete"], log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void InsertPlacesATweenAtATime()
    {
        Transform a = _w.Object("a"), b = _w.Object("b");
        _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(a, 10f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, _w.Tweens.MoveLocalX(b, 10f, 0.5f).SetEase(Ease.Linear));
        // At 0.75 s the first move is three quarters done, while the inserted one began at 0.5 and
        // is halfway through its own 0.5 s.
        _w.Host.RunFrames(45);
        Assert.Equal(7.5f, a.LocalPosition.X, 3);
        Assert.Equal(5f, b.LocalPosition.X, 3);
    }

    [Fact]
    public void TheSequenceEaseBendsTheWholeTimeline()
    {
        Transform a = _w.Object();
        _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(a, 5f, 0.5f).SetEase(Ease.Linear))
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);
        _w.Host.RunFrames(30); // timeline at 0.25 of its second: inside the first move, halfway
        Assert.Equal(2.5f, a.LocalPosition.X, 3);
        _w.Host.RunFrames(15); // 0.75² = 0.5625 of the timeline
        // The second move starts at 0.5 of the timeline, so 0.5625 is an eighth of the way through
        // it: 5 + 5 × 0.125 = 5.625.
        Assert.Equal(5.625f, a.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void OneLargeStepAcrossSeveralLoopsRunsEachCallbackOncePerLoop(LoopType type)
    {
        Transform a = _w.Object();
        int starts = 0, middles = 0, completed = 0;
        _w.Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.02f))
            .AppendCallback(() => middles++)
            .AppendInterval(0.02f)
            .SetLoops(5, type)
            .OnComplete(() => completed++);
        // Five loops of 0.04 s take 0.2 s, so this single step passes every loop and the end at
        // once.
        _w.Step(0.3f);
        Assert.Equal(5, middles);
        Assert.Equal(type == LoopType.Restart ? 5 : 3, starts); // a yoyo turns at the start instead of passing it again
        Assert.Equal(1, completed);
        // Both types end at 10: the fifth yoyo loop is an odd one and so runs forwards.
        Assert.Equal(10f, a.LocalPosition.X);
    }

    [Fact]
    public void ARestartingSequenceGoesBackToItsStartEachLoop()
    {
        Transform strip = _w.Object("strip", 4f);
        int completed = 0;
        _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(strip, 0f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => completed++);
        // 0.75 s is halfway through the second loop. The strip is at 2 because it went back to 4
        // first; without that reset it would already rest at 0.
        _w.Host.RunFrames(45);
        Assert.Equal(2f, strip.LocalPosition.X, 3);
        _w.Host.RunFrames(45);
        Assert.Equal(0f, strip.LocalPosition.X, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AYoyoSequencePlaysItsItemsBackwardsInOrder()
    {
        Transform a = _w.Object();
        _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.5f).SetEase(Ease.Linear))
            .Append(_w.Tweens.MoveLocalY(a, 10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // One second is the turning point, where both moves are done. On the way back the last
        // item is undone first, so y returns to 0 before x begins to move.
        _w.Host.RunFrames(60);
        Assert.Equal(new Vector3(10f, 10f, 0f), a.LocalPosition);
        _w.Host.RunFrames(45); // back through y, then halfway back through x
        Assert.Equal(5f, a.LocalPosition.X, 3);
        Assert.Equal(0f, a.LocalPosition.Y, 3);
        _w.Host.RunFrames(15);
        Assert.Equal(Vector3.Zero, a.LocalPosition);
    }

    [Fact]
    public void NestedSequencesPlayInsideTheirParent()
    {
        Transform a = _w.Object();
        int innerDone = 0, callbacks = 0;
        Sequence inner = _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => innerDone++);
        // The inner sequence takes up 0.5 s here, both of its loops, so the y move starts at 0.75
        // s and the whole ends at 1 s.
        _w.Tweens.Sequence().AppendInterval(0.25f).Append(inner).Append(_w.Tweens.MoveLocalY(a, 5f, 0.25f).SetEase(Ease.Linear));
        // At 0.5 s the inner sequence is at its turn: x is at its far end and the callback step
        // has been reached once.
        _w.Host.RunFrames(30);
        Assert.Equal(10f, a.LocalPosition.X, 3);
        Assert.Equal(1, callbacks);
        _w.Host.RunFrames(15);
        Assert.Equal(0f, a.LocalPosition.X, 3);
        Assert.Equal(1, innerDone);
        Assert.Equal(1, callbacks); // the way back turns at the callback step rather than crossing it
        _w.Host.RunFrames(15);
        Assert.Equal(5f, a.LocalPosition.Y, 3);
    }

    [Fact]
    public void AnEmptySequenceCompletesOnItsFirstUpdate()
    {
        int completed = 0;
        _w.Tweens.Sequence().OnComplete(() => completed++);
        Sequence onlyInterval = _w.Tweens.Sequence().AppendInterval(0.1f).OnComplete(() => completed++);
        // Even a sequence without steps waits for an update, which leaves the caller time to add
        // steps or callbacks after creating it.
        Assert.Equal(0, completed);
        _w.Host.Frame();
        Assert.Equal(1, completed);
        _w.Host.RunFrames(6);
        Assert.Equal(2, completed);
        Assert.False(onlyInterval.IsActive);
    }

    [Fact]
    public void ASequenceIsFixedOnceItRunsAndTakesOnlyFreshFiniteTweens()
    {
        Transform a = _w.Object();
        Tween running = _w.Tweens.MoveLocalX(a, 1f, 1f);
        Tween endless = _w.Tweens.MoveLocalY(a, 1f, 1f).SetLoops(-1);
        Sequence s = _w.Tweens.Sequence().AppendInterval(1f);
        Sequence holder = _w.Tweens.Sequence();
        Tween nested = _w.Tweens.MoveLocalZ(a, 1f, 1f);
        // Appending hands the tween over to the holder. After this it can neither join a second
        // sequence nor have its loops changed.
        holder.Append(nested);
        // An endless item would give the sequence no finite length, and a sequence inside itself
        // could not be laid out at all.
        Assert.Throws<ArgumentException>(() => s.Append(endless));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        Assert.Throws<InvalidOperationException>(() => s.Append(nested));
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));
        // The first update fixes the sequence. The plain interval below is refused for that reason
        // alone, since it involves no tween that could be at fault.
        _w.Host.Frame();
        Assert.Throws<InvalidOperationException>(() => s.Append(running));
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
    }

    [Fact]
    public void ItemTweensIgnoreTheirOwnKillsAndPauses()
    {
        Transform a = _w.Object();
        Tween item = _w.Tweens.MoveLocalX(a, 10f, 0.5f).SetEase(Ease.Linear);
        Sequence s = _w.Tweens.Sequence().Append(item);
        _w.Host.RunFrames(15);
        // The sequence alone controls its items. If either call took effect, x would stay at 5
        // instead of reaching 10.
        item.Kill();
        item.Pause();
        _w.Host.RunFrames(15);
        Assert.Equal(10f, a.LocalPosition.X);
        Assert.False(item.IsActive);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ItemsKeepTheirOwnDelayLoopsAndEaseInsideASequence()
    {
        Transform a = _w.Object();
        int itemDone = 0;
        _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo).OnComplete(() => itemDone++))
            .SetDelay(0.5f);
        // The two delays add up to 0.75 s, or 45 frames, so one frame before that nothing may have
        // moved.
        _w.Host.RunFrames(44); // the sequence's delay, then the item's
        Assert.Equal(0f, a.LocalPosition.X);
        _w.Host.Frame();
        Assert.Equal(0f, a.LocalPosition.X, 3);
        _w.Host.RunFrames(15);
        Assert.Equal(10f, a.LocalPosition.X, 3);
        _w.Host.RunFrames(8);
        // Eight of the 15 frames of the way back have passed, leaving 7/15 of 10, about 4.67. The
        // item's delay is not repeated between its loops, or x would still be at 10.
        Assert.Equal(10f * (7f / 15f), a.LocalPosition.X, 2);
        _w.Host.RunFrames(7);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(1, itemDone);
    }

    [Fact]
    public void ASequenceCompletedDuringItsDelayReadsItsStartsThenAndLandsOnTheEnd()
    {
        Transform a = _w.Object("a", 2f);
        int done = 0;
        Sequence s = _w.Tweens.Sequence()
            .Append(_w.Tweens.MoveLocalX(a, 10f, 0.5f))
            .Append(_w.Tweens.MoveLocalY(a, 4f, 0.5f))
            .SetDelay(1f)
            .SetLoops(3, LoopType.Yoyo)
            .OnComplete(() => done++);
        _w.Host.RunFrames(10);
        // Moves the object while the sequence is still waiting in its delay, so its position no
        // longer matches the one it had at creation.
        a.LocalPosition = new System.Numerics.Vector3(5f, 1f, 0f);
        s.Kill(complete: true);
        Assert.Equal(new System.Numerics.Vector3(10f, 4f, 0f), a.LocalPosition); // three yoyo loops end forwards
        Assert.Equal(1, done);
    }

    [Fact]
    public void ARealTimeSequenceRunsWhileGameTimeIsFrozen()
    {
        Transform a = _w.Object();
        int done = 0;
        // Frozen game time would hold back an ordinary sequence. SetRealTime makes this one
        // advance with the frames anyway, so its 0.5 s pass in 30 frames.
        _w.World.Clock.TimeScale = 0f;
        _w.Tweens.Sequence().AppendInterval(0.25f).Append(_w.Tweens.MoveLocalX(a, 1f, 0.25f)).SetRealTime().OnComplete(() => done++);
        _w.Host.RunFrames(30);
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.Equal(1, done);
    }
}
