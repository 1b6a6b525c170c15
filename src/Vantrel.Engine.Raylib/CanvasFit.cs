using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>A rectangle in window pixels (y down), whole pixels, as the scissor test wants it.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect other)
    {
        int x0 = Math.Max(X, other.X);
        int y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(XMax, other.XMax);
        int y1 = Math.Min(YMax, other.YMax);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>
/// How the portrait canvas (y up) sits in the window (y down): one uniform scale, centred, with bars on
/// the long sides. The renderer and the input both use it, so what is drawn and what is hit agree.
/// </summary>
public readonly struct CanvasFit
{
    public CanvasFit(int canvasWidth, int canvasHeight, int windowWidth, int windowHeight)
    {
        CanvasWidth = Math.Max(1, canvasWidth);
        CanvasHeight = Math.Max(1, canvasHeight);
        WindowWidth = Math.Max(0, windowWidth);
        WindowHeight = Math.Max(0, windowHeight);
        Scale = MathF.Min((float)WindowWidth / CanvasWidth, (float)WindowHeight / CanvasHeight);
        // Whole-pixel offsets keep the bars crisp and the mapping the same for drawing and hit testing.
        OffsetX = MathF.Floor((WindowWidth - (CanvasWidth * Scale)) * 0.5f);
        OffsetY = MathF.Floor((WindowHeight - (CanvasHeight * Scale)) * 0.5f);
    }

    public int CanvasWidth { get; }

    public int CanvasHeight { get; }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale { get; }

    /// <summary>Window pixel where the canvas's left edge starts (width of the left bar).</summary>
    public float OffsetX { get; }

    /// <summary>Window pixel where the canvas's top edge starts (height of the top bar).</summary>
    public float OffsetY { get; }

    /// <summary>Canvas pixel (y up) to window pixel (y down).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + (canvas.X * Scale), OffsetY + ((CanvasHeight - canvas.Y) * Scale));

    /// <summary>Window pixel (y down) to canvas pixel (y up); outside the canvas the result lies outside 0..size.</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        if (Scale <= 0f)
        {
            return new Vector2(float.NaN, float.NaN);
        }

        return new Vector2((window.X - OffsetX) / Scale, CanvasHeight - ((window.Y - OffsetY) / Scale));
    }

    /// <summary>The canvas point under a window pixel, or false when the pixel is in a bar or outside the window.</summary>
    public bool TryWindowToCanvas(Vector2 window, out Vector2 canvas)
    {
        canvas = WindowToCanvas(window);
        if (window.X < 0f || window.Y < 0f || window.X >= WindowWidth || window.Y >= WindowHeight)
        {
            return false;
        }

        return canvas.X >= 0f && canvas.X < CanvasWidth && canvas.Y > 0f && canvas.Y <= CanvasHeight;
    }

    /// <summary>A canvas rectangle as whole window pixels (edges rounded to the nearest pixel).</summary>
    public PixelRect CanvasToWindow(RectF rect)
    {
        Vector2 topLeft = CanvasToWindow(new Vector2(rect.X, rect.YMax));
        Vector2 bottomRight = CanvasToWindow(new Vector2(rect.XMax, rect.Y));
        int x0 = (int)MathF.Round(topLeft.X);
        int y0 = (int)MathF.Round(topLeft.Y);
        int x1 = (int)MathF.Round(bottomRight.X);
        int y1 = (int)MathF.Round(bottomRight.Y);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The whole canvas in window pixels (the area between the bars).</summary>
    public PixelRect CanvasArea => CanvasToWindow(new RectF(0f, 0f, CanvasWidth, CanvasHeight));
}
