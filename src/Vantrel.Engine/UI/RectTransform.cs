using System.Numerics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A rectangle laid out inside its parent's rectangle: anchors (fractions of the parent, from its
/// bottom-left), a pivot (fraction of this rectangle), the pivot's offset from the anchors, and the size
/// beyond the anchors' span. Y grows upward: a positive anchored y is above the anchor.
///
/// It lives beside the object's <see cref="Transform"/> and owns its local x and y: every change is
/// written through at once, and the UI's layout pass refreshes the whole tree each frame (screen size,
/// layout groups, reparenting). Scale and rotation stay on the Transform. Anything that moves the
/// Transform's local position directly (a position tween) is taken over as a new anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private RectF _rect = new(-50f, -50f, 100f, 100f);
    private Vector2 _written;
    private Transform? _writtenParent;
    private bool _hasWritten;
    private bool _driven;
    private Vector2 _drivenSize;

    /// <summary>The parent's rectangle, when the parent has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.LayoutRect;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Changed(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; Changed(); }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return _anchoredPosition;
        }
        set
        {
            Adopt();
            _anchoredPosition = value;
            Changed();
        }
    }

    /// <summary>The size beyond the span between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Changed(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            Vector2 max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            Vector2 min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>The rectangle in its own local units, relative to the pivot.</summary>
    public RectF Rect => _rect;

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size => new(_rect.Width, _rect.Height);

    internal override bool WantsFrames => false;

    /// <summary>Sets both anchors in one change.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    /// <summary>Anchors, pivot, position and size in one change; both anchors at <paramref name="anchor"/>.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        Adopt();
        // Layout groups place every child in every pass: a child already in place changes nothing.
        bool same = _anchorMin == anchor && _anchorMax == anchor && _pivot == pivot && _anchoredPosition == anchoredPosition && _sizeDelta == size;
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        if (same)
        {
            Apply();
        }
        else
        {
            Changed();
        }
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        Adopt();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2f * inset, -2f * inset);
        Changed();
    }

    /// <summary>Sets the corner offsets from their anchors.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Adopt();
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + (_sizeDelta * _pivot);
        Changed();
    }

    /// <summary>Makes the rectangle this size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parent = ParentSize();
        if (axis == Axis.Horizontal)
        {
            _sizeDelta.X = size - (parent.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            _sizeDelta.Y = size - (parent.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        Changed();
    }

    /// <summary>Makes the rectangle this size, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parent = ParentSize();
        _sizeDelta = size - (parent * (_anchorMax - _anchorMin));
        Changed();
    }

    /// <summary>Corners in canvas pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for 4 corners", nameof(corners));
        }

        Matrix3x2 m = Transform.WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(_rect.X, _rect.Y), m);
        corners[1] = Vector2.Transform(new Vector2(_rect.X, _rect.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(_rect.XMax, _rect.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(_rect.XMax, _rect.Y), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in canvas pixels.</summary>
    public RectF CanvasRect => BoundsOf(_rect, Transform.WorldMatrix);

    /// <summary>Converts a canvas pixel to this rectangle's local units; false when the object is squashed flat.</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out Matrix3x2 inv))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>Whether a canvas pixel falls inside the rectangle (the same test the pointer uses).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => CanvasToLocal(canvasPoint, out Vector2 local) && _rect.Contains(local);

    internal static RectF BoundsOf(RectF r, in Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    protected internal override void OnCreate() => Apply();

    /// <summary>Root canvases size their own rectangle and place their own Transform.</summary>
    internal void SetDriven(Vector2 size)
    {
        if (!_driven || _drivenSize != size || _pivot != new Vector2(0.5f, 0.5f))
        {
            GameObjectOrNull?.World.TouchUI();
        }

        _driven = true;
        _drivenSize = size;
        _pivot = new Vector2(0.5f, 0.5f);
        Apply();
    }

    internal void ClearDriven()
    {
        if (_driven)
        {
            _driven = false;
            _hasWritten = false;
            Changed();
        }
    }

    /// <summary>Recomputes from the parent as it is now; the layout pass calls it on every node.</summary>
    internal void Refresh() => Apply();

    // A change made from outside the layout pass: the next pass must run.
    private void Changed()
    {
        GameObjectOrNull?.World.TouchUI();
        Apply();
    }

    /// <summary>
    /// Takes over a local position written by someone else as a change of the anchored position. After a
    /// move to another parent that kept the world position, the anchored position is worked out anew
    /// against the new parent; a move that kept the local values keeps the anchored position too.
    /// </summary>
    private void Adopt()
    {
        if (!_hasWritten || _driven || GameObjectOrNull is null)
        {
            return;
        }

        Vector3 lp = Transform.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y)
        {
            return;
        }

        if (ReferenceEquals(Transform.Parent, _writtenParent))
        {
            _anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);
        }
        else
        {
            Frame(out Vector2 parentMin, out Vector2 parentSize);
            Vector2 span = parentSize * (_anchorMax - _anchorMin);
            _anchoredPosition = new Vector2(lp.X, lp.Y) - (parentMin + (parentSize * _anchorMin) + (span * _pivot));
            _writtenParent = Transform.Parent;
        }

        _written = new Vector2(lp.X, lp.Y);
    }

    private void Frame(out Vector2 parentMin, out Vector2 parentSize)
    {
        RectTransform? parent = ParentRect;
        parentMin = Vector2.Zero;
        parentSize = Vector2.Zero;
        if (parent is not null)
        {
            parentMin = new Vector2(parent._rect.X, parent._rect.Y);
            parentSize = new Vector2(parent._rect.Width, parent._rect.Height);
        }
    }

    private Vector2 ParentSize()
    {
        RectTransform? parent = GameObjectOrNull is null ? null : ParentRect;
        return parent is null ? Vector2.Zero : parent.Size;
    }

    private void Apply()
    {
        if (GameObjectOrNull is null)
        {
            return;
        }

        Adopt();
        RectF newRect;
        if (_driven)
        {
            newRect = new RectF(-_pivot.X * _drivenSize.X, -_pivot.Y * _drivenSize.Y, _drivenSize.X, _drivenSize.Y);
        }
        else
        {
            Frame(out Vector2 parentMin, out Vector2 parentSize);
            Vector2 span = parentSize * (_anchorMax - _anchorMin);
            Vector2 size = span + _sizeDelta;
            Vector2 local = parentMin + (parentSize * _anchorMin) + (span * _pivot) + _anchoredPosition;
            newRect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            Vector3 lp = Transform.LocalPosition;
            if (lp.X != local.X || lp.Y != local.Y)
            {
                Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
            }

            _written = local;
            _writtenParent = Transform.Parent;
            _hasWritten = true;
        }

        if (newRect != _rect)
        {
            _rect = newRect;
            Transform t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                t.GetChild(i).GameObject.LayoutRect?.Apply();
            }
        }
    }
}
