/*
 * Checks how CanvasFit places a 1080 by 2340 canvas in a window of another shape: one scale,
 * centred, with bars over the rest. Points are mapped to the window and back, the area's position
 * is compared with the window's edges, and pointers in the bars or outside must miss. Canvas y
 * grows upward and window y downward, so the mappings flip it.
 */
using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend.Tests;

public class CanvasFitTests
{
    /// <summary>
    /// Shared by the two theories below. For 800 by 900 the height decides: 900 / 2340 is about
    /// 0.385, so the canvas is about 415 wide and leaves some 192 pixels on each side.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 1170 },  // exact portrait fit, no bars
        { 800, 900 },   // bars left and right
        { 1400, 1400 },
        { 1170, 540 },  // landscape: wide bars
        { 549, 1400 },  // bars above and below
        { 333, 777 },   // odd sizes: offsets rounded to whole pixels
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void CanvasPointsRoundTripThroughTheWindow(int w, int h)
    {
        var fit = new CanvasFit(1080, 2340, w, h);
        // Points stay at least half a canvas pixel inside the edges, because the way back must
        // count as a hit.
        Vector2[] points = [new(0.5f, 0.5f), new(540, 1170), new(1079, 2339), new(10, 2000), new(1000, 3)];
        foreach (Vector2 p in points)
        {
            Vector2 window = fit.CanvasToWindow(p);
            Assert.True(fit.TryWindowToCanvas(window, out Vector2 back), $"{p} -> {window} was not a hit");
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheCanvasIsCentredInsideTheWindowAtOneScale(int w, int h)
    {
        var fit = new CanvasFit(1080, 2340, w, h);
        Assert.Equal(MathF.Min(w / 1080f, h / 2340f), fit.Scale, 5);
        // The area is a whole number of pixels, so the two axes may differ slightly in scale.
        Assert.InRange(fit.ScaleX - fit.ScaleY, -2f / 1080f, 2f / 1080f);
        PixelRect area = fit.CanvasArea;
        Assert.True(area.X >= 0 && area.Y >= 0 && area.XMax <= w && area.YMax <= h, $"{area} leaves the window");
        // An odd leftover pixel has to go to one side, hence a difference of up to 1.
        Assert.InRange((w - area.XMax) - area.X, -1, 1);
        Assert.InRange((h - area.YMax) - area.Y, -1, 1);
        // Canvas y grows upward: its top edge is the area's first row.
        Assert.Equal(area.Y, fit.CanvasToWindow(new Vector2(0, 2340)).Y, 0);
    }

    [Theory]
    [InlineData(800, 900, 5, 450)]     // left bar
    [InlineData(800, 900, 795, 450)]   // right bar
    [InlineData(549, 1400, 270, 10)]   // top bar
    [InlineData(549, 1400, 270, 1395)] // bottom bar
    [InlineData(540, 1170, -1, 500)]   // left of the window
    [InlineData(540, 1170, 270, 1170)] // just below the window
    public void APointerInABarOrOutsideTheWindowHitsNothing(int w, int h, float x, float y)
    {
        var fit = new CanvasFit(1080, 2340, w, h);
        Assert.False(fit.TryWindowToCanvas(new Vector2(x, y), out _));
    }

    [Fact]
    public void AMinimisedWindowHasNoCanvasToHit()
    {
        var fit = new CanvasFit(1080, 2340, 0, 0);
        // A window of size zero must give a scale of 0 and a plain miss, not a division by zero.
        Assert.Equal(0f, fit.Scale);
        Assert.False(fit.TryWindowToCanvas(Vector2.Zero, out _));
        Assert.True(fit.CanvasArea.IsEmpty);
    }

    [Fact]
    public void ACanvasRectangleBecomesWholeWindowPixelsWithYFlipped()
    {
        var fit = new CanvasFit(1080, 2340, 540, 1170);
        PixelRect r = fit.CanvasToWindow(new RectF(100, 200, 300, 400));
        // The scale is 0.5. The top edge is at canvas y 200 + 400 = 600, which is 300 pixels above
        // the window's bottom, so the row is 1170 - 300.
        Assert.Equal(new PixelRect(50, 1170 - 300, 150, 200), r);
        // The first cut leaves x 50 to 150 and y 900 to 920; the second moves the left side to 60,
        // leaving a width of 90.
        Assert.Equal(new PixelRect(60, 900, 90, 20), r.Intersect(new PixelRect(0, 900, 150, 20)).Intersect(new PixelRect(60, 0, 500, 2000)));
        Assert.True(r.Intersect(new PixelRect(0, 0, 10, 10)).IsEmpty);
    }
}
