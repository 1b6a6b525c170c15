using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>An axis-aligned rectangle; Y grows upward, (X, Y) is the bottom-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>A texture made by the graphics device; the engine only knows its pixel size.</summary>
public interface ITexture
{
    string Name { get; }

    int Width { get; }

    int Height { get; }
}

/// <summary>Creates textures and measures text. The backend rasterises SVG; headless runs use <see cref="NullGraphicsDevice"/>.</summary>
public interface IGraphicsDevice
{
    /// <summary>Rasterises SVG text to a texture of the given pixel size.</summary>
    ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight);

    /// <summary>Size in canvas pixels of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);
}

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

/// <summary>Anything drawn in the world; sorted by layer, then order, then registration.</summary>
public interface IWorldDrawable
{
    int SortingLayer { get; }

    int SortingOrder { get; }

    /// <summary>Draws with <paramref name="view"/> mapping world units to canvas pixels.</summary>
    void Draw(IRenderer renderer, in Matrix3x2 view);
}

/// <summary>Something drawn over the world in screen space (the UI canvases, test ads).</summary>
public interface IOverlayDrawable
{
    int OverlayOrder { get; }

    void DrawOverlay(IRenderer renderer);
}

public sealed class NullTexture(string name, int width, int height) : ITexture
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;
}

/// <summary>Headless graphics: textures that only know their size, text measured at a fixed advance.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight) =>
        new NullTexture(name, pixelWidth, pixelHeight);

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
