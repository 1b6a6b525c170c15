using Raylib_cs;
using SkiaSharp;
using Vantrel.Engine.Diagnostics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>The window's icon, drawn from an SVG file.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 128;

    /// <summary>Sets the icon of the open window; a file that cannot be drawn is reported and left out.</summary>
    public static void Apply(string svgFile, EngineLog log)
    {
        using SKBitmap? premultiplied = Rasterize(svgFile, log);
        if (premultiplied is not null)
        {
            Apply(premultiplied);
        }
    }

    /// <summary>Draws the icon's picture; any thread. Null (reported) when the file cannot be read or drawn.</summary>
    public static SKBitmap? Rasterize(string svgFile, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string text;
        try
        {
            text = File.ReadAllText(svgFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Engine(LogLevel.Warning, $"{svgFile}: error: the window icon could not be read: {e.Message}");
            return null;
        }

        SKBitmap? premultiplied = SvgRasterizer.Rasterize(text, Size, Size, out string? error);
        if (premultiplied is null)
        {
            log.Engine(LogLevel.Warning, $"{svgFile}: error: the window icon could not be drawn: {error}");
        }

        return premultiplied;
    }

    /// <summary>Sets a picture made by <see cref="Rasterize"/> as the open window's icon (the window's thread).</summary>
    public static void Apply(SKBitmap premultiplied)
    {
        ArgumentNullException.ThrowIfNull(premultiplied);

        // The window system wants straight alpha, tightly packed.
        byte[] pixels = new byte[Size * Size * 4];
        byte* src = (byte*)premultiplied.GetPixels();
        for (int y = 0; y < Size; y++)
        {
            byte* row = src + ((long)y * premultiplied.RowBytes);
            for (int x = 0; x < Size * 4; x += 4)
            {
                int i = (y * Size * 4) + x;
                byte alpha = row[x + 3];
                pixels[i + 3] = alpha;
                for (int c = 0; c < 3; c++)
                {
                    pixels[i + c] = alpha == 0 ? (byte)0 : (byte)Math.Min(255, row[x + c] * 255 / alpha);
                }
            }
        }

        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
