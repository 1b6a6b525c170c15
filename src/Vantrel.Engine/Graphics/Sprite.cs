using System.Numerics;
using Vantrel.Engine.Skeleton;

namespace Vantrel.Engine.Graphics;

/// <summary>A picture with its size in art pixels, pixels per world unit and pivot (0..1, from the bottom-left).</summary>
public sealed class Sprite(string name, ITexture texture, float width, float height, float pixelsPerUnit = 100f, Vector2? pivot = null)
{
    public string Name { get; } = name;

    public ITexture Texture { get; } = texture;

    /// <summary>Width in art pixels (the SVG's own size), independent of the raster resolution.</summary>
    public float Width { get; } = width;

    public float Height { get; } = height;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public Vector2 Pivot { get; } = pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Maps the unit quad to the sprite's local world units, pivot at the origin.</summary>
    public Matrix3x2 QuadToLocal(bool flipX = false, bool flipY = false)
    {
        Vector2 size = WorldSize;
        float sx = flipX ? -1f : 1f;
        float sy = flipY ? -1f : 1f;
        return Matrix3x2.CreateTranslation(-Pivot.X, -Pivot.Y) * Matrix3x2.CreateScale(size.X * sx, size.Y * sy);
    }
}

/// <summary>Makes the renderers under it sort as one unit, with its own layer and order.</summary>
public sealed class SortingGroup : Component
{
    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    internal override bool WantsFrames => false;
}

/// <summary>Shared bookkeeping for world drawables: registration while enabled and the group-aware sort key.</summary>
public abstract class WorldDrawableComponent : Component, IWorldDrawable
{
    private int _ownLayer;
    private int _ownOrder;

    /// <summary>The drawable's own layer; a parent sorting group takes precedence for sorting.</summary>
    public int OwnSortingLayer { get => _ownLayer; set => _ownLayer = value; }

    public int OwnSortingOrder { get => _ownOrder; set => _ownOrder = value; }

    /// <summary>Sorting order as set on this drawable (what scripted actions change).</summary>
    public int SortingOrder { get => _ownOrder; set => _ownOrder = value; }

    int IWorldDrawable.SortingLayer => _ownLayer;

    internal long SortKeyPrimary;
    internal long SortKeySecondary;
    internal int RegistrationIndex;

    protected internal override void OnEnabled() => World.Drawables.Add(this);

    protected internal override void OnDisabled() => World.Drawables.Remove(this);

    /// <summary>
    /// Works out the sort key; returns the skeleton insert that draws this drawable instead of the world, if
    /// an ancestor (or its own object) is drawn among a skeleton's slots. Its key is then relative to that object.
    /// </summary>
    internal SlotInsert? ComputeSortKey()
    {
        SortingGroup? group = null;
        SlotInsert? insert = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SortingGroup? g = t.GameObject.GetComponent<SortingGroup>();
            if (g is not null && g.Enabled)
            {
                group = g;
            }

            if (t.GameObject.DrawnAmongSlots is { } held)
            {
                insert = held;
                break;
            }
        }

        if (group is null)
        {
            SortKeyPrimary = ((long)_ownLayer << 32) + _ownOrder;
            SortKeySecondary = 0;
        }
        else
        {
            SortKeyPrimary = ((long)group.SortingLayer << 32) + group.SortingOrder;
            SortKeySecondary = ((long)_ownLayer << 32) + _ownOrder;
        }

        return insert;
    }

    public abstract void Draw(IRenderer renderer, in Matrix3x2 view);
}

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : WorldDrawableComponent
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override bool WantsFrames => false;

    public override void Draw(IRenderer renderer, in Matrix3x2 view)
    {
        if (Sprite is null || Color.A <= 0f)
        {
            return;
        }

        Matrix3x2 m = Sprite.QuadToLocal(FlipX, FlipY) * Transform.WorldMatrix * view;
        renderer.DrawTexture(Sprite.Texture, m, Color);
    }
}

/// <summary>An orthographic camera; its size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Higher draws later when several cameras are active; the lowest is the main one.</summary>
    public int Depth { get; set; }

    /// <summary>Width over height of what the camera shows (the screen's).</summary>
    public float Aspect => World.Services.Screen.Aspect;

    internal override bool WantsFrames => false;

    /// <summary>World units to canvas pixels (y up, origin bottom-left).</summary>
    public Matrix3x2 ViewMatrix
    {
        get
        {
            Screen s = World.Services.Screen;
            float ppu = s.Height / (2f * OrthographicSize);
            Vector3 p = Transform.Position;
            return Matrix3x2.CreateTranslation(-p.X, -p.Y)
                * Matrix3x2.CreateRotation(-Transform.EulerAngles.Z * (MathF.PI / 180f))
                * Matrix3x2.CreateScale(ppu)
                * Matrix3x2.CreateTranslation(s.Width * 0.5f, s.Height * 0.5f);
        }
    }

    /// <summary>Converts a canvas pixel to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 canvasPixel)
    {
        Matrix3x2.Invert(ViewMatrix, out Matrix3x2 inv);
        return Vector2.Transform(canvasPixel, inv);
    }

    protected internal override void OnEnabled() => World.Cameras.Add(this);

    protected internal override void OnDisabled() => World.Cameras.Remove(this);
}
