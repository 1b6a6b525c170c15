using Raylib_cs;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.RaylibBackend;

/// <summary>A texture on the GPU holding premultiplied RGBA.</summary>
public sealed class RaylibTexture : ITexture
{
    internal RaylibTexture(string name, Texture2D native)
    {
        Name = name;
        Native = native;
    }

    public string Name { get; }

    public int Width => Native.Width;

    public int Height => Native.Height;

    internal Texture2D Native { get; private set; }

    internal bool IsLoaded => Native.Id != 0;

    internal void Unload()
    {
        if (Native.Id != 0)
        {
            Raylib.UnloadTexture(Native);
            Native = default;
        }
    }
}
