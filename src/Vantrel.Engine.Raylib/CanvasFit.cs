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
/// the long sides. The canvas covers a whole-pixel area of the window; the renderer draws exactly that
/// area and the input maps through it, so what is drawn and what is hit agree to the pixel.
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
        AreaWidth = Math.Min(WindowWidth, (int)MathF.Round(CanvasWidth * Scale));
        AreaHeight = Math.Min(WindowHeight, (int)MathF.Round(CanvasHeight * Scale));
        // Whole-pixel offsets keep the bars crisp and the copy into the window 1:1.
        OffsetX = (WindowWidth - AreaWidth) / 2;
        OffsetY = (WindowHeight - AreaHeight) / 2;
        ScaleX = (float)AreaWidth / CanvasWidth;
        ScaleY = (float)AreaHeight / CanvasHeight;
    }

    public int CanvasWidth { get; }

    public int CanvasHeight { get; }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per canvas pixel (the smaller of the two ratios; art is rasterised at it).</summary>
    public float Scale { get; }

    /// <summary>Width in window pixels of the area the canvas covers.</summary>
    public int AreaWidth { get; }

    public int AreaHeight { get; }

    /// <summary>Horizontal window pixels per canvas pixel across the area (the scale after rounding the area).</summary>
    public float ScaleX { get; }

    public float ScaleY { get; }

    /// <summary>Window pixel where the canvas's left edge starts (width of the left bar).</summary>
    public int OffsetX { get; }

    /// <summary>Window pixel where the canvas's top edge starts (height of the top bar).</summary>
    public int OffsetY { get; }

    /// <summary>Canvas pixel (y up) to window pixel (y down).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + (canvas.X * ScaleX), OffsetY + ((CanvasHeight - canvas.Y) * ScaleY));

    /// <summary>Window pixel (y down) to canvas pixel (y up); outside the canvas the result lies outside 0..size.</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        if (AreaWidth <= 0 || AreaHeight <= 0)
        {
            return new Vector2(float.NaN, float.NaN);
        }

        return new Vector2((window.X - OffsetX) / ScaleX, CanvasHeight - ((window.Y - OffsetY) / ScaleY));
    }

    /// <summary>The canvas point under a window pixel, or false when the pixel is in a bar or outside the window.</summary>
    public bool TryWindowToCanvas(Vector2 window, out Vector2 canvas)
    {
        canvas = WindowToCanvas(window);
        if (window.X < OffsetX || window.Y < OffsetY || window.X >= OffsetX + AreaWidth || window.Y >= OffsetY + AreaHeight)
        {
            return false;
        }

        // Guards the rounding at the far edges.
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
    public PixelRect CanvasArea => new(OffsetX, OffsetY, AreaWidth, AreaHeight);
}
