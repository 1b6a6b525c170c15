using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// A horizontal scroll view that rests on whole pages. A drag that ends a little way past a page (or a
/// quick flick) turns the page; otherwise the view slides back. Slides are linear over
/// <see cref="lerpTimeMilliSeconds"/>, during which the view takes no touches. Pages are the layout
/// elements directly under the content, one grid cell wide each; every snap tells the page to
/// <see cref="OnChangeValueNameChapterr"/>.
/// </summary>
public sealed class ScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float ArrivedDistance = 0.001f;

    public int startingIndex;

    /// <summary>Paging past either end comes round to the other.</summary>
    public bool wrapAround;

    public float lerpTimeMilliSeconds = 200f;

    /// <summary>Per cent of a page a drag must pass to turn it.</summary>
    public float triggerPercent = 5f;

    /// <summary>Pointer speed, in pixels per millisecond, that turns the page whatever the distance.</summary>
    public float triggerAcceleration = 1f;

#pragma warning disable IDE1006 // the page view's events keep the names its callers know
    public event Action? onLerpComplete;

    public event Action<int>? onRelease;
#pragma warning restore IDE1006

    public int actualIndex;
    public int cellIndex;
    public ScrollRect? scrollRect;
    public CanvasGroup? canvasGroup;
    public RectTransform? content;
    public Vector2 cellSize;
    public bool indexChangeTriggered;
    public bool isLerping;
    public float lerpStartedAt;
    public Vector2 releasedPosition;
    public Vector2 targetPosition;

    private bool _wrapPending;
    private bool _initialised;

    /// <summary>The page shown, counted from 0 however far the view has wrapped.</summary>
    public int CurrentIndex
    {
        get
        {
            EnsureInitialised();
            int pages = PageCount;
            return pages == 0 ? 0 : ((actualIndex % pages) + pages) % pages;
        }
    }

    /// <summary>Pages under the content.</summary>
    public int PageCount
    {
        get
        {
            if (content is null)
            {
                return 0;
            }

            int n = 0;
            Transform t = content.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                GameObject go = t.GetChild(i).GameObject;
                if (go.IsAlive && go.GetComponent<LayoutElement>() is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The last page the view can rest on: as many pages back from the end as the view shows at once.</summary>
    public int HighestPage
    {
        get
        {
            // A view that has not been laid out yet (its popup never shown) is taken to show one page.
            float visible = scrollRect is { } view && view.GameObject.ActiveInHierarchy ? view.Viewport.Rect.Width : cellSize.X;
            if (visible <= 0f || cellSize.X <= 0f)
            {
                return PageCount - 1;
            }

            return PageCount - (int)MathF.Floor(visible / cellSize.X);
        }
    }

    protected override void OnCreate() => EnsureInitialised();

    // The popup may fill the view before the view's object has ever been active, so every entry point
    // makes sure the set-up of creation has happened, once.
    private void EnsureInitialised()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        actualIndex = cellIndex = startingIndex;
        scrollRect ??= GetComponent<ScrollRect>();
        canvasGroup ??= GetComponent<CanvasGroup>();
        content ??= scrollRect?.Content;
        if (content?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            cellSize = grid.CellSize;
        }

        SetContentX(-cellSize.X * cellIndex);
        ResizeContent();
        if (startingIndex < PageCount)
        {
            cellIndex = Math.Clamp(startingIndex, 0, Math.Max(0, HighestPage));
            actualIndex = cellIndex;
            onRelease?.Invoke(cellIndex);
            SetContentX(PagePosition(cellIndex).X);
        }
    }

    /// <summary>Moves a page under the content and makes room for it.</summary>
    public void PushLayoutElement(LayoutElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        EnsureInitialised();
        if (content is null)
        {
            return;
        }

        element.Transform.SetParent(content.Transform, false);
        ResizeContent();
    }

    public void SnapToNext() => SnapToIndex(cellIndex + 1);

    public void SnapToPrev() => SnapToIndex(cellIndex - 1);

    public void SnapToIndex(int n)
    {
        EnsureInitialised();
        int pages = PageCount;
        if (HighestPage >= 1 && wrapAround)
        {
            actualIndex += n - cellIndex;
            cellIndex = n;
            _wrapPending = true;
        }
        else
        {
            n = Math.Clamp(n, 0, Math.Max(0, HighestPage));
            actualIndex += n - cellIndex;
            cellIndex = n;
        }

        onRelease?.Invoke(cellIndex);
        StartLerping();
        if (pages > 0)
        {
            Signals.Get<OnChangeValueNameChapterr>().Dispatch(((actualIndex % pages) + pages) % pages);
        }
    }

    /// <summary>Slides from where the content is to the snapped page; the view takes no touches meanwhile.</summary>
    public void StartLerping()
    {
        EnsureInitialised();
        releasedPosition = content?.AnchoredPosition ?? Vector2.Zero;
        targetPosition = PagePosition(TargetPage());
        lerpStartedAt = Clock.Time;
        if (canvasGroup is not null)
        {
            canvasGroup.BlocksRaycasts = false;
        }

        isLerping = true;
    }

    /// <summary>Where the content rests to show <paramref name="page"/>.</summary>
    public Vector2 PagePosition(int page) => new(-cellSize.X * page, content?.AnchoredPosition.Y ?? 0f);

    public void OnBeginDrag(PointerEventData eventData) => indexChangeTriggered = false;

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        float ms = Clock.UnscaledDeltaTime * 1000f;
        if (ms > 0f && MathF.Abs(eventData.Delta.X) / ms > triggerAcceleration)
        {
            indexChangeTriggered = true;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (content is null || cellSize.X <= 0f)
        {
            return;
        }

        float dragged = content.AnchoredPosition.X - PagePosition(cellIndex).X;
        float distance = MathF.Abs(dragged);
        float trigger = cellSize.X * triggerPercent / 100f;
        bool turn = indexChangeTriggered || distance > trigger;
        indexChangeTriggered = false;
        if (!turn)
        {
            StartLerping();
            return;
        }

        int whole = (int)MathF.Floor(distance / cellSize.X);
        float rest = distance - (whole * cellSize.X);
        int step = Math.Max(1, whole + (rest > trigger ? 1 : 0));
        SnapToIndex(dragged < 0f ? cellIndex + step : cellIndex - step);
    }

    protected override void OnLateUpdate()
    {
        if (!isLerping || content is null)
        {
            return;
        }

        float t = lerpTimeMilliSeconds > 0f ? Math.Clamp((Clock.Time - lerpStartedAt) * 1000f / lerpTimeMilliSeconds, 0f, 1f) : 1f;
        float x = releasedPosition.X + ((targetPosition.X - releasedPosition.X) * t);
        SetContentX(x);
        if (MathF.Abs(x - targetPosition.X) >= ArrivedDistance)
        {
            return;
        }

        isLerping = false;
        if (canvasGroup is not null)
        {
            canvasGroup.BlocksRaycasts = true;
        }

        onLerpComplete?.Invoke();
        if (_wrapPending)
        {
            // The page index comes back into range; the content is already on that page.
            _wrapPending = false;
            cellIndex = CurrentIndex;
        }
    }

    // While wrapping, the index may run past either end; the view slides to the page it stands for.
    private int TargetPage() => wrapAround && HighestPage >= 1 ? CurrentIndex : cellIndex;

    private void ResizeContent()
    {
        content?.SetSizeWithCurrentAnchors(Axis.Horizontal, cellSize.X * PageCount);
    }

    private void SetContentX(float x)
    {
        if (content is not null)
        {
            content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
        }
    }
}
