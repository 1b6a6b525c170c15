/*
 * Arranges child rectangles in rows, columns or grids, and sizes a rectangle to fit its content. A
 * LayoutGroup collects the eligible children into a reused list, then hands that list to the
 * subclass, which measures or places them. Measuring goes through LayoutUtility, which recurses
 * into a child's own group, so nested groups are sized from the inside out. Placing ends in
 * SetChild, which writes anchors, pivot, position and size through RectTransform.Place. Arrange
 * reads the group's rectangle as it stands, so that rectangle has to be settled before its
 * children are arranged.
 */
using System.Numerics;

namespace Vantrel.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// What a child asks of the layout group above it; values below 0 are unset. An ignored element keeps
/// its own rectangle and takes no room.
/// </summary>
public sealed class LayoutElement : Component
{
    private bool _ignoreLayout;

    /// <summary>
    /// Counts only while this component is enabled: CollectChildren also checks Enabled, so
    /// disabling the element puts the child back into the layout.
    /// </summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => SetLayoutField(ref _ignoreLayout, value);
    }

    private float _minWidth = -1f;

    /// <summary>
    /// A row or column applies this as a floor only on an axis it controls; on other axes ChildSize
    /// takes the child's own size. Grid cells do not consult it.
    /// </summary>
    public float MinWidth
    {
        get => _minWidth;
        set => SetLayoutField(ref _minWidth, value);
    }

    private float _minHeight = -1f;

    public float MinHeight
    {
        get => _minHeight;
        set => SetLayoutField(ref _minHeight, value);
    }

    /// <summary>
    /// Zero is a real request here, unlike -1: at 0 the child prefers no width, while a negative
    /// value lets its group, text or current size decide.
    /// </summary>
    private float _preferredWidth = -1f;

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => SetLayoutField(ref _preferredWidth, value);
    }

    private float _preferredHeight = -1f;

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => SetLayoutField(ref _preferredHeight, value);
    }

    /// <summary>
    /// A weight, not a length: along the main axis a child gets spare * weight / sum of weights.
    /// Across it, a weight above 0 simply means fill the room.
    /// </summary>
    private float _flexibleWidth = -1f;

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => SetLayoutField(ref _flexibleWidth, value);
    }

    private float _flexibleHeight = -1f;

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => SetLayoutField(ref _flexibleHeight, value);
    }

    internal override bool WantsFrames => false;
}

/// <summary>Sizes and places the laid-out children of an object each frame; children are anchored to its top-left.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Scratch list shared by GetPreferredSize and Arrange and emptied after each, so no child
    /// references linger. Nested groups own separate lists, which keeps the recursion apart;
    /// calling either method again on this same group while the list is in use would clear it
    /// midway.
    /// </summary>
    private readonly List<RectTransform> _children = [];

    private Padding _padding;

    public Padding Padding
    {
        get => _padding;
        set => SetLayoutField(ref _padding, value);
    }

    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SetLayoutField(ref _childAlignment, value);
    }

    public RectTransform RectTransform => UIUtil.RequireRect(GameObject);

    internal override bool WantsFrames => false;

    /// <summary>The room the children would like, padding included, along one axis.</summary>
    public float GetPreferredSize(Axis axis)
    {
        CollectChildren(_children);
        float size = PreferredSize(_children, axis);
        _children.Clear();
        return size;
    }

    /// <summary>Places the children now (the layout pass also does it every frame).</summary>
    public void Arrange()
    {
        CollectChildren(_children);
        Arrange(_children);
        _children.Clear();
    }

    /// <summary>
    /// The list is borrowed and is cleared as soon as the call returns, so implementations must not
    /// keep it.
    /// </summary>
    internal abstract void Arrange(List<RectTransform> children);

    internal abstract float PreferredSize(List<RectTransform> children, Axis axis);

    /// <summary>Active children with a rectangle that are not ignored, in sibling order.</summary>
    protected void CollectChildren(List<RectTransform> into)
    {
        into.Clear();
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject go = t.GetChild(i).GameObject;
            // Skipped children leave no gap, since sizes, spacing and grid cells are counted from
            // the collected list and not from the sibling index.
            if (!go.ActiveSelf || go.IsDestroying || go.IsDestroyed)
            {
                continue;
            }

            RectTransform? rt = go.LayoutRect;
            LayoutElement? le = go.GetComponent<LayoutElement>();
            if (rt is not null && !(le is not null && le.Enabled && le.IgnoreLayout))
            {
                into.Add(rt);
            }
        }
    }

    /// <summary>Puts a child's rectangle at (x, y) from this rectangle's top-left (y downward) with a size.</summary>
    protected static void SetChild(RectTransform child, float x, float yFromTop, float width, float height)
    {
        // The child's pivot is kept, so the position must point at the pivot and not at the
        // corner. Y is negated because rectangles grow upward while layout counts down from the
        // top. With x 10, y 20, size 100 by 40 and pivot (0.5, 0.5), the anchored position is (60,
        // -40). Both anchors meet at the top-left, so the size passed is the plain size.
        Vector2 pivot = child.Pivot;
        child.Place(
            new Vector2(0f, 1f),
            pivot,
            new Vector2(x + (width * pivot.X), -(yFromTop + (height * (1f - pivot.Y)))),
            new Vector2(width, height));
    }

    /// <summary>
    /// Relies on TextAnchor being numbered in rows of three, left to right and top to bottom: value
    /// 5 gives 5 % 3 = 2, so 1 (right), and 5 / 3 = 1, so 0.5 (middle) in AlignmentYFromTop.
    /// </summary>
    protected static float AlignmentX(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 at the top, 1 at the bottom.</summary>
    protected static float AlignmentYFromTop(TextAnchor a) => ((int)a / 3) * 0.5f;
}

/// <summary>Preferred, minimum and flexible sizes of a layout child.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The first source that answers wins: an enabled LayoutElement with a value of 0 or more, then
    /// an enabled group, then an enabled text, then the current size. The minimum is not applied
    /// here; ChildSize does that.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, Axis axis)
    {
        GameObject go = rt.GameObject;
        LayoutElement? le = go.GetComponent<LayoutElement>();
        if (le is not null && le.Enabled)
        {
            float p = axis == Axis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0f)
            {
                return p;
            }
        }

        LayoutGroup? group = go.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            return group.GetPreferredSize(axis);
        }

        Text? text = go.GetComponent<Text>();
        if (text is not null && text.Enabled)
        {
            Vector2 s = text.PreferredSize;
            return axis == Axis.Horizontal ? s.X : s.Y;
        }

        // With nothing to state a preference, the answer is the present size and so follows
        // whatever last set it.
        Vector2 size = rt.Size;
        return axis == Axis.Horizontal ? size.X : size.Y;
    }

    public static float GetMinSize(RectTransform rt, Axis axis)
    {
        LayoutElement? le = rt.GameObject.GetComponent<LayoutElement>();
        float m = le is not null && le.Enabled ? (axis == Axis.Horizontal ? le.MinWidth : le.MinHeight) : -1f;
        // Unset (-1), a disabled element and no element at all come out as 0, so callers can use
        // the result in Max without a check.
        return MathF.Max(0f, m);
    }

    public static float GetFlexibleSize(RectTransform rt, Axis axis)
    {
        LayoutElement? le = rt.GameObject.GetComponent<LayoutElement>();
        float f = le is not null && le.Enabled ? (axis == Axis.Horizontal ? le.FlexibleWidth : le.FlexibleHeight) : -1f;
        // Clamping to 0 keeps unset weights from lowering the sum that Arrange divides by.
        return MathF.Max(0f, f);
    }
}

/// <summary>
/// A row (or column) of children with spacing. Sizes along each axis are the children's own unless the
/// group controls them (then preferred sizes, plus a share of the spare room by flexible weight); force
/// expand gives every child a flexible weight of at least 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Main-axis sizes and flexible weights, indexed like the children list. Both arrays grow
    /// together and may be longer than the list; entries past the child count are stale, so loops
    /// must stop at that count.
    /// </summary>
    private float[] _sizes = new float[8];
    private float[] _flex = new float[8];

    private float _spacing;

    public float Spacing
    {
        get => _spacing;
        set => SetLayoutField(ref _spacing, value);
    }

    private bool _childControlWidth;

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SetLayoutField(ref _childControlWidth, value);
    }

    private bool _childControlHeight;

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SetLayoutField(ref _childControlHeight, value);
    }

    private bool _childForceExpandWidth;

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetLayoutField(ref _childForceExpandWidth, value);
    }

    private bool _childForceExpandHeight;

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetLayoutField(ref _childForceExpandHeight, value);
    }

    private bool _reverseArrangement;

    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => SetLayoutField(ref _reverseArrangement, value);
    }

    private protected abstract Axis MainAxis { get; }

    private bool Controls(Axis a) => a == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;

    private bool Expands(Axis a) => a == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    private static float Along(Vector2 v, Axis a) => a == Axis.Horizontal ? v.X : v.Y;

    /// <summary>
    /// On a controlled axis the minimum beats the preference: minimum 80 and preferred 50 give 80.
    /// On an uncontrolled axis both are ignored.
    /// </summary>
    private float ChildSize(RectTransform c, Axis a) =>
        Controls(a) ? MathF.Max(LayoutUtility.GetMinSize(c, a), LayoutUtility.GetPreferredSize(c, a)) : Along(c.Size, a);

    internal override float PreferredSize(List<RectTransform> children, Axis axis)
    {
        float pad = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            float s = ChildSize(children[i], axis);
            // Lengths add up along the main axis, while the largest child decides across it. A row
            // of widths 50 and 70 with spacing 10 and padding 5 on each side prefers 50 + 70 + 10
            // + 10 = 140.
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }

        if (axis == MainAxis && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }

        return pad + total;
    }

    internal override void Arrange(List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0)
        {
            return;
        }

        if (_sizes.Length < n)
        {
            // Growing to twice the need avoids a new allocation for each child added later.
            _sizes = new float[n * 2];
            _flex = new float[n * 2];
        }

        Axis main = MainAxis;
        Axis cross = main == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        var r = RectTransform.Rect;
        Padding pad = Padding;
        float availMain = main == Axis.Horizontal ? r.Width - pad.Horizontal : r.Height - pad.Vertical;
        float availCross = cross == Axis.Horizontal ? r.Width - pad.Horizontal : r.Height - pad.Vertical;
        float startMain = main == Axis.Horizontal ? pad.Left : pad.Top;
        float startCross = cross == Axis.Horizontal ? pad.Left : pad.Top;
        float alignMain = main == Axis.Horizontal ? AlignmentX(ChildAlignment) : AlignmentYFromTop(ChildAlignment);
        float alignCross = cross == Axis.Horizontal ? AlignmentX(ChildAlignment) : AlignmentYFromTop(ChildAlignment);

        float sumSizes = 0f;
        float sumFlex = 0f;
        for (int i = 0; i < n; i++)
        {
            RectTransform c = children[i];
            _sizes[i] = ChildSize(c, main);
            float f = LayoutUtility.GetFlexibleSize(c, main);
            if (Expands(main))
            {
                // Raises low weights to 1 but leaves larger ones alone, so weights 0 and 3 become
                // 1 and 3, not equal shares.
                f = MathF.Max(f, 1f);
            }

            _flex[i] = f;
            sumSizes += _sizes[i];
            sumFlex += f;
        }

        // Negative when the children do not fit. They are then not shrunk and run past the end of
        // the room.
        float spare = availMain - sumSizes - (Spacing * (n - 1));
        // Requiring a positive weight sum also keeps the slot calculation below from dividing by
        // zero.
        bool share = spare > 0f && sumFlex > 0f;
        float used = share ? availMain : sumSizes + (Spacing * (n - 1));
        // When spare room is shared the slots fill everything and this offset is 0. The Max pins
        // overflowing children to the start edge whatever the alignment.
        float pos = startMain + (MathF.Max(0f, availMain - used) * alignMain);
        for (int k = 0; k < n; k++)
        {
            // Here k is the place in the row and i the child in it. Sizes and weights were stored
            // by child, so they must be read with i.
            int i = ReverseArrangement ? n - 1 - k : k;
            RectTransform c = children[i];
            float size = _sizes[i];
            // With 300 available, sizes 50 and 100 and spacing 10, the spare is 140; weights 1 and
            // 3 add 35 and 105, giving slots of 85 and 205, which with the spacing make 300.
            float slot = share ? size + (spare * _flex[i] / sumFlex) : size;
            if (Controls(main))
            {
                size = slot;
            }

            // An uncontrolled child keeps its size and is aligned inside its slot: size 50 in a
            // slot of 85, centred, moves by 17.5. For a controlled child the difference is 0.
            float mainPos = pos + ((slot - size) * alignMain);
            // Advances by the slot, not the size, so an uncontrolled child still takes up its
            // whole share.
            pos += slot + Spacing;

            float crossSize;
            if (Controls(cross))
            {
                bool fill = Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0f;
                crossSize = fill ? availCross : ChildSize(c, cross);
            }
            else
            {
                crossSize = Along(c.Size, cross);
            }

            // Not clamped, unlike the main axis: a centred child of 60 in a room of 40 starts 10
            // before the padding edge and overhangs both sides equally.
            float crossPos = startCross + ((availCross - crossSize) * alignCross);
            if (main == Axis.Horizontal)
            {
                SetChild(c, mainPos, crossPos, size, crossSize);
            }
            else
            {
                SetChild(c, crossPos, mainPos, crossSize, size);
            }
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override Axis MainAxis => Axis.Horizontal;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override Axis MainAxis => Axis.Vertical;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    /// <summary>
    /// Only the count is fixed by rows; children still fill each row from left to right before the
    /// next begins.
    /// </summary>
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetLayoutField(ref _cellSize, value);
    }

    private Vector2 _spacing;

    public Vector2 Spacing
    {
        get => _spacing;
        set => SetLayoutField(ref _spacing, value);
    }

    private GridConstraint _constraint = GridConstraint.Flexible;

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetLayoutField(ref _constraint, value);
    }

    /// <summary>
    /// Stored as given; GetGridSize raises values below 1 when it reads them.
    /// </summary>
    private int _constraintCount = 2;

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => SetLayoutField(ref _constraintCount, value);
    }

    /// <summary>Columns and rows the grid uses for <paramref name="childCount"/> children at its current width.</summary>
    public (int Columns, int Rows) GetGridSize(int childCount)
    {
        int n = Math.Max(childCount, 0);
        int k = Math.Max(1, ConstraintCount);
        int cols;
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = k;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows,
                // and no children give 0.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = k;
                cols = (n + rows - 1) / rows;
                break;
            default:
                float width = RectTransform.Rect.Width - Padding.Horizontal;
                float step = CellSize.X + Spacing.X;
                // One extra spacing is added to the width because the last column has none after
                // it. Width 320, cells of 100 and spacing 10 give 330.001 / 110, so 3 columns; the
                // small addend keeps an exact fit from rounding down to 2. A step of 0 or less
                // falls back to one column instead of dividing.
                cols = step > 0f ? Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / step)) : 1;
                rows = (n + cols - 1) / cols;
                break;
        }

        // A fixed row count with no children works out to 0 columns. Raising it to 1 lets callers
        // divide by the column count.
        return (Math.Max(cols, 1), Math.Max(rows, 0));
    }

    internal override float PreferredSize(List<RectTransform> children, Axis axis)
    {
        (int cols, int rows) = GetGridSize(children.Count);
        if (axis == Axis.Horizontal)
        {
            // Columns beyond the child count are not asked for, yet an empty grid still asks for
            // the width of one cell.
            int c = Math.Min(cols, Math.Max(children.Count, 1));
            return Padding.Horizontal + (c * CellSize.X) + (Math.Max(0, c - 1) * Spacing.X);
        }

        return Padding.Vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0)
        {
            return;
        }

        (int cols, int rows) = GetGridSize(n);
        // Alignment uses the occupied columns, so 2 children in a grid of 5 columns are centred as
        // a block of two. Cell indexes below still use the full column count.
        int usedCols = Constraint == GridConstraint.FixedRowCount ? cols : Math.Min(cols, n);
        var r = RectTransform.Rect;
        Vector2 cell = CellSize;
        Vector2 spacing = Spacing;
        float needW = (usedCols * cell.X) + (Math.Max(0, usedCols - 1) * spacing.X);
        float needH = (rows * cell.Y) + (Math.Max(0, rows - 1) * spacing.Y);
        // Leftover room is not clamped, so a centred or right-aligned grid wider than its room
        // starts left of the padding edge.
        float startX = Padding.Left + ((r.Width - Padding.Horizontal - needW) * AlignmentX(ChildAlignment));
        float startY = Padding.Top + ((r.Height - Padding.Vertical - needH) * AlignmentYFromTop(ChildAlignment));
        for (int i = 0; i < n; i++)
        {
            int col = i % cols;
            int row = i / cols;
            SetChild(children[i], startX + (col * (cell.X + spacing.X)), startY + (row * (cell.Y + spacing.Y)), cell.X, cell.Y);
        }
    }
}

public enum FitMode
{
    /// <summary>
    /// As the first value it is the default, so a new fitter leaves both axes alone.
    /// </summary>
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the preferred size of its content (a layout group or a text).</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => SetLayoutField(ref _horizontalFit, value);
    }

    private FitMode _verticalFit;

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => SetLayoutField(ref _verticalFit, value);
    }

    internal override bool WantsFrames => false;

    internal void Fit(RectTransform rt)
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = Preferred(rt, Axis.Horizontal);
            // Writing the size marks the UI as changed even when the value is equal, so an already
            // fitting rectangle is left untouched.
            if (w != rt.Size.X)
            {
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, w);
            }
        }

        // Height is measured after the new width is written, because a Flexible grid derives its
        // rows, and so its height, from the current width.
        if (VerticalFit == FitMode.PreferredSize)
        {
            float h = Preferred(rt, Axis.Vertical);
            if (h != rt.Size.Y)
            {
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, h);
            }
        }
    }

    /// <summary>
    /// Unlike LayoutUtility.GetPreferredSize, this does not consult a LayoutElement on the object.
    /// Without an enabled group or text it returns the current size, which makes Fit do nothing on
    /// that axis.
    /// </summary>
    private static float Preferred(RectTransform rt, Axis axis)
    {
        LayoutGroup? group = rt.GameObject.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled)
        {
            return group.GetPreferredSize(axis);
        }

        Text? text = rt.GameObject.GetComponent<Text>();
        if (text is not null && text.Enabled)
        {
            Vector2 s = text.PreferredSize;
            return axis == Axis.Horizontal ? s.X : s.Y;
        }

        return axis == Axis.Horizontal ? rt.Size.X : rt.Size.Y;
    }
}

/// <summary>Clips the drawing and the pointer of everything under the object to its rectangle.</summary>
public sealed class RectMask : Component
{
    internal override bool WantsFrames => false;
}
