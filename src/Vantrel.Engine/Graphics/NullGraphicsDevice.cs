using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>
/// Headless graphics: textures that only know their size, text measured at a fixed advance. Textures are
/// placed on atlas pages as the window's device would place them, without pixels, so that the draw
/// calls a frame would need can be counted headless.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>Width and height of an atlas page in pixels, as on the window's device.</summary>
    public const int PageSize = 2048;

    private readonly List<(HeadlessAtlasPage Page, AtlasPacker Packer)> _pages = [];

    public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight)
    {
        HeadlessAtlasPage? page = null;
        if (_pages.Count == 0 || !_pages[^1].Packer.TryPlace(pixelWidth, pixelHeight, out _))
        {
            var packer = new AtlasPacker(PageSize);
            if (packer.TryPlace(pixelWidth, pixelHeight, out _))
            {
                page = new HeadlessAtlasPage(_pages.Count);
                _pages.Add((page, packer));
            }
        }
        else
        {
            page = _pages[^1].Page;
        }

        return new NullTexture(name, pixelWidth, pixelHeight, page);
    }

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>An atlas page of the headless device: only its number.</summary>
public sealed record HeadlessAtlasPage(int Index);
