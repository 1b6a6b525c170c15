using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>Creates textures and measures text. The backend rasterises SVG; headless runs use <see cref="NullGraphicsDevice"/>.</summary>
public interface IGraphicsDevice
{
    /// <summary>Rasterises SVG text to a texture of the given pixel size.</summary>
    ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight);

    /// <summary>Size in canvas pixels of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Size in canvas pixels of a piece of a line; a device that can should measure it without a string.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => MeasureText(text.ToString(), fontSize);
}
