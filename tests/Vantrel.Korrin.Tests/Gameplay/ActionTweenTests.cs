/*
 * Runs single actions on a bench that steps time in fixed frames, and checks what they did to
 * objects, camera or sound and when they completed. A test makes controllers on the bench, sets
 * their fields, starts them through the bench or by OnAction, runs some seconds and then reads the
 * scene and the completion log. Completion times count from the latest bench start, so a second
 * scenario in one test clears the log and starts afresh. xUnit makes a new instance, and with it a
 * new bench, for each test case, so nothing carries over between them.
 */
using System.Numerics;
using Vantrel.Engine;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Tweening;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The tweening action types and the timed step: effect, completion time, stop, reset and kill.</summary>
public sealed class ActionTweenTests : IDisposable
{
    /// <summary>
    /// The bench's time step in seconds. The checks at intermediate moments depend on it, since an
    /// action can only be seen at whole frames.
    /// </summary>
    private const float Frame = 0.05f;

    // A sequence starts on the frame after it is built, so completions may come one frame late.
    private const float Slack = (2 * Frame) + 0.001f;

    private readonly ActionBench _bench = new(Frame);

    public void Dispose() => _bench.Dispose();

    /// <summary>
    /// Takes the expected times in the order the completions were logged. The count is compared
    /// first, so a missing or surplus completion fails before any time is read. Lateness is allowed
    /// up to Slack but earliness only by rounding: an expected 0.7 accepts 0.699 to 0.801.
    /// </summary>
    private void AssertCompletedAt(params float[] times)
    {
        Assert.Equal(times.Length, _bench.Completions.Count);
        for (int i = 0; i < times.Length; i++)
        {
            Assert.InRange(_bench.Completions[i].At, times[i] - 0.001f, times[i] + Slack);
        }
    }

    /// <summary>
    /// Compares by distance, because tweened positions carry float rounding and would fail an exact
    /// comparison.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    /// <summary>
    /// Only configures the controller; the caller still has to start it. Null targets are accepted
    /// here so that tests can show they are skipped.
    /// </summary>
    private ActionController Move(ActionType type, Vector3 to, float delay, float time, params GameObject?[] targets)
    {
        ActionController a = _bench.Make(type);
        a.goTarget = [.. targets];
        a.valueVectorTo = to;
        a.timeDelay = delay;
        a.timeAction = time;
        return a;
    }

    [Fact]
    public void MoveTakesEveryPresentTargetTogetherAfterTheDelay()
    {
        // The two targets start 10 units apart, so both reaching (2, 4, 0) shows that the vector
        // is an absolute end point and not an offset.
        _bench.A.Transform.LocalPosition = new Vector3(0, 0, 0);
        _bench.B.Transform.LocalPosition = new Vector3(10, 0, 0);
        ActionController a = Move(ActionType.Move, new Vector3(2, 4, 0), 0.2f, 0.5f, _bench.A, null, _bench.B);
        _bench.Start(a);
        // 0.15 s lies inside the 0.2 s delay, so the target must not have moved yet.
        _bench.Run(0.15f);
        Near(Vector3.Zero, _bench.A.Transform.LocalPosition);
        _bench.Run(1f);
        Near(new Vector3(2, 4, 0), _bench.A.Transform.LocalPosition);
        Near(new Vector3(2, 4, 0), _bench.B.Transform.LocalPosition);
        // One completion for the whole group, at 0.2 delay + 0.5 movement = 0.7, although two
        // targets moved.
        AssertCompletedAt(0.7f);
    }

    [Fact]
    public void MoveByTakesItsEndPointWhenStartedNotWhenItBegins()
    {
        _bench.A.Transform.LocalPosition = new Vector3(1, 1, 0);
        ActionController a = Move(ActionType.MoveBy, new Vector3(0, 3, 0), 1f, 0.2f, _bench.A);
        _bench.Start(a);
        _bench.Run(0.5f);
        // Moves the target during the 1 s delay. The end point was fixed at the start as (1, 1, 0)
        // + (0, 3, 0) = (1, 4, 0); had it been taken when the movement began, it would be (5, 8,
        // 0).
        _bench.A.Transform.LocalPosition = new Vector3(5, 5, 0);
        _bench.Run(1f);
        Near(new Vector3(1, 4, 0), _bench.A.Transform.LocalPosition);
        AssertCompletedAt(1.2f);
    }

    [Fact]
    public void ScaleRotationAndJumpReachTheirEnds()
    {
        ActionController scale = Move(ActionType.Scale, new Vector3(2, 3, 1), 0f, 0.3f, _bench.A);
        // From 350 to 10 degrees is 20 degrees forward through zero but 340 degrees backward, so
        // the angle midway tells which way was taken.
        _bench.B.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        ActionController rotate = Move(ActionType.Rotation, new Vector3(0, 0, 10), 0f, 0.3f, _bench.B);
        ActionController jump = Move(ActionType.Jump, new Vector3(4, 0, 0), 0f, 0.4f, _bench.C);
        jump.jumpPower = 2f;
        jump.numJump = 2;
        _bench.Start(scale);
        rotate.OnAction();
        jump.OnAction();
        _bench.Run(0.15f); // about the top of the first of two hops
        Assert.True(_bench.C.Transform.LocalPosition.Y > 0.5f, "the jump rises");
        float midAngle = _bench.B.Transform.LocalEulerAngles.Z;
        // The short way stays within 350 to 360 or 0 to 10; the long way would be somewhere near
        // 180 here.
        Assert.True(midAngle is > 350f or < 10f, $"the short way round, found {midAngle}");
        _bench.Run(0.55f);
        Near(new Vector3(2, 3, 1), _bench.A.Transform.LocalScale);
        // The angle may come back as 10, 370 or -350 for the same pose. Taking the remainder,
        // adding 360 and taking it again brings each of them to 10.
        Assert.Equal(10f, ((_bench.B.Transform.LocalEulerAngles.Z % 360f) + 360f) % 360f, 2);
        Near(new Vector3(4, 0, 0), _bench.C.Transform.LocalPosition);
        Assert.Equal(3, _bench.Completions.Count);
    }

    [Fact]
    public void ADelayOfZeroOrLessAddsNoLeadingWait()
    {
        // With a delay of -1 the completion is still expected at 0.2, the action time alone; the
        // negative value neither shortens nor blocks the action.
        ActionController a = Move(ActionType.Move, new Vector3(1, 0, 0), -1f, 0.2f, _bench.A);
        _bench.Start(a);
        _bench.Run(0.5f);
        AssertCompletedAt(0.2f);
    }

    [Fact]
    public void FadeTakesEveryPresentSpriteToTheAlpha()
    {
        ActionController a = _bench.Make(ActionType.Fade);
        // The null between two sprites shows that a gap in the list does not end the fade for
        // those after it.
        a.LstSprite = [_bench.Sprite, null, _bench.GroupedSprite];
        a.valueFloatTo = 0.25f;
        a.timeAction = 0.3f;
        _bench.Start(a);
        _bench.Run(0.6f);
        Assert.Equal(0.25f, _bench.Sprite.Color.A, 3);
        Assert.Equal(0.25f, _bench.GroupedSprite.Color.A, 3);
        AssertCompletedAt(0.3f);
    }

    [Fact]
    public void InitCompletesOncePerPresentTargetAndNeverWithoutOne()
    {
        ActionController a = _bench.Make(ActionType.Init);
        a.goTarget = [_bench.A, _bench.B, null, _bench.C];
        // The three vectors are the end position, the end scale and the end angles, in that order,
        // as the checks below read them from different targets.
        a.valueVectorTo = new Vector3(1, 2, 0);
        a.valueVectorTo2 = new Vector3(2, 2, 1);
        a.valueVectorTo3 = new Vector3(0, 0, 45);
        a.timeDelay = 0.1f;
        a.timeAction = 0.2f;
        // A starts at 90 degrees so that ending at 45 proves an absolute angle; an added one would
        // give 135.
        _bench.A.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        _bench.Start(a);
        _bench.Run(0.6f);
        // Three present targets give three completions, each at 0.1 + 0.2 = 0.3. Whatever follows
        // an Init action therefore runs once per target, unlike Move, which completes once for the
        // group.
        AssertCompletedAt(0.3f, 0.3f, 0.3f);
        Near(new Vector3(1, 2, 0), _bench.C.Transform.LocalPosition);
        Near(new Vector3(2, 2, 1), _bench.B.Transform.LocalScale);
        Assert.Equal(45f, _bench.A.Transform.LocalEulerAngles.Z, 2);

        _bench.Completions.Clear();
        ActionController empty = _bench.Make(ActionType.Init, "empty");
        // A list holding only null leaves no target to complete for, so the log must stay empty.
        empty.goTarget = [null];
        _bench.Start(empty);
        _bench.Run(0.5f);
        Assert.Empty(_bench.Completions);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, true)]
    public void AShakeCompletesAfterItsTimeAndAnEndlessOneShakesOn(int loops, bool shakesAfter)
    {
        ActionController a = _bench.Make(ActionType.Shake);
        a.goCamera = _bench.A;
        // Deliberately different from timeAction: completion is expected at 0.3, so it follows
        // timeAction and not the shake's own duration or loop count.
        a.timeDuration = 0.2f;
        a.valueVectorTo = new Vector3(0.5f, 0.5f, 0);
        a.vibrato = 20;
        a.countLoop = loops;
        a.timeAction = 0.3f;
        _bench.Start(a);
        _bench.Run(0.6f);
        AssertCompletedAt(0.3f);
        bool moved = false;
        // Looks at ten frames and keeps any movement found, because a shaking object may pass
        // through its rest position on a single frame.
        for (int i = 0; i < 10; i++)
        {
            _bench.W.Host.Frame();
            moved |= _bench.A.Transform.LocalPosition != Vector3.Zero;
        }

        Assert.Equal(shakesAfter, moved);
        // A finished shake must also leave the object where it started, not at its last displaced
        // position.
        if (!shakesAfter)
        {
            Near(Vector3.Zero, _bench.A.Transform.LocalPosition);
        }
    }

    [Fact]
    public void ZoomTakesTheOffsetFromTheNormalSize()
    {
        var camera = new GameObject(_bench.W.World, "cam", _bench.Root.Transform).AddComponent<Camera>();
        // The camera starts at its own size of 3. The expected end is the manager's normal size
        // minus 1, so the current size is not the base of the offset.
        camera.OrthographicSize = 3f;
        float normal = _bench.W.Manager.GetMainCameraOrthoSize();
        ActionController a = _bench.Make(ActionType.ZoomCamera);
        a.currentCamera = camera;
        a.valueFloatTo = -1f;
        a.timeAction = 0.3f;
        _bench.Start(a);
        _bench.Run(0.6f);
        Assert.Equal(normal - 1f, camera.OrthographicSize, 3);
        AssertCompletedAt(0.3f);
    }

    [Fact]
    public void AnEndlessBackgroundLoopCompletesAtOnceAndAFiniteOneAfterItsLastPass()
    {
        var strip = new GameObject(_bench.W.World, "strip", _bench.Root.Transform);
        strip.Transform.LocalPosition = new Vector3(1, 2, 0);
        string[] tiles = ["t0", "t1", "t2"];
        foreach (string t in tiles)
        {
            _ = new GameObject(_bench.W.World, t, strip.Transform);
        }

        ActionController a = _bench.Make(ActionType.BgLoop);
        a.goCamera = strip;
        // The spacing between tiles and the length of one pass. Three tiles are laid out at X 0,
        // 10 and 20 as soon as the action starts.
        a.valueFloatTo = 10f;
        // The number of passes: 3 passes of 0.5 s complete at 1.5 s. The endless case below uses
        // -1.
        a.valueIntTo = 3;
        a.timeAction = 0.5f;
        _bench.Start(a);
        Assert.Equal([0f, 10f, 20f], Enumerable.Range(0, 3).Select(i => strip.Transform.GetChild(i).LocalPosition.X));
        // The start writes the strip's resting position into valueVectorTo, so the field is
        // overwritten and not an input for this type.
        Assert.Equal(new Vector3(1, 2, 0), a.valueVectorTo);
        _bench.Run(0.3f);
        // One pass carries the strip from X 1 to 1 - 10 = -9. After 0.3 s of the 0.5 s pass it
        // must be under way, so the range excludes the starting position.
        Assert.InRange(strip.Transform.LocalPosition.X, -9f, 0.5f);
        _bench.Run(1.5f);
        AssertCompletedAt(1.5f);

        // Three passes moved the first tile to the end three times: back to the first order.
        Assert.Equal(tiles, Enumerable.Range(0, 3).Select(i => strip.Transform.GetChild(i).GameObject.Name));
        Near(new Vector3(1, 2, 0), strip.Transform.LocalPosition);

        // The same strip is reused, which works because three passes restored both its tile order
        // and its position.
        _bench.Completions.Clear();
        ActionController endless = _bench.Make(ActionType.BgLoopY, "endless");
        endless.goCamera = strip;
        endless.valueFloatTo = 10f;
        endless.valueIntTo = -1;
        endless.timeAction = 0.5f;
        _bench.Start(endless);
        // The completion is already logged before any frame is run here, so a chain can go on
        // while the background keeps moving.
        Assert.Single(_bench.Completions);
        _bench.Run(0.7f);
        // At 0.7 s one pass of 0.5 s has ended and the second is under way, so just the first tile
        // has gone to the end.
        Assert.Equal(["t1", "t2", "t0"], Enumerable.Range(0, 3).Select(i => strip.Transform.GetChild(i).GameObject.Name));

        // A stop ends it without a completion (an endless loop cannot be completed).
        endless.StopAction();
        Vector3 stopped = strip.Transform.LocalPosition;
        _bench.Run(0.5f);
        Assert.Equal(stopped, strip.Transform.LocalPosition);
        Assert.Single(_bench.Completions);
    }

    [Fact]
    public void StoppingAMoveBringsItsTargetsToTheEndAndCompletesOnce()
    {
        ActionController a = Move(ActionType.Move, new Vector3(3, 0, 0), 0f, 1f, _bench.A);
        _bench.Start(a);
        _bench.Run(0.3f);
        a.StopAction();
        // No frame is run between the stop and this check, so the jump to the end happens inside
        // StopAction itself.
        Near(new Vector3(3, 0, 0), _bench.A.Transform.LocalPosition);
        // Runs past the move's natural end at 1 s, to show that the stopped tween does not
        // complete a second time.
        _bench.Run(1f);
        Assert.Single(_bench.Completions);
        Assert.True(a.HasStopped);
    }

    [Fact]
    public void TheStopTypeStopsItsTargetAndTheResetTypeClearsTheMark()
    {
        ActionController moving = Move(ActionType.Move, new Vector3(3, 0, 0), 0f, 1f, _bench.A);
        ActionController stop = _bench.Make(ActionType.StopAction, "stop");
        stop.targetAction = moving;
        // The target is stopped after the 0.2 s delay, while the stop action itself completes at
        // 0.2 + 0.3 = 0.5. The target's completion therefore comes first in the log.
        stop.timeDelay = 0.2f;
        stop.timeAction = 0.3f;
        ActionController reset = _bench.Make(ActionType.ResetAction, "reset");
        reset.targetAction = moving;

        _bench.Start(moving);
        stop.OnAction();
        // 0.3 s is past the stop but well short of the move's 1 s, so being at the end point can
        // only come from the stop.
        _bench.Run(0.3f);
        Near(new Vector3(3, 0, 0), _bench.A.Transform.LocalPosition);
        Assert.True(moving.HasStopped);
        _bench.Run(0.4f);
        Assert.Equal(["action", "stop"], _bench.Completions.Select(c => c.Action));
        Assert.InRange(_bench.Completions[1].At, 0.5f, 0.5f + Slack);

        reset.OnAction();
        _bench.Run(0.2f);
        Assert.False(moving.HasStopped);

        // Without a target neither completes: the chain stops there.
        _bench.Completions.Clear();
        // Clearing the target on the same controller and starting it again shows that the target
        // is needed at each run.
        stop.targetAction = null;
        stop.OnAction();
        _bench.Run(1f);
        Assert.Empty(_bench.Completions);
    }

    [Fact]
    public void KillAllStopsOtherActionsWhereTheyAreAndTheyNeverComplete()
    {
        ActionController moving = Move(ActionType.Move, new Vector3(4, 0, 0), 0f, 1f, _bench.A);
        ActionController kill = _bench.Make(ActionType.KillAll, "kill");
        kill.timeDelay = 0.3f;
        kill.timeAction = 0.2f;
        _bench.Start(moving);
        kill.OnAction();
        _bench.Run(0.4f);
        float x = _bench.A.Transform.LocalPosition.X;
        // The range excludes both ends of the move from 0 to 4. Being caught midway sets a kill
        // apart from StopAction, which would have put the target at 4.
        Assert.InRange(x, 0.5f, 3.5f);
        _bench.Run(1.5f);
        // An exact comparison is right here: a killed tween writes nothing more, so not even
        // rounding may differ.
        Assert.Equal(x, _bench.A.Transform.LocalPosition.X);
        // The killed move leaves no entry, while the kill action completes and can carry a chain
        // further.
        Assert.Equal(["kill"], _bench.Completions.Select(c => c.Action));
    }

    [Fact]
    public void StartingARunningMoveAgainRunsTwoSequencesAndTracksOnlyTheLast()
    {
        ActionController a = Move(ActionType.Move, new Vector3(3, 0, 0), 0f, 1f, _bench.A);
        _bench.Start(a);
        _bench.Run(0.2f);
        // The first sequence is not replaced. It ends by itself about 1 s after the start, while
        // the controller now refers to the one started at 0.2 s.
        a.OnAction();
        _bench.Run(0.2f);
        a.StopAction(); // completes the second; the first runs on
        Assert.Single(_bench.Completions);
        _bench.Run(1f);
        // One completion came from the stop at 0.4 s and one from the untracked first sequence, so
        // a double start also means a double completion.
        Assert.Equal(2, _bench.Completions.Count);
    }

    [Fact]
    public void SoundActionsPlayAfterTheDelayAndCutTheirSoundAtCompletion()
    {
        AudioClip clip = RecordingSound.Clip("splash");
        ActionController once = _bench.Make(ActionType.SoundIfExist, "once");
        once.audioClip = clip;
        // For sounds this field is the volume, as the 0.8 in the recorded call shows.
        once.valueFloatTo = 0.8f;
        once.timeDelay = 0.2f;
        once.timeAction = 0.5f;
        _bench.Start(once);
        _bench.Run(0.3f);
        // At 0.3 s the 0.2 s delay is over and the action time is not, so the play is recorded
        // without its stop.
        Assert.Equal(["PlaySfxFromList(splash,0.8)"], _bench.W.Sound.Calls);
        _bench.Run(0.6f);
        Assert.Equal(["PlaySfxFromList(splash,0.8)", "StopSFX(splash)"], _bench.W.Sound.Calls);
        AssertCompletedAt(0.7f);

        // Three plays within three seconds, then the repeats end and the sound stops.
        _bench.W.Sound.Calls.Clear();
        _bench.Completions.Clear();
        ActionController counted = _bench.Make(ActionType.SoundRepeat, "counted");
        counted.audioClip = clip;
        // Here countLoop is the number of plays and timeAction the span they share, with
        // completion at the end of that span.
        counted.countLoop = 3;
        counted.timeAction = 3f;
        counted.valueFloatTo = 1f;
        _bench.Start(counted);
        _bench.Run(4f);
        Assert.Equal(3, _bench.W.Sound.Calls.Count(c => c == "PlayRandomSfx(splash,1)"));
        Assert.Equal("StopSFX(splash)", _bench.W.Sound.Calls[^1]);
        AssertCompletedAt(3f);

        // Endless: back to back at the clip's length, on after completion until the action stops.
        _bench.W.Sound.Calls.Clear();
        ActionController endless = _bench.Make(ActionType.SoundRepeat, "endless");
        // The 0.5 s clip length sets the rhythm: plays fall near 0, 0.5 and 1.0. Frames of
        // lateness may push the third beyond 1.2 s, hence two or three are accepted.
        endless.audioClip = RecordingSound.Clip("splash", 0.5f);
        endless.countLoop = -1;
        // Much shorter than the run, so the later plays come after the completion and show that it
        // does not end the repeats.
        endless.timeAction = 0.2f;
        _bench.Start(endless);
        _bench.Run(1.2f);
        int plays = _bench.W.Sound.Calls.Count(c => c.StartsWith("PlaySfxIfExist", StringComparison.Ordinal));
        Assert.InRange(plays, 2, 3);
        endless.StopAction();
        _bench.Run(1f);
        // Another second would hold about two more plays, so an unchanged count shows that the
        // stop ended the repeats.
        Assert.Equal(plays, _bench.W.Sound.Calls.Count(c => c.StartsWith("PlaySfxIfExist", StringComparison.Ordinal)));
    }

    [Fact]
    public void MusicActionsSwitchAndReturnTheBackgroundMusic()
    {
        // The current level supplies the argument: returning the music asks for the custom episode
        // music of level 4.
        _bench.W.Manager.levelData.Current = 4;
        ActionController play = _bench.Make(ActionType.PlaySoundBg, "play");
        play.audioClip = RecordingSound.Clip("storm");
        play.valueFloatTo = 0.5f;
        ActionController back = _bench.Make(ActionType.ReturnSoundBg, "back");
        // The delay keeps the return behind the storm clip, which makes the order of the two
        // recorded calls certain.
        back.timeDelay = 0.2f;
        _bench.Start(play);
        back.OnAction();
        _bench.Run(0.5f);
        Assert.Equal(["PlayMusicBg(storm,0.5)", "PlayBgCustomEpisode(4)"], _bench.W.Sound.Calls);

        // A sound action without its clip does nothing and never completes.
        ActionController silent = _bench.Make(ActionType.SoundIfExist, "silent");
        _bench.Completions.Clear();
        silent.OnAction();
        _bench.Run(0.5f);
        Assert.Empty(_bench.Completions);
    }
}
