using System.Numerics;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Skeleton;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Celebrates a won level: fireworks, a fading-in panel and the success sound, while the next level's
/// template loads; offers the rating popup once at the configured level; then a pulsing next-level
/// button, or a restart button with a coming-soon or thank-you text when there is no next level.
/// Moving on may wait for an interstitial. The card shows the payoff: the rescued character cheering in
/// the clothes they wear and a line on what was saved, from the level's data (see
/// <see cref="LevelController.winCharacter"/>); without a character it shows the pass mark.
/// </summary>
public sealed class WinPopup : Popup
{
    public const float FireworkAt = 0.25f;
    public const float PanelAt = 0.75f;
    public const float LoadAfterPanel = 1f;
    public const float ButtonsAfterPanel = 1.25f;
    public const float LevelSuccessVolume = 1.3f;
    public const string PayoffAnimation = "cheer";

    /// <summary>The skeleton file name of the heroine, whom a "Save her" level saves.</summary>
    public const string HeroineSkeleton = "heroine";

    public GameObject? btnNextGO;
    public GameObject? btnRestartGO;
    public GameObject? txtThankyou;
    public GameObject? txtComingSoon;
    public GameObject? fireWork;
    public CanvasGroup? canvasGroupCurrent;
    public CanvasGroup? canvasGroupParentContinue;

    /// <summary>The rescued character on the card.</summary>
    public SkeletonGraphic? payoffPose;

    /// <summary>The line on what was saved.</summary>
    public Text? payoffCaption;

    /// <summary>The character with the ground under their feet.</summary>
    public GameObject? payoffGroup;

    /// <summary>The letter beside her, on a card that says it is safe or delivered.</summary>
    public GameObject? payoffLetter;

    /// <summary>The pass mark, shown when there is no character to show.</summary>
    public GameObject? passMark;

    /// <summary>The level just won saved him (the fail popup said "Save him").</summary>
    public bool isSaveHim;

    private readonly List<SkeletonAnimation> _characters = [];

    /// <summary>The level after the one just won.</summary>
    public int nextLevelId;

    /// <summary>The next-level button may act: the next template's load has been tried.</summary>
    public bool isClickEnabled;

    public Tween tweener;

    private readonly SignalListeners _listeners;

    /// <summary><see cref="Navigation.NextLevel"/> while an interstitial before the next level is on screen.</summary>
    public Navigation navigation;

    public LevelTemplate? nextLevelTemplate;

    public WinPopup() => _listeners = new SignalListeners().On<FullscreenAdsHiddenEvent>(OnFullscreenAdsHidden);

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

    public void SetLevelData(int currentLevelId, bool isSaveHim)
    {
        nextLevelId = currentLevelId + 1;
        this.isSaveHim = isSaveHim;
    }

    /// <summary>
    /// Who the card shows for <paramref name="level"/>: its <see cref="LevelController.winCharacter"/>, else
    /// on a level that saves him the first character that is not the heroine, else the heroine; null when
    /// the level has no character.
    /// </summary>
    public SkeletonAnimation? Rescued(LevelController? level, bool savedHim)
    {
        if (level is null)
        {
            return null;
        }

        if (level.winCharacter is { IsDestroyed: false } chosen)
        {
            return chosen;
        }

        _characters.Clear();
        level.GameObject.GetComponentsInChildren(_characters, includeInactive: true);
        SkeletonAnimation? heroine = null;
        SkeletonAnimation? other = null;
        foreach (SkeletonAnimation c in _characters)
        {
            if (c.SkeletonData is not { } data)
            {
                continue;
            }

            if (Path.GetFileName(data.Name) == HeroineSkeleton)
            {
                heroine ??= c;
            }
            else
            {
                other ??= c;
            }
        }

        _characters.Clear();
        return savedHim ? other ?? heroine : heroine ?? other;
    }

    /// <summary>The localisation key of the card's line for the level just won.</summary>
    public string PayoffCaptionKey(LevelController? level) =>
        level?.winCaption is { Length: > 0 } key ? key
        : GameManager.InstanceOrNull is { } game && nextLevelId >= game.levelData.Count ? UITexts.WinDelivered
        : isSaveHim ? UITexts.WinSavedHim
        : UITexts.WinSavedHer;

    private void ShowPayoff()
    {
        LevelController? level = GamePlayController.Instance?.currentLevel;
        SkeletonAnimation? who = Rescued(level, isSaveHim);
        bool posed = false;
        if (payoffPose is { } pose)
        {
            if (who?.SkeletonData is { } data)
            {
                pose.Show(data, who.Skeleton?.Skin?.Name, level?.winAnimation ?? PayoffAnimation);
                posed = true;
            }
            else
            {
                pose.Clear();
            }
        }

        payoffGroup?.SetActive(posed);
        passMark?.SetActive(!posed);
        string key = PayoffCaptionKey(level);
        payoffLetter?.SetActive(key is UITexts.WinSavedHer or UITexts.WinDelivered);
        if (payoffCaption is { } caption)
        {
            caption.Content = UITexts.Get(World, key, WinPopupBuilder.PayoffFallback(key));
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        Menu.Instance?.HideAllUI();
        isClickEnabled = false;
        nextLevelTemplate = null;
        TweenRunner tweens = Tweens.For(this);
        if (canvasGroupCurrent is { } current)
        {
            tweens.KillTweensOf(current);
            current.Alpha = 0f;
            ComingSoonPopup.FadeTo(tweens, current, 1f, 0.5f);
        }

        ShowPayoff();
        fireWork?.SetActive(false);
        btnNextGO?.SetActive(false);
        btnRestartGO?.SetActive(false);
        txtThankyou?.SetActive(false);
        txtComingSoon?.SetActive(false);
        navigation = Navigation.NoWhere;
        canvasGroupParentContinue?.GameObject.SetActive(false);

        TaskUtil.Schedule(this, static c => c.ShowFirework(), FireworkAt);
        TaskUtil.Schedule(this, static c => c.ShowPanel(), PanelAt);
    }

    private void ShowFirework() => fireWork?.SetActive(true);

    private void ShowPanel()
    {
        if (canvasGroupParentContinue is { } panel)
        {
            panel.GameObject.SetActive(true);
            panel.Alpha = 0f;
            ComingSoonPopup.FadeTo(Tweens.For(this), panel, 1f, 0.25f);
        }

        if (SoundController.InstanceOrNull is { IsDestroyed: false, LevelSuccess: { } clip })
        {
            GameplayHooks.Sound.PlaySfxFromList(clip, LevelSuccessVolume);
        }

        TaskUtil.Schedule(this, static c => c.CheckRateAndLoadNext(), LoadAfterPanel);
        TaskUtil.Schedule(this, static c => c.ShowButtons(), ButtonsAfterPanel);
    }

    private void CheckRateAndLoadNext()
    {
        if (RemoteConfigsManager.GetAndroidRateLevel() == nextLevelId && !SectionSettings.HasRate)
        {
            Menu.Instance?.ratingPopup?.OnOpen();
        }

        nextLevelTemplate = Utils.LoadLevelTemplate(nextLevelId);
        if (nextLevelTemplate is { } next)
        {
            // Built now, inactive, so that the move to it is quick and makes no garbage.
            GamePlayController.Instance?.PrepareLevel(next, nextLevelId);
        }

        isClickEnabled = true;
    }

    private void ShowButtons()
    {
        TweenRunner tweens = Tweens.For(this);
        GameObject? target;
        if (nextLevelTemplate is not null)
        {
            btnRestartGO?.SetActive(false);
            btnNextGO?.SetActive(true);
            txtThankyou?.SetActive(false);
            txtComingSoon?.SetActive(false);
            target = btnNextGO;
        }
        else
        {
            btnNextGO?.SetActive(false);
            btnRestartGO?.SetActive(true);
            GameObject? text;
            if (nextLevelId < GameManager.Instance.levelData.Count)
            {
                txtThankyou?.SetActive(false);
                txtComingSoon?.SetActive(true);
                text = txtComingSoon;
            }
            else
            {
                txtComingSoon?.SetActive(false);
                txtThankyou?.SetActive(true);
                text = txtThankyou;
            }

            if (text is not null)
            {
                text.Transform.LocalScale = Vector3.Zero;
                tweens.ScaleLocal(text.Transform, 1f, 0.5f).SetEase(Ease.OutBack);
            }

            target = btnRestartGO;
        }

        if (target is null)
        {
            return;
        }

        tweener.Kill();
        tweens.KillTweensOf(target.Transform);
        target.Transform.LocalScale = Vector3.Zero;
        tweens.ScaleLocal(target.Transform, 1f, 0.5f).SetDelay(0.25f).SetEase(Ease.OutBack);
        tweener = tweens.ScaleLocal(target.Transform, 1.2f, 0.8f).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
    }

    /// <summary>Bound to the next-level button.</summary>
    public void OnNextLevelButtonClick()
    {
        if (!isClickEnabled)
        {
            return;
        }

        if (GamePlayController.Instance is { } gameplay && gameplay.IsIntersAdsEligible(navigation))
        {
            navigation = Navigation.NextLevel;
            gameplay.ShowInterstitialAd();
            return;
        }

        ProcessNextLevel();
    }

    public void ProcessNextLevel()
    {
        if (nextLevelTemplate is { } template)
        {
            GamePlayController.Instance?.StartLevelWithTemplate(template, nextLevelId);
            LevelManager.Instance?.UpdateCurrentLevel(nextLevelId);
            nextLevelTemplate = null;
        }
        else
        {
            Menu.Instance?.OpenComingSoon();
        }

        OnClose();
    }

    private void OnFullscreenAdsHidden()
    {
        if (navigation == Navigation.NextLevel)
        {
            ProcessNextLevel();
        }
    }

    /// <summary>Bound to the restart button: back to the first level.</summary>
    public void OnRestartGameButtonClick()
    {
        OnClose();
        Menu.Instance?.LoadTheFirstLevel();
    }

    public override void OnClose()
    {
        tweener.Kill();
        base.OnClose();
    }
}
