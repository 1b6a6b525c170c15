using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>Finds the system's sans-serif font file through fontconfig.</summary>
public static class SystemFont
{
    /// <summary>Path of the font fontconfig picks for "sans-serif", or null when there is none (no fontconfig, no fonts).</summary>
    public static string? FindSansSerif() =>
        // The first choice may be a collection (.ttc) the font loader cannot read; then ask for plain TrueType.
        Match("sans-serif") ?? Match("sans-serif:fontformat=TrueType");

    private static string? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using Process? p = Process.Start(start);
            if (p is null)
            {
                return null;
            }

            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }

            string path = output.GetAwaiter().GetResult().Trim();
            return p.ExitCode == 0 && IsLoadableFont(path) ? path : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Whether the file exists and is a kind raylib's font loader reads (TrueType or OpenType outlines).</summary>
    public static bool IsLoadableFont(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return false;
        }

        string ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Glyph atlases of one font at a ladder of sizes. The glyphs are rendered and packed on worker
/// threads as soon as the ladder is made (that part needs no GL context); each atlas goes to the GPU
/// on the window's thread the first time text of its size is measured or drawn, waiting for its
/// worker only if that has not finished yet. The atlases are the ones raylib's own font loading
/// makes, premultiplied.
/// </summary>
internal sealed unsafe class FontLadder : IDisposable
{
    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private readonly int[] _sizes;
    private readonly Task<Baked?>[] _baking;
    private readonly FontAtlas[] _atlases;
    private readonly bool[] _uploaded;
    private readonly byte* _file;
    private readonly int* _codepoints;
    private int _pending;
    private bool _disposed;

    private readonly struct Baked(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly int Count = count;
    }

    private FontLadder(byte[] file, ReadOnlySpan<int> sizes, int[] codepoints)
    {
        _sizes = sizes.ToArray();
        _atlases = new FontAtlas[_sizes.Length];
        _uploaded = new bool[_sizes.Length];
        _baking = new Task<Baked?>[_sizes.Length];
        _pending = _sizes.Length;
        _file = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(_file, file.Length));
        _codepoints = (int*)NativeMemory.Alloc((nuint)(codepoints.Length * sizeof(int)));
        codepoints.CopyTo(new Span<int>(_codepoints, codepoints.Length));
        int fileLength = file.Length;
        int count = codepoints.Length;

        // Small atlases warn about glyphs taller than the size (accents on capitals); that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        for (int i = 0; i < _sizes.Length; i++)
        {
            int size = _sizes[i];
            _baking[i] = Task.Run(() => Bake(_file, fileLength, size, _codepoints, count));
        }
    }

    /// <summary>Pixel sizes, smallest first.</summary>
    public ReadOnlySpan<int> Sizes => _sizes;

    /// <summary>Starts baking the font at each size; null when the file cannot be read or holds no usable glyphs.</summary>
    public static FontLadder? Start(string path, ReadOnlySpan<int> sizes, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var ladder = new FontLadder(file, sizes, codepoints);
        // The smallest size is quick; waiting for it proves the file is a font before anyone relies on it.
        if (!ladder.TryUpload(0))
        {
            ladder.Dispose();
            return null;
        }

        return ladder;
    }

    /// <summary>Whether every size is on the GPU (or failed) already.</summary>
    public bool IsComplete => Volatile.Read(ref _pending) == 0;

    /// <summary>Whether every worker has finished, so the rest can be uploaded without waiting.</summary>
    public bool IsBaked
    {
        get
        {
            for (int i = 0; i < _baking.Length; i++)
            {
                if (!_baking[i].IsCompleted)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// The atlas of size index <paramref name="index"/> on the GPU, uploading it first (window thread
    /// only). False when its glyphs could not be made.
    /// </summary>
    public bool TryUpload(int index)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_uploaded[index])
        {
            return _atlases[index].Font.Texture.Id != 0;
        }

        _uploaded[index] = true;
        if (--_pending == 0)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (_baking[index].GetAwaiter().GetResult() is not { } baked)
        {
            return false;
        }

        Texture2D texture = Raylib.LoadTextureFromImage(baked.Atlas);
        Raylib.UnloadImage(baked.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = _sizes[index],
            GlyphCount = baked.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = baked.Recs,
            Glyphs = baked.Glyphs,
        };
        _atlases[index] = new FontAtlas(font, _sizes[index], 0f, OwnsFont: true);
        return texture.Id != 0;
    }

    /// <summary>The atlas of size index <paramref name="index"/>; call <see cref="TryUpload"/> first.</summary>
    public ref readonly FontAtlas At(int index) => ref _atlases[index];

    /// <summary>Uploads every size whose worker has finished; the window calls it between frames.</summary>
    public void UploadFinished()
    {
        if (IsComplete)
        {
            return;
        }

        for (int i = 0; i < _sizes.Length; i++)
        {
            if (!_uploaded[i] && _baking[i].IsCompleted)
            {
                TryUpload(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_uploaded[i])
            {
                if (_atlases[i].Font.Texture.Id != 0)
                {
                    Raylib.UnloadFont(_atlases[i].Font);
                }

                continue;
            }

            // Never handed over: free what the worker made.
            if (_baking[i].GetAwaiter().GetResult() is { } baked)
            {
                Raylib.UnloadImage(baked.Atlas);
                Raylib.UnloadFontData(baked.Glyphs, baked.Count);
                Raylib.MemFree(baked.Recs);
            }
        }

        if (_pending > 0)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        NativeMemory.Free(_file);
        NativeMemory.Free(_codepoints);
    }

    // What raylib's font loading does short of the GPU upload: glyphs, their packed atlas, each glyph's
    // picture cut from the atlas; then the atlas premultiplied, as the renderer blends.
    private static Baked? Bake(byte* file, int fileLength, int size, int* codepoints, int count)
    {
        GlyphInfo* glyphs = Raylib.LoadFontData(file, fileLength, size, codepoints, count, FontType.Default);
        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }

        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(&atlas);
        return new Baked(glyphs, recs, atlas, count);
    }
}
