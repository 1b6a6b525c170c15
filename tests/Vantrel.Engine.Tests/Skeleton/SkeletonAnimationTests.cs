/*
 * Checks the component that plays and draws a skeleton as part of a World. AddCharacter puts a
 * SkeletonAnimation on a new object, the DeterministicHost runs frames of 1/60 s, and the tests
 * read the bones' rotation or the renderer's draw commands. They cover creation, clocks and time
 * scales, order and placement on the canvas, and tint and fade. The last two run a warm-up first
 * and then require that further frames allocate no bytes on the test's thread.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine.Tests.Skeleton;

[Collection(AllocationCollection.Name)]
public sealed class SkeletonAnimationTests : IDisposable
{
    private readonly SkeletonFixture _fixture = new();
    private readonly World _world = new();
    private readonly DeterministicHost _host;
    private readonly SkeletonData _data;

    public SkeletonAnimationTests()
    {
        _host = new DeterministicHost(_world);
        _data = _fixture.Parse();
        var camera = new GameObject(_world, "Camera");
        // The size is half the height in view, so 10 units fill the canvas from top to bottom; the
        // pixel positions expected below depend on it.
        camera.AddComponent<Camera>().OrthographicSize = 5f;
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The winter skin is set for each character made here, so the "body" slot draws the coat. A
    /// null animation leaves track 0 empty and the skeleton in its setup pose.
    /// </summary>
    private SkeletonAnimation AddCharacter(string name = "Mirel", string? animation = "turn", int order = 0)
    {
        var go = new GameObject(_world, name);
        return go.AddComponent(new SkeletonAnimation { SkeletonData = _data, InitialAnimation = animation, InitialSkin = "winter", SortingOrder = order });
    }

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

    [Fact]
    public void OnceCreatedItHasASkeletonAndAStatePlayingTheInitialAnimationInItsSkin()
    {
        SkeletonAnimation anim = AddCharacter();
        Assert.NotNull(anim.Skeleton);
        Assert.NotNull(anim.AnimationState);
        Assert.Equal("turn", anim.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal("rig/art/coat", anim.Skeleton.FindSlot("body")!.Attachment!.Path);

        // Without data there is nothing to build, so both properties stay null; assigning the data
        // later builds the skeleton at once, with no frame in between.
        var empty = new GameObject(_world, "Nobody").AddComponent<SkeletonAnimation>();
        Assert.Null(empty.Skeleton);
        Assert.Null(empty.AnimationState);
        empty.SkeletonData = _data;
        Assert.NotNull(empty.Skeleton);
    }

    [Fact]
    public void ItAdvancesWithTheGameClockAndItsTimeScale()
    {
        SkeletonAnimation anim = AddCharacter();
        _host.RunFrames(30);
        // "turn" gives 90° per second, so 30 frames, or half a second, make 45°.
        Assert.Equal(45f, anim.Skeleton!.FindBone("arm")!.Rotation, 1);

        anim.TimeScale = 0f;
        _host.RunFrames(30);
        Assert.Equal(45f, anim.Skeleton.FindBone("arm")!.Rotation, 1);

        anim.TimeScale = 2f;
        _world.Clock.TimeScale = 0.5f;
        _host.RunFrames(15);
        // The component's scale of 2 and the clock's 0.5 cancel out: 15 frames are 0.25 s, which
        // adds 22.5°.
        Assert.Equal(45f + 22.5f, anim.Skeleton.FindBone("arm")!.Rotation, 1);
    }

    [Fact]
    public void AnAnimationSetDuringTheFrameShowsInThatFrame()
    {
        SkeletonAnimation anim = AddCharacter(animation: null);
        var trigger = new GameObject(_world, "Trigger").AddComponent<Trigger>();
        trigger.Target = anim;
        _host.Frame();
        // Holds only if the pose is worked out after the frame's OnUpdate calls; worked out
        // earlier, the arm would show the new animation a frame late.
        Assert.Equal(-40f, anim.Skeleton!.FindBone("arm")!.Rotation, 3);
    }

    private sealed class Trigger : Component
    {
        public SkeletonAnimation? Target { get; set; }

        protected internal override void OnUpdate()
        {
            // Also true when there is no target or no state, but then the chain below does
            // nothing. Once an entry is current the test fails, so the animation is set once and
            // not restarted in each frame.
            if (Target?.AnimationState?.GetCurrent(0) is null)
            {
                Target?.AnimationState?.SetAnimation(0, "pointDown", true).MixDuration = 0f;
            }
        }
    }

    [Fact]
    public void ItDrawsItsSlotsInOrderAtItsTransformInItsSortingOrder()
    {
        SkeletonAnimation front = AddCharacter("Front", animation: null, order: 5);
        SkeletonAnimation back = AddCharacter("Back", animation: null, order: -1);
        back.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        _host.Frame();

        List<string> drawn = DrawnTextures();
        string[] slots = ["rig/art/coat", "rig/art/arm", "rig/art/hand", "rig/art/eyes"];
        Assert.Equal([.. slots, .. slots], drawn);

        // 234 canvas pixels per unit (2340 / 10), 100 skeleton pixels per unit: the front hand at 150 px is at
        // 1.5 units right of the centre.
        DrawCommand frontHand = _host.Renderer.Commands.Where(c => c.Kind == DrawKind.Texture).ElementAt(6);
        // The matrix maps the unit square to the picture on the canvas, so (0.5, 0.5) is its
        // centre, and the distance from (0, 0) to (1, 0) is its width.
        Vector2 centre = Vector2.Transform(new Vector2(0.5f), frontHand.Matrix);
        Assert.Equal(540f + (1.5f * 234f), centre.X, 2);
        Assert.Equal(1170f, centre.Y, 2);
        Assert.Equal(50f * 2.34f, Vector2.Transform(Vector2.UnitX, frontHand.Matrix).X - Vector2.Transform(Vector2.Zero, frontHand.Matrix).X, 2);

        front.SortingOrder = -5;
        _host.Frame();
        // Now the front character is drawn first and its hand is at 2. The back one stands a unit
        // further left, with its hand 234 pixels away, so an unchanged order would fail here.
        DrawCommand firstHand = _host.Renderer.Commands.Where(c => c.Kind == DrawKind.Texture).ElementAt(2);
        Assert.Equal(centre.X, Vector2.Transform(new Vector2(0.5f), firstHand.Matrix).X, 2);
    }

    [Fact]
    public void ItsColourTintsEverySlotAndItsAlphaFadesTheWholeCharacter()
    {
        SkeletonAnimation anim = AddCharacter(animation: "blink");
        anim.Alpha = 0.5f;
        _host.RunFrames(1);
        // A slot can have an alpha of its own below 1, so half is the upper limit and not the
        // exact value.
        Assert.All(_host.Renderer.Commands.Where(c => c.Kind == DrawKind.Texture), c => Assert.True(c.Color.A <= 0.5f));

        anim.Color = new Color(1f, 0f, 0f, 1f);
        _host.RunFrames(1);
        Assert.All(_host.Renderer.Commands.Where(c => c.Kind == DrawKind.Texture), c => Assert.Equal(0f, c.Color.G));
        Assert.Equal(anim.Color, anim.Skeleton!.Color);

        anim.Alpha = 0f;
        _host.RunFrames(1);
        // A character with no alpha left sends no draw commands, rather than invisible ones.
        Assert.Empty(DrawnTextures());
    }

    [Fact]
    public void SteadyFramesWithRunningSkeletonsAllocateNothing()
    {
        for (int i = 0; i < 10; i++)
        {
            SkeletonAnimation a = AddCharacter("c" + i, animation: i % 2 == 0 ? "blink" : "turn");
            // A second track makes the frames cover layering too, and looping track 0 keeps it
            // running to the end of the count.
            a.AnimationState!.SetAnimation(1, "lift", loop: true);
            a.AnimationState.GetCurrent(0)!.Loop = true;
        }

        _host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SwitchingAnimationsOverAndOverAllocatesNothingOnceWarm()
    {
        SkeletonAnimation a = AddCharacter();
        AnimationState state = a.AnimationState!;
        string[] names = ["blink", "turn", "lift"];

        void Cycle(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                // Cross-fades, a queued one, an emptied track and a cleared one: every way an entry leaves its track.
                state.SetAnimation(0, names[i % 3], loop: i % 2 == 0).MixDuration = 0.1f;
                state.AddAnimation(0, names[(i + 1) % 3], loop: true, delay: 0.05f);
                state.SetAnimation(1, "lift", loop: false);
                _host.RunFrames(4);
                // The fade takes 3 frames and 8 are run, so the emptied track's entry is gone
                // before the next round sets "lift" again.
                state.SetEmptyAnimation(1, 0.05f);
                _host.RunFrames(8);
                if (i % 5 == 4)
                {
                    state.ClearTrack(0);
                }
            }
        }

        // The choices repeat after 3, 2 and 5 rounds, so 30 rounds go through every combination
        // once. The 60 counted rounds then meet no case that has not been warmed up.
        Cycle(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
