using System.Numerics;
using Vantrel.Engine.Templates;

namespace Vantrel.Engine.UI;

/// <summary>Tints a control's target graphic by its state.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    /// <summary>Multiplies every state colour (above 1 brightens).</summary>
    public float Multiplier;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Disabled = new Color(0.75f, 0.75f, 0.75f, 0.5f),
        Multiplier = 1f,
    };
}

public enum Transition
{
    None,
    ColorTint,
}

/// <summary>
/// The base of controls the pointer works: an interactable switch (also turned off by a non-interactable
/// canvas group above), hover and press tracking, and the tint of a target graphic for each state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetChosen;

    public bool Interactable { get; set; } = true;

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            _targetChosen = true;
            SetTarget(value);
        }
    }

    /// <summary>A graphic on the same object becomes the target unless one was chosen.</summary>
    internal void OfferGraphic(Graphic graphic)
    {
        if (!_targetChosen && _target is null && graphic.TintSource is null)
        {
            SetTarget(graphic);
        }
    }

    private void SetTarget(Graphic? value)
    {
        if (_target is not null && ReferenceEquals(_target.TintSource, this))
        {
            _target.TintSource = null;
        }

        _target = value;
        if (value is not null)
        {
            value.TintSource = this;
        }
    }

    /// <summary>The pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>The keyboard or gamepad focus is on the control; it looks hovered.</summary>
    public bool IsFocused { get; set; }

    /// <summary>A press that began on the control is held.</summary>
    public bool IsPointerDown { get; private set; }

    public RectTransform RectTransform => UIUtil.RequireRect(GameObject);

    /// <summary>Interactable, enabled, active, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint
    {
        get
        {
            if (Transition == Transition.None)
            {
                return Color.White;
            }

            ColorBlock cb = Colors;
            Color c = !IsInteractable() ? cb.Disabled
                : IsPointerDown && IsPointerInside ? cb.Pressed
                : IsPointerInside || IsFocused ? cb.Highlighted
                : cb.Normal;
            float m = cb.Multiplier;
            return new Color(MathF.Min(1f, c.R * m), MathF.Min(1f, c.G * m), MathF.Min(1f, c.B * m), MathF.Min(1f, c.A * m));
        }
    }

    internal override bool WantsFrames => false;

    protected internal override void OnCreate()
    {
        Graphic? own = GameObject.GetComponent<Graphic>();
        if (own is not null)
        {
            OfferGraphic(own);
        }
    }

    protected internal override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;
}

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click's listeners, called in the order they were added.</summary>
    public WiredEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks from code or a key; does nothing when not interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle (its anchors follow the value) and
/// an optional handle; pressing or dragging on it sets the value when interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private RectTransform? _fill;
    private RectTransform? _handle;

    public Slider() => Transition = Transition.None;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public RectTransform? FillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue);
        float hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            ValueChanged?.Invoke(v);
        }
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fill is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (Reversed)
            {
                Set(ref min, axis, 1f - n);
            }
            else
            {
                Set(ref max, axis, n);
            }

            _fill.SetAnchors(min, max);
        }

        if (_handle is not null)
        {
            float at = Reversed ? 1f - n : n;
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handle.SetAnchors(min, max);
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        // The track is the area the fill (or handle) moves in.
        RectTransform? track = (_fill ?? _handle)?.ParentRect ?? RectTransform;
        if (!track.CanvasToLocal(canvasPoint, out Vector2 local))
        {
            return;
        }

        var r = track.Rect;
        float t = Vertical
            ? (r.Height > 0f ? (local.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0f ? (local.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
