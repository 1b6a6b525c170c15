using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Keyboard and gamepad focus over the top screen's controls, and the hover look. The arrows, Tab
/// (Shift+Tab back) and the pad's directions move a ring between the buttons of the topmost open popup
/// (or the option row, or the main screen's buttons); Enter, Space or the pad's A press the one in the
/// ring. The ring shows once the keys are used and hides when the mouse moves. Whatever is hovered or
/// in the ring lifts a little, and the pointer shows a hand over anything clickable.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const float LiftScale = 1.06f;
    public const float LiftRaise = 8f;
    private const float RingMargin = 10f;
    private const float RingWidth = 8f;
    private const float SliderStep = 0.1f;
    private const float RowTolerance = 30f;

    public Menu? menu;

    /// <summary>Screens that take the focus while open, topmost first.</summary>
    public List<Popup> screens = [];

    /// <summary>The ring's four sides (top, bottom, left, right), children of <see cref="ringRoot"/>.</summary>
    public RectTransform[] ringSides = [];

    public RectTransform? ringRoot;

    private readonly List<Component> candidates = [];
    private readonly List<Button> buttonScratch = [];
    private readonly List<Slider> sliderScratch = [];
    private Component? focused;
    private readonly Transform?[] liftedNow = new Transform?[2];
    private GameObject? lastRoot;
    private Vector2? lastPointer;

    /// <summary>The control in the ring, or null.</summary>
    public Component? Focused => focused;

    /// <summary>Whether the ring is shown (the keys are in use).</summary>
    public bool RingShown { get; private set; }

    /// <summary>
    /// Handles this frame's navigation keys; true when one was used (the caller then leaves them alone).
    /// </summary>
    public bool Handle(IInput input)
    {
        GameObject? root = TopRoot();
        if (!ReferenceEquals(root, lastRoot))
        {
            lastRoot = root;
            SetFocus(null);
            if (RingShown && root is not null)
            {
                Collect(root);
                SetFocus(First());
            }
        }

        if (root is null)
        {
            return false;
        }

        bool shift = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
        Vector2? direction =
            input.WasKeyPressed(Key.Up) || input.WasPadButtonPressed(PadButton.Up) ? Vector2.UnitY
            : input.WasKeyPressed(Key.Down) || input.WasPadButtonPressed(PadButton.Down) ? -Vector2.UnitY
            : input.WasKeyPressed(Key.Left) || input.WasPadButtonPressed(PadButton.Left) ? -Vector2.UnitX
            : input.WasKeyPressed(Key.Right) || input.WasPadButtonPressed(PadButton.Right) ? Vector2.UnitX
            : null;

        // The episode pages turn with left and right; the ring moves up and down there.
        if (direction is { X: not 0f } && IsEpisodePages(root))
        {
            direction = null;
        }

        bool tab = input.WasKeyPressed(Key.Tab);
        if (direction is null && !tab)
        {
            bool activate = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasPadButtonPressed(PadButton.A);
            if (activate && RingShown && focused is not null && IsUsable(focused))
            {
                Activate(focused);
                return true;
            }

            return false;
        }

        Collect(root);
        if (focused is Slider slider && direction is { X: not 0f } d && IsUsable(slider))
        {
            RingShown = true;
            slider.Value += d.X * SliderStep * (slider.MaxValue - slider.MinValue);
            return true;
        }

        Component? next = !RingShown || focused is null || !IsUsable(focused)
            ? First()
            : tab ? Step(shift ? -1 : 1)
            : Nearest(focused, direction!.Value) ?? focused;
        RingShown = next is not null;
        SetFocus(next);
        return next is not null;
    }

    protected override void OnLateUpdate()
    {
        IInput input = World.Services.Input;
        Vector2? pointer = input.PointerPosition;
        if (RingShown && pointer.HasValue && lastPointer.HasValue && Vector2.DistanceSquared(pointer.Value, lastPointer.Value) > 4f)
        {
            RingShown = false;
            SetFocus(null);
        }

        lastPointer = pointer;
        if (focused is not null && (!IsUsable(focused) || !IsUnder(focused.GameObject, lastRoot)))
        {
            SetFocus(null);
        }

        Component? hovered = HoveredClickable();
        if (hovered is not null && IsLarge(hovered))
        {
            // A whole-screen tap area is clickable but not a button to point at.
            hovered = null;
        }

        World.Services.Platform.HandCursor = hovered is not null;
        UpdateLifts(hovered?.Transform, RingShown && focused is not null && !IsLarge(focused) ? focused.Transform : null);
        PlaceRing();
    }

    protected override void OnDisabled()
    {
        UpdateLifts(null, null);
        World.Services.Platform.HandCursor = false;
    }

    /// <summary>Moves the ring to <paramref name="target"/> (null clears it).</summary>
    public void SetFocus(Component? target)
    {
        if (focused?.GameObject.GetComponent<Selectable>() is { } old)
        {
            old.IsFocused = false;
        }

        focused = target;
        if (focused?.GameObject.GetComponent<Selectable>() is { } now)
        {
            now.IsFocused = RingShown;
        }

        if (RingShown && focused is not null)
        {
            ScrollIntoView(focused);
        }
    }

    /// <summary>Scrolls the list the control sits in (the level grid) so that the whole control shows.</summary>
    private static void ScrollIntoView(Component target)
    {
        if (target.GameObject.GetComponentInParent<ScrollRect>() is not { Vertical: true, Content: { } content } scroll
            || target.GameObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        RectF item = rect.CanvasRect;
        RectF view = scroll.Viewport.CanvasRect;
        float range = content.CanvasRect.Height - view.Height;
        if (range <= 0f)
        {
            return;
        }

        // Canvas y grows upward; the normalized position is 1 at the top of the content.
        float shift = item.YMax > view.YMax ? item.YMax - view.YMax
            : item.Y < view.Y ? item.Y - view.Y
            : 0f;
        if (shift != 0f)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = Math.Clamp(scroll.VerticalNormalizedPosition + (shift / range), 0f, 1f);
        }
    }

    /// <summary>The object whose controls have the focus: the top open screen, else the option row, else the main screen or the in-game screen.</summary>
    public GameObject? TopRoot()
    {
        foreach (Popup popup in screens)
        {
            if (popup.IsOpening())
            {
                return popup.GameObject;
            }
        }

        if (menu is null)
        {
            return null;
        }

        if (menu.UIMenu is { } main && main.ActiveInHierarchy)
        {
            return main;
        }

        if (menu.selectStagePopup is { } row && row.IsOpening() && !row.isClick)
        {
            return row.GameObject;
        }

        return menu.UIGamePlay is { } hud && hud.ActiveInHierarchy ? hud : null;
    }

    private static void Activate(Component target)
    {
        switch (target)
        {
            case Button button:
                button.Press();
                break;
            case ItemChooseButton option:
                option.Click();
                break;
        }
    }

    private void Collect(GameObject root)
    {
        candidates.Clear();
        buttonScratch.Clear();
        sliderScratch.Clear();
        root.GetComponentsInChildren(buttonScratch);
        root.GetComponentsInChildren(sliderScratch);
        foreach (Button b in buttonScratch)
        {
            if (IsUsable(b))
            {
                candidates.Add(b);
            }
        }

        foreach (Slider s in sliderScratch)
        {
            if (IsUsable(s))
            {
                candidates.Add(s);
            }
        }

        if (menu?.selectStagePopup is { } row && ReferenceEquals(root, row.GameObject))
        {
            foreach (ItemChooseButton option in row.lstItemChoose)
            {
                if (IsUsable(option))
                {
                    candidates.Add(option);
                }
            }
        }

        // Reading order: top to bottom, then left to right.
        candidates.Sort(static (a, b) =>
        {
            Vector2 pa = CentreOf(a), pb = CentreOf(b);
            return MathF.Abs(pa.Y - pb.Y) > 40f ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
        });
    }

    /// <summary>Where the ring starts: the first control in reading order, passing over a corner close cross.</summary>
    private Component? First()
    {
        foreach (Component c in candidates)
        {
            if (c.GameObject.Name != "Close")
            {
                return c;
            }
        }

        return candidates.Count > 0 ? candidates[0] : null;
    }

    private Component? Step(int by)
    {
        if (candidates.Count == 0)
        {
            return null;
        }

        int at = focused is null ? -1 : candidates.IndexOf(focused);
        return candidates[((at + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>
    /// The next control in the direction: among those in the nearest row (or column) ahead, the one
    /// most in line with <paramref name="from"/>.
    /// </summary>
    private Component? Nearest(Component from, Vector2 direction)
    {
        // Within a scrolling list, the list's own items come first: those scrolled out of view overlap
        // the controls around the list.
        ScrollRect? list = from.GameObject.GetComponentInParent<ScrollRect>();
        return (list is null ? null : Nearest(from, direction, list)) ?? Nearest(from, direction, null);
    }

    private Component? Nearest(Component from, Vector2 direction, ScrollRect? within)
    {
        Vector2 origin = CentreOf(from);
        float nearestAhead = float.MaxValue;
        foreach (Component c in candidates)
        {
            float ahead = Vector2.Dot(CentreOf(c) - origin, direction);
            if (!ReferenceEquals(c, from) && ahead > RowTolerance && ahead < nearestAhead && InList(c, within))
            {
                nearestAhead = ahead;
            }
        }

        Component? best = null;
        float bestAside = float.MaxValue;
        foreach (Component c in candidates)
        {
            Vector2 d = CentreOf(c) - origin;
            float ahead = Vector2.Dot(d, direction);
            if (ReferenceEquals(c, from) || ahead <= RowTolerance || ahead > nearestAhead + RowTolerance || !InList(c, within))
            {
                continue;
            }

            float aside = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            if (aside < bestAside)
            {
                bestAside = aside;
                best = c;
            }
        }

        return best;
    }

    private static bool InList(Component c, ScrollRect? list) =>
        list is null || ReferenceEquals(c.GameObject.GetComponentInParent<ScrollRect>(), list);

    private bool IsLarge(Component c)
    {
        Screen screen = World.Services.Screen;
        RectF r = c.GameObject.GetComponent<RectTransform>()?.CanvasRect ?? default;
        return r.Width * r.Height > 0.25f * screen.Width * screen.Height;
    }

    private static Vector2 CentreOf(Component c) => c.GameObject.GetComponent<RectTransform>()?.CanvasRect.Center ?? Vector2.Zero;

    private static bool IsUsable(Component c) => c switch
    {
        Selectable s => s.IsInteractable() && !c.IsDestroyed && Visible(c.GameObject),
        ItemChooseButton o => o.IsActiveAndEnabled && o.currentPopup is { } p && p.IsOpening() && !p.isClick && !o.isTweening,
        _ => false,
    };

    /// <summary>Whether no canvas group above hides it.</summary>
    private static bool Visible(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0.01f)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsUnder(GameObject go, GameObject? root)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, root))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsEpisodePages(GameObject root) => menu?.levelPopup?.episodePopup is { } pages && ReferenceEquals(root, pages.GameObject);

    /// <summary>The clickable control under the pointer, or null.</summary>
    private Component? HoveredClickable()
    {
        if (InputCapture.Blocks(World))
        {
            return null;
        }

        for (Transform? t = UISystem.Of(World).HoveredObject?.Transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            if (go.GetComponent<Button>() is { } b)
            {
                return b.IsInteractable() ? b : null;
            }

            if (go.GetComponent<ItemChooseButton>() is { } o)
            {
                return IsUsable(o) ? o : null;
            }

            if (go.GetComponent<Slider>() is { } s)
            {
                return s.IsInteractable() ? s : null;
            }
        }

        return null;
    }

    /// <summary>Lifts the hovered and the focused control and lets down whatever was lifted before.</summary>
    private void UpdateLifts(Transform? hovered, Transform? inRing)
    {
        for (int i = 0; i < liftedNow.Length; i++)
        {
            Transform? old = liftedNow[i];
            if (old is not null && !ReferenceEquals(old, hovered) && !ReferenceEquals(old, inRing))
            {
                old.VisualScale = 1f;
                old.VisualOffset = Vector2.Zero;
            }
        }

        liftedNow[0] = hovered;
        liftedNow[1] = inRing;
        Raise(hovered);
        Raise(inRing);
    }

    private static void Raise(Transform? t)
    {
        if (t is null || t.GameObject.GetComponent<Slider>() is not null || t.VisualScale == LiftScale)
        {
            return;
        }

        t.VisualScale = LiftScale;
        t.VisualOffset = new Vector2(0f, LiftRaise);
    }

    private void PlaceRing()
    {
        if (ringRoot is null || ringSides.Length != 4)
        {
            return;
        }

        bool show = RingShown && focused is not null && focused.GameObject.GetComponent<RectTransform>() is not null;
        ringRoot.GameObject.SetActive(show);
        if (!show)
        {
            return;
        }

        RectF r = focused!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        if (!ringRoot.CanvasToLocal(new Vector2(r.X, r.Y), out Vector2 min) || !ringRoot.CanvasToLocal(new Vector2(r.XMax, r.YMax), out Vector2 max))
        {
            return;
        }

        Vector2 centre = ringRoot.Rect.Center;
        min -= new Vector2(RingMargin, RingMargin) + centre;
        max += new Vector2(RingMargin, RingMargin) - centre;
        float w = max.X - min.X, h = max.Y - min.Y;
        Side(ringSides[0], new Vector2((min.X + max.X) * 0.5f, max.Y), new Vector2(w + RingWidth, RingWidth));
        Side(ringSides[1], new Vector2((min.X + max.X) * 0.5f, min.Y), new Vector2(w + RingWidth, RingWidth));
        Side(ringSides[2], new Vector2(min.X, (min.Y + max.Y) * 0.5f), new Vector2(RingWidth, h + RingWidth));
        Side(ringSides[3], new Vector2(max.X, (min.Y + max.Y) * 0.5f), new Vector2(RingWidth, h + RingWidth));
    }

    private static void Side(RectTransform side, Vector2 at, Vector2 size)
    {
        side.AnchoredPosition = at;
        side.SizeDelta = size;
    }
}
