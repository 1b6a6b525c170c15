namespace Vantrel.Engine.Graphics;

/// <param name="page">The atlas page the headless device placed it on; null when it stands alone.</param>
public sealed class NullTexture(string name, int width, int height, object? page = null) : ITexture
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public object Page => page ?? this;
}
