/*
 * Gets an SVG's size from its root element while reading the markup to its end. TryReadSize takes
 * width and height from the root, with ParseLength falling back to the viewBox for each one
 * separately, then checks the range. Malformed XML, a DTD or too deep nesting gives false and an
 * error text, even when the size was already found.
 */
using System.Globalization;
using System.Xml;

namespace Vantrel.Engine.Graphics;

/// <summary>Reads an SVG's intrinsic size without resolving anything outside the file.</summary>
public static class SvgInfo
{
    /// <summary>
    /// The root has depth 0, so an element at depth 64 passes and one at 65 fails.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>The largest width or height an art file may give, in its own units.</summary>
    public const float MaxSize = 16384f;

    /// <summary>Creates reader settings that refuse DTDs and external resources and cap nesting.</summary>
    public static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        IgnoreComments = true,
    };

    /// <summary>Width and height from the root's width/height, or its viewBox; false with a reason otherwise.</summary>
    public static bool TryReadSize(string svgText, out float width, out float height, out string? error)
    {
        width = height = 0f;
        error = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), SafeSettings());
            bool rootSeen = false;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                if (reader.Depth > MaxDepth)
                {
                    error = $"nesting deeper than {MaxDepth}";
                    return false;
                }

                // Later elements add nothing to the size, but reading on lets the depth check and
                // the XML parser see the whole text.
                if (rootSeen)
                {
                    continue;
                }

                rootSeen = true;
                if (reader.LocalName != "svg")
                {
                    error = "the root element is not <svg>";
                    return false;
                }

                string? viewBox = reader.GetAttribute("viewBox");
                float vbw = 0f, vbh = 0f;
                if (viewBox is not null)
                {
                    // "0 0 24 32" and "0,0,24,32" both give 24 by 32; a part that doesn't parse
                    // leaves 0, which counts as no size below.
                    string[] parts = viewBox.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4)
                    {
                        _ = float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out vbw);
                        _ = float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out vbh);
                    }
                }

                width = ParseLength(reader.GetAttribute("width"), vbw);
                height = ParseLength(reader.GetAttribute("height"), vbh);
            }

            if (!rootSeen)
            {
                error = "no <svg> element";
                return false;
            }

            if (width <= 0f || height <= 0f)
            {
                error = "the <svg> element gives no size (width/height or viewBox)";
                return false;
            }

            // NaN gets past the check above, since its comparisons are false, and is caught here.
            // The out sizes keep the refused values, so callers must go by the result.
            if (!float.IsFinite(width) || !float.IsFinite(height) || width > MaxSize || height > MaxSize)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"the <svg> element's size {width}x{height} is not finite or larger than {MaxSize}x{MaxSize}");
                return false;
            }

            return true;
        }
        catch (XmlException e)
        {
            error = $"{e.LineNumber}:{e.LinePosition}: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// "24px" gives 24, while "100%" or "10mm" gives the fallback. A parsed zero or negative number
    /// is returned as it is, so the viewBox doesn't replace it and TryReadSize fails.
    /// </summary>
    private static float ParseLength(string? value, float fallback)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return fallback;
        }

        string v = value.Trim();
        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            v = v[..^2];
        }

        if (v.EndsWith('%'))
        {
            return fallback;
        }

        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : fallback;
    }
}
