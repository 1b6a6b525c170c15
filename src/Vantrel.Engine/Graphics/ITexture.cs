namespace Vantrel.Engine.Graphics;

/// <summary>A texture made by the graphics device; the engine only knows its pixel size.</summary>
public interface ITexture
{
    string Name { get; }

    int Width { get; }

    int Height { get; }
}
