/*
 * Checks the tween runner's timing, easing, loops, rotation modes, pausing, killing and ownership
 * against worked values. Tests start tweens through the runner of a TweenWorld, advance its host
 * by whole frames of 1/60 s or by one chosen step, and then read the property and the tween's
 * handle. A table of tween kinds drives one shared test, so a new kind needs only a new row there.
 * Small nested components and a plain box serve as targets, and xUnit builds a new instance of the
 * class for each case, so the world is fresh every time.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Tweening;

namespace Vantrel.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly TweenWorld _w = new();

    [Fact]
    public void ATweenEndsOnTheFirstFrameAtOrPastItsLengthAndCompletesOnce()
    {
        Transform t = _w.Object();
        int completed = 0;
        Tween tween = _w.Tweens.MoveLocalX(t, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Assert.Equal(0f, t.LocalPosition.X); // nothing moves inside the call that starts it

        // The length of 0.5 s is 30 frames, so 29 frames stop one short of the end and the next
        // one must finish it.
        _w.Host.RunFrames(29);
        Assert.Equal(0, completed);
        Assert.Equal(29f / 30f * 10f, t.LocalPosition.X, 3);
        Assert.True(tween.IsPlaying);

        _w.Host.Frame();
        Assert.Equal(1, completed);
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.False(tween.IsActive);
        // Frames after the end must not call the completion callback again.
        _w.Host.RunFrames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ATweenStartedDuringAnUpdateEndsWhenTheClockHasRunItsLength()
    {
        // Starter begins its tween inside its own OnUpdate, so the runner meets a tween that was
        // added while a frame was under way.
        Starter starter = _w.Object().GameObject.AddComponent<Starter>();
        _w.Host.RunFrames(3);
        Assert.True(starter.Tween.IsActive);
        float startedAt = starter.StartedAt;
        // CompletedAt stays at −1 until the tween's completion callback writes the clock's time,
        // which ends this loop.
        while (starter.CompletedAt < 0f)
        {
            _w.Host.Frame();
        }

        // Three decimals are far finer than a frame of about 0.017 s, so ending one frame early or
        // late fails here.
        Assert.Equal(startedAt + 0.5f, starter.CompletedAt, 3);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuadAndSetEaseChangesIt()
    {
        Transform a = _w.Object("a"), b = _w.Object("b");
        _w.Tweens.MoveLocalX(a, 1f, 1f);
        _w.Tweens.MoveLocalX(b, 1f, 1f).SetEase(Ease.InQuad);
        _w.Host.RunFrames(30);
        // Half way through, OutQuad gives 1 − 0.5² = 0.75 and InQuad gives 0.5² = 0.25.
        Assert.Equal(0.75f, a.LocalPosition.X, 3);
        Assert.Equal(0.25f, b.LocalPosition.X, 3);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEnds()
    {
        Transform t = _w.Object();
        _w.Tweens.MoveLocalX(t, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        _w.Host.RunFrames(6);
        t.LocalPosition = new Vector3(4f, 0f, 0f); // moved during the delay
        _w.Host.RunFrames(9); // 0.25 s: the delay is over, the tween starts from 4
        Assert.Equal(4f, t.LocalPosition.X, 3);
        _w.Host.RunFrames(15);
        // The tween is half way from 4 to 10, which is 7. A start value read when the tween was
        // made would give 5 instead.
        Assert.Equal(7f, t.LocalPosition.X, 3);
        _w.Host.RunFrames(15);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    /// <summary>What the tweens of a kind can reach: a child transform under a turned parent, its sprite and camera, and plain values.</summary>
    private sealed class Subject(TweenRunner tweens, Transform t, SpriteRenderer sprite, Camera camera)
    {
        public TweenRunner Tweens { get; } = tweens;

        public Transform T { get; } = t;

        public SpriteRenderer Sprite { get; } = sprite;

        public Camera Camera { get; } = camera;

        /// <summary>
        /// Starts at 3, away from the end value 8, so the tween has a distance to cover.
        /// </summary>
        public Box Box { get; } = new() { Value = 3f };

        /// <summary>
        /// The target of the closure overload of Float, whose getter and setter capture the subject
        /// instead of taking a target argument.
        /// </summary>
        public float ClosureValue { get; set; } = 3f;
    }

    /// <summary>A kind of tween: it starts its tween and says how to read the property and what it ends at.</summary>
    private sealed record Kind(string Name, Func<Subject, (Tween Tween, Func<object> Read, object Expected)> Start)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row starts a tween of 0.5 s and returns it with a reader and the end value. The child
    /// starts at local (1, 2, 0), which is why the localY row expects X to stay 1. World positions
    /// pass through a parent that is moved and turned by 30 degrees, so those rows round before the
    /// exact comparison.
    /// </summary>
    private static readonly Kind[] AllKinds =
    [
        new Kind("local", s => C(s.Tweens.MoveLocal(s.T, new Vector3(5f, 6f, 7f), 0.5f), () => s.T.LocalPosition, new Vector3(5f, 6f, 7f))),
        new Kind("localY", s => C(s.Tweens.MoveLocalY(s.T, -3f, 0.5f), () => s.T.LocalPosition, new Vector3(1f, -3f, 0f))),
        new Kind("world", s => C(s.Tweens.Move(s.T, new Vector3(-2f, 8f, 0f), 0.5f), () => Round(s.T.Position), new Vector3(-2f, 8f, 0f))),
        new Kind("worldX", s => C(s.Tweens.MoveX(s.T, 0f, 0.5f), () => Round(s.T.Position).X, 0f)),
        new Kind("scale", s => C(s.Tweens.ScaleLocal(s.T, new Vector3(2f, 3f, 1f), 0.5f), () => s.T.LocalScale, new Vector3(2f, 3f, 1f))),
        new Kind("uniformScale", s => C(s.Tweens.ScaleLocal(s.T, 0f, 0.5f), () => s.T.LocalScale, Vector3.Zero)),
        new Kind("rotation", s => C(s.Tweens.Rotate(s.T, new Vector3(0f, 0f, 90f), 0.5f), () => s.T.EulerAngles, new Vector3(0f, 0f, 90f))),
        new Kind("localRotation", s => C(s.Tweens.RotateLocal(s.T, new Vector3(0f, 0f, 90f), 0.5f), () => s.T.LocalEulerAngles, new Vector3(0f, 0f, 90f))),
        new Kind("sprite", s => C(s.Tweens.Fade(s.Sprite, 0.25f, 0.5f), () => s.Sprite.Color, Color.White.WithAlpha(0.25f))),
        new Kind("camera", s => C(s.Tweens.CameraSize(s.Camera, 9f, 0.5f), () => s.Camera.OrthographicSize, 9f)),
        new Kind("float", s => C(s.Tweens.Float(s.Box, static b => b.Value, static (b, v) => b.Value = v, 8f, 0.5f), () => s.Box.Value, 8f)),
        new Kind("floatClosure", s => C(s.Tweens.Float(() => s.ClosureValue, v => s.ClosureValue = v, 8f, 0.5f), () => s.ClosureValue, 8f)),
        new Kind("vector", s => C(s.Tweens.Vector(s.Box, static b => b.Vector, static (b, v) => b.Vector = v, new Vector3(1f, 2f, 3f), 0.5f), () => s.Box.Vector, new Vector3(1f, 2f, 3f))),
    ];

    /// <summary>
    /// Only names go to the theory, and the test looks the row up again by name. Names must be
    /// unique, since Array.Find returns the first match and a second row of the same name would go
    /// untested.
    /// </summary>
    public static TheoryData<string> Kinds => new(AllKinds.Select(k => k.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindOfTweenMovesItsPropertyToTheEnd(string kind)
    {
        Transform parent = _w.Object("parent", 100f, 50f);
        parent.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        Transform t = _w.Object("child", 1f, 2f);
        // With worldPositionStays false the child keeps local (1, 2) under the turned parent, so
        // its local and world values differ and a tween that mixed the two spaces would miss its
        // end.
        t.SetParent(parent, worldPositionStays: false);
        SpriteRenderer sprite = t.GameObject.AddComponent<SpriteRenderer>();
        Camera camera = t.GameObject.AddComponent<Camera>();
        var subject = new Subject(_w.Tweens, t, sprite, camera);

        (Tween tween, Func<object> read, object expected) = Array.Find(AllKinds, k => k.Name == kind)!.Start(subject);

        // Read before any frame runs. After 15 of the 30 frames the value must equal neither this
        // nor the end, which rules out a tween that stands still or jumps straight there.
        object before = read();
        _w.Host.RunFrames(15);
        Assert.NotEqual(before, read());
        Assert.NotEqual(expected, read());
        _w.Host.RunFrames(15);
        Assert.Equal(expected, read());
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Boxes the end value as object, so rows of floats, vectors and colours share one type and
    /// Assert.Equal compares them by value.
    /// </summary>
    private static (Tween, Func<object>, object) C(Tween tween, Func<object> read, object expected) => (tween, read, expected);

    /// <summary>
    /// Three decimals absorb the float error of the conversion between parent and world space.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(-90f, 720f + 45f, 135f)]
    [InlineData(170f, -170f, 20f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(30f, 30f + 360f, 0f)]
    public void FastRotationTurnsTheShortestWay(float from, float to, float turn)
    {
        // The turn is the difference brought into the range from −180 up to but not including 180.
        // From −90 to 765 is 855, less two full turns is 135; from 0 to 180 becomes −180.
        Transform t = _w.Object();
        t.EulerAngles = new Vector3(0f, 0f, from);
        _w.Tweens.Rotate(t, new Vector3(0f, 0f, to), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        _w.Host.RunFrames(30);
        Assert.Equal(from + (turn / 2f), t.EulerAngles.Z, 3);
        _w.Host.RunFrames(30);
        // The angle reads back as start plus turn and is not wrapped: 350 to 10 ends at 370.
        Assert.Equal(from + turn, t.EulerAngles.Z, 3);
    }

    [Fact]
    public void PlainRotationGoesToTheEndAsGiven()
    {
        Transform t = _w.Object();
        t.EulerAngles = new Vector3(0f, 0f, 350f);
        _w.Tweens.Rotate(t, new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        _w.Host.RunFrames(30);
        // Without the Fast mode the angle runs through the plain numbers, so half way from 350 to
        // 10 is 180, the long way round.
        Assert.Equal(180f, t.EulerAngles.Z, 3);
        _w.Host.RunFrames(30);
        Assert.Equal(10f, t.EulerAngles.Z, 3);
    }

    // Linear tween of x from 0 to 10 over 1 s, three loops; values at the given times.
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 3f, 10f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 3f, 10f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 2.5f, 25f)]
    [InlineData(LoopType.Incremental, 3f, 30f)]
    public void LoopKindsRepeatAsTheySay(LoopType type, float at, float expected)
    {
        Transform t = _w.Object();
        int completed = 0;
        _w.Tweens.MoveLocalX(t, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completed++);
        // Rounding before the cast keeps a product just under a whole number from losing a frame;
        // 1.25 s gives 75 frames.
        _w.Host.RunFrames((int)MathF.Round(at * 60f));
        // Yoyo at 1.25 s is a quarter into the backward loop, 10 − 2.5 = 7.5. Incremental at 2.5 s
        // has two full loops of 10 behind it plus half a loop, 25.
        Assert.Equal(expected, t.LocalPosition.X, 3);
        Assert.Equal(at >= 3f ? 1 : 0, completed);
    }

    [Theory]
    [InlineData(LoopType.Restart, 4, 10f)]
    [InlineData(LoopType.Yoyo, 4, 0f)]
    [InlineData(LoopType.Yoyo, 5, 10f)]
    [InlineData(LoopType.Incremental, 4, 40f)]
    public void OneLargeStepAcrossSeveralLoopsLandsOnTheEndAndCompletesOnce(LoopType type, int loops, float end)
    {
        Transform t = _w.Object();
        int completed = 0, updates = 0;
        _w.Tweens.MoveLocalX(t, 10f, 0.05f).SetLoops(loops, type).OnComplete(() => completed++).OnUpdate(() => updates++);
        // The loops take 0.2 s or 0.25 s together, so this one step passes them all. Yoyo ends at
        // 0 after an even count and at 10 after an odd one, and Incremental adds 10 for each loop.
        _w.Step(0.3f);
        Assert.Equal(end, t.LocalPosition.X, 4);
        Assert.Equal(1, completed);
        // The update callback runs once for the step, not once for each loop crossed.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void AnEndlessLoopCrossedByALargeStepLandsWhereItShould()
    {
        Transform t = _w.Object();
        Tween tween = _w.Tweens.MoveLocalX(t, 10f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _w.Step(1f / 3f); // 3.33 loops: the fourth (a backward one) is a third of the way through
        Assert.Equal(3, tween.CompletedLoops);
        Assert.Equal(10f * (2f / 3f), t.LocalPosition.X, 2);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void RealTimeTweensIgnoreTheTimeScale()
    {
        Transform a = _w.Object("a"), b = _w.Object("b");
        // A zero scale stops game time while host frames go on, so only the tween set to real time
        // moves.
        _w.World.Clock.TimeScale = 0f;
        _w.Tweens.MoveLocalX(a, 1f, 0.5f);
        _w.Tweens.MoveLocalX(b, 1f, 0.5f).SetRealTime();
        _w.Host.RunFrames(30);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(1f, b.LocalPosition.X);
    }

    [Fact]
    public void PausedTweensHoldAndPlayOnFromWhereTheyWere()
    {
        Transform t = _w.Object();
        Tween tween = _w.Tweens.MoveLocalX(t, 10f, 1f).SetEase(Ease.Linear);
        _w.Host.RunFrames(30);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        // The pause lasts 30 frames, enough to finish the tween if paused time counted. Playing on
        // for 15 frames then adds a quarter of the way, from 5 to 7.5.
        _w.Host.RunFrames(30);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        tween.Play();
        _w.Host.RunFrames(15);
        Assert.Equal(7.5f, t.LocalPosition.X, 3);
    }

    [Fact]
    public void ATweenWhoseTargetWasDestroyedStopsQuietly()
    {
        Transform t = _w.Object();
        SpriteRenderer sprite = _w.Object("sprite").GameObject.AddComponent<SpriteRenderer>();
        var box = new Box();
        Probe probe = t.GameObject.AddComponent<Probe>();
        bool completed = false;
        // Four ties to a destroyed object follow: a transform as target, a sprite as target, an
        // owner set by hand on a plain box, and a component of the test's own as target.
        Tween move = _w.Tweens.MoveLocalX(t, 10f, 0.5f).OnComplete(() => completed = true);
        Tween fade = _w.Tweens.Fade(sprite, 0f, 0.5f).OnComplete(() => completed = true);
        Tween owned = _w.Tweens.Float(box, static b => b.Value, static (b, v) => b.Value = v, 1f, 0.5f).SetOwner(t.GameObject);
        Tween viaComponent = _w.Tweens.Float(probe, static p => p.Value, static (p, v) => p.Value = v, 1f, 0.5f);
        _w.Host.RunFrames(5);
        float boxValue = box.Value;
        _w.World.DestroyImmediate(t.GameObject);
        _w.World.DestroyImmediate(sprite.GameObject);
        // The handle stops playing as soon as its target is destroyed, before another frame has
        // run.
        Assert.False(move.IsPlaying);
        move.Kill(complete: true); // a destroyed target is not brought to an end either
        _w.Host.RunFrames(40);
        Assert.False(completed);
        Assert.False(move.IsActive || fade.IsActive || owned.IsActive || viaComponent.IsActive);
        // The box itself outlives the owner, so an unchanged value shows that the tween stopped
        // writing to it.
        Assert.Equal(boxValue, box.Value);
        Assert.Equal(0, _w.Tweens.ActiveCount);
    }

    [Fact]
    public void AMissingTargetGivesAnInertHandleAndAWarning()
    {
        // The settings chained here run on the inert handle and must not throw, so callers need no
        // check between the calls.
        Tween tween = _w.Tweens.CameraSize(null!, 3f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => { });
        Assert.False(tween.IsActive);
        tween.Kill(complete: true);
        Assert.Contains(_w.World.Log.RecentEngineMessages, m => m.Contains("camera", StringComparison.Ordinal));
    }

    [Fact]
    public void SnappingRoundsPositions()
    {
        Transform t = _w.Object();
        _w.Tweens.MoveLocal(t, new Vector3(10f, 0f, 0f), 1f, snapping: true).SetEase(Ease.Linear);
        _w.Host.RunFrames(20);
        // A third of the way to 10 is 3.33, which snapping rounds to exactly 3, hence the
        // comparison without a tolerance.
        Assert.Equal(3f, t.LocalPosition.X);
    }

    [Fact]
    public void TweensOfTwoWorldsAreApart()
    {
        var other = new TweenWorld();
        // Asking for the runner of the same world again returns the same instance, so callers can
        // look it up each time and still share its tweens.
        Assert.Same(_w.Tweens, Vantrel.Engine.Tweening.Tweens.For(_w.World));
        Assert.NotSame(_w.Tweens, other.Tweens);
        Transform t = other.Object();
        Tween tween = other.Tweens.MoveLocalX(t, 1f, 0.1f);
        _w.Tweens.KillAll();
        Assert.True(tween.IsActive);
        // A sequence refuses a tween that belongs to another world's runner.
        Assert.Throws<ArgumentException>(() => _w.Tweens.Sequence().Append(tween));
    }

    /// <summary>
    /// A class rather than a struct, so that the setters change the same instance that the test
    /// reads.
    /// </summary>
    internal sealed class Box
    {
        public float Value;
        public Vector3 Vector;
    }

    internal sealed class Starter : Component
    {
        public Tween Tween;
        /// <summary>
        /// A negative time means not yet: OnUpdate starts the tween only while this is below zero,
        /// so it happens once.
        /// </summary>
        public float StartedAt = -1f;
        public float CompletedAt = -1f;

        protected internal override void OnUpdate()
        {
            if (StartedAt < 0f)
            {
                StartedAt = Clock.Time;
                // The callback reads the clock when it runs, so it records the time of completion
                // and not of the start.
                Tween = Vantrel.Engine.Tweening.Tweens.For(this).MoveLocalX(Transform, 1f, 0.5f).OnComplete(() => CompletedAt = Clock.Time);
            }
        }
    }

    /// <summary>
    /// Has no behaviour of its own. It lets a tween be tied to a game object through a component
    /// passed as its target.
    /// </summary>
    internal sealed class Probe : Component
    {
        public float Value;
    }
}
