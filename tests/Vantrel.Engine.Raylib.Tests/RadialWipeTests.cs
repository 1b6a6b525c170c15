/*
 * Covers two separate things: the outline points RadialWipe.Build writes for a partly filled
 * square, and the mapping from engine keys to raylib keys. The wipe works in a unit square with y
 * upward, starting at the middle of the top edge.
 */
using System.Numerics;
using Raylib_cs;
using Vantrel.Engine.Input;

namespace Vantrel.Engine.RaylibBackend.Tests;

public class RadialWipeTests
{
    [Theory]
    [InlineData(0f, true, 0, 0f, 0f)]
    [InlineData(-1f, true, 0, 0f, 0f)]
    [InlineData(0.25f, true, 3, 1f, 0.5f)]   // clockwise: the quarter ends at 3 o'clock
    [InlineData(0.25f, false, 3, 0f, 0.5f)]  // counter-clockwise: at 9 o'clock
    [InlineData(0.5f, true, 4, 0.5f, 0f)]
    [InlineData(0.125f, true, 2, 1f, 1f)]    // the top-right corner
    [InlineData(1f, true, 6, 0.5f, 1f)]      // a full turn closes at 12 o'clock
    [InlineData(3f, false, 6, 0.5f, 1f)]     // more than full is full
    public void TheFanStartsAtTwelveAndSweepsTheFill(float fill, bool clockwise, int count, float endX, float endY)
    {
        // The caller supplies the buffer, sized by MaxPoints, and Build returns how many points it
        // wrote; only those first n are valid.
        Span<Vector2> rim = stackalloc Vector2[RadialWipe.MaxPoints];
        int n = RadialWipe.Build(fill, clockwise, rim);

        // A quarter clockwise gives three points: (0.5, 1), the corner (1, 1) and (1, 0.5). A full
        // turn gives six: the start, four corners and the start again.
        Assert.Equal(count, n);
        if (n > 0)
        {
            Assert.Equal(new Vector2(0.5f, 1f), rim[0]);
            Assert.Equal(endX, rim[n - 1].X, 4);
            Assert.Equal(endY, rim[n - 1].Y, 4);
        }

        for (int i = 0; i < n; i++)
        {
            // Every rim point is on the square's edge.
            Vector2 p = rim[i];
            bool onEdge = MathF.Abs(p.X) < 1e-4f || MathF.Abs(p.X - 1f) < 1e-4f || MathF.Abs(p.Y) < 1e-4f || MathF.Abs(p.Y - 1f) < 1e-4f;
            Assert.True(onEdge, $"{p} is not on the edge");
        }
    }

    [Fact]
    public void EveryEngineKeyHasItsOwnWindowKey()
    {
        // Add returns false for a window key already taken, which exposes two engine keys sharing
        // one.
        var seen = new HashSet<KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            bool mapped = RaylibInput.TryMap(key, out KeyboardKey k);
            Assert.Equal(key != Key.None, mapped);
            if (mapped)
            {
                Assert.True(seen.Add(k), $"{key} shares {k}");
            }
        }
    }
}
