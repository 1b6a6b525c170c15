using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.UI;

/// <summary>
/// A view that scrolls a content rectangle inside a viewport by dragging and the mouse wheel, kept
/// within the content's edges. Normalised positions run 0 to 1: vertically 1 is the top, horizontally
/// 0 is the left. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStartMin;
    private Vector2 _prevContentMin;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? UIUtil.RequireRect(GameObject);
        set => _viewport = value;
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Keeps moving after a drag is let go, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 100f;

    /// <summary>Coasting speed in viewport units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>1 shows the top of the content, 0 the bottom; set values are clamped to 0..1.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the left of the content, 1 the right; set values are clamped to 0..1.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From where the press began, so the content stays under the finger past the drag threshold.
        if (!IsActiveAndEnabled || Content is null || !Viewport.CanvasToLocal(eventData.PressPosition, out _pointerStart))
        {
            return;
        }

        if (!TryBounds(out _, out RectF content))
        {
            return;
        }

        _contentStartMin = new Vector2(content.X, content.Y);
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || !Viewport.CanvasToLocal(eventData.Position, out Vector2 local))
        {
            return;
        }

        if (!TryBounds(out _, out RectF content))
        {
            return;
        }

        Vector2 target = _contentStartMin + (local - _pointerStart);
        Vector2 move = target - new Vector2(content.X, content.Y);
        MoveContent(Mask(move));
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        // Wheel up shows what is above: the content goes down.
        float d = eventData.ScrollDelta * ScrollSensitivity;
        Vector2 move = Vertical ? new Vector2(0f, -d) : new Vector2(d, 0f);
        MoveContent(Mask(move));
        Clamp();
    }

    protected internal override void OnDisabled()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        _hasPrev = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is null || !TryBounds(out _, out RectF content))
        {
            return;
        }

        float dt = Clock.UnscaledDeltaTime;
        Vector2 min = new(content.X, content.Y);
        if (_dragging)
        {
            if (Inertia && dt > 0f && _hasPrev)
            {
                Vector2 now = (min - _prevContentMin) / dt;
                _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
            }
        }
        else if (_velocity != Vector2.Zero && dt > 0f)
        {
            if (!Inertia)
            {
                _velocity = Vector2.Zero;
            }
            else
            {
                _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                if (_velocity.LengthSquared() < 1f)
                {
                    _velocity = Vector2.Zero;
                }

                MoveContent(Mask(_velocity * dt));
            }
        }

        Vector2 stopped = Clamp();
        if (stopped.X != 0f)
        {
            _velocity.X = 0f;
        }

        if (stopped.Y != 0f)
        {
            _velocity.Y = 0f;
        }

        if (TryBounds(out _, out content))
        {
            _prevContentMin = new Vector2(content.X, content.Y);
            _hasPrev = true;
        }
    }

    private Vector2 Mask(Vector2 move) => new(Horizontal ? move.X : 0f, Vertical ? move.Y : 0f);

    /// <summary>View and content bounds in the viewport's local units; the content as wide as the view when narrower, placed by its pivot.</summary>
    private bool TryBounds(out RectF view, out RectF content)
    {
        view = default;
        content = default;
        RectTransform? c = Content;
        if (c is null)
        {
            return false;
        }

        RectTransform vp = Viewport;
        if (!Matrix3x2.Invert(vp.Transform.WorldMatrix, out Matrix3x2 inv))
        {
            return false;
        }

        view = vp.Rect;
        content = RectTransform.BoundsOf(c.Rect, c.Transform.WorldMatrix * inv);
        Vector2 pivot = c.Pivot;
        if (content.Width < view.Width)
        {
            float excess = view.Width - content.Width;
            content = content with { X = content.X - (excess * pivot.X), Width = view.Width };
        }

        if (content.Height < view.Height)
        {
            float excess = view.Height - content.Height;
            content = content with { Y = content.Y - (excess * pivot.Y), Height = view.Height };
        }

        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!TryBounds(out RectF view, out RectF content))
        {
            return axis == 1 ? 1f : 0f;
        }

        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0.001f)
        {
            return axis == 1 ? 1f : 0f;
        }

        return axis == 0 ? (view.X - content.X) / hidden : (view.Y - content.Y) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!TryBounds(out RectF view, out RectF content))
        {
            return;
        }

        float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0.001f)
        {
            return;
        }

        if (axis == 0)
        {
            MoveContent(new Vector2(view.X - (v * hidden) - content.X, 0f));
        }
        else
        {
            MoveContent(new Vector2(0f, view.Y - (v * hidden) - content.Y));
        }
    }

    /// <summary>Pulls the content back inside its edges; returns the correction made.</summary>
    private Vector2 Clamp()
    {
        if (!TryBounds(out RectF view, out RectF content))
        {
            return Vector2.Zero;
        }

        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            if (content.X > view.X)
            {
                offset.X = view.X - content.X;
            }
            else if (content.XMax < view.XMax)
            {
                offset.X = view.XMax - content.XMax;
            }
        }

        if (Vertical)
        {
            if (content.Y > view.Y)
            {
                offset.Y = view.Y - content.Y;
            }
            else if (content.YMax < view.YMax)
            {
                offset.Y = view.YMax - content.YMax;
            }
        }

        if (offset != Vector2.Zero)
        {
            MoveContent(offset);
        }

        return offset;
    }

    /// <summary>Moves the content by a vector in viewport units.</summary>
    private void MoveContent(Vector2 viewportDelta)
    {
        RectTransform? c = Content;
        if (c is null || viewportDelta == Vector2.Zero)
        {
            return;
        }

        Vector2 delta = viewportDelta;
        Transform? parent = c.Transform.Parent;
        if (parent is not null && !ReferenceEquals(parent, Viewport.Transform))
        {
            // Through the canvas into the content's own parent's units.
            Vector2 world = Vector2.TransformNormal(viewportDelta, Viewport.Transform.WorldMatrix);
            if (!Matrix3x2.Invert(parent.WorldMatrix, out Matrix3x2 inv))
            {
                return;
            }

            delta = Vector2.TransformNormal(world, inv);
        }

        c.AnchoredPosition += delta;
        ValueChanged?.Invoke(new Vector2(GetNormalized(0), GetNormalized(1)));
    }
}
