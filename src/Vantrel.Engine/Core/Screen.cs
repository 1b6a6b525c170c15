namespace Vantrel.Engine;

/// <summary>Screen size in canvas pixels (the portrait canvas the game draws on), set by the host.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 2340;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>Window pixels per canvas pixel; SVG art is rasterised at this scale.</summary>
    public float PixelScale { get; set; } = 0.5f;

    /// <summary>Multiplies the size of every text (the large-text setting); texts lay out again when it changes.</summary>
    public float TextScale { get; set; } = 1f;
}
