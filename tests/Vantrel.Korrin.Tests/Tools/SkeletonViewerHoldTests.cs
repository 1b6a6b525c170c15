/*
 * Builds the skeleton viewer with a picture gripped by a bone, runs some frames on a deterministic
 * host, and checks what the viewer shows. With a valid grip the evidence is the order of the
 * texture draws in the recording renderer; with a bone or slot the skeleton lacks, it is the text
 * of the on-screen label.
 */
using Korrin.Tools;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Korrin.Tests.Tools;

public sealed class SkeletonViewerHoldTests
{
    private static readonly string Content = Path.Join(AppContext.BaseDirectory, "content");
    private static readonly string Heroine = Path.Join(Content, "characters", "heroine", "heroine.json");
    private static readonly string Stick = Path.Join(Content, "art", "level1", "drumstick.svg");

    /// <summary>
    /// Keeps draw order but drops commands of other kinds, so neighbours in the list are neighbours
    /// among textures only.
    /// </summary>
    private static List<string> Drawn(RecordingRenderer renderer)
    {
        var names = new List<string>();
        foreach (DrawCommand c in renderer.Commands)
        {
            if (c.Kind == DrawKind.Texture)
            {
                names.Add(c.Texture!.Name);
            }
        }

        return names;
    }

    [Fact]
    public void AHeldPictureFollowsTheBoneAndDrawsBetweenTheSlotsItIsGiven()
    {
        var world = new World();
        var host = new DeterministicHost(world);
        SkeletonViewer.Build(world, Heroine, new ViewerHold(Stick, "hand_r", "lower_arm_r"));
        host.RunFrames(30);
        SkeletonAnimation character = world.FindComponent<SkeletonAnimation>()!;
        HeldProp held = world.FindComponent<HeldProp>()!;
        Assert.Same(character.GameObject, held.CurrentHolder);

        // The near hand is the last slot: the stick comes right before it, over the near forearm.
        List<string> drawn = Drawn(host.Renderer);
        int stick = drawn.IndexOf("drumstick");
        // IndexOf gives -1 for a missing stick, and 0 is refused too because the entry before it
        // is read next.
        Assert.True(stick > 0, string.Join(", ", drawn));
        Assert.EndsWith("lower_arm", drawn[stick - 1], StringComparison.Ordinal);
        Assert.EndsWith("hand", drawn[stick + 1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The second case uses a bone that the test above grips successfully, so only its slot can be
    /// at fault.
    /// </summary>
    [Theory]
    [InlineData("tail", null, "no bone 'tail'")]
    [InlineData("hand_r", "cape", "no slot 'cape'")]
    public void AGripTheSkeletonLacksIsNamedOnScreen(string bone, string? slot, string message)
    {
        var world = new World();
        var host = new DeterministicHost(world);
        SkeletonViewer.Build(world, Heroine, new ViewerHold(Stick, bone, slot));
        host.RunFrames(2);
        // A refused grip must leave no held picture in the world, besides being reported.
        Assert.Null(world.FindComponent<HeldProp>());
        Assert.Contains(world.FindComponent<ViewerLabel>()!.Lines, l => l.Contains(message, StringComparison.Ordinal));
    }
}
