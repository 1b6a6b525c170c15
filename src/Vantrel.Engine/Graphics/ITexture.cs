namespace Vantrel.Engine.Graphics;

/// <summary>A texture made by the graphics device; the engine only knows its pixel size.</summary>
public interface ITexture
{
    string Name { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>
    /// What the texture is sampled from on the GPU: itself, or the atlas page it was packed into.
    /// Draws from one page can share a draw call.
    /// </summary>
    object Page => this;
}
