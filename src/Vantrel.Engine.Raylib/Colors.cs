using RlColor = Raylib_cs.Color;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>Colour conversion for premultiplied drawing: every texture and vertex colour carries its alpha in its channels.</summary>
internal static class Colors
{
    public static RlColor Premultiplied(Color c)
    {
        float a = Clamp01(c.A);
        return new RlColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    public static RlColor Opaque(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);

    private static float Clamp01(float v) => v <= 0f ? 0f : v >= 1f ? 1f : v;

    private static byte ToByte(float v) => (byte)((Clamp01(v) * 255f) + 0.5f);
}
