/*
 * Checks where rectangles land on a canvas, from plain anchors up to grids, rows and the frame's
 * layout pass. Each test builds a UIFixture, makes rectangles under its root with UIFactory,
 * changes something and compares CanvasRect, Size or Transform positions with numbers worked out
 * by hand. Rectangles placed by anchors are read back at once, while tests of layout groups,
 * resizing and scaling run a host frame first, because the frame applies those. Unless a test
 * passes its own screen size, the canvas is 1080 × 2340 at scale 1, so its centre is (540, 1170)
 * and units equal pixels.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.UI;

namespace Vantrel.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares field by field, so a failure shows which side is off. The precision is in decimal
    /// places, which absorbs the rounding that a scale such as 2/3 brings in.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual, int precision = 3)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }

    // Screen A: 1080 × 2340 matched on width is 1080 × 2340 units at scale 1.
    // Screen B: 720 × 1280 matched on width is 1080 × 1920 units at scale 2/3.
    // Expected rectangles are in canvas units from the canvas's bottom-left.
    public static TheoryData<int, int, string, float[], float[]> Placements => new()
    {
        { 1080, 2340, "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [440, 1120, 200, 100] },
        { 720, 1280, "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [440, 910, 200, 100] },
        { 1080, 2340, "bottom-left", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        { 720, 1280, "bottom-left", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        { 1080, 2340, "top-right, y up", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [970, 2270, 100, 50] },
        { 720, 1280, "top-right, y up", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [970, 1850, 100, 50] },
        { 1080, 2340, "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60], [20, 30, 1040, 2280] },
        { 720, 1280, "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60], [20, 30, 1040, 1860] },
        { 1080, 2340, "bottom row 180 up", [0, 0, 1, 0, 0.5f, 0, 0, 180, -100, 300], [50, 180, 980, 300] },
        { 720, 1280, "bottom row 180 up", [0, 0, 1, 0, 0.5f, 0, 0, 180, -100, 300], [50, 180, 980, 300] },
    };

    /// <summary>
    /// Each row's p holds anchor min, anchor max, pivot, anchored position and size delta, two
    /// floats each. The size is the anchor span plus the size delta: with anchors 0 to 1 and a
    /// delta of -40, the width is 1080 - 40 = 1040, and a centred pivot leaves a margin of 20 on
    /// both sides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectangleAtBothScreenSizes(int screenW, int screenH, string what, float[] p, float[] expectedUnits)
    {
        // The text only labels the case in the test's name; the discard marks it as deliberately
        // unused.
        _ = what;
        var ui = new UIFixture(screenW, screenH);
        // This equals the canvas scale only while the scaler matches on width, as the default
        // fixture does. 720 / 1080 gives 2/3, so the centred box at (440, 910) units is expected
        // at about (293.3, 606.7) pixels.
        float scale = screenW / 1080f;
        RectTransform rt = UIFactory.CreateRect("r", ui.Root);
        rt.SetAnchors(new Vector2(p[0], p[1]), new Vector2(p[2], p[3]));
        rt.Pivot = new Vector2(p[4], p[5]);
        rt.AnchoredPosition = new Vector2(p[6], p[7]);
        rt.SizeDelta = new Vector2(p[8], p[9]);

        var units = new RectF(expectedUnits[0], expectedUnits[1], expectedUnits[2], expectedUnits[3]);
        AssertRect(new RectF(units.X * scale, units.Y * scale, units.Width * scale, units.Height * scale), rt.CanvasRect);

        // The pivot is the object's world position, so world positions of UI are canvas pixels.
        Vector2 pivotPx = new(units.X + (units.Width * p[4]), units.Y + (units.Height * p[5]));
        // Holds for off-centre pivots too: in the top-right case the pivot is (1, 1), so the
        // expected point is the rectangle's own top-right corner, 970 + 100 = 1070 units across.
        Assert.Equal(pivotPx.X * scale, rt.Transform.Position.X, 3);
        Assert.Equal(pivotPx.Y * scale, rt.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The expected scale is (width / 1080)^(1 - match) × (height / 1920)^match. Matching height on
    /// 1080 × 2340 gives 2340 / 1920 = 1.21875, and 540 × 1920 at 0.25 gives 0.5^0.75, about
    /// 0.5946. At 720 × 1280 both ratios are 2/3, so match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    [InlineData(720, 1280, 0f, 0.666667f)]
    [InlineData(720, 1280, 1f, 0.666667f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(2160, 1920, 0.5f, 1.414214f)] // geometric blend of 2 and 1
    [InlineData(540, 1920, 0.25f, 0.594604f)]
    public void ScalerMatchesWidthHeightOrABlend(int screenW, int screenH, float match, float expectedScale)
    {
        var ui = new UIFixture(screenW, screenH, match);
        ui.Host.Frame();
        Assert.Equal(expectedScale, ui.Root.LocalScale.X, 4);
        // The canvas size in units is the screen divided by the scale, so the scaled canvas still
        // covers the whole screen. At 1.21875 a width of 1080 pixels is about 886.2 units.
        Assert.Equal(screenW / expectedScale, ui.Canvas.RectTransform.Size.X, 1);
        Assert.Equal(screenH / expectedScale, ui.Canvas.RectTransform.Size.Y, 1);
        Assert.Equal(100f, ui.Canvas.ReferencePixelsPerUnit);
    }

    [Fact]
    public void ScreenResizeKeepsAnchoredPlacesAndPositionWritesBecomeAnchoredPositions()
    {
        var ui = new UIFixture();
        // The anchor is the middle of the top edge, (540, 2340), so anchored positions here are
        // offsets from that point and a negative y goes down.
        RectTransform child = UIFactory.CreateRect("top", ui.Root, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(200, 100));
        Assert.Equal(2340f - 100f, child.Transform.Position.Y, 3);

        // A position tween writes the Transform; the rectangle takes it as its anchored position.
        child.Transform.LocalPosition += new Vector3(30, -50, 0);
        // The anchored position was (0, -100), and adding (30, -50) gives (30, -150): a write to
        // the Transform moves the anchored position by the same amount.
        Assert.Equal(new Vector2(30, -150), child.AnchoredPosition);

        // So does a world position in canvas pixels (a notice placed at the screen centre).
        child.Transform.Position = new Vector3(540, 1170, 0);
        Assert.Equal(new Vector2(0, 1170 - 2340), child.AnchoredPosition);
        // Puts back the offset from the tween step, so the resize below is checked with a non-zero
        // x and y.
        child.AnchoredPosition = new Vector2(30, -150);

        // The scale follows the width, which stays 1080, so only the top edge moves. The child
        // keeps its (30, -150) offset and ends at y = 2000 - 150 = 1850.
        ui.World.Services.Screen.Height = 2000;
        ui.Host.Frame();
        Assert.Equal(2000f - 150f, child.Transform.Position.Y, 3);
        Assert.Equal(540f + 30f, child.Transform.Position.X, 3);
    }

    /// <summary>A reparenting of the item from a to b, and where the item must then be (given its world position before).</summary>
    private sealed record Reparenting(string Name, bool WorldPositionStays, Action<Vector3, RectTransform> Check)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Item starts at (260, 370): the top-right corner of a is (250, 350), plus its anchored (10,
    /// 20). The top-right corner of b is (880, 2040), the origin for item's anchored position once
    /// it has moved.
    /// </summary>
    private static readonly Reparenting[] Reparentings =
    [
        new Reparenting(
            "world position stays",
            true,
            (world, item) =>
            {
                Assert.Equal(world, item.Transform.Position);
                // Keeping the world position forces the offset to change: (260 - 880, 370 - 2040)
                // = (-620, -1670).
                Assert.Equal(new Vector2(world.X - 880, world.Y - 2040), item.AnchoredPosition);
            }),
        new Reparenting(
            "anchored position stays",
            false,
            (_, item) =>
            {
                Assert.Equal(new Vector2(10, 20), item.AnchoredPosition);
                Assert.Equal(new Vector3(880 + 10, 2040 + 20, 0), item.Transform.Position);
            }),
    ];

    /// <summary>
    /// Only names go into the theory data, and the test looks the record up again by name. Names
    /// must therefore be unique, since the lookup returns the first match.
    /// </summary>
    public static TheoryData<string> ReparentingNames => new(Reparentings.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(ReparentingNames))]
    public void ReparentingKeepsTheWorldPositionOrTheAnchoredPositionAsAsked(string name)
    {
        Reparenting r = Array.Find(Reparentings, r => r.Name == name)!;
        var ui = new UIFixture();
        RectTransform a = UIFactory.CreateRect("a", ui.Root, new Vector2(0, 0), new Vector2(200, 300), new Vector2(100, 100));
        RectTransform b = UIFactory.CreateRect("b", ui.Root, new Vector2(1, 1), new Vector2(-300, -400), new Vector2(200, 200));
        RectTransform item = UIFactory.CreateRect("item", a.Transform, new Vector2(1, 1), new Vector2(10, 20), new Vector2(30, 30));
        // Taken before SetParent, since the check for a kept world position needs the old value.
        Vector3 world = item.Transform.Position;
        item.Transform.SetParent(b.Transform, r.WorldPositionStays);
        ui.Host.Frame();
        r.Check(world, item);
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentsSize()
    {
        var ui = new UIFixture();
        RectTransform panel = UIFactory.CreateRect("panel", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        RectTransform corner = UIFactory.CreateRect("corner", panel.Transform);
        corner.Place(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(50, 50));
        // The panel spans x 340 to 740 and y 1020 to 1320. The corner's anchor and pivot are both
        // (1, 1), so it hangs inward from the point (740, 1320).
        AssertRect(new RectF(740 - 50, 1320 - 50, 50, 50), corner.CanvasRect);

        panel.SizeDelta = new Vector2(600, 300);
        // The panel grows about its centred pivot, so 200 more units of width move its right edge
        // by only 100, to 840.
        AssertRect(new RectF(840 - 50, 1320 - 50, 50, 50), corner.CanvasRect);

        // Scale on the Transform (a pulse) scales the subtree about the pivot.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Relative to the pivot at (540, 1170), the corner started at (250, 100) and measured 50 ×
        // 50. Doubling gives an offset of (500, 200) and a size of 100 × 100.
        AssertRect(new RectF(540 + 500, 1170 + 200, 100, 100), corner.CanvasRect);
    }

    /// <summary>
    /// With 4 columns, index 3 ends the first row at 10 + 3 × (200 + 20) = 670. Index 4 starts the
    /// second row, at 40 + 150 + 30 = 220 below the top.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 40f)]
    [InlineData(3, 670f, 40f)]
    [InlineData(4, 10f, 220f)]
    [InlineData(5, 230f, 220f)]
    public void GridPlacesCellsRowByRowFromTheTopLeft(int index, float left, float fromTop)
    {
        var ui = new UIFixture();
        RectTransform content = UIFactory.CreateRect("content", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        content.Pivot = new Vector2(0.5f, 1f);
        content.GameObject.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(200, 150),
            Spacing = new Vector2(20, 30),
            Padding = new Padding(10, 10, 40, 0),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 4,
        });
        // The content starts only 100 tall, and the fitter takes its height from the grid's
        // preferred size. Without it the height would stay 100 and the check for 370 below would
        // fail.
        content.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var cells = new List<RectTransform>();
        for (int i = 0; i < 6; i++)
        {
            cells.Add(UIFactory.CreateRect("cell" + i, content.Transform));
        }

        ui.Host.Frame();

        // Two rows: 40 + 150 + 30 + 150.
        Assert.Equal(370f, content.Size.Y, 3);
        RectF area = content.CanvasRect;
        RectF cell = cells[index].CanvasRect;
        Assert.Equal(area.X + left, cell.X, 3);
        // Rectangles are measured from their bottom edge with y up, so a distance from the top is
        // subtracted from YMax, together with the cell's own height.
        Assert.Equal(area.YMax - fromTop - 150f, cell.Y, 3);
        Assert.Equal(200f, cell.Width, 3);
        Assert.Equal(150f, cell.Height, 3);
    }

    [Fact]
    public void FlexibleGridFitsAsManyColumnsAsTheWidthAllows()
    {
        var ui = new UIFixture();
        RectTransform content = UIFactory.CreateRect("content", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
        var grid = content.GameObject.AddComponent(new GridLayoutGroup { CellSize = new Vector2(200, 150), Spacing = new Vector2(20, 30), Padding = new Padding(10, 10, 0, 0) });
        // The padding leaves 880 of the 900 width, and four columns need 4 × 200 + 3 × 20 = 860.
        // Nine cells in four columns take three rows.
        Assert.Equal((4, 3), grid.GetGridSize(9));
        // 879 leaves 859, one unit short of the 860 that four columns need, so this pins the
        // boundary.
        content.SizeDelta = new Vector2(879, 1000);
        Assert.Equal((3, 3), grid.GetGridSize(9));
    }

    [Fact]
    public void HorizontalRowCentresItsChildrenAndSkipsInactiveOrIgnoredOnes()
    {
        var ui = new UIFixture();
        RectTransform row = UIFactory.CreateRect("row", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 400));
        row.GameObject.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAnchor.MiddleCenter });
        float[] widths = [100, 200, 100];
        var kids = new List<RectTransform>();
        foreach (float w in widths)
        {
            RectTransform k = UIFactory.CreateRect("k", row.Transform);
            k.SizeDelta = new Vector2(w, 100);
            kids.Add(k);
        }

        // The hidden and the ignored child must add neither width nor spacing. Counting either
        // would shift the centred row and break the positions expected below.
        RectTransform hidden = UIFactory.CreateRect("hidden", row.Transform);
        hidden.GameObject.SetActive(false);
        RectTransform ignored = UIFactory.CreateRect("ignored", row.Transform);
        ignored.GameObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        ui.Host.Frame();

        // 420 wide in a 1000 row starting at x = 40: first child at 40 + 290.
        float left = 40f;
        Assert.Equal(left + 290f, kids[0].CanvasRect.X, 3);
        Assert.Equal(left + 400f, kids[1].CanvasRect.X, 3);
        Assert.Equal(left + 610f, kids[2].CanvasRect.X, 3);
        Assert.Equal(1170f - 50f, kids[1].CanvasRect.Y, 3);

        // Controlled widths share the spare room by flexible weight.
        var group = row.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        // The two gaps take 20 of the 1000, and the outer children keep 100 each. The only
        // flexible child gets the remaining 780, which puts the third at 100 + 10 + 780 + 10 =
        // 900.
        group.ChildControlWidth = true;
        kids[1].GameObject.AddComponent(new LayoutElement { FlexibleWidth = 1 });
        ui.Host.Frame();
        Assert.Equal(100f, kids[0].Size.X, 3);
        Assert.Equal(780f, kids[1].Size.X, 3);
        Assert.Equal(left + 900f, kids[2].CanvasRect.X, 3);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below, and "enabled" is the one handled
    /// by default. A new name needs its own case, or it would repeat the enabled one.
    /// </summary>
    public static TheoryData<string> SettledLayoutChanges => ["size", "active", "spacing", "element", "text", "destroy", "position", "sibling", "enabled"];

    /// <summary>
    /// The pass skips frames in which nothing it reads changed. After any such change made on a settled
    /// layout, the next frame's rectangles are those a full pass gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettledLayoutChanges))]
    public void AChangeToASettledLayoutIsLaidOutInTheNextFrame(string change)
    {
        // Without drawing, which lays out again, so that only the frame's own pass counts.
        var ui = new UIFixture();
        ui.Host.Render = false;
        RectTransform row = UIFactory.CreateRect("row", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 400));
        var group = row.GameObject.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAnchor.MiddleCenter });
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform k = UIFactory.CreateRect("k" + i, row.Transform);
            k.SizeDelta = new Vector2(100, 100);
            kids.Add(k);
        }

        Text label = UIFactory.CreateText("label", kids[1].Transform, "ab", 40f, Color.White);
        label.GameObject.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        var element = kids[2].GameObject.AddComponent(new LayoutElement());
        // Lets the layout settle first, so that the change made next is the only reason for
        // another pass.
        ui.Host.RunFrames(5);

        switch (change)
        {
            case "size":
                kids[0].SizeDelta = new Vector2(300, 100);
                break;
            case "active":
                kids[0].GameObject.SetActive(false);
                break;
            case "spacing":
                group.Spacing = 50;
                break;
            case "element":
                element.IgnoreLayout = true;
                break;
            case "text":
                label.Content = "a much longer label";
                break;
            case "destroy":
                ui.World.Destroy(kids[0].GameObject);
                break;
            case "position":
                label.Transform.LocalPosition = new Vector3(77, 0, 0);
                break;
            case "sibling":
                kids[0].Transform.SetAsLastSibling();
                break;
            default:
                // The size changes while the group is off, so the group has to pick it up on being
                // enabled again.
                group.Enabled = false;
                kids[0].SizeDelta = new Vector2(300, 100);
                group.Enabled = true;
                break;
        }

        ui.Host.Frame();
        RectF[] seen = [.. kids.Select(k => k.CanvasRect), label.RectTransform.CanvasRect];
        // LayoutAll runs a full pass now, giving the reference. The frame's rectangles must be
        // copied before this call, or both arrays would hold the full pass's results.
        ui.Ui.LayoutAll();
        RectF[] full = [.. kids.Select(k => k.CanvasRect), label.RectTransform.CanvasRect];
        Assert.Equal(full, seen);
    }
}
