/*
 * Checks how transforms combine through a parent chain: world position, rotation and scale, and
 * how reparenting, sibling order and active state follow the hierarchy. The tests build small
 * trees in a fresh world, change local values and compare what the world-space properties return.
 */
using System.Numerics;

namespace Vantrel.Engine.Tests.Core;

public class TransformTests
{
    private readonly World _world = new();

    [Fact]
    public void WorldValuesComposeUpTheHierarchy()
    {
        var parent = new GameObject(_world, "parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject(_world, "child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0) is scaled by 2 to (2, 0), turned 90 degrees about Z to (0, 2), then
        // moved by the parent to (10, 2).
        Vector3 p = child.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);

        // Setting a world position runs the same chain backwards: (10, 4) less the parent's (10,
        // 0) is (0, 4), turned back is (4, 0), and divided by 2 is (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Assert.Equal(2f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void WorldPositionsFollowEveryMoveWhateverWasReadInBetween()
    {
        var root = new GameObject(_world, "root");
        var mid = new GameObject(_world, "mid", root.Transform);
        var leafA = new GameObject(_world, "a", mid.Transform);
        var leafB = new GameObject(_world, "b", mid.Transform);

        // Reading one leaf cleans its parents but not its sibling; later moves must still reach both.
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(1f, leafA.Transform.Position.X, 4);
        mid.Transform.LocalPosition = new Vector3(0, 2, 0);
        root.Transform.LocalPosition = new Vector3(3, 0, 0);
        mid.Transform.LocalPosition = new Vector3(0, 5, 0);

        // Both leaves have a zero local position, so the result is root (3, 0) plus mid (0, 5).
        // Leaf b is read here for the first time, after several moves with no read between them.
        Assert.Equal(new Vector3(3, 5, 0), leafB.Transform.Position);
        Assert.Equal(new Vector3(3, 5, 0), leafA.Transform.Position);
        root.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector3(0, 5, 0), leafA.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseAndSiblingOrderCanMove()
    {
        var a = new GameObject(_world, "a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = new GameObject(_world, "b");
        b.Transform.LocalPosition = new Vector3(1, 2, 0);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new Vector3(1, 2, 0), b.Transform.Position);
        // Local values are recomputed to hold the world position: (1, 2) - (5, 5) = (-4, -3).
        Assert.Equal(new Vector3(-4, -3, 0), b.Transform.LocalPosition);

        var c = new GameObject(_world, "c", a.Transform);
        // A new child goes to the end, so b has index 0 and c has 1 until b is moved last.
        Assert.Equal(1, c.Transform.GetSiblingIndex());
        b.Transform.SetAsLastSibling();
        Assert.Equal(0, c.Transform.GetSiblingIndex());
        Assert.Same(b.Transform, a.Transform.Find("b"));
        // b is already a child of a, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void ActiveInHierarchyFollowsAncestors()
    {
        var a = new GameObject(_world, "a");
        var b = new GameObject(_world, "b", a.Transform);
        a.SetActive(false);
        // The parent's switch leaves the child's own flag alone; only the combined state changes.
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
    }
}
