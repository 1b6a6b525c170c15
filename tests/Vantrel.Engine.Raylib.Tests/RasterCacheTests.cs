/*
 * Tests the disk cache behind SvgRasterizer.Rasterize by comparing cached results with pixels
 * drawn without a cache and by looking at the files in a temporary folder. Square supplies the
 * art, Drawn the reference pixels and Entries the files kept. The tests cover a hit, a miss on
 * changed text or size, recovery from a damaged file, and refused art.
 */
using SkiaSharp;
using Vantrel.Engine.Content;

namespace Vantrel.Engine.RaylibBackend.Tests;

/// <summary>Rasterised pixels kept between runs: used when the same text is drawn at the same size, never otherwise.</summary>
public sealed class RasterCacheTests
{
    /// <summary>
    /// The half-transparent circle puts partial alpha into the pixels, so a cache that mishandled
    /// alpha would be noticed.
    /// </summary>
    private static string Square(string fill) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" width="20" height="10">
          <rect x="0" y="0" width="10" height="10" fill="{fill}"/>
          <circle cx="15" cy="5" r="4" fill="#00ff00" fill-opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// Takes ownership: the bitmap is disposed here and only the copied bytes remain. A null bitmap
    /// fails the test.
    /// </summary>
    private static byte[] Pixels(SKBitmap? bitmap)
    {
        Assert.NotNull(bitmap);
        using (bitmap)
        {
            return bitmap.GetPixelSpan().ToArray();
        }
    }

    /// <summary>
    /// Passing no cache forces a real drawing, which makes this the reference for what a kept
    /// raster must equal.
    /// </summary>
    private static byte[] Drawn(string svg, int w, int h) => Pixels(SvgRasterizer.Rasterize(svg, w, h, cache: null, out _));

    private static string[] Entries(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories);

    [Fact]
    public void AKeptRasterIsReadBackAsDrawnAndIsWhatTheNextLoadGets()
    {
        using var temp = new TempFolder();
        var cache = new DiskCache(temp);
        string red = Square("#ff0000");
        string blue = Square("#0000ff");

        // The first call finds an empty folder, draws and stores; the second has the entry to
        // read. Both must match the reference.
        Assert.Equal(Drawn(red, 40, 20), Pixels(SvgRasterizer.Rasterize(red, 40, 20, cache, out _)));
        Assert.Equal(Drawn(red, 40, 20), Pixels(SvgRasterizer.Rasterize(red, 40, 20, cache, out string? error)));
        Assert.Null(error);

        // Swapping the two entries' files shows the pictures come from the cache, not from drawing again.
        string redEntry = Assert.Single(Entries(temp));
        Pixels(SvgRasterizer.Rasterize(blue, 40, 20, cache, out _));
        // Two files exist by now, so the predicate excludes the known one and requires exactly one
        // new entry.
        string blueEntry = Assert.Single(Entries(temp), f => f != redEntry);
        File.Copy(blueEntry, redEntry, overwrite: true);
        Assert.Equal(Drawn(blue, 40, 20), Pixels(SvgRasterizer.Rasterize(red, 40, 20, cache, out _)));
    }

    [Theory]
    [InlineData("another file")]
    [InlineData("another scale")]
    public void AChangedFileOrScaleMissesTheKeptRaster(string change)
    {
        using var temp = new TempFolder();
        var cache = new DiskCache(temp);
        string svg = Square("#ff0000");
        Pixels(SvgRasterizer.Rasterize(svg, 40, 20, cache, out _));

        (string text, int w, int h) = change == "another file" ? (Square("#ff0001"), 40, 20) : (svg, 80, 40);
        using SKBitmap? second = SvgRasterizer.Rasterize(text, w, h, cache, out _);

        Assert.NotNull(second);
        Assert.Equal((w, h), (second.Width, second.Height));
        Assert.Equal(Drawn(text, w, h), second.GetPixelSpan().ToArray());
        // The changed request adds its own entry and leaves the first in place. The changed colour
        // differs in a single digit, so the whole text has to count.
        Assert.Equal(2, Entries(temp).Length);
    }

    [Fact]
    public void ADamagedEntryIsDrawnAgainAndRewritten()
    {
        using var temp = new TempFolder();
        var cache = new DiskCache(temp);
        string svg = Square("#ff0000");
        Pixels(SvgRasterizer.Rasterize(svg, 40, 20, cache, out _));
        string entry = Assert.Single(Entries(temp));
        byte[] good = File.ReadAllBytes(entry);
        // A copy, so that flipping a byte leaves the good bytes intact for the last comparison.
        byte[] bad = [.. good];
        bad[^10] ^= 0xff;
        File.WriteAllBytes(entry, bad);

        Assert.Equal(Drawn(svg, 40, 20), Pixels(SvgRasterizer.Rasterize(svg, 40, 20, cache, out _)));
        // Redrawing must also replace the file, byte for byte as it was, or the damage would be
        // met again on each load.
        Assert.Equal(good, File.ReadAllBytes(entry));
    }

    [Fact]
    public void RefusedArtIsNotKept()
    {
        using var temp = new TempFolder();
        var cache = new DiskCache(temp);
        Assert.Null(SvgRasterizer.Rasterize("<!DOCTYPE svg><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>", 8, 8, cache, out string? error));
        Assert.NotNull(error);
        // Nothing may be written for a refusal.
        Assert.Empty(Entries(temp));
    }
}
