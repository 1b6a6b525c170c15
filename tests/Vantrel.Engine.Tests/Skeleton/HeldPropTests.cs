/*
 * Checks that a HeldProp follows a bone or a plain object, is drawn at the right place among the
 * skeleton's slots, and stays put when dropped. Each test builds a character and a prop in one
 * World, sets the prop's holder, bone and offsets, and calls Take before running frames on the
 * DeterministicHost. Positions are then read from world matrices and the draw order from the
 * renderer's commands. The character and the prop's parent have transforms of their own, so the
 * expected values hold only if both are taken into account.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine.Tests.Skeleton;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, so the tests here that count allocated
/// bytes do not overlap with those of SkeletonAnimationTests.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class HeldPropTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();
    private readonly World _world = new();
    private readonly DeterministicHost _host;
    private readonly SkeletonData _data;

    public HeldPropTests()
    {
        _host = new DeterministicHost(_world);
        _data = _fixture.Parse();
        new GameObject(_world, "Camera").AddComponent<Camera>().OrthographicSize = 5f;
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The skeleton data is set before the component is added, so tests can use Skeleton and
    /// AnimationState at once, without running a frame.
    /// </summary>
    private SkeletonAnimation AddCharacter(string animation)
    {
        // Moved, turned and enlarged, so a prop that ignored the character's own transform would show it.
        var go = new GameObject(_world, "Mirel");
        go.Transform.LocalPosition = new Vector3(-1.5f, 0.5f, 0f);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, 20f);
        go.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        return go.AddComponent(new SkeletonAnimation { SkeletonData = _data, InitialAnimation = animation });
    }

    /// <summary>A prop with one picture, under a parent of its own that is moved and turned.</summary>
    private HeldProp AddProp(string name, int order = 0)
    {
        var parent = new GameObject(_world, name + "Parent");
        parent.Transform.LocalPosition = new Vector3(2f, -1f, 0f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, -35f);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var prop = new GameObject(_world, name, parent.Transform);
        // The texture bears the prop's name, which is how DrawnTextures shows where the prop was
        // drawn. The sorting order is the prop's own, in force while it is not drawn among slots.
        prop.AddComponent(new SpriteRenderer { Sprite = new Sprite(name, new NullTexture(name, 8, 8), 40, 20), SortingOrder = order });
        return prop.AddComponent(new HeldProp());
    }

    /// <summary>
    /// The first row of the matrix is where the x axis goes, so its angle is the turn on screen,
    /// whatever the scale.
    /// </summary>
    private static float WorldDegrees(Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);

    /// <summary>
    /// The smallest angle between two turns, from 0 to 180. For 179 and -179 the sum is 898, the
    /// remainder 178, and the result 2 rather than 358. Adding 540 keeps the left side of the
    /// remainder positive for the angles used here, since % keeps the sign in C#.
    /// </summary>
    private static float AngleBetween(float a, float b) => MathF.Abs(((a - b + 540f) % 360f) - 180f);

    /// <summary>
    /// Texture names in draw order. Other kinds of command are skipped.
    /// </summary>
    private List<string> DrawnTextures()
    {
        var names = new List<string>();
        foreach (DrawCommand c in _host.Renderer.Commands)
        {
            if (c.Kind == DrawKind.Texture)
            {
                names.Add(c.Texture!.Name);
            }
        }

        return names;
    }

    [Theory]
    [InlineData("turn", "arm", 15f)]     // the bone turns
    [InlineData("lift", "hand", -30f)]   // the parent bone moves and the bone bends
    [InlineData("flash", "hand", 10f)]   // the bone scales unevenly: the prop keeps to its x axis, unskewed
    public void A_held_prop_keeps_to_its_bone_in_every_frame_of_a_played_animation(string animation, string bone, float gripTurn)
    {
        SkeletonAnimation mirel = AddCharacter(animation);
        HeldProp prop = AddProp("stick");
        prop.Holder = mirel.GameObject;
        prop.Bone = bone;
        prop.Offset = new Vector2(0.3f, -0.2f);
        prop.Rotation = gripTurn;
        prop.Take();
        Bone b = mirel.Skeleton!.FindBone(bone)!;
        float ppu = _data.PixelsPerUnit;
        // X holds the least and Y the greatest value seen; they start the wrong way round so that
        // the first frame sets both.
        var seen = new Vector2(float.MaxValue, float.MinValue);

        for (int frame = 0; frame < 70; frame++)
        {
            _host.Frame();

            // The point the renderer draws at the offset in the bone's frame, and the bone's turn, on screen.
            Matrix3x2 boneToWorld = b.WorldMatrix * Matrix3x2.CreateScale(1f / ppu) * mirel.Transform.WorldMatrix;
            // Offset is in units while the bone's frame is in pixels, hence the factor.
            Vector2 expected = Vector2.Transform(prop.Offset * ppu, boneToWorld);
            Matrix3x2 world = prop.Transform.WorldMatrix;
            Assert.True(Vector2.Distance(expected, world.Translation) < 1e-3f, $"frame {frame}: prop at {world.Translation}, grip at {expected}");
            float expectedDegrees = WorldDegrees(boneToWorld) + prop.Rotation;
            Assert.True(AngleBetween(expectedDegrees, WorldDegrees(world)) < 0.05f, $"frame {frame}: prop turned {WorldDegrees(world)}, bone {expectedDegrees}");

            // Scale: the prop's x axis is as long as the bone's, measured in world units.
            float boneScale = new Vector2(boneToWorld.M11, boneToWorld.M12).Length() * ppu;
            Assert.Equal(boneScale, new Vector2(world.M11, world.M12).Length(), 3);
            // The dot product of the two unit axes is the cosine of their angle, which is 0 as
            // long as they are at right angles.
            float skew = Vector2.Dot(Vector2.Normalize(new Vector2(world.M11, world.M12)), Vector2.Normalize(new Vector2(world.M21, world.M22)));
            Assert.True(MathF.Abs(skew) < 1e-3f, $"frame {frame}: the prop is skewed ({skew})");
            // Takes the x of the prop's point (1, 0), so a turn on the spot counts as movement
            // too.
            seen = new Vector2(MathF.Min(seen.X, world.M31 + world.M11), MathF.Max(seen.Y, world.M31 + world.M11));
        }

        // Guards the checks above: they would also hold for a pose that never moved.
        Assert.True(seen.Y - seen.X > 0.1f, "the animation moved the prop");
    }

    [Theory]
    [InlineData("arm", new[] { "rig/art/coat", "rig/art/arm", "stick", "rig/art/hand", "rig/art/eyes" })]
    [InlineData("body", new[] { "rig/art/coat", "stick", "rig/art/arm", "rig/art/hand", "rig/art/eyes" })]
    [InlineData("eyes", new[] { "rig/art/coat", "rig/art/arm", "rig/art/hand", "rig/art/eyes", "stick" })]
    public void A_held_prop_is_drawn_right_after_its_slot_and_goes_back_to_its_own_order_when_dropped(string slot, string[] order)
    {
        SkeletonAnimation mirel = AddCharacter("turn");
        mirel.InitialSkin = "winter";
        // AddCharacter has already built the skeleton without a skin. Assigning the data again
        // after InitialSkin builds it in the winter skin, which is why "body" draws the coat.
        mirel.SkeletonData = _data;
        HeldProp prop = AddProp("stick", order: -5);
        prop.Holder = mirel.GameObject;
        prop.Bone = "hand";
        prop.DrawAfterSlot = slot;
        prop.Take();
        _host.RunFrames(2);
        Assert.Equal(order, DrawnTextures());

        prop.Drop();
        _host.RunFrames(1);
        // With its own order of -5 back in force, the stick comes before the whole character.
        Assert.Equal(["stick", "rig/art/coat", "rig/art/arm", "rig/art/hand", "rig/art/eyes"], DrawnTextures());
    }

    [Fact]
    public void APropIsTakenHandedOverAndDroppedWhereItWas()
    {
        SkeletonAnimation mirel = AddCharacter("turn");
        var bear = new GameObject(_world, "BearPaw");
        bear.Transform.LocalPosition = new Vector3(3f, 2f, 0f);
        HeldProp fish = AddProp("fish", order: 5);
        fish.Holder = mirel.GameObject;
        fish.Bone = "hand";
        fish.DrawAfterSlot = "arm";
        fish.HandOverTo = bear;
        fish.HandOverOffset = new Vector2(0.5f, 0f);
        fish.HandOverRotation = 90f;

        fish.Take();
        _host.RunFrames(10);
        Assert.Same(mirel.GameObject, fish.CurrentHolder);
        Assert.Contains("fish", DrawnTextures());

        fish.HandOver();
        Assert.Same(bear, fish.CurrentHolder);
        _host.RunFrames(10);
        // The bear stands at (3, 2) and the hand-over offset is (0.5, 0), which gives (3.5, 2).
        Assert.Equal(new Vector2(3.5f, 2f), fish.Transform.WorldMatrix.Translation, new Vector2Near());
        Assert.Equal(90f, WorldDegrees(fish.Transform.WorldMatrix), 2);

        // The paw moves by tween-like writes; the fish goes with it, drawn in the world's order now.
        bear.Transform.LocalPosition = new Vector3(4f, 1f, 0f);
        bear.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        _host.RunFrames(1);
        // The bear's turn of -90° takes the offset (0.5, 0) to (0, -0.5), so the fish is at (4,
        // 0.5), and its own 90° is cancelled to 0°.
        Assert.Equal(new Vector2(4f, 0.5f), fish.Transform.WorldMatrix.Translation, new Vector2Near());
        Assert.Equal(0f, WorldDegrees(fish.Transform.WorldMatrix), 2);
        Assert.Equal("fish", DrawnTextures()[^1]);

        fish.Drop();
        Assert.False(fish.IsHeld);
        // Taken before the bear moves away, so any remaining tie to the bear would show as a
        // difference.
        Matrix3x2 left = fish.Transform.WorldMatrix;
        bear.Transform.LocalPosition = new Vector3(-4f, -4f, 0f);
        _host.RunFrames(30);
        Assert.Equal(left.Translation, fish.Transform.WorldMatrix.Translation, new Vector2Near());
        Assert.Equal(0f, WorldDegrees(fish.Transform.WorldMatrix), 2);
    }

    [Fact]
    public void APropThatDoesNotFollowKeepsItsOwnTransformButStillDrawsAmongTheSlots()
    {
        SkeletonAnimation mirel = AddCharacter("turn");
        HeldProp stick = AddProp("stick");
        stick.Holder = mirel.GameObject;
        stick.Bone = "hand";
        stick.DrawAfterSlot = "body";
        // Follow governs the transform alone; DrawAfterSlot still takes effect.
        stick.Follow = false;
        stick.Transform.LocalPosition = new Vector3(0.25f, 0.5f, 0f);
        stick.Take();
        _host.RunFrames(20);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0f), stick.Transform.LocalPosition);
        Assert.Equal(["rig/art/body", "stick", "rig/art/arm", "rig/art/hand", "rig/art/eyes"], DrawnTextures());
    }

    [Fact]
    public void AFrameWithAHeldPropDrawnAmongTheSlotsAllocatesNothing()
    {
        SkeletonAnimation mirel = AddCharacter("turn");
        // A looping animation keeps the bones moving through all 420 frames, so the count covers
        // real work.
        mirel.AnimationState!.GetCurrent(0)!.Loop = true;
        HeldProp prop = AddProp("stick");
        prop.Holder = mirel.GameObject;
        prop.Bone = "hand";
        prop.DrawAfterSlot = "arm";
        prop.Take();
        _host.RunFrames(120);
        Assert.Contains("stick", DrawnTextures());

        // Read after the warm-up frames and after DrawnTextures, whose list would otherwise be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Vector2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal must have equal hash codes, and with a tolerance only a
        /// constant can promise that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
