using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Model;
using Svg.Skia;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// Turns SVG text into premultiplied RGBA pixels. Nothing outside the text is read: no DTDs or
/// entities, no external images, elements, scripts or fonts.
/// </summary>
/// <remarks>
/// The SVG library's own switches do not stop an <c>&lt;image&gt;</c> from reading a local file, so
/// references are checked here before the library sees the text: an <c>href</c> or a CSS <c>url()</c>
/// may only point into the same document (<c>#id</c>) or carry its data inline (<c>data:</c>).
/// </remarks>
public static class SvgRasterizer
{
    /// <summary>The most elements an art file may hold.</summary>
    public const int MaxElements = 50_000;

    /// <summary>The most elements an art file may draw once every &lt;use&gt; is expanded.</summary>
    public const long MaxExpandedElements = 200_000;

    /// <summary>The largest raster, in pixels (a 8192 × 8192 picture).</summary>
    public const long MaxPixels = 8192L * 8192L;

    static SvgRasterizer()
    {
        // The SVG library resolves external images and elements by default, and these switches are global.
        SvgDocument.DisableDtdProcessing = true;
        SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
        SvgDocument.ResolveExternalImages = ExternalType.None;
        SvgDocument.ResolveExternalElements = ExternalType.None;
    }

    /// <summary>False with a reason when the text carries a DTD or entity declaration, nests too deep or is no SVG.</summary>
    public static bool IsSafe(string svgText, out string? reason)
    {
        if (svgText.Contains("<!DOCTYPE", StringComparison.OrdinalIgnoreCase))
        {
            reason = "DTDs are not allowed in art files";
            return false;
        }

        if (svgText.Contains("<!ENTITY", StringComparison.OrdinalIgnoreCase))
        {
            reason = "entity declarations are not allowed in art files";
            return false;
        }

        // The same reader settings as the size check: no DTD, no resolver, nesting capped.
        return SvgInfo.TryReadSize(svgText, out _, out _, out reason) && ReferencesStayInside(svgText, out reason)
            && WithinElementCaps(svgText, out reason);
    }

    // An element with its subtree: how many elements it holds and which ids its <use>s draw.
    private sealed class Scope
    {
        public string? Id;
        public long Elements = 1;
        public List<string> Uses = [];
    }

    /// <summary>
    /// False with a reason when the file holds too many elements, or its &lt;use&gt;s would draw too many:
    /// a few nested uses of uses multiply (81 of them can ask for 10⁸ copies).
    /// </summary>
    private static bool WithinElementCaps(string svgText, out string? reason)
    {
        reason = null;
        var byId = new Dictionary<string, Scope>(StringComparer.Ordinal);
        var open = new Stack<Scope>();
        Scope? document = null;
        long elements = 0;
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), SvgInfo.SafeSettings());
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    if (++elements > MaxElements)
                    {
                        reason = $"more than {MaxElements} elements";
                        return false;
                    }

                    var scope = new Scope { Id = reader.GetAttribute("id") };
                    if (reader.LocalName == "use" && UseTarget(reader) is { } target)
                    {
                        scope.Uses.Add(target);
                    }

                    open.Push(scope);
                    if (reader.IsEmptyElement)
                    {
                        Close(open, byId, ref document);
                    }
                }
                else if (reader.NodeType == XmlNodeType.EndElement)
                {
                    Close(open, byId, ref document);
                }
            }
        }
        catch (XmlException e)
        {
            reason = e.Message;
            return false;
        }

        if (document is null)
        {
            return true;
        }

        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        long drawn = Expanded(document, byId, sizes, visiting, out reason);
        if (reason is not null)
        {
            return false;
        }

        if (drawn > MaxExpandedElements)
        {
            reason = $"its <use> elements would draw more than {MaxExpandedElements} elements";
            return false;
        }

        return true;
    }

    private static string? UseTarget(XmlReader reader)
    {
        string? href = reader.GetAttribute("href") ?? reader.GetAttribute("href", "http://www.w3.org/1999/xlink");
        string? r = href?.Trim();
        return r is { Length: > 1 } && r[0] == '#' ? r[1..] : null;
    }

    private static void Close(Stack<Scope> open, Dictionary<string, Scope> byId, ref Scope? document)
    {
        Scope done = open.Pop();
        if (done.Id is not null)
        {
            byId.TryAdd(done.Id, done);
        }

        if (open.TryPeek(out Scope? parent))
        {
            parent.Elements += done.Elements;
            parent.Uses.AddRange(done.Uses);
        }
        else
        {
            document = done;
        }
    }

    // Elements drawn by a scope with its uses expanded, saturating just above the cap.
    private static long Expanded(Scope scope, Dictionary<string, Scope> byId, Dictionary<string, long> sizes, HashSet<string> visiting, out string? reason)
    {
        reason = null;
        long total = scope.Elements;
        foreach (string target in scope.Uses)
        {
            if (!byId.TryGetValue(target, out Scope? used))
            {
                continue;
            }

            if (!sizes.TryGetValue(target, out long size))
            {
                if (!visiting.Add(target))
                {
                    reason = $"a <use> of '{target}' refers back to itself";
                    return 0;
                }

                size = Expanded(used, byId, sizes, visiting, out reason);
                visiting.Remove(target);
                if (reason is not null)
                {
                    return 0;
                }

                sizes[target] = size;
            }

            total = Math.Min(total + size, MaxExpandedElements + 1);
        }

        return total;
    }

    /// <summary>False with a reason when an href, a url() or an @import reaches outside the text.</summary>
    private static bool ReferencesStayInside(string svgText, out string? reason)
    {
        reason = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), SvgInfo.SafeSettings());
            while (reader.Read())
            {
                if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                {
                    if (!CssStaysInside(reader.Value, out reason))
                    {
                        return false;
                    }

                    continue;
                }

                if (reader.NodeType != XmlNodeType.Element || !reader.HasAttributes)
                {
                    continue;
                }

                while (reader.MoveToNextAttribute())
                {
                    string value = reader.Value;
                    if (reader.LocalName == "href" && !IsInside(value))
                    {
                        reason = $"the reference '{Shorten(value)}' points outside the file (only #id and data: are allowed in art files)";
                        return false;
                    }

                    if (!CssStaysInside(value, out reason))
                    {
                        return false;
                    }
                }

                reader.MoveToElement();
            }

            return true;
        }
        catch (XmlException e)
        {
            reason = e.Message;
            return false;
        }
    }

    private static bool CssStaysInside(string text, out string? reason)
    {
        reason = null;
        if (text.Contains("@import", StringComparison.OrdinalIgnoreCase))
        {
            reason = "@import reaches outside the file and is not allowed in art files";
            return false;
        }

        int at = 0;
        while ((at = text.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 4;
            int end = text.IndexOf(')', at);
            string target = (end < 0 ? text[at..] : text[at..end]).Trim().Trim('"', '\'').Trim();
            if (!IsInside(target))
            {
                reason = $"the reference 'url({Shorten(target)})' points outside the file (only #id and data: are allowed in art files)";
                return false;
            }
        }

        return true;
    }

    private static bool IsInside(string reference)
    {
        string r = reference.Trim();
        return r.StartsWith('#') || r.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : string.Concat(s.AsSpan(0, 77), "...");

    /// <summary>Where rasterised pixels are kept between runs (the window's art); null keeps none.</summary>
    public static DiskCache? Cache { get; set; }

    /// <summary>
    /// Rasterises to a premultiplied RGBA8888 bitmap of exactly the given size, the picture scaled to fill
    /// it. Null with a reason when the text is refused or cannot be drawn. The caller owns the bitmap.
    /// Pixels kept in <see cref="Cache"/> from an earlier run are used when the same text was drawn at
    /// the same size by the same build.
    /// </summary>
    public static SKBitmap? Rasterize(string svgText, int pixelWidth, int pixelHeight, out string? error) =>
        Rasterize(svgText, pixelWidth, pixelHeight, Cache, out error);

    /// <summary>As <see cref="Rasterize(string, int, int, out string?)"/>, with the given cache (null for none).</summary>
    public static SKBitmap? Rasterize(string svgText, int pixelWidth, int pixelHeight, DiskCache? cache, out string? error)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0 || (long)pixelWidth * pixelHeight > MaxPixels)
        {
            error = $"bad raster size {pixelWidth}x{pixelHeight} (at most {MaxPixels} pixels)";
            return null;
        }

        string? key = null;
        if (cache is not null)
        {
            key = CacheKey(svgText, pixelWidth, pixelHeight);
            if (FromCache(cache, key, pixelWidth, pixelHeight) is { } kept)
            {
                error = null;
                return kept;
            }
        }

        SKBitmap? bitmap = Draw(svgText, pixelWidth, pixelHeight, out error);
        if (bitmap is not null && key is not null)
        {
            ToCache(cache!, key, bitmap);
        }

        return bitmap;
    }

    // The text, the size and every piece of code that shapes the pixels.
    private static string CacheKey(string svgText, int pixelWidth, int pixelHeight) => DiskCache.Key(
        "svg raster",
        svgText,
        pixelWidth.ToString(System.Globalization.CultureInfo.InvariantCulture),
        pixelHeight.ToString(System.Globalization.CultureInfo.InvariantCulture),
        DiskCache.BuildOf(typeof(SvgRasterizer)),
        DiskCache.BuildOf(typeof(SKBitmap)),
        DiskCache.BuildOf(typeof(SKSvg)),
        SkiaSharpVersion.Native.ToString());

    // Entry: width, height, then the rows tightly packed.
    private static unsafe SKBitmap? FromCache(DiskCache cache, string key, int pixelWidth, int pixelHeight)
    {
        if (!cache.TryRead(key, out byte[] payload, out int length))
        {
            return null;
        }

        try
        {
            int rowBytes = pixelWidth * 4;
            if (length != 8 + ((long)rowBytes * pixelHeight)
                || BitConverter.ToInt32(payload, 0) != pixelWidth || BitConverter.ToInt32(payload, 4) != pixelHeight)
            {
                return null;
            }

            var bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            byte* dst = (byte*)bitmap.GetPixels();
            fixed (byte* src = payload)
            {
                for (int y = 0; y < pixelHeight; y++)
                {
                    Buffer.MemoryCopy(src + 8 + ((long)y * rowBytes), dst + ((long)y * bitmap.RowBytes), rowBytes, rowBytes);
                }
            }

            return bitmap;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(payload);
        }
    }

    private static unsafe void ToCache(DiskCache cache, string key, SKBitmap bitmap)
    {
        int w = bitmap.Width;
        int h = bitmap.Height;
        int rowBytes = w * 4;
        int length = 8 + (rowBytes * h);
        byte[] payload = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            BitConverter.TryWriteBytes(payload.AsSpan(0, 4), w);
            BitConverter.TryWriteBytes(payload.AsSpan(4, 4), h);
            byte* src = (byte*)bitmap.GetPixels();
            fixed (byte* dst = payload)
            {
                for (int y = 0; y < h; y++)
                {
                    Buffer.MemoryCopy(src + ((long)y * bitmap.RowBytes), dst + 8 + ((long)y * rowBytes), rowBytes, rowBytes);
                }
            }

            cache.Write(key, payload.AsSpan(0, length));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(payload);
        }
    }

    private static SKBitmap? Draw(string svgText, int pixelWidth, int pixelHeight, out string? error)
    {
        if (!IsSafe(svgText, out error))
        {
            return null;
        }

        try
        {
            using var svg = new SKSvg();
            svg.Settings.EnableJavaScript = false;
            svg.Settings.EnableExternalJavaScript = false;
            svg.Settings.EnableSvgFonts = false;
            svg.Settings.NavigationHandler = null;
            var options = new SvgDocumentLoadOptions { ExternalResources = SvgExternalResourcePolicy.SameDocumentAndDataOnly };
            var parameters = new SvgParameters(null, null, null, options);
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText), writable: false);
            SKPicture? picture = svg.Load(stream, parameters);
            if (picture is null)
            {
                error = "the SVG could not be drawn";
                return null;
            }

            SKRect cull = picture.CullRect;
            if (cull.Width <= 0f || cull.Height <= 0f)
            {
                error = "the SVG has an empty picture";
                return null;
            }

            var info = new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(pixelWidth / cull.Width, pixelHeight / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }

            error = null;
            return bitmap;
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or ArgumentException
            or FormatException or NotSupportedException or SvgException or NullReferenceException or IndexOutOfRangeException
            or ArithmeticException or OutOfMemoryException or KeyNotFoundException)
        {
            // A broken art file must not take the game down; the caller logs the reason.
            error = e.Message;
            return null;
        }
    }
}
