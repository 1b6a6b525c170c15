using System.Globalization;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Input;
using Vantrel.Engine.Localisation;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Level selection by episodes: one snapping page per episode with the episode's title and cover (which
/// cross-fades as the page changes), a description typed out on request, and a cell per level. An episode
/// is open once the furthest level reached lies in it or beyond. Left and right arrow keys turn the pages.
/// </summary>
public sealed class LevelPopup : Popup
{
    public const string DescriptionFormat = "ep_{0}";
    public const string TitleEpisodeFormat = "Episode_{0}";
    public const int SortingOrder = 5;
    public const float CrossFadeTime = 1f;
    public const float TypingTime = 2f;

    public ScrollSnap? scrollSnap;
    public GameObject? ContentGO;
    public Transform? tranContentGrouplevel;
    public ObjectTemplate<LayoutElement>? goGroupLevel;
    public List<GameObject> itemGroupLevels = [];
    public List<GameObject> lstItemLevel = [];
    public ObjectTemplate<ItemLevel>? goItemLevel;
    public GameObject? DesEpisodeGO;
    public Text? txtDesCriptionEpisode;
    public Text? TextEpisode;
    public Image? ImgEpisodeCurrent;
    public Image? ImgEpisodeNew;
    public Sprite? CoverEpisodeLock;
    public List<string> ListNameEpisode = [];
    public List<string> ListDesEpisode = [];
    public List<Sprite?> ListCoverEpisode = [];
    public List<Sprite?> ListCoverLevel = [];
    public int totalLevelNum;
    public int indexEpisode;
    public int startIndexEpisode;
    public Sequence sequence;
    public Sequence sequenceTextDes;

    /// <summary>The grid list this view was opened from, for its all-levels button.</summary>
    public UILevelsPopup? levelListPopup;

    private readonly SignalListeners _listeners;
    private string _typingTarget = "";
    private readonly Dictionary<(string Format, int Episode), string> _localisedKeys = [];
    private readonly Dictionary<string, string> _trimmedFallbacks = new(StringComparer.Ordinal);
    private int _typedCount = -1;

    // The page listener is held while the popup is open, not while it is enabled.
    public LevelPopup() => _listeners = new SignalListeners().On<OnChangeValueNameChapterr, int>(OnChangeValueNameChapter);

    private static GameConfig Config => GameConfigManager.Instance.GameConfig;

    private CanvasGroup? Group => GetComponent<CanvasGroup>();

    /// <summary>Whether episode <paramref name="idepisode"/> is open: the furthest level reached lies in it or beyond.</summary>
    public bool CheckIndexEpisodeUnlock(int idepisode) =>
        GameManager.Instance.levelData.LastProcessing / Math.Max(1, Config.levelPerChapter) >= idepisode;

    /// <summary>The entry of the level cover list for a level id, or -1 when the list has none for it.</summary>
    public static int CoverIndex(int levelId, int levelStart, int coverCount)
    {
        int index = levelStart + levelId - 1;
        return index >= 0 && index < coverCount ? index : -1;
    }

    public void InitData(List<Level> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int perChapter = Math.Max(1, Config.levelPerChapter);
        totalLevelNum = levels.Count;
        int pages = (levels.Count + perChapter - 1) / perChapter;
        if (pages == itemGroupLevels.Count)
        {
            for (int i = 0; i < lstItemLevel.Count && i < levels.Count; i++)
            {
                lstItemLevel[i].GetComponent<ItemLevel>()?.UpdateDisplay(levels[i]);
            }

            scrollSnap?.StartLerping();
            return;
        }

        if (tranContentGrouplevel is null || goGroupLevel is null || goItemLevel is null)
        {
            return;
        }

        for (int p = 0; p < pages; p++)
        {
            LayoutElement page = goGroupLevel.Instantiate(tranContentGrouplevel);
            scrollSnap?.PushLayoutElement(page);
            itemGroupLevels.Add(page.GameObject);
        }

        int levelStart = Config.levelStart;
        for (int p = 0; p < pages; p++)
        {
            Transform page = itemGroupLevels[p].Transform;
            Transform cells = page.ChildCount > 0 ? page.GetChild(0) : page;
            for (int i = 0; i < levels.Count; i++)
            {
                if (i / perChapter != p)
                {
                    continue;
                }

                ItemLevel item = goItemLevel.Instantiate(cells);
                int cover = CoverIndex(i, levelStart, ListCoverLevel.Count);
                item.coverLevel = cover >= 0 ? ListCoverLevel[cover] : null;
                item.popup = this;
                item.UpdateDisplay(levels[i]);
                lstItemLevel.Add(item.GameObject);
            }
        }

        scrollSnap?.SnapToIndex(GameManager.Instance.levelData.Current / perChapter);
    }

    public override void OnOpen()
    {
        startIndexEpisode = Config.levelStart / Math.Max(1, Config.levelPerChapter);
        base.OnOpen();
        Subscribe();

        // The fill snapped to the current page before anyone listened: show that page now.
        OnChangeValueNameChapter(scrollSnap?.CurrentIndex ?? 0);

        PopIn(Tweens.For(this), ContentGO?.Transform, ContentGO?.GetComponent<CanvasGroup>(), Group);

        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = SortingOrder;
        }
    }

    public override void OnClose()
    {
        if (!IsOpening())
        {
            return;
        }

        Unsubscribe();
        TweenRunner tweens = Tweens.For(this);
        if (ContentGO is not null)
        {
            tweens.KillTweensOf(ContentGO.Transform);
            tweens.ScaleLocal(ContentGO.Transform, 0.8f, 0.25f).SetEase(Ease.OutExpo).SetRealTime();
        }

        if (Group is not { } group)
        {
            base.OnClose();
            return;
        }

        tweens.KillTweensOf(group);
        ComingSoonPopup.FadeTo(tweens, group, 0f, 0.25f).SetRealTime().OnComplete(this, static p => p.Hide());
    }

    public override void OnSelectLevelInLevelPopup()
    {
        Unsubscribe();
        base.OnClose();
    }

    /// <summary>Bound to the all-levels button: back to the grid list.</summary>
    public void OnAllLevelsButtonClick()
    {
        if (levelListPopup is null)
        {
            return;
        }

        OnSelectLevelInLevelPopup();
        if (!levelListPopup.IsInitiated && LevelManager.Instance is { } levels)
        {
            levelListPopup.InitData(levels.Levels);
        }

        levelListPopup.OnOpen();
    }

    protected override void OnUpdate()
    {
        if (scrollSnap is null || InputCapture.Blocks(World))
        {
            return;
        }

        IInput input = World.Services.Input;
        if (input.WasKeyPressed(Key.Left) || input.WasPadButtonPressed(PadButton.Left))
        {
            scrollSnap.SnapToPrev();
        }
        else if (input.WasKeyPressed(Key.Right) || input.WasPadButtonPressed(PadButton.Right))
        {
            scrollSnap.SnapToNext();
        }
    }

    protected override void OnDisabled() => Unsubscribe();

    // --- page change ---

    private void OnChangeValueNameChapter(int page)
    {
        indexEpisode = page;
        int episode = page + startIndexEpisode;
        UpdateTitle(episode);
        UpdateCover(episode);
    }

    private void UpdateTitle(int episode)
    {
        if (TextEpisode is null)
        {
            return;
        }

        TextEpisode.Content = episode >= 0 && episode < ListNameEpisode.Count
            ? Localised(TitleEpisodeFormat, episode, ListNameEpisode[episode])
            : "";
    }

    private void UpdateCover(int episode)
    {
        if (ImgEpisodeCurrent is null || ImgEpisodeNew is null)
        {
            return;
        }

        // A cross-fade still running ends first, so its closing step cannot undo this page's look.
        CompleteCrossFade();
        if (!CheckIndexEpisodeUnlock(episode))
        {
            ImgEpisodeCurrent.Sprite = CoverEpisodeLock;
            ImgEpisodeNew.Sprite = CoverEpisodeLock;
            return;
        }

        Sprite? cover = episode >= 0 && episode < ListCoverEpisode.Count ? ListCoverEpisode[episode] : null;
        if (cover is not null && ImgEpisodeCurrent.GameObject.ActiveSelf)
        {
            ImgEpisodeCurrent.Sprite = cover;
        }

        Image current = ImgEpisodeCurrent;
        Image previous = ImgEpisodeNew;
        previous.Alpha = 1f;
        previous.GameObject.SetActive(true);
        current.Alpha = 0f;
        TweenRunner tweens = Tweens.For(this);
        sequence = tweens.Sequence()
            .Append(FadeImage(tweens, previous, 0f))
            .Join(FadeImage(tweens, current, 1f))
            .OnComplete(this, static p => p.EndCrossFade());
        _crossFadeCover = cover;
    }

    private void EndCrossFade()
    {
        if (ImgEpisodeNew is { } previous)
        {
            if (_crossFadeCover is not null)
            {
                previous.Sprite = _crossFadeCover;
            }

            previous.GameObject.SetActive(false);
        }

        _crossFadeCover = null;
        sequence = default;
    }

    // The cover the running cross-fade ends on (a field, so that turning a page makes no closure).
    private Sprite? _crossFadeCover;

    private void CompleteCrossFade()
    {
        if (sequence.IsActive)
        {
            Sequence running = sequence;
            sequence = default;
            running.Kill(complete: true);
        }
    }

    private static Tween FadeImage(TweenRunner tweens, Image image, float alpha) =>
        tweens.Float(image, static i => i.Alpha, static (i, v) => i.Alpha = v, alpha, CrossFadeTime);

    // --- description ---

    /// <summary>Bound to the description button: for an open episode, the panel pops in and its text types itself out.</summary>
    public void OnShowPopupDesEpisodeButtonClick()
    {
        int episode = indexEpisode + startIndexEpisode;
        if (!CheckIndexEpisodeUnlock(episode) || DesEpisodeGO is null)
        {
            return;
        }

        CompleteTyping();
        TweenRunner tweens = Tweens.For(this);
        DesEpisodeGO.SetActive(true);
        tweens.KillTweensOf(DesEpisodeGO.Transform);
        DesEpisodeGO.Transform.LocalScale = System.Numerics.Vector3.Zero;
        tweens.ScaleLocal(DesEpisodeGO.Transform, 1f, 0.35f).SetEase(Ease.OutExpo);
        string fallback = episode >= 0 && episode < ListDesEpisode.Count ? ListDesEpisode[episode] : "";
        _typingTarget = Localised(DescriptionFormat, episode, fallback);
        if (txtDesCriptionEpisode is not null)
        {
            // Laid out now, with the panel, and shown from its first character once the fade is done.
            txtDesCriptionEpisode.Content = _typingTarget;
            txtDesCriptionEpisode.VisibleCharacters = 0;
        }
        if (DesEpisodeGO.GetComponent<CanvasGroup>() is { } group)
        {
            tweens.KillTweensOf(group);
            group.Alpha = 0f;
            ComingSoonPopup.FadeTo(tweens, group, 1f, 0.35f).OnComplete(this, static p => p.StartTyping());
        }
        else
        {
            StartTyping();
        }
    }

    /// <summary>Bound to the description's close control: the panel fades out and its text is cleared.</summary>
    public void OnClosePopupDesEpisodeButtonClick()
    {
        CompleteTyping();
        if (DesEpisodeGO is null)
        {
            return;
        }

        TweenRunner tweens = Tweens.For(this);
        if (DesEpisodeGO.GetComponent<CanvasGroup>() is not { } group)
        {
            HideDescription();
            return;
        }

        tweens.KillTweensOf(group);
        ComingSoonPopup.FadeTo(tweens, group, 0f, 0.25f).SetRealTime().OnComplete(this, static p => p.HideDescription());
    }

    private void StartTyping()
    {
        _typedCount = -1;
        if (txtDesCriptionEpisode is not null)
        {
            txtDesCriptionEpisode.Content = _typingTarget;
            txtDesCriptionEpisode.VisibleCharacters = 0;
        }

        TweenRunner tweens = Tweens.For(this);
        Tween typing = tweens.Float(this, static p => p._typedCount < 0 ? 0f : p._typedCount, static (p, v) => p.TypeTo(v), _typingTarget.Length, TypingTime).SetEase(Ease.InSine);
        sequenceTextDes = tweens.Sequence().Append(typing).OnComplete(this, static p => p.sequenceTextDes = default);
    }

    // Only a change of the count touches the text, so a frame that reveals nothing new makes no string.
    private void TypeTo(float count)
    {
        int n = Math.Clamp((int)MathF.Floor(count + 1e-4f), 0, _typingTarget.Length);
        if (n == _typedCount || txtDesCriptionEpisode is null)
        {
            return;
        }

        _typedCount = n;
        txtDesCriptionEpisode.VisibleCharacters = n;
    }

    private void CompleteTyping()
    {
        if (sequenceTextDes.IsActive)
        {
            Sequence running = sequenceTextDes;
            sequenceTextDes = default;
            running.Kill(complete: true);
        }
    }

    private void HideDescription()
    {
        DesEpisodeGO?.SetActive(false);
        if (txtDesCriptionEpisode is not null)
        {
            txtDesCriptionEpisode.Content = "";
        }
    }

    // --- helpers ---

    /// <summary>The table's text for the key with the episode number (episode + 1), else the trimmed fallback.</summary>
    private string Localised(string format, int episode, string fallback)
    {
        // Keys and trimmed fallbacks are made once, so turning a page makes no strings.
        if (!_localisedKeys.TryGetValue((format, episode), out string? key))
        {
            key = string.Format(CultureInfo.InvariantCulture, format, episode + 1);
            _localisedKeys[(format, episode)] = key;
        }

        if (!_trimmedFallbacks.TryGetValue(fallback, out string? plain))
        {
            plain = fallback.Trim();
            _trimmedFallbacks[fallback] = plain;
        }

        return World.GetService<LocalisationTable>()?.Get(key, plain) ?? plain;
    }

    private void Subscribe()
    {
        _listeners.Remove();
        _listeners.Add();
    }

    private void Unsubscribe() => _listeners.Remove();

    private void Hide() => base.OnClose();
}
