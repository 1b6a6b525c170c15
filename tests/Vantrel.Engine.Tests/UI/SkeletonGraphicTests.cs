/*
 * Shows a skeleton as a UI graphic in a headless world and judges it by the draw commands it
 * leaves behind. The constructor places a 300 by 400 slot under the fixture's canvas and adds the
 * graphic to it. Each test calls Show, lets the host run, and reads the result through Parts,
 * which runs a frame of its own. Extent turns those commands into bounds that can be held against
 * the slot.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Tests.Skeleton;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

/// <summary>A character on a screen: fitted inside its rectangle feet down, animated, in the skin asked for, without garbage.</summary>
[Collection(AllocationCollection.Name)]
public sealed class SkeletonGraphicTests : IDisposable
{
    private readonly SkeletonFixture _rig = new();
    private readonly UIFixture _ui = new();
    private readonly SkeletonGraphic _pose;

    public SkeletonGraphicTests()
    {
        RectTransform slot = UIFactory.CreateRect("pose", _ui.Root);
        slot.Place(UIFactory.Center, UIFactory.Center, new Vector2(0f, 200f), new Vector2(300f, 400f));
        _pose = slot.GameObject.AddComponent<SkeletonGraphic>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs a frame before reading, so each call also moves the animation on. The result is a fresh
    /// array that a test can keep and compare with a later frame.
    /// </summary>
    private DrawCommand[] Parts()
    {
        _ui.Host.Frame();
        return [.. _ui.Commands.Where(c => c.Kind == DrawKind.Texture && c.Texture!.Name.StartsWith("rig/art/", StringComparison.Ordinal))];
    }

    private static (Vector2 Min, Vector2 Max) Extent(DrawCommand[] parts)
    {
        // The bounds start inverted so the first corner replaces both; an empty array would return
        // them still inverted.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (DrawCommand p in parts)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                // The two bits of corner pick a point of the unit quad: 0 to 3 give (0,0), (1,0),
                // (0,1), (1,1). The matrix then carries it to the canvas, so rotated parts are
                // measured too.
                Vector2 at = Vector2.Transform(new Vector2(corner & 1, corner >> 1), p.Matrix);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
        }

        return (min, max);
    }

    [Fact]
    public void ItStandsInsideItsRectangleOnTheBottomEdgeAndPlaysItsAnimation()
    {
        SkeletonData data = _rig.Parse();
        _pose.Show(data, "winter", "turn");
        DrawCommand[] first = Parts();
        RectF rect = _pose.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        (Vector2 min, Vector2 max) = Extent(first);

        Assert.Contains(first, p => p.Texture!.Name == "rig/art/coat");
        Assert.True(min.X >= rect.X - 0.5f && max.X <= rect.XMax + 0.5f && max.Y <= rect.YMax + 0.5f, $"the pose {min}..{max} spills out of {rect}");
        Assert.Equal(rect.Y, min.Y, 1);
        // Filling one axis is enough, because a fit that keeps proportions can leave slack on the
        // other.
        Assert.True(MathF.Abs((max.X - min.X) - rect.Width) < 0.5f || MathF.Abs((max.Y - min.Y) - rect.Height) < 0.5f, "the pose is not fitted to its rectangle");

        _ui.Host.RunSeconds(0.5f);
        Assert.NotEqual(first.Select(p => p.Matrix), Parts().Select(p => p.Matrix));
        Assert.Equal("turn", _pose.Animation);
    }

    [Fact]
    public void AnAnimationTheSkeletonLacksHoldsTheSetupPose()
    {
        _pose.Show(_rig.Parse(), null, "cheer");
        Assert.Null(_pose.Animation);
        DrawCommand[] first = Parts();
        Assert.NotEmpty(first);
        _ui.Host.RunSeconds(0.5f);
        Assert.Equal(first.Select(p => p.Matrix), Parts().Select(p => p.Matrix));

        _pose.Clear();
        Assert.Empty(Parts());
    }

    [Fact]
    public void APlayingPoseMakesNoGarbage()
    {
        _pose.Show(_rig.Parse(), null, "turn");
        // Running first keeps one-time allocations of the opening frames out of the measured two
        // seconds.
        _ui.Host.RunSeconds(0.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Host.RunSeconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
