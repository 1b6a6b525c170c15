using System.Numerics;
using System.Text;
using Raylib_cs;
using SkiaSharp;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Textures and text for the window. Needs the window (and its GL context) to exist; create it after
/// <c>InitWindow</c> and on the same thread. Textures are made at load time only.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    /// <summary>Glyph size the font atlas is rendered at; larger text is scaled up from it.</summary>
    public const int DefaultFontBaseSize = 96;

    private readonly EngineLog _log;
    private readonly List<RaylibTexture> _textures = [];
    private readonly Utf8Scratch _utf8 = new();
    private Font _font;
    private bool _ownsFont;
    private Texture2D _fontTexture;
    private bool _disposed;

    /// <param name="log">Where failed art and a missing font are reported.</param>
    /// <param name="fontPath">A TrueType/OpenType file; null looks up the system's sans-serif font.</param>
    /// <param name="fontBaseSize">Pixel size the glyph atlas is rendered at.</param>
    public RaylibGraphicsDevice(EngineLog log, string? fontPath = null, int fontBaseSize = DefaultFontBaseSize)
    {
        _log = log;
        LoadFont(fontPath ?? SystemFont.FindSansSerif(), fontBaseSize);
    }

    /// <summary>The font file in use; null when raylib's built-in font is the fallback.</summary>
    public string? FontFile { get; private set; }

    /// <summary>Textures created so far and still loaded.</summary>
    public int TextureCount => _textures.Count;

    internal Font Font => _font;

    /// <summary>Letter spacing in pixels per pixel of font size (the built-in font needs some; outline fonts carry their own).</summary>
    internal float SpacingPerSize { get; private set; }

    internal Utf8Scratch Utf8 => _utf8;

    public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        using SKBitmap? bitmap = SvgRasterizer.Rasterize(svgText, pixelWidth, pixelHeight, out string? error);
        Texture2D native;
        if (bitmap is null)
        {
            _log.Engine(LogLevel.Error, $"{name}: error: {error}");
            // A visible stand-in, so missing art is noticed on screen as well as in the log.
            Image stand = Raylib.GenImageColor(pixelWidth, pixelHeight, new Raylib_cs.Color(128, 0, 128, 128));
            native = Raylib.LoadTextureFromImage(stand);
            Raylib.UnloadImage(stand);
        }
        else
        {
            native = Upload(bitmap);
        }

        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        // Clamp, or bilinear sampling at one edge pulls in pixels from the opposite edge.
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        var texture = new RaylibTexture(name, native);
        _textures.Add(texture);
        return texture;
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return new Vector2(0f, Math.Max(0f, fontSize));
        }

        int length = _utf8.Encode(text);
        fixed (byte* p = _utf8.Buffer)
        {
            _ = length;
            return Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, fontSize * SpacingPerSize);
        }
    }

    /// <summary>Unloads every texture and the font; call before closing the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (int i = 0; i < _textures.Count; i++)
        {
            _textures[i].Unload();
        }

        _textures.Clear();
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
        else if (_fontTexture.Id != 0)
        {
            Raylib.UnloadTexture(_fontTexture);
        }

        _font = default;
        _fontTexture = default;
    }

    private static Texture2D Upload(SKBitmap bitmap)
    {
        int w = bitmap.Width;
        int h = bitmap.Height;
        byte[]? packed = null;
        void* pixels = (void*)bitmap.GetPixels();
        if (bitmap.RowBytes != w * 4)
        {
            packed = new byte[w * h * 4];
            fixed (byte* dst = packed)
            {
                for (int y = 0; y < h; y++)
                {
                    Buffer.MemoryCopy((byte*)pixels + ((long)y * bitmap.RowBytes), dst + ((long)y * w * 4), w * 4, w * 4);
                }
            }
        }

        fixed (byte* p = packed)
        {
            var image = new Image
            {
                Data = packed is null ? pixels : p,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private void LoadFont(string? path, int baseSize)
    {
        if (path is not null && SystemFont.IsLoadableFont(path))
        {
            int[] codepoints = Codepoints();
            Font f = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                _font = f;
                _ownsFont = true;
                FontFile = path;
                SpacingPerSize = 0f;
            }
            else
            {
                _log.Engine(LogLevel.Warning, $"{path}: error: the font could not be loaded; using the built-in font");
            }
        }
        else
        {
            _log.Engine(LogLevel.Warning, "no sans-serif font found through fontconfig; using the built-in font");
        }

        if (!_ownsFont)
        {
            _font = Raylib.GetFontDefault();
            SpacingPerSize = 0.1f;
        }

        // The atlas comes as white with coverage in alpha; the renderer blends premultiplied colour.
        Image atlas = Raylib.LoadImageFromTexture(_font.Texture);
        Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(&atlas);
        Texture2D premultiplied = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (_ownsFont)
        {
            // Small text is drawn far below the atlas size; mipmaps keep it from shimmering.
            Raylib.GenTextureMipmaps(&premultiplied);
            Raylib.SetTextureFilter(premultiplied, TextureFilter.Trilinear);
            Raylib.UnloadTexture(_font.Texture);
        }
        else
        {
            Raylib.SetTextureFilter(premultiplied, TextureFilter.Point);
        }

        Raylib.SetTextureWrap(premultiplied, TextureWrap.Clamp);
        _font.Texture = premultiplied;
        _fontTexture = premultiplied;
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols game text uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(320);
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Latin Extended-A covers most European names; then dashes, quotes, bullet, ellipsis, arrows, stars.
        for (int c = 0x100; c < 0x180; c++)
        {
            list.Add(c);
        }

        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0];
        list.AddRange(extra);
        return [.. list];
    }
}

/// <summary>A reusable, NUL-terminated UTF-8 buffer so text reaches raylib without a per-frame allocation.</summary>
internal sealed class Utf8Scratch
{
    public byte[] Buffer { get; private set; } = new byte[256];

    /// <summary>Encodes the text followed by a NUL; returns the byte count without the NUL.</summary>
    public int Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > Buffer.Length)
        {
            Buffer = new byte[Math.Max(max, Buffer.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, Buffer);
        Buffer[n] = 0;
        return n;
    }
}
