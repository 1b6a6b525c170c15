namespace Vantrel.Engine.Graphics;

public sealed class NullTexture(string name, int width, int height) : ITexture
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;
}
