/*
 * Exercises SvgRasterizer from SVG text to bitmap: scaling and pixel format, then the kinds of art
 * it must turn down. A refusal shows as a null bitmap together with an error text, and the tests
 * look for a fragment of that text so that art refused for the wrong reason still fails. The last
 * test is the counterpart: references within the file and inline data must still draw.
 */
using SkiaSharp;

namespace Vantrel.Engine.RaylibBackend.Tests;

public class SvgRasterizerTests
{
    [Fact]
    public void TheArtIsScaledToTheRequestedSizeWithPremultipliedAlpha()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" width="100" height="50">
              <rect x="0" y="0" width="50" height="50" fill="#ff0000" fill-opacity="0.5"/>
              <rect x="50" y="0" width="50" height="50" fill="#0000ff"/>
            </svg>
            """;
        using SKBitmap? bitmap = SvgRasterizer.Rasterize(svg, 40, 20, out string? error);

        Assert.Null(error);
        Assert.NotNull(bitmap);
        Assert.Equal((40, 20), (bitmap.Width, bitmap.Height));
        Assert.Equal(SKAlphaType.Premul, bitmap.AlphaType);
        // The art shrinks from 100 by 50 to 40 by 20, so the halves meet at x 20; x 10 samples the
        // left one and x 30 the right one.
        byte[] left = PixelBytes(bitmap, 10, 10);
        // 255 * 0.5 is about 127.5, with room for rounding. Without premultiplication red would
        // still read 255.
        Assert.InRange(left[0], 126, 129); // red carries its half alpha
        Assert.InRange(left[3], 126, 129);
        // Blue in the third byte also pins the channel order to red, green, blue, alpha.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, PixelBytes(bitmap, 30, 10));
    }

    [Theory]
    [InlineData("<!DOCTYPE svg [<!ENTITY x \"boom\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">&x;</svg>", "DTD")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><!ENTITY x \"y\"></svg>", "entity")]
    [InlineData("<html width=\"4\" height=\"4\"/>", "not <svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"/>", "no size")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect", "")]
    public void UnsafeOrBrokenArtIsRefusedWithAReason(string svg, string reasonPart)
    {
        using SKBitmap? bitmap = SvgRasterizer.Rasterize(svg, 8, 8, out string? error);
        Assert.Null(bitmap);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(reasonPart, error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A root start tag only; each user appends the content and the closing tag.
    /// </summary>
    private const string Open = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">";

    /// <summary>Nine levels of groups, each using the level below nine times: 81 uses that would draw 9⁹ rects.</summary>
    private static string FanOut()
    {
        // Level 0 is a single rect; every further level multiplies the count by nine, giving
        // 387,420,489 rects at level 9 from a very short text. The limit must therefore count what
        // would be drawn, not what is written.
        var svg = new System.Text.StringBuilder(Open).Append("<defs><rect id=\"a0\" width=\"1\" height=\"1\"/>");
        for (int level = 1; level <= 9; level++)
        {
            svg.Append("<g id=\"a").Append(level).Append("\">");
            for (int i = 0; i < 9; i++)
            {
                // Refers to the level just below, so the chain ends at a0 and contains no cycle.
                svg.Append("<use href=\"#a").Append(level - 1).Append("\"/>");
            }

            svg.Append("</g>");
        }

        return svg.Append("</defs><use href=\"#a9\"/></svg>").ToString();
    }

    /// <summary>
    /// Each entry breaks a different limit: expansion, a cycle, one element over MaxElements, a
    /// huge side, a number that overflows to infinity, and NaN, which ordinary greater-than checks
    /// let through.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { FanOut(), "would draw more than" },
        { Open + "<g id=\"a\"><use href=\"#a\"/></g></svg>", "refers back to itself" },
        { Open + string.Concat(Enumerable.Repeat("<rect/>", SvgRasterizer.MaxElements + 1)) + "</svg>", "more than" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100000\" height=\"4\"/>", "larger than" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1e999\" height=\"4\"/>", "larger than" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 NaN 4\" width=\"NaN\" height=\"4\"/>", "not finite" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void ArtTooLargeToDrawIsRefusedWithAReason(string svg, string reasonPart)
    {
        // The check is asked directly and then through Rasterize, so a drawing path that skipped
        // it would fail here.
        Assert.False(SvgRasterizer.IsSafe(svg, out string? reason));
        Assert.Contains(reasonPart, reason, StringComparison.Ordinal);
        Assert.Null(SvgRasterizer.Rasterize(svg, 4, 4, out _));
    }

    [Fact]
    public void ARasterOfTooManyPixelsIsRefused()
    {
        // The art itself is tiny; only the requested size is at fault. 100,000 squared is
        // 10,000,000,000 pixels, more than an int can count.
        Assert.Null(SvgRasterizer.Rasterize(Open + "<rect width=\"4\" height=\"4\"/></svg>", 100_000, 100_000, out string? error));
        Assert.Contains("bad raster size", error, StringComparison.Ordinal);
    }

    [Fact]
    public void DeeplyNestedArtIsRefused()
    {
        // The tags are balanced and the groups empty, so depth is the only ground for refusal.
        string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\">"
            + string.Concat(Enumerable.Repeat("<g>", 100)) + string.Concat(Enumerable.Repeat("</g>", 100)) + "</svg>";
        Assert.Null(SvgRasterizer.Rasterize(svg, 4, 4, out string? error));
        Assert.Contains("nesting", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("<image x=\"0\" y=\"0\" width=\"8\" height=\"8\" href=\"{png-uri}\"/>")]
    [InlineData("<image x=\"0\" y=\"0\" width=\"8\" height=\"8\" xlink:href=\"{png}\"/>")]
    [InlineData("<use href=\"{svg-uri}#r\"/>")]
    [InlineData("<rect width=\"8\" height=\"8\" fill=\"url({svg-uri}#r)\"/>")]
    [InlineData("<rect width=\"8\" height=\"8\" style=\"fill: url('{png}')\"/>")]
    [InlineData("<style>@import url({svg-uri});</style>")]
    public void ArtThatReachesForOutsideFilesIsRefused(string element)
    {
        // The files really exist and are valid, so a refusal cannot be explained by a failed load.
        using var temp = new TempFolder();
        string png = temp.File("outside.png");
        using (var red = new SKBitmap(8, 8))
        {
            red.Erase(SKColors.Red);
            using SKData data = red.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(png, data.ToArray());
        }

        string other = temp.File("other.svg");
        File.WriteAllText(other, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect id=\"r\" width=\"8\" height=\"8\" fill=\"red\"/></svg>");
        // Attribute data must be constant, but the temporary paths are known only at run time, so
        // the tokens are filled in here.
        element = element.Replace("{png-uri}", new Uri(png).AbsoluteUri, StringComparison.Ordinal)
            .Replace("{svg-uri}", new Uri(other).AbsoluteUri, StringComparison.Ordinal)
            .Replace("{png}", png, StringComparison.Ordinal);
        // Both namespaces are declared so that the xlink:href case is well-formed XML and reaches
        // the reference check.
        string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"8\" height=\"8\">"
            + element + "</svg>";

        using SKBitmap? bitmap = SvgRasterizer.Rasterize(svg, 8, 8, out string? error);

        Assert.Null(bitmap);
        // The text must name the outside reference; a mere parse error would not satisfy this.
        Assert.Contains("outside the file", error ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void ReferencesInsideTheFileAndInlineDataAreDrawn()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="8">
              <defs>
                <linearGradient id="g"><stop offset="0" stop-color="#00ff00"/><stop offset="1" stop-color="#00ff00"/></linearGradient>
                <rect id="r" width="4" height="8" fill="url(#g)"/>
              </defs>
              <use href="#r"/>
              <image x="4" y="0" width="4" height="8" href="data:image/png;base64,iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="/>
            </svg>
            """;
        using SKBitmap? bitmap = SvgRasterizer.Rasterize(svg, 8, 8, out string? error);

        Assert.Null(error);
        Assert.NotNull(bitmap);
        // The left half is reached through two references, use to rect and rect to gradient. Both
        // stops have the same colour, so the exact value does not depend on the position.
        Assert.Equal(new SKColor(0, 255, 0), bitmap.GetPixel(1, 4));
        // Only opacity is checked: x 6 lies in the right half, which nothing but the inline image
        // covers.
        Assert.True(bitmap.GetPixel(6, 4).Alpha > 0, "the inline image was not drawn");
    }

    private static byte[] PixelBytes(SKBitmap bitmap, int x, int y)
    {
        ReadOnlySpan<byte> bytes = bitmap.GetPixelSpan();
        // Rows are stepped by RowBytes, since a row may be longer than its pixels; each pixel
        // takes 4 bytes. With 160 bytes per row, (30, 10) starts at 1600 + 120 = 1720.
        int at = (y * bitmap.RowBytes) + (x * 4);
        return bytes.Slice(at, 4).ToArray();
    }
}
