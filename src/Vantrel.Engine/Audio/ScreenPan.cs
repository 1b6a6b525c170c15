using System.Numerics;

namespace Vantrel.Engine.Audio;

/// <summary>
/// Where between the speakers a sound of the scene belongs: by its screen x through the main camera.
/// The width is kept modest, so a sound at the edge of the screen leans to one side without leaving
/// the other speaker silent.
/// </summary>
public static class ScreenPan
{
    /// <summary>The pan of a sound at either edge of the screen.</summary>
    public const float DefaultWidth = 0.6f;

    /// <summary>
    /// The pan for a point of the world: -<paramref name="width"/> at the left edge of the view, 0 in the
    /// middle, +<paramref name="width"/> at the right edge; beyond the edges it stays at the edge's. 0
    /// without a camera.
    /// </summary>
    public static float Of(World world, Vector3 position, float width = DefaultWidth)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.MainCamera is not { } camera || world.Services.Screen.Width <= 0)
        {
            return 0f;
        }

        float x = Vector2.Transform(new Vector2(position.X, position.Y), camera.ViewMatrix).X;
        float across = (2f * x / world.Services.Screen.Width) - 1f;
        return width * Math.Clamp(across, -1f, 1f);
    }
}
