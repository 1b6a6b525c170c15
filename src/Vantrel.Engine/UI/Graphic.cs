using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.UI;

/// <summary>What a graphic draws with: the renderer, the text measurer and the clip in force.</summary>
public sealed class UIDrawContext
{
    private readonly List<RectF> _clips = [];

    public IRenderer Renderer { get; private set; } = null!;

    public IGraphicsDevice Graphics { get; private set; } = null!;

    public bool HasClip => _clips.Count > 0;

    /// <summary>The clip in force, in canvas pixels (meaningful when <see cref="HasClip"/>).</summary>
    public RectF Clip => _clips.Count > 0 ? _clips[^1] : default;

    internal void Begin(IRenderer renderer, IGraphicsDevice graphics)
    {
        Renderer = renderer;
        Graphics = graphics;
        _clips.Clear();
    }

    /// <summary>Clips to <paramref name="rect"/> within the clip already in force.</summary>
    public void PushClip(RectF rect)
    {
        RectF r = _clips.Count > 0 ? Intersect(_clips[^1], rect) : rect;
        _clips.Add(r);
        Renderer.PushClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        Renderer.PopClip();
    }

    internal void End()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax);
        float y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>
/// Something the UI draws inside its rectangle. Its colour (with alpha) is its own; the alpha of the
/// canvas groups above and the tint of a button that targets it multiply in when it is drawn, so fades
/// of <see cref="Alpha"/> and hover looks do not fight. A raycast target catches the pointer over
/// <see cref="HitRect"/>, the same rectangle it draws in.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether the pointer stops here (and the events go to this object or the nearest handler above).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= UIUtil.RequireRect(GameObject);

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The part of the rectangle that is drawn and hit, in local units.</summary>
    public virtual RectF HitRect => RectTransform.Rect;

    internal Selectable? TintSource { get; set; }

    internal override bool WantsFrames => false;

    protected internal override void OnCreate()
    {
        _ = RectTransform;
        GameObject.GetComponent<Selectable>()?.OfferGraphic(this);
    }

    /// <summary>Whether a canvas pixel lies on this graphic.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        Matrix3x2.Invert(Transform.WorldMatrix, out Matrix3x2 inv) && HitRect.Contains(Vector2.Transform(canvasPoint, inv));

    internal void DrawGraphic(UIDrawContext context, float groupAlpha)
    {
        Color c = Color;
        if (TintSource is { } s)
        {
            c *= s.CurrentTint;
        }

        c = c.WithAlpha(c.A * groupAlpha);
        if (c.A <= 0f)
        {
            return;
        }

        OnDraw(context, Transform.WorldMatrix, c);
    }

    /// <summary>Draws with <paramref name="localToCanvas"/> mapping local units to canvas pixels and the final colour.</summary>
    protected abstract void OnDraw(UIDrawContext context, in Matrix3x2 localToCanvas, Color color);

    /// <summary>Maps the unit square onto a local rectangle, then into canvas pixels.</summary>
    protected static Matrix3x2 QuadFor(RectF local, in Matrix3x2 localToCanvas) =>
        Matrix3x2.CreateScale(local.Width, local.Height) * Matrix3x2.CreateTranslation(local.X, local.Y) * localToCanvas;

    /// <summary>Whether the matrix only scales and moves (no turn), so axis-aligned calls are exact.</summary>
    protected static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f;
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    /// <summary>A wipe around the centre starting at 12 o'clock.</summary>
    Radial360,
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite stretched over the rectangle, or without a sprite a plain colour rectangle (rounded when
/// <see cref="CornerRadius"/> is set) — the look of panels. Filled images show a part of themselves.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills grow clockwise from 12 o'clock (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Horizontal and vertical fills grow from the left / bottom (false: from the right / top).</summary>
    public bool FillFromStart { get; set; } = true;

    /// <summary>Fits the sprite inside the rectangle keeping its proportions, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in local units for a sprite-less panel.</summary>
    public float CornerRadius { get; set; }

    public override RectF HitRect => DrawRect();

    /// <summary>Sizes the rectangle to the sprite's art size, converted by the canvas's reference pixels per unit.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
        {
            return;
        }

        float ppu = Canvas?.ReferencePixelsPerUnit ?? 100f;
        float k = Sprite.PixelsPerUnit > 0f ? ppu / Sprite.PixelsPerUnit : 1f;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Width * k, Sprite.Height * k);
    }

    private RectF DrawRect()
    {
        RectF r = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null || Sprite.Width <= 0f || Sprite.Height <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return r;
        }

        float spriteRatio = Sprite.Width / Sprite.Height;
        float rectRatio = r.Width / r.Height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new RectF(r.X, r.Y + ((r.Height - h) * pivot.Y), r.Width, h);
        }

        float w = r.Height * spriteRatio;
        return new RectF(r.X + ((r.Width - w) * pivot.X), r.Y, w, r.Height);
    }

    protected override void OnDraw(UIDrawContext context, in Matrix3x2 localToCanvas, Color color)
    {
        RectF r = DrawRect();
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        IRenderer renderer = context.Renderer;
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f)
            {
                return;
            }

            if (FillMethod == FillMethod.Radial360)
            {
                if (Sprite is not null)
                {
                    renderer.DrawTextureRadial(Sprite.Texture, QuadFor(r, localToCanvas), color, _fillAmount, FillClockwise);
                }

                return;
            }

            RectF part = LinearPart(r);
            if (Sprite is null)
            {
                DrawPlain(renderer, part, localToCanvas, color);
                return;
            }

            // The sprite keeps its place; only the revealed part of it shows.
            context.PushClip(RectTransform.BoundsOf(part, localToCanvas));
            renderer.DrawTexture(Sprite.Texture, QuadFor(r, localToCanvas), color);
            context.PopClip();
            return;
        }

        if (Sprite is null)
        {
            DrawPlain(renderer, r, localToCanvas, color);
            return;
        }

        renderer.DrawTexture(Sprite.Texture, QuadFor(r, localToCanvas), color);
    }

    private RectF LinearPart(RectF r)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * _fillAmount;
            return FillFromStart ? new RectF(r.X, r.Y, w, r.Height) : new RectF(r.XMax - w, r.Y, w, r.Height);
        }

        float h = r.Height * _fillAmount;
        return FillFromStart ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.YMax - h, r.Width, h);
    }

    private void DrawPlain(IRenderer renderer, RectF r, in Matrix3x2 localToCanvas, Color color)
    {
        if (CornerRadius > 0f && IsAxisAligned(localToCanvas))
        {
            RectF bounds = RectTransform.BoundsOf(r, localToCanvas);
            float scale = MathF.Min(MathF.Abs(localToCanvas.M11), MathF.Abs(localToCanvas.M22));
            float radius = MathF.Min(CornerRadius * scale, MathF.Min(bounds.Width, bounds.Height) * 0.5f);
            renderer.FillRoundedRect(bounds, radius, color);
            return;
        }

        renderer.FillQuad(QuadFor(r, localToCanvas), color);
    }
}
