using System.Numerics;
using System.Text;
using Raylib_cs;
using SkiaSharp;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Textures and text for the window. Needs the window (and its GL context) to exist; create it after
/// <c>InitWindow</c> and on the same thread. Textures and font atlases are made at load time only.
/// </summary>
/// <remarks>
/// Text is drawn at its real size in window pixels. One glyph atlas at a single size would be blurred when
/// scaled up or grainy when scaled far down, so the font is rendered at a ladder of sizes and each draw
/// takes the smallest atlas at least as large as the text, shrinking it by no more than a third.
/// </remarks>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    /// <summary>Pixel sizes the glyph atlases are rendered at.</summary>
    public static ReadOnlySpan<int> AtlasSizes => [12, 16, 24, 32, 48, 64, 96, 128];

    private readonly EngineLog _log;
    private readonly Screen _screen;
    /// <summary>Width and height of an atlas page, as the headless device places pictures.</summary>
    public const int PageSize = NullGraphicsDevice.PageSize;

    private readonly List<RaylibTexture> _textures = [];
    private readonly List<RaylibAtlasPage> _pages = [];
    private readonly Utf8Scratch _utf8 = new();
    private FontAtlas[] _atlases = [];
    private FontLadder? _ladder;
    private bool _disposed;

    /// <param name="log">Where failed art and a missing font are reported.</param>
    /// <param name="screen">Gives the window's pixel scale, which text is measured at.</param>
    /// <param name="fontPath">A TrueType/OpenType file; null looks up the system's sans-serif font.</param>
    public RaylibGraphicsDevice(EngineLog log, Screen screen, string? fontPath = null)
    {
        _log = log;
        _screen = screen;
        LoadFonts(fontPath ?? SystemFont.FindSansSerif());
    }

    /// <summary>The font file in use; null when raylib's built-in font is the fallback.</summary>
    public string? FontFile { get; private set; }

    /// <summary>Textures created so far and still loaded.</summary>
    public int TextureCount => _textures.Count;

    internal Utf8Scratch Utf8 => _utf8;

    public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        using SKBitmap? bitmap = SvgRasterizer.Rasterize(svgText, pixelWidth, pixelHeight, out string? error);
        RaylibTexture texture;
        if (bitmap is null)
        {
            _log.Engine(LogLevel.Error, $"{name}: error: {error}");
            // A visible stand-in, so missing art is noticed on screen as well as in the log; never larger
            // than the rasteriser allows, or a refused giant would be allocated all the same.
            if ((long)pixelWidth * pixelHeight > SvgRasterizer.MaxPixels)
            {
                pixelWidth = pixelHeight = 64;
            }

            Image stand = Raylib.GenImageColor(pixelWidth, pixelHeight, new Raylib_cs.Color(128, 0, 128, 128));
            Texture2D native = Raylib.LoadTextureFromImage(stand);
            Raylib.UnloadImage(stand);
            texture = new RaylibTexture(name, Sampled(native), opaque: false);
        }
        else
        {
            texture = Place(name, bitmap);
        }

        _textures.Add(texture);
        return texture;
    }

    /// <summary>Pages made so far.</summary>
    public int AtlasPageCount => _pages.Count;

    /// <summary>Pixels of the pages that pictures (with their gutters) fill.</summary>
    public long AtlasPixelsUsed { get; private set; }

    /// <summary>
    /// Packs the picture into the first atlas page with room, or a new one; a picture larger than half a
    /// page (a background) gets a texture of its own, as it would leave most of a page empty.
    /// </summary>
    private RaylibTexture Place(string name, SKBitmap bitmap)
    {
        int w = bitmap.Width;
        int h = bitmap.Height;
        bool opaque = IsOpaque(bitmap);
        if (!AtlasPacker.BelongsOnPage(w, h, PageSize))
        {
            return new RaylibTexture(name, Sampled(Upload(bitmap)), opaque);
        }

        RaylibAtlasPage? page = null;
        AtlasSlot slot = default;
        for (int i = 0; i < _pages.Count && page is null; i++)
        {
            if (_pages[i].Packer.TryPlace(w, h, out slot))
            {
                page = _pages[i];
            }
        }

        if (page is null)
        {
            page = NewPage(new AtlasPacker(PageSize));
            page.Packer.TryPlace(w, h, out slot);
        }

        CopyWithGutter(page, slot, (byte*)bitmap.GetPixels(), bitmap.RowBytes);
        AtlasPixelsUsed += (long)(w + (2 * AtlasPacker.Gutter)) * (h + (2 * AtlasPacker.Gutter));
        return new RaylibTexture(name, page, slot, opaque);
    }

    private RaylibAtlasPage NewPage(AtlasPacker packer)
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        Texture2D native = Sampled(Raylib.LoadTextureFromImage(blank));
        Raylib.UnloadImage(blank);
        // A white block for fills; its gutter is white too, so its centre samples pure white.
        packer.TryPlace(2, 2, out AtlasSlot white);
        byte* pixels = stackalloc byte[2 * 2 * 4];
        new Span<byte>(pixels, 16).Fill(255);
        var page = new RaylibAtlasPage(native, packer, new Vector2((white.X + 1f) / PageSize, (white.Y + 1f) / PageSize));
        CopyWithGutter(page, white, pixels, 2 * 4);
        _pages.Add(page);
        return page;
    }

    /// <summary>
    /// Writes the picture into its slot with the gutter around it filled by copies of its edge pixels, so
    /// that sampling at its edge reads what a clamped texture of its own would, at any scale.
    /// </summary>
    private static void CopyWithGutter(RaylibAtlasPage page, AtlasSlot slot, byte* pixels, int rowBytes)
    {
        const int G = AtlasPacker.Gutter;
        int w = slot.Width;
        int h = slot.Height;
        int pw = w + (2 * G);
        int ph = h + (2 * G);
        byte[] padded = new byte[pw * ph * 4];
        fixed (byte* dst = padded)
        {
            uint* d = (uint*)dst;
            for (int y = 0; y < ph; y++)
            {
                uint* src = (uint*)(pixels + ((long)Math.Clamp(y - G, 0, h - 1) * rowBytes));
                uint* row = d + ((long)y * pw);
                Buffer.MemoryCopy(src, row + G, w * 4L, w * 4L);
                for (int x = 0; x < G; x++)
                {
                    row[x] = src[0];
                    row[G + w + x] = src[w - 1];
                }
            }

            Raylib.UpdateTextureRec(page.Native, new Rectangle(slot.X - G, slot.Y - G, pw, ph), dst);
        }
    }

    private static bool IsOpaque(SKBitmap bitmap)
    {
        byte* pixels = (byte*)bitmap.GetPixels();
        for (int y = 0; y < bitmap.Height; y++)
        {
            byte* row = pixels + ((long)y * bitmap.RowBytes);
            for (int x = 0; x < bitmap.Width; x++)
            {
                if (row[(x * 4) + 3] != 255)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static Texture2D Sampled(Texture2D native)
    {
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        // Clamp, or bilinear sampling at one edge pulls in pixels from the opposite edge.
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        return native;
    }

    /// <summary>Size in canvas pixels, measured with the atlas the text would be drawn with at the current scale.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || _disposed)
        {
            return new Vector2(0f, Math.Max(0f, fontSize));
        }

        float scale = _screen.PixelScale > 0f ? _screen.PixelScale : 1f;
        float pixelSize = fontSize * scale;
        ref readonly FontAtlas atlas = ref PickAtlas(pixelSize);
        _utf8.Encode(text);
        fixed (byte* p = _utf8.Buffer)
        {
            Vector2 size = Raylib.MeasureTextEx(atlas.Font, (sbyte*)p, pixelSize, pixelSize * atlas.SpacingPerSize);
            return size / scale;
        }
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> window pixels with.</summary>
    internal ref readonly FontAtlas PickAtlas(float pixelSize)
    {
        if (_ladder is { } ladder)
        {
            ReadOnlySpan<int> sizes = ladder.Sizes;
            int pick = sizes.Length - 1;
            for (int i = 0; i < sizes.Length - 1; i++)
            {
                if (sizes[i] >= pixelSize)
                {
                    pick = i;
                    break;
                }
            }

            if (ladder.TryUpload(pick))
            {
                return ref ladder.At(pick);
            }

            // A size whose glyphs could not be made: the built-in font from then on.
            FallBackToBuiltIn($"{FontFile}: error: the font could not be loaded; using the built-in font");
        }

        FontAtlas[] atlases = _atlases;
        for (int i = 0; i < atlases.Length - 1; i++)
        {
            if (atlases[i].BaseSize >= pixelSize)
            {
                return ref atlases[i];
            }
        }

        return ref atlases[^1];
    }

    /// <summary>Hands the glyph atlases finished in the background to the GPU; false once all are there.</summary>
    public bool UploadBakedFonts()
    {
        if (_ladder is not { } ladder || ladder.IsComplete)
        {
            return false;
        }

        ladder.UploadFinished();
        return !ladder.IsComplete;
    }

    /// <summary>Whether the glyph atlases are all made (uploaded or ready to be).</summary>
    public bool FontsBaked => _ladder is null || _ladder.IsBaked;

    /// <summary>Unloads every texture and the font atlases; call before closing the window.</summary>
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
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].Unload();
        }

        _pages.Clear();
        _ladder?.Dispose();
        _ladder = null;
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i].OwnsFont)
            {
                Raylib.UnloadFont(_atlases[i].Font);
            }
            else
            {
                // The built-in font belongs to raylib; only our premultiplied copy of its atlas is ours.
                Raylib.UnloadTexture(_atlases[i].Font.Texture);
            }
        }

        _atlases = [];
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

    private void LoadFonts(string? path)
    {
        if (path is not null && SystemFont.IsLoadableFont(path))
        {
            _ladder = FontLadder.Start(path, AtlasSizes, Codepoints());
            if (_ladder is not null)
            {
                FontFile = path;
                return;
            }

            FallBackToBuiltIn($"{path}: error: the font could not be loaded; using the built-in font");
            return;
        }

        FallBackToBuiltIn("no sans-serif font found through fontconfig; using the built-in font");
    }

    private void FallBackToBuiltIn(string warning)
    {
        _ladder?.Dispose();
        _ladder = null;
        FontFile = null;
        _log.Engine(LogLevel.Warning, warning);

        // The built-in pixel font: one small atlas, scaled with whole pixels to stay legible.
        Font builtIn = Raylib.GetFontDefault();
        Premultiply(ref builtIn, TextureFilter.Point, unloadOriginal: false);
        _atlases = [new FontAtlas(builtIn, builtIn.BaseSize, 0.1f, OwnsFont: false)];
    }

    /// <summary>The atlas comes as white with coverage in alpha; the renderer blends premultiplied colour.</summary>
    private static void Premultiply(ref Font font, TextureFilter filter, bool unloadOriginal)
    {
        Image atlas = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(&atlas);
        Texture2D premultiplied = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(premultiplied, filter);
        Raylib.SetTextureWrap(premultiplied, TextureWrap.Clamp);
        if (unloadOriginal)
        {
            Raylib.UnloadTexture(font.Texture);
        }

        font.Texture = premultiplied;
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols game text uses.</summary>
    internal static int[] Codepoints()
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

/// <summary>One glyph atlas: the font rendered at <see cref="BaseSize"/> pixels.</summary>
/// <param name="SpacingPerSize">Letter spacing in pixels per pixel of size (the built-in font needs some; outline fonts carry their own).</param>
internal readonly record struct FontAtlas(Font Font, int BaseSize, float SpacingPerSize, bool OwnsFont);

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
