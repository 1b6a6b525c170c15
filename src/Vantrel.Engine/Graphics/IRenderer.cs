using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>Draw calls of one frame, in canvas pixels with Y up. Later calls draw on top.</summary>
public interface IRenderer
{
    void BeginFrame(int canvasWidth, int canvasHeight, Color clear);

    /// <summary>Draws a texture onto the unit square [0,1]² (texture top at y = 1) mapped into the canvas by <paramref name="quadToCanvas"/>.</summary>
    void DrawTexture(ITexture texture, in Matrix3x2 quadToCanvas, Color tint);

    /// <summary>Draws the part of a texture inside a radial wipe starting at 12 o'clock; <paramref name="fill"/> from 0 to 1.</summary>
    void DrawTextureRadial(ITexture texture, in Matrix3x2 quadToCanvas, Color tint, float fill, bool clockwise);

    /// <summary>Fills the unit square mapped by the matrix.</summary>
    void FillQuad(in Matrix3x2 quadToCanvas, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    void PushClip(RectF rect);

    void PopClip();

    void EndFrame();
}
