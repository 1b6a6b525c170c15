using System.Numerics;
using Raylib_cs;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>
/// A picture on the GPU holding premultiplied RGBA: a texture of its own, or a rectangle of an atlas page
/// (then <see cref="Native"/> is the page's texture and <see cref="UvMin"/>..<see cref="UvMax"/> the rectangle).
/// </summary>
public sealed class RaylibTexture : ITexture
{
    internal RaylibTexture(string name, Texture2D native, bool opaque)
    {
        Name = name;
        Native = native;
        Width = native.Width;
        Height = native.Height;
        UvMax = Vector2.One;
        Opaque = opaque;
    }

    internal RaylibTexture(string name, RaylibAtlasPage page, AtlasSlot slot, bool opaque)
    {
        Name = name;
        AtlasPage = page;
        Native = page.Native;
        Width = slot.Width;
        Height = slot.Height;
        float size = page.Native.Width;
        UvMin = new Vector2(slot.X / size, slot.Y / size);
        UvMax = new Vector2((slot.X + slot.Width) / size, (slot.Y + slot.Height) / size);
        Opaque = opaque;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public object Page => (object?)AtlasPage ?? this;

    /// <summary>The page this picture was packed into; null when it has a texture of its own.</summary>
    internal RaylibAtlasPage? AtlasPage { get; }

    /// <summary>The texture sampled: the picture's own, or its page's.</summary>
    internal Texture2D Native { get; private set; }

    /// <summary>Texture coordinates of the picture's top-left and bottom-right corners.</summary>
    internal Vector2 UvMin { get; }

    internal Vector2 UvMax { get; }

    /// <summary>Every pixel fully opaque: drawn untinted in alpha, blending it changes nothing.</summary>
    internal bool Opaque { get; }

    internal bool IsLoaded => Native.Id != 0 && (AtlasPage is null || AtlasPage.Native.Id != 0);

    internal void Unload()
    {
        // A page's texture belongs to the page.
        if (Native.Id != 0 && AtlasPage is null)
        {
            Raylib.UnloadTexture(Native);
        }

        Native = default;
    }
}

/// <summary>
/// One atlas texture that pictures are packed into as they are rasterised, so that a level's and the
/// interface's art is drawn from a few textures and raylib can batch their quads. A small white block
/// lets fills and panels be drawn from the page too, in the same batch.
/// </summary>
internal sealed class RaylibAtlasPage
{
    public RaylibAtlasPage(Texture2D native, AtlasPacker packer, Vector2 whiteUv)
    {
        Native = native;
        Packer = packer;
        WhiteUv = whiteUv;
    }

    public Texture2D Native { get; private set; }

    public AtlasPacker Packer { get; }

    /// <summary>A texture coordinate that samples pure white.</summary>
    public Vector2 WhiteUv { get; }

    public void Unload()
    {
        if (Native.Id != 0)
        {
            Raylib.UnloadTexture(Native);
            Native = default;
        }
    }
}
