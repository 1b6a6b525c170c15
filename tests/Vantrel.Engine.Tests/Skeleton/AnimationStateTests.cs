/*
 * Checks how an AnimationState plays, mixes, layers and queues animations on a small test rig.
 * Tests set animations on numbered tracks, move time on with Step and read the rotation of the arm
 * and hand bones. The expected angles follow from the rig: "pointUp" holds the arm at 80°,
 * "pointDown" at -40°, "lift" turns the hand to 15° without keying the arm's rotation, and "turn"
 * takes the arm from 0° to 90° in one second.
 */
using Vantrel.Engine.Skeleton;
using Rig = Vantrel.Engine.Skeleton.Skeleton;

namespace Vantrel.Engine.Tests.Skeleton;

public sealed class AnimationStateTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();
    private readonly SkeletonData _data;
    private readonly Rig _skeleton;
    private readonly AnimationState _state;

    public AnimationStateTests()
    {
        _data = _fixture.Parse();
        _skeleton = new Rig(_data);
        _state = new AnimationState(_data);
    }

    public void Dispose() => _fixture.Dispose();

    private float ArmRotation => _skeleton.FindBone("arm")!.Rotation;

    private float HandRotation => _skeleton.FindBone("hand")!.Rotation;

    /// <summary>
    /// Update moves the time and the mixes on, and Apply then writes the pose to the bones. Without
    /// Apply the rotations read by the tests would be those of the step before.
    /// </summary>
    private void Step(float seconds)
    {
        _state.Update(seconds);
        _state.Apply(_skeleton);
    }

    /// <summary>
    /// Half way is the mean of both poses: 80 and -40 give 20, 80 and the setup pose's 0 give 40, 0
    /// and -40 give -20.
    /// </summary>
    [Theory]
    // from, to → arm rotation half way through a 0.4 s mix, and at its end
    [InlineData("pointUp", "pointDown", 20f, -40f)]
    // "lift" does not key the arm's rotation, so "pointUp" fades back towards the setup pose.
    [InlineData("pointUp", "lift", 40f, 0f)]
    [InlineData("lift", "pointDown", -20f, -40f)]
    public void Half_way_through_a_mix_the_pose_is_half_way(string from, string to, float expected, float end)
    {
        _state.SetAnimation(0, from, loop: true);
        Step(0.1f);
        TrackEntry entry = _state.SetAnimation(0, to, loop: true);
        entry.MixDuration = 0.4f;

        Step(0.2f);
        Assert.Equal(0.5f, entry.MixWeight, 4);
        Assert.Equal(expected, ArmRotation, 3);

        Step(0.25f);
        // The step before brings the mix to 0.45 s, past its 0.4 s. The old entry is let go one
        // update after the mix is full, hence this short extra step.
        Step(0.01f);
        Assert.Null(entry.MixingFrom);
        Assert.Equal(end, ArmRotation, 3);
    }

    [Fact]
    public void RotationsMixTheShortWayRound()
    {
        // Rewrites the two angles in the rig's text, so the poses are 340° apart one way and 20°
        // the other.
        string json = SkeletonFixture.Rig.Replace("\"angle\": 80", "\"angle\": 170", StringComparison.Ordinal)
            .Replace("\"angle\": -40", "\"angle\": -170", StringComparison.Ordinal);
        SkeletonData data = _fixture.Parse(json);
        var skeleton = new Rig(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "pointUp", true);
        state.Update(0.1f);
        state.SetAnimation(0, "pointDown", true).MixDuration = 0.4f;
        state.Update(0.2f);
        state.Apply(skeleton);
        // Half way from 170° to −170° through 180°, not through 0°.
        Assert.Equal(180f, MathF.Abs(skeleton.FindBone("arm")!.Rotation), 3);
    }

    public static TheoryData<string?, string?, float, float> Tracks => new()
    {
        // track 0, track 1 → arm and hand rotation
        { "pointUp", "pointDown", -40f, 0f },
        { "pointDown", "pointUp", 80f, 0f },
        // A higher track overrides only what it keys.
        { "pointUp", "lift", 80f, 15f },
        { "lift", "pointDown", -40f, 15f },
        { null, "pointUp", 80f, 0f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void TheHigherTrackWinsWhatItKeys(string? track0, string? track1, float arm, float hand)
    {
        if (track0 is not null)
        {
            _state.SetAnimation(0, track0, loop: true);
        }

        if (track1 is not null)
        {
            _state.SetAnimation(1, track1, loop: true);
        }

        Step(0.5f);
        Assert.Equal(arm, ArmRotation, 3);
        Assert.Equal(hand, HandRotation, 3);
    }

    [Fact]
    public void AnEmptyAnimationFadesItsTrackOutOverTheTracksBelow()
    {
        _state.SetAnimation(0, "pointUp", loop: true);
        _state.SetAnimation(1, "pointDown", loop: true);
        Step(0.1f);
        Assert.Equal(-40f, ArmRotation, 3);

        _state.SetEmptyAnimation(1, 0.4f);
        Step(0.2f);
        // "pointDown" still has half its weight over the 80 of track 0: 80 - 120 × 0.5 = 20. Once
        // the fade is over, the track has no entry and the arm is back at 80.
        Assert.Equal(20f, ArmRotation, 3);

        Step(0.3f);
        Step(0.01f);
        Assert.Equal(80f, ArmRotation, 3);
        Assert.Null(_state.GetCurrent(1));

        // Setting an animation right after an empty one fades it in from the tracks below.
        _state.SetEmptyAnimation(1, 0f);
        _state.SetAnimation(1, "pointDown", loop: true).MixDuration = 0.4f;
        Step(0.2f);
        Assert.Equal(20f, ArmRotation, 3);
    }

    [Fact]
    public void AMixOfZeroSwitchesAtOnceAndDropsTheOldEntryAfterOneFrame()
    {
        TrackEntry first = _state.SetAnimation(0, "pointUp", loop: true);
        Step(0.1f);
        TrackEntry second = _state.SetAnimation(0, "pointDown", loop: true);
        second.MixDuration = 0f;

        // The new pose has full weight in the first frame, although the old entry is still linked
        // as MixingFrom until the next update.
        Step(1f / 60f);
        Assert.Equal(-40f, ArmRotation, 3);
        Assert.Same(first, second.MixingFrom);

        Step(1f / 60f);
        Assert.Null(second.MixingFrom);
        Assert.Equal(-40f, ArmRotation, 3);
    }

    [Fact]
    public void AOneShotHoldsItsLastFrameAndALoopWraps()
    {
        TrackEntry once = _state.SetAnimation(0, "turn", loop: false);
        int completions = 0;
        once.Complete += _ => completions++;
        // The three steps reach 0.6, 1.2 and 4.2 s. The end at 1 s is passed in the second, and
        // the third shows that a one-shot does not complete again.
        Step(0.6f);
        Step(0.6f);
        Step(3f);
        Assert.Equal(90f, ArmRotation, 3);
        Assert.True(once.IsComplete);
        Assert.Equal(1, completions);

        TrackEntry loop = _state.SetAnimation(0, "turn", loop: true);
        // Without this, the 90° held by the one-shot would blend into the loop's first pose.
        loop.MixDuration = 0f;
        int loops = 0;
        loop.Complete += _ => loops++;
        Step(1.25f);
        Assert.Equal(22.5f, ArmRotation, 3);
        // Time goes from 1.25 to 3.25 s and passes two loop ends in one update. Both must raise
        // Complete, which with the one before makes 3.
        Step(2f);
        Assert.Equal(3, loops);
    }

    /// <summary>
    /// The entry's time is delta × state scale × entry scale, and "turn" gives 90° per second. In
    /// the fourth row 0.5 × 2 × 0.5 is 0.5 s, so 45°; a scale of 0 holds the arm at 0°.
    /// </summary>
    [Theory]
    // state scale, entry scale, delta → arm rotation of "turn"
    [InlineData(1f, 1f, 0.5f, 45f)]
    [InlineData(2f, 1f, 0.25f, 45f)]
    [InlineData(1f, 0.5f, 1f, 45f)]
    [InlineData(2f, 0.5f, 0.5f, 45f)]
    [InlineData(0f, 1f, 0.5f, 0f)]
    public void Time_scales_of_the_state_and_the_entry_multiply(float stateScale, float entryScale, float delta, float expected)
    {
        _state.TimeScale = stateScale;
        _state.SetAnimation(0, "turn", loop: false).TimeScale = entryScale;
        Step(delta);
        Assert.Equal(expected, ArmRotation, 3);
    }

    [Fact]
    public void NewEntriesTakeTheDefaultMixAndAnimationsAreFoundWithTheirDuration()
    {
        _state.DefaultMix = 0.3f;
        Assert.Equal(0.3f, _state.SetAnimation(0, "turn", true).MixDuration);
        Assert.Equal(1f, _data.FindAnimation("turn")!.Duration);
        // An explicit duration outlasts the last key.
        Assert.Equal(0.5f, _data.GetAnimation("flash").Duration);
        Assert.Null(_data.FindAnimation("dance"));
    }

    [Fact]
    public void AnUnknownAnimationNamesTheSkeletonAndTheAnimation()
    {
        var e = Assert.Throws<AnimationNotFoundException>(() => _state.SetAnimation(0, "dance", loop: true));
        Assert.Equal("skeleton 'rig' has no animation 'dance'", e.Message);
        Assert.Equal(("rig", "dance"), (e.SkeletonName, e.AnimationName));
        // A queued animation is looked up when it is added, not when its turn comes.
        Assert.Throws<AnimationNotFoundException>(() => _state.AddAnimation(1, "dance", loop: false));
        Assert.Null(_state.GetCurrent(0));
    }

    [Fact]
    public void AQueuedAnimationStartsWhenTheCurrentOneEnds()
    {
        _state.SetAnimation(0, "turn", loop: false);
        // The delay counts from the end of the current animation: "turn" ends at 1 s, so the next
        // one starts at 1.5 s. At 1.2 s the arm still holds 90°, and at 1.6 s the queued entry is
        // current.
        TrackEntry next = _state.AddAnimation(0, "pointDown", loop: true, delay: 0.5f);
        next.MixDuration = 0f;
        Step(1.2f);
        Assert.Equal(90f, ArmRotation, 3);
        Step(0.4f);
        Assert.Same(next, _state.GetCurrent(0));
        Step(0.01f);
        Assert.Equal(-40f, ArmRotation, 3);
    }
}
