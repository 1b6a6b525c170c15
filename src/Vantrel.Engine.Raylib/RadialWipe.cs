using System.Numerics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// The outline of a radial wipe over the unit square: a fan around the centre that starts at
/// 12 o'clock (the top edge, y = 1) and sweeps <c>fill</c> of a full turn.
/// </summary>
public static class RadialWipe
{
    /// <summary>The most rim points a wipe needs: the start, four corners and the end.</summary>
    public const int MaxPoints = 6;

    public static Vector2 Center => new(0.5f, 0.5f);

    /// <summary>
    /// Writes the fan's rim points, in sweep order, into <paramref name="rim"/> (at least
    /// <see cref="MaxPoints"/> long) and returns how many; each consecutive pair with the centre is one
    /// triangle. Returns 0 when nothing is filled.
    /// </summary>
    public static int Build(float fill, bool clockwise, Span<Vector2> rim)
    {
        if (!(fill > 0f))
        {
            return 0;
        }

        float sweep = MathF.Min(fill, 1f) * 360f;
        int n = 0;
        rim[n++] = RimPoint(0f, clockwise);
        // The square's corners sit at 45°, 135°, 225° and 315° from 12 o'clock, either way round.
        for (float corner = 45f; corner < sweep; corner += 90f)
        {
            rim[n++] = RimPoint(corner, clockwise);
        }

        rim[n++] = RimPoint(sweep, clockwise);
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> from 12 o'clock leaves the square.</summary>
    public static Vector2 RimPoint(float degrees, bool clockwise)
    {
        float r = degrees * (MathF.PI / 180f);
        float dx = MathF.Sin(r) * (clockwise ? 1f : -1f);
        float dy = MathF.Cos(r);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + (dx * t), 0.5f + (dy * t));
    }
}
