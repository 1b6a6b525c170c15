/*
 * Checks how a skeleton is posed, from bone values and animation time to world positions and
 * visible attachments. Most tests parse the shared rig, sometimes with its text edited first,
 * build a skeleton from it and read back bones or slots. Animated tests follow one order: set an
 * animation on track 0, advance the state with Update, then write the result into the skeleton
 * with Apply. World positions and rotations are read only after UpdateWorldTransform, while local
 * values, slots and attachments are read directly.
 */
using System.Numerics;
using Vantrel.Engine.Skeleton;
using Rig = Vantrel.Engine.Skeleton.Skeleton;

namespace Vantrel.Engine.Tests.Skeleton;

/// <summary>
/// The alias Rig is needed because the plain name Skeleton would bind to the enclosing test
/// namespace here and not to the class.
/// </summary>
public sealed class SkeletonPoseTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The arm sits 100 along the root's x axis and the hand 50 along the arm's. In the last row
    /// the root's 90° puts the arm at (0, 100), the arm's -90° cancels the turn, and x scale 2
    /// makes the offset 100, so the hand lands at (100, 100).
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        // root rotation, arm rotation, arm scale x, arm scale y → hand world position
        { 0f, 0f, 1f, 1f, 150f, 0f },
        { 0f, 90f, 1f, 1f, 100f, 50f },
        { 0f, 0f, 2f, 1f, 200f, 0f },
        { 180f, 0f, 1f, 1f, -150f, 0f },
        // Scale applies along the bone's own axes before its rotation: y scale does not stretch an x offset.
        { 0f, 90f, 1f, 3f, 100f, 50f },
        { 90f, -90f, 2f, 1f, 100f, 100f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldTransformsComposeParentBeforeChild(float rootRotation, float armRotation, float armScaleX, float armScaleY, float handX, float handY)
    {
        var skeleton = new Rig(_fixture.Parse());
        skeleton.FindBone("root")!.Rotation = rootRotation;
        Bone arm = skeleton.FindBone("arm")!;
        arm.Rotation = armRotation;
        arm.ScaleX = armScaleX;
        arm.ScaleY = armScaleY;
        // World values are worked out from the local ones here, so this comes after all the locals
        // are set.
        skeleton.UpdateWorldTransform();

        Vector2 hand = skeleton.FindBone("hand")!.WorldPosition;
        Assert.Equal(handX, hand.X, 3);
        Assert.Equal(handY, hand.Y, 3);
    }

    /// <summary>
    /// The angles cover both sides of 45°, the quarter turns, negative values and more than one
    /// full turn: 719° equals -1°, and -1000.25° equals 79.75°.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(44.9f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(135.5f)]
    [InlineData(-60f)]
    [InlineData(-179.9f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(719f)]
    [InlineData(-1000.25f)]
    public void BoneRotationSineAndCosineMatchTheLibrary(float degrees)
    {
        Bone.SinCosDegrees(degrees, out float sin, out float cos);
        // The reference is computed in double, so the difference measured is practically that of
        // the float method alone.
        double radians = degrees * Math.PI / 180.0;
        Assert.Equal(Math.Sin(radians), sin, 5);
        Assert.Equal(Math.Cos(radians), cos, 5);
    }

    [Fact]
    public void WorldRotationAddsUpAlongTheChain()
    {
        var skeleton = new Rig(_fixture.Parse());
        skeleton.FindBone("arm")!.Rotation = 30f;
        skeleton.FindBone("hand")!.Rotation = 45f;
        skeleton.UpdateWorldTransform();
        // The root is unrotated, so the hand's world angle is the arm's 30° plus its own 45°.
        Assert.Equal(75f, skeleton.FindBone("hand")!.WorldRotation, 3);
    }

    /// <summary>
    /// "turn" runs from 0° to 90° in one second, so the expected angle is 90 times the curve's y at
    /// that time. For [1, 0, 0, 1] at 0.25, x(u) = 0.25 gives u ≈ 0.103, where y ≈ 0.0297, or about
    /// 2.7°. With [0, 0, 1, 1] x(u) equals y(u), which makes it linear. A stepped key holds its
    /// value until the next key's time is reached.
    /// </summary>
    public static TheoryData<string, float, float> Curves => new()
    {
        { "\"linear\"", 0.25f, 22.5f },
        { "\"stepped\"", 0.99f, 0f },
        { "\"stepped\"", 1f, 90f },
        // A symmetric ease-in-out passes the middle at the middle.
        { "[0.25, 0, 0.75, 1]", 0.5f, 45f },
        // Ease-in (0.42, 0, 1, 1): y(0.5) = 0.31536, y(0.25) = 0.09346.
        { "[0.42, 0, 1, 1]", 0.5f, 90f * 0.31536f },
        { "[0.42, 0, 1, 1]", 0.25f, 90f * 0.09346f },
        // Control x values at the ends flatten x(u) in the middle, where a solver's slope goes to zero.
        { "[1, 0, 0, 1]", 0.5f, 45f },
        { "[1, 0, 0, 1]", 0.25f, 90f * 0.029725f },
        { "[0, 0, 1, 1]", 0.25f, 22.5f },
        // Before the first key and after the last the end values hold.
        { "\"linear\"", 5f, 90f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void RotateKeysFollowTheirCurve(string curve, float time, float expected)
    {
        // The curve goes on the first key because a key's curve shapes the stretch up to the next
        // one. The search text must match the rig to the character: otherwise Replace changes
        // nothing and the cases run on the rig's own keys.
        string json = SkeletonFixture.Rig.Replace(
            "{ \"time\": 0, \"angle\": 0 }, { \"time\": 1, \"angle\": 90 }",
            $"{{ \"time\": 0, \"angle\": 0, \"curve\": {curve} }}, {{ \"time\": 1, \"angle\": 90 }}",
            StringComparison.Ordinal);
        SkeletonData data = _fixture.Parse(json);
        var skeleton = new Rig(data);
        var state = new AnimationState(data);
        // Without looping, a time past the last key holds at 90°; a loop would wrap the 5 s case
        // round.
        state.SetAnimation(0, "turn", loop: false);
        state.Update(time);
        state.Apply(skeleton);
        Assert.Equal(expected, skeleton.FindBone("arm")!.Rotation, 1);
    }

    [Fact]
    public void BoneTimelinesAreRelativeToTheSetupPose()
    {
        // The arm gets a setup pose that is not neutral, so a timeline that replaced setup values
        // instead of building on them would show.
        string json = SkeletonFixture.Rig.Replace("{ \"name\": \"arm\", \"parent\": \"root\", \"x\": 100 }", "{ \"name\": \"arm\", \"parent\": \"root\", \"x\": 100, \"rotation\": 30, \"scaleX\": 2 }", StringComparison.Ordinal);
        SkeletonData data = _fixture.Parse(json);
        var skeleton = new Rig(data);
        var state = new AnimationState(data);

        state.SetAnimation(0, "turn", loop: false);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(30f + 45f, skeleton.FindBone("arm")!.Rotation, 3);

        // A zero mix lets "lift" take over at once, with nothing of "turn" blended into the values
        // below.
        state.SetAnimation(0, "lift", loop: false).MixDuration = 0f;
        state.Update(0.5f);
        state.Apply(skeleton);
        Bone arm = skeleton.FindBone("arm")!;
        // Halfway through, "lift" has added 50 to y. Its keys give no x, which counts as no
        // offset, so the setup x of 100 stays.
        Assert.Equal((100f, 50f), (arm.X, arm.Y));
        // "lift" does not key the arm's rotation, yet the 75° left by "turn" is gone: the bone is
        // back at its setup angle.
        Assert.Equal(30f, arm.Rotation, 3);
        Assert.Equal(2f, arm.ScaleX);
    }

    [Fact]
    public void ScaleKeysMultiplyTheSetupScaleAndColourKeysBlend()
    {
        SkeletonData data = _fixture.Parse();
        var skeleton = new Rig(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "flash", loop: false);
        state.Update(0.125f);
        state.Apply(skeleton);
        Bone hand = skeleton.FindBone("hand")!;
        // The first key gives no scale and so counts as 1. At 0.125 s the animation is halfway to
        // (2, 3), which gives (1.5, 2), times a setup scale of 1.
        Assert.Equal((1.5f, 2f), (hand.ScaleX, hand.ScaleY));

        state.SetAnimation(0, "blink", loop: false).MixDuration = 0f;
        state.Update(0.5f);
        state.Apply(skeleton);
        Slot eyes = skeleton.FindSlot("eyes")!;
        // The colour keys run from opaque to fully transparent over one second, so alpha is 0.5
        // here. The attachment does not blend: the key at exactly 0.5 s already counts.
        Assert.Equal(0.5f, eyes.Color.A, 3);
        Assert.Equal("eyes_closed", eyes.Attachment!.Name);
    }

    [Fact]
    public void ASkinChangeFollowedByTheSetupPoseShowsTheSkinWithDefaultFallbacks()
    {
        SkeletonData data = _fixture.Parse();
        var skeleton = new Rig(data);
        // Both slots are moved away from their setup attachments, so the later reset has something
        // to undo.
        skeleton.SetAttachment("eyes", "eyes_closed");
        skeleton.SetAttachment("hand", null);

        skeleton.SetSkin("winter");
        // The slots keep what they showed until the setup pose is asked for.
        Assert.Equal("eyes_closed", skeleton.FindSlot("eyes")!.Attachment!.Name);
        // The body has already changed, with no setup pose asked for: the winter skin has its own
        // art under the name this slot shows. It has nothing for the eyes, which stay closed.
        Assert.Equal("rig/art/coat", skeleton.FindSlot("body")!.Attachment!.Path);

        skeleton.SetSlotsToSetupPose();
        Assert.Equal("rig/art/coat", skeleton.FindSlot("body")!.Attachment!.Path);
        // Winter lists only the body, so the arm, the hand cleared above and the eyes are found in
        // the default skin.
        Assert.Equal("rig/art/arm", skeleton.FindSlot("arm")!.Attachment!.Path);
        Assert.Equal("rig/art/hand", skeleton.FindSlot("hand")!.Attachment!.Path);
        Assert.Equal("eyes_open", skeleton.FindSlot("eyes")!.Attachment!.Name);

        // An attachment keyed by an animation is taken from the current skin too.
        var state = new AnimationState(data);
        state.SetAnimation(0, "blink", loop: true);
        state.Update(0.6f);
        state.Apply(skeleton);
        // At 0.6 s the key "eyes_closed" holds. The path ends in the image name from the skin,
        // which differs from the attachment's name.
        Assert.Equal("rig/art/eyes_shut", skeleton.FindSlot("eyes")!.Attachment!.Path);
        Assert.Equal("rig/art/coat", skeleton.FindSlot("body")!.Attachment!.Path);

        skeleton.SetSkin("default");
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("rig/art/body", skeleton.FindSlot("body")!.Attachment!.Path);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("summer"));
    }

    [Fact]
    public void AttachmentsTakeTheirSizeAndOffsetIntoTheBoneSpace()
    {
        SkeletonData data = _fixture.Parse();
        var skeleton = new Rig(data);
        // QuadToBone maps the unit square into bone space: the 40 × 80 body has its corners at
        // (-20, -40) and (20, 40). No world update is needed, as nothing here depends on the
        // bone's place.
        ImageAttachment body = skeleton.FindSlot("body")!.Attachment!;
        ImageAttachment arm = skeleton.FindSlot("arm")!.Attachment!;

        // Explicit size, centred on the bone; the art's own size (50 × 20) when none is given.
        Assert.Equal(new Vector2(-20f, -40f), Vector2.Transform(Vector2.Zero, body.QuadToBone));
        Assert.Equal(new Vector2(20f, 40f), Vector2.Transform(Vector2.One, body.QuadToBone));
        // The middle of the unit square lands on the attachment's own offset, 25 along the bone.
        Assert.Equal(new Vector2(25f, 0f), Vector2.Transform(new Vector2(0.5f), arm.QuadToBone));
        Assert.Equal(new Vector2(50f, 20f), new Vector2(arm.Width, arm.Height));
    }
}
