using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>
/// Headless graphics: textures that only know their size, text measured at a fixed advance. Textures are
/// placed on atlas pages as the window's device places them (the first page with room; one larger than
/// half a page stands alone), without pixels, so that the draw calls a frame would need can be counted
/// headless.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>Width and height of an atlas page in pixels, as on the window's device.</summary>
    public const int PageSize = 2048;

    private readonly List<(HeadlessAtlasPage Page, AtlasPacker Packer)> _pages = [];

    public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight)
    {
        if (!AtlasPacker.BelongsOnPage(pixelWidth, pixelHeight, PageSize))
        {
            return new NullTexture(name, pixelWidth, pixelHeight);
        }

        for (int i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Packer.TryPlace(pixelWidth, pixelHeight, out _))
            {
                return new NullTexture(name, pixelWidth, pixelHeight, _pages[i].Page);
            }
        }

        var packer = new AtlasPacker(PageSize);
        packer.TryPlace(pixelWidth, pixelHeight, out _);
        var page = new HeadlessAtlasPage(_pages.Count);
        _pages.Add((page, packer));
        return new NullTexture(name, pixelWidth, pixelHeight, page);
    }

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>An atlas page of the headless device: only its number.</summary>
public sealed record HeadlessAtlasPage(int Index);
