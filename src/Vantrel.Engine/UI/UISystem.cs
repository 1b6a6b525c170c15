using System.Numerics;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;

namespace Vantrel.Engine.UI;

/// <summary>
/// The UI of one world: lays out every canvas, finds the topmost target under the pointer, and delivers
/// pointer events. It runs once per frame as a frame system (after the components' updates, before the
/// late updates); canvases lay themselves out again just before they are drawn, so drawing and hit
/// testing see the same rectangles in the same canvas pixels.
///
/// Pointer rules: the hit is the topmost raycast-target graphic under the pointer (higher canvas sorting
/// order first, then later siblings, children over their parent), skipping inactive objects, groups that
/// do not block raycasts and anything outside a <see cref="RectMask"/>. Each event goes to the nearest
/// object, from the hit upward, with an enabled component handling it. A press goes down where it
/// starts; its release goes up there wherever the pointer is; a click follows when the release is over
/// the same click handler and no drag took the press over.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private enum EventKind
    {
        Enter,
        Exit,
        Down,
        Up,
        Click,
        InitializeDrag,
        BeginDrag,
        Drag,
        EndDrag,
        Scroll,
    }

    private readonly World _world;
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<Canvas> _sorted = new(16);

    // The chain from the hovered object up to its root: deep enough for any screen, so hovering never grows it.
    private readonly List<GameObject> _hover = new(64);
    private readonly List<GameObject> _hoverNext = new(64);
    private readonly PointerEventData _data = new();
    private readonly UIDrawContext _draw = new();
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _pressed;
    private bool _eligibleForClick;
    private Vector2 _lastPosition;
    private bool _hadPosition;

    private UISystem(World world) => _world = world;

    /// <summary>Runs before the tween systems so a click's reaction starts tweening in the same frame.</summary>
    public int Order => -1000;

    /// <summary>Movement in canvas pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The topmost target under the pointer as of the last frame.</summary>
    public GameObject? HoveredObject { get; private set; }

    public bool IsPointerOverUI => HoveredObject is not null;

    /// <summary>When it answers true, pointer input does not reach the UI this frame.</summary>
    public Func<bool>? InputBlocked { get; set; }

    public int CanvasCount => _canvases.Count;

    /// <summary>The world's UI system, made on first use.</summary>
    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        UISystem? s = world.GetSystem<UISystem>();
        if (s is null)
        {
            s = new UISystem(world);
            world.AddSystem(s);
        }

        return s;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void Advance(GameClock clock)
    {
        if (_canvases.Count == 0)
        {
            return;
        }

        if (LayoutNeeded())
        {
            // A pass that itself moved something runs again next frame, until the layout settles.
            long before = _world.UIVersion;
            LayoutAll();
            _settledVersion = _world.UIVersion == before ? before : -1;
        }

        ProcessPointer(_world.Services.Input);
    }

    // The layout pass runs only when something it reads may have changed since it last settled.
    private long _settledVersion = -1;
    private int _laidWidth;
    private int _laidHeight;
    private float _laidPixelScale;
    private float _laidTextScale;
    private IGraphicsDevice? _laidDevice;

    private bool LayoutNeeded()
    {
        Screen screen = _world.Services.Screen;
        IGraphicsDevice device = _world.Services.Graphics;
        if (screen.Width != _laidWidth || screen.Height != _laidHeight || screen.PixelScale != _laidPixelScale
            || screen.TextScale != _laidTextScale || !ReferenceEquals(device, _laidDevice))
        {
            _laidWidth = screen.Width;
            _laidHeight = screen.Height;
            _laidPixelScale = screen.PixelScale;
            _laidTextScale = screen.TextScale;
            _laidDevice = device;
            return true;
        }

        return _world.UIVersion != _settledVersion;
    }

    /// <summary>Lays out every canvas now (also done in each frame where something changed, and before drawing).</summary>
    public void LayoutAll()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsRootCanvas)
            {
                c.UpdateRootFrame();
                LayoutNode(c.Transform);
            }
        }
    }

    private static void LayoutNode(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        RectTransform? rt = go.LayoutParts(out ContentSizeFitter? fitter, out LayoutGroup? group);
        if (rt is not null)
        {
            if (fitter is not null && fitter.Enabled)
            {
                fitter.Fit(rt);
            }

            rt.Refresh();
            if (group is not null && group.Enabled)
            {
                group.Arrange();
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            LayoutNode(t.GetChild(i));
        }
    }

    // --- drawing ---

    internal void DrawCanvas(Canvas canvas, IRenderer renderer)
    {
        if (canvas.IsRootCanvas)
        {
            canvas.UpdateRootFrame();
        }

        LayoutNode(canvas.Transform);
        Transform? parent = canvas.Transform.Parent;
        float alpha = parent is null ? 1f : CanvasGroup.EffectiveAlpha(parent.GameObject);
        _draw.Begin(renderer, _world.Services.Graphics);
        if (parent is not null && InheritedClip(parent, out RectF clip))
        {
            _draw.PushClip(clip);
        }

        DrawNode(canvas.Transform, alpha, true);
        _draw.End();
    }

    private void DrawNode(Transform t, float alpha, bool isStart)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || (!isStart && IsSeparateCanvas(go)))
        {
            return;
        }

        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            alpha *= group.Alpha;
        }

        if (alpha <= 0f)
        {
            return;
        }

        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Graphic g && g.IsActiveAndEnabled)
            {
                g.DrawGraphic(_draw, alpha);
            }
        }

        bool clipped = false;
        RectMask? mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled && go.LayoutRect is { } rt)
        {
            _draw.PushClip(rt.CanvasRect);
            clipped = true;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            DrawNode(t.GetChild(i), alpha, false);
        }

        if (clipped)
        {
            _draw.PopClip();
        }
    }

    private static bool IsSeparateCanvas(GameObject go)
    {
        Canvas? c = go.GetComponent<Canvas>();
        return c is not null && c.IsActiveAndEnabled && c.OverrideSorting;
    }

    /// <summary>The clip of the masks on <paramref name="from"/> and above.</summary>
    private static bool InheritedClip(Transform from, out RectF clip)
    {
        clip = default;
        bool any = false;
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            RectMask? m = t.GameObject.GetComponent<RectMask>();
            if (m is not null && m.Enabled && t.GameObject.LayoutRect is { } rt)
            {
                clip = any ? UIDrawContext.Intersect(clip, rt.CanvasRect) : rt.CanvasRect;
                any = true;
            }
        }

        return any;
    }

    // --- hit testing ---

    /// <summary>The object of the topmost raycast target under a canvas pixel, or null over empty space.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        SortCanvases();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            Canvas c = _sorted[i];
            Transform? parent = c.Transform.Parent;
            if (parent is not null)
            {
                if (!BlocksFrom(parent) || (InheritedClip(parent, out RectF clip) && !clip.Contains(canvasPoint)))
                {
                    continue;
                }
            }

            GameObject? hit = RaycastNode(c.Transform, canvasPoint, true);
            if (hit is not null)
            {
                _sorted.Clear();
                return hit;
            }
        }

        _sorted.Clear();
        return null;
    }

    /// <summary>Draw roots in drawing order: sorting order, then the order they were enabled (stable).</summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsDrawRoot)
            {
                continue;
            }

            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && _sorted[j - 1].SortingOrder > c.SortingOrder)
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }

            _sorted[j] = c;
        }
    }

    private static bool BlocksFrom(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.BlocksRaycasts)
            {
                return false;
            }
        }

        return true;
    }

    private static GameObject? RaycastNode(Transform t, Vector2 p, bool isStart)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || (!isStart && IsSeparateCanvas(go)))
        {
            return null;
        }

        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled && !group.BlocksRaycasts)
        {
            return null;
        }

        RectMask? mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled && go.LayoutRect is { } rt && !rt.CanvasRect.Contains(p))
        {
            return null;
        }

        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            GameObject? hit = RaycastNode(t.GetChild(i), p, false);
            if (hit is not null)
            {
                return hit;
            }
        }

        for (int i = go.ComponentCount - 1; i >= 0; i--)
        {
            if (go.GetComponentAt(i) is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && g.ContainsCanvasPoint(p))
            {
                return go;
            }
        }

        return null;
    }

    // --- pointer events ---

    private void ProcessPointer(IInput input)
    {
        // While something over the UI owns the pointer (a full-screen ad), the UI sees no pointer at all.
        bool blocked = InputBlocked?.Invoke() == true;
        Vector2? pos = blocked ? null : input.PointerPosition;
        Vector2 p = pos ?? _lastPosition;
        GameObject? hit = pos.HasValue ? Raycast(pos.Value) : null;
        _data.Delta = pos.HasValue && _hadPosition ? p - _lastPosition : Vector2.Zero;
        _data.Position = p;
        _data.PointerCurrentRaycast = hit;
        _data.ScrollDelta = 0f;

        UpdateHover(hit);
        HoveredObject = hit;

        if (!blocked && input.PointerPressedThisFrame && pos.HasValue && !_pressed)
        {
            Press(hit, p);
        }

        if (_pressed)
        {
            ProcessDrag(p);
            if (input.PointerReleasedThisFrame || !input.PointerDown)
            {
                Release(hit);
            }
        }

        float wheel = input.WheelDelta;
        if (wheel != 0f && hit is not null)
        {
            _data.ScrollDelta = wheel;
            Send(FindHandler<IScrollHandler>(hit), EventKind.Scroll);
            _data.ScrollDelta = 0f;
        }

        _lastPosition = p;
        _hadPosition = pos.HasValue;
    }

    private void UpdateHover(GameObject? hit)
    {
        _hoverNext.Clear();
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            _hoverNext.Add(t.GameObject);
        }

        for (int i = 0; i < _hover.Count; i++)
        {
            if (!_hoverNext.Contains(_hover[i]))
            {
                Send(_hover[i], EventKind.Exit);
            }
        }

        for (int i = _hoverNext.Count - 1; i >= 0; i--)
        {
            if (!_hover.Contains(_hoverNext[i]))
            {
                Send(_hoverNext[i], EventKind.Enter);
            }
        }

        _hover.Clear();
        _hover.AddRange(_hoverNext);
        _hoverNext.Clear();
    }

    private void Press(GameObject? hit, Vector2 p)
    {
        _pressed = true;
        _eligibleForClick = true;
        _data.PressPosition = p;
        _data.Dragging = false;
        _data.UseDragThreshold = true;
        _pressTarget = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        _data.PointerPress = _pressTarget ?? _clickTarget;
        Send(_dragTarget, EventKind.InitializeDrag);
        Send(_pressTarget, EventKind.Down);
    }

    private void ProcessDrag(Vector2 p)
    {
        if (_dragTarget is null)
        {
            return;
        }

        if (!_data.Dragging)
        {
            bool moved = _data.UseDragThreshold
                ? Vector2.DistanceSquared(p, _data.PressPosition) >= DragThreshold * DragThreshold
                : _data.Delta != Vector2.Zero;
            if (!moved)
            {
                return;
            }

            _data.Dragging = true;
            Send(_dragTarget, EventKind.BeginDrag);

            // The drag takes the press over: the control pressed first lets go and will not click.
            if (!ReferenceEquals(_pressTarget, _dragTarget))
            {
                Send(_pressTarget, EventKind.Up);
                _pressTarget = null;
            }

            if (!ReferenceEquals(_clickTarget, _dragTarget))
            {
                _eligibleForClick = false;
            }
        }

        if (_data.Delta != Vector2.Zero)
        {
            Send(_dragTarget, EventKind.Drag);
        }
    }

    private void Release(GameObject? hit)
    {
        Send(_pressTarget, EventKind.Up);
        if (_eligibleForClick && _clickTarget is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), _clickTarget))
        {
            Send(_clickTarget, EventKind.Click);
        }

        if (_data.Dragging)
        {
            Send(_dragTarget, EventKind.EndDrag);
        }

        _pressed = false;
        _eligibleForClick = false;
        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _data.Dragging = false;
        _data.PointerPress = null;
    }

    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                Component c = go.GetComponentAt(i);
                if (c is T && c.IsActiveAndEnabled && !c.IsDestroyed)
                {
                    return go;
                }
            }
        }

        return null;
    }

    private void Send(GameObject? go, EventKind kind)
    {
        if (go is null || !go.IsAlive || !go.ActiveInHierarchy)
        {
            return;
        }

        PointerEventData d = _data;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            if (!c.IsActiveAndEnabled || c.IsDestroyed)
            {
                continue;
            }

            switch (kind)
            {
                case EventKind.Enter:
                    (c as IPointerEnterHandler)?.OnPointerEnter(d);
                    break;
                case EventKind.Exit:
                    (c as IPointerExitHandler)?.OnPointerExit(d);
                    break;
                case EventKind.Down:
                    (c as IPointerDownHandler)?.OnPointerDown(d);
                    break;
                case EventKind.Up:
                    (c as IPointerUpHandler)?.OnPointerUp(d);
                    break;
                case EventKind.Click:
                    (c as IPointerClickHandler)?.OnPointerClick(d);
                    break;
                case EventKind.InitializeDrag:
                    (c as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(d);
                    break;
                case EventKind.BeginDrag:
                    (c as IBeginDragHandler)?.OnBeginDrag(d);
                    break;
                case EventKind.Drag:
                    (c as IDragHandler)?.OnDrag(d);
                    break;
                case EventKind.EndDrag:
                    (c as IEndDragHandler)?.OnEndDrag(d);
                    break;
                default:
                    (c as IScrollHandler)?.OnScroll(d);
                    break;
            }
        }
    }
}
