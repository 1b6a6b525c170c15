using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Model;
using Svg.Skia;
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
        return SvgInfo.TryReadSize(svgText, out _, out _, out reason) && ReferencesStayInside(svgText, out reason);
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

    /// <summary>
    /// Rasterises to a premultiplied RGBA8888 bitmap of exactly the given size, the picture scaled to fill
    /// it. Null with a reason when the text is refused or cannot be drawn. The caller owns the bitmap.
    /// </summary>
    public static SKBitmap? Rasterize(string svgText, int pixelWidth, int pixelHeight, out string? error)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
        {
            error = $"bad raster size {pixelWidth}x{pixelHeight}";
            return null;
        }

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
            or FormatException or NotSupportedException or SvgException or NullReferenceException or IndexOutOfRangeException)
        {
            // A broken art file must not take the game down; the caller logs the reason.
            error = e.Message;
            return null;
        }
    }
}
