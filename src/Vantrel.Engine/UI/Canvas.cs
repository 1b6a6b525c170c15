using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.UI;

/// <summary>
/// A surface of UI drawn over the world. A root canvas covers the screen: its Transform maps canvas
/// units to canvas pixels (centre of the screen, scaled by the scaler), so the world position of any UI
/// object is its position in canvas pixels. Canvases are drawn in their sorting order (equal orders: the
/// one enabled later on top). A canvas inside another is drawn as part of it, in hierarchy order, unless
/// it overrides sorting; then it is drawn on its own at its own sorting order.
/// </summary>
public sealed class Canvas : Component, IOverlayDrawable
{
    private RectTransform? _rect;
    private UISystem? _system;
    private float _scaleFactor = 1f;

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a canvas inside another: draw on its own at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas pixels per canvas unit when there is no enabled scaler.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => SetLayoutField(ref _scaleFactor, value);
    }

    public RectTransform RectTransform => _rect ??= UIUtil.RequireRect(GameObject);

    /// <summary>The outermost enabled canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => ReferenceEquals(RootCanvas, this);

    /// <summary>Drawn on its own: a root canvas, or a nested one that overrides sorting.</summary>
    public bool IsDrawRoot => OverrideSorting || IsRootCanvas;

    /// <summary>Reference pixels per unit of the root canvas's scaler (100 without one).</summary>
    public float ReferencePixelsPerUnit
    {
        get
        {
            CanvasScaler? s = RootCanvas.GameObject.GetComponent<CanvasScaler>();
            return s is not null && s.Enabled ? s.ReferencePixelsPerUnit : 100f;
        }
    }

    int IOverlayDrawable.OverlayOrder => SortingOrder;

    internal override bool WantsFrames => false;

    protected internal override void OnCreate() => _ = RectTransform;

    protected internal override void OnEnabled()
    {
        _system = UISystem.Of(World);
        _system.Register(this);
        World.Overlays.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _system?.Unregister(this);
        World.Overlays.Remove(this);
    }

    /// <summary>For a root canvas: fits the canvas to the screen. Nested canvases follow their rectangles.</summary>
    internal void UpdateRootFrame()
    {
        if (!IsRootCanvas)
        {
            RectTransform.ClearDriven();
            return;
        }

        Screen screen = World.Services.Screen;
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        float scale = scaler is not null && scaler.Enabled ? scaler.ScaleFactorFor(screen.Width, screen.Height) : ScaleFactor;
        if (!(scale > 0f) || float.IsInfinity(scale))
        {
            scale = 1f;
        }

        Transform t = Transform;
        Vector3 pos = new(screen.Width * 0.5f, screen.Height * 0.5f, t.LocalPosition.Z);
        if (t.Parent is null)
        {
            if (t.LocalPosition != pos)
            {
                t.LocalPosition = pos;
            }
        }
        else if (t.Position != pos)
        {
            t.Position = pos;
        }

        Vector3 s = new(scale, scale, 1f);
        if (t.LocalScale != s || t.LocalEulerAngles != Vector3.Zero)
        {
            t.LocalScale = s;
            t.LocalEulerAngles = Vector3.Zero;
        }

        RectTransform.SetDriven(new Vector2(screen.Width / scale, screen.Height / scale));
    }

    public void DrawOverlay(IRenderer renderer)
    {
        if (_system is null || !IsDrawRoot)
        {
            return;
        }

        _system.DrawCanvas(this, renderer);
    }
}

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> canvas pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scales the reference resolution to the screen, matching width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>Sizes the root canvas so that layouts made for the reference resolution fit any screen.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode _scaleMode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight;
    private float _referencePixelsPerUnit = 100f;
    private float _scaleFactor = 1f;

    public ScaleMode UIScaleMode
    {
        get => _scaleMode;
        set => SetLayoutField(ref _scaleMode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => SetLayoutField(ref _referenceResolution, value);
    }

    /// <summary>0 matches the screen width, 1 the height; values between blend the two (in log space).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => SetLayoutField(ref _matchWidthOrHeight, value);
    }

    /// <summary>Art pixels per world unit that correspond to one canvas unit (sprites' native size uses it).</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => SetLayoutField(ref _referencePixelsPerUnit, value);
    }

    /// <summary>Used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => SetLayoutField(ref _scaleFactor, value);
    }

    internal override bool WantsFrames => false;

    /// <summary>Canvas pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }

        Vector2 reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f)
        {
            return 1f;
        }

        // A geometric blend: halfway between a 2x-wide and a 2x-tall screen gives 1, not 1.5.
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }
}

/// <summary>
/// Fades and switches a whole subtree: alpha multiplies into everything under it, interactable turns
/// its buttons off, blocks raycasts lets the pointer through when false. Nested groups multiply (alpha)
/// and combine (a false anywhere above wins).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    internal override bool WantsFrames => false;

    /// <summary>Product of the alphas of every enabled group on the object and above it.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                a *= g._alpha;
            }
        }

        return a;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }
}

internal static class UIUtil
{
    public static RectTransform RequireRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
