using System.Numerics;

namespace Vantrel.Engine.Graphics;

/// <summary>Headless graphics: textures that only know their size, text measured at a fixed advance.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public ITexture CreateSvgTexture(string name, string svgText, int pixelWidth, int pixelHeight) =>
        new NullTexture(name, pixelWidth, pixelHeight);

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
