using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// The level list: a scrolling grid of numbered cells, one per configured level, that scrolls to the
/// current level as it opens. The cells are built once and kept until <see cref="ResetData"/>.
/// </summary>
public sealed class UILevelsPopup : Popup
{
    public const int SortingOrder = 5;

    /// <summary>Parent of the cells, laid out by the grid.</summary>
    public GameObject? contentContainer;

    public ObjectTemplate<UILevelItem>? levelItemTemplate;

    /// <summary>The animated panel; has a canvas group.</summary>
    public GameObject? contentGO;

    /// <summary>Its content carries the grid whose fixed column count the scrolling uses.</summary>
    public ScrollRect? scrollRect;

    /// <summary>The episode view the list can switch to; none hides that button's effect.</summary>
    public LevelPopup? episodePopup;

    /// <summary>The cells have been built; the stored flag that <see cref="IsInitiated"/> reads and writes.</summary>
    public bool isInitiated;
    public int totalLevelNum;

    private Tween scrollTween;

    /// <summary>A view of <see cref="isInitiated"/>, which holds the flag.</summary>
    public bool IsInitiated
    {
        get => isInitiated;
        set => isInitiated = value;
    }

    private CanvasGroup? Group => GetComponent<CanvasGroup>();

    public void InitData(List<Level> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        isInitiated = true;
        totalLevelNum = levels.Count;
        if (contentContainer is null || levelItemTemplate is null)
        {
            return;
        }

        foreach (Level level in levels)
        {
            UILevelItem item = levelItemTemplate.Instantiate(contentContainer.Transform);
            item.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            item.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            item.UpdateDisplay(level);
            item.popup = this;
        }
    }

    public void ResetData()
    {
        isInitiated = false;
        if (contentContainer is null)
        {
            return;
        }

        Transform t = contentContainer.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(t.GetChild(i).GameObject);
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        TweenRunner tweens = Tweens.For(this);
        if (contentGO is not null)
        {
            tweens.KillTweensOf(contentGO.Transform);
            contentGO.Transform.LocalScale = System.Numerics.Vector3.Zero;
            tweens.ScaleLocal(contentGO.Transform, 1f, 0.75f).SetEase(Ease.OutExpo).SetRealTime().OnComplete(this, static p => p.ScrollToCurrentLevel());
            if (contentGO.GetComponent<CanvasGroup>() is { } panel)
            {
                tweens.KillTweensOf(panel);
                panel.Alpha = 0f;
                ComingSoonPopup.FadeTo(tweens, panel, 1f, 0.5f).SetDelay(0.25f).SetRealTime();
            }
        }

        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = SortingOrder;
        }

        if (Group is { } group)
        {
            tweens.KillTweensOf(group);
            ComingSoonPopup.FadeTo(tweens, group, 1f, 0.5f).SetRealTime();
        }
    }

    public override void OnClose()
    {
        if (!IsOpening())
        {
            return;
        }

        TweenRunner tweens = Tweens.For(this);
        if (contentGO is not null)
        {
            tweens.KillTweensOf(contentGO.Transform);
            tweens.ScaleLocal(contentGO.Transform, 0.8f, 0.25f).SetEase(Ease.OutExpo).SetRealTime();
        }

        if (Group is not { } group)
        {
            base.OnClose();
            return;
        }

        tweens.KillTweensOf(group);
        ComingSoonPopup.FadeTo(tweens, group, 0f, 0.25f).SetRealTime().OnComplete(this, static p => p.Hide());
    }

    /// <summary>A level was chosen: the list goes at once.</summary>
    public override void OnSelectLevelInLevelPopup() => base.OnClose();

    /// <summary>
    /// The normalised scroll position (1 = top) that brings the current level into view: for a level in
    /// the second half of the list the row that holds it, counted from 1, else the rows before it.
    /// </summary>
    public static float ScrollPosition(int totalLevels, int columns, int currentLevelNumber)
    {
        if (totalLevels <= 0 || columns <= 0)
        {
            return 1f;
        }

        int rows = (totalLevels + columns - 1) / columns;
        int b = currentLevelNumber;
        int r = b > totalLevels / 2 ? (b + columns - 1) / columns : (int)MathF.Floor((b - 1) / (float)columns);
        return 1f - (r / (float)rows);
    }

    /// <summary>Bound to the list's episodes button: the list goes at once and the episode pages open.</summary>
    public void OnEpisodesButtonClick()
    {
        if (episodePopup is null || LevelManager.Instance is not { } levels)
        {
            return;
        }

        base.OnClose();
        episodePopup.levelListPopup = this;
        episodePopup.InitData(levels.Levels);
        episodePopup.OnOpen();
    }

    private void ScrollToCurrentLevel()
    {
        if (scrollRect?.Content?.GetComponent<GridLayoutGroup>() is not { } grid || GameManager.InstanceOrNull is not { } game)
        {
            return;
        }

        float target = ScrollPosition(totalLevelNum, grid.ConstraintCount, game.GetCurrentLevelId());
        scrollTween.Kill();
        ScrollRect view = scrollRect;
        scrollTween = Tweens.For(this).Float(view, static v => v.VerticalNormalizedPosition, static (v, y) => v.VerticalNormalizedPosition = y, target, 0.25f).SetRealTime();
    }

    private void Hide() => base.OnClose();
}
