using System.Numerics;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Celebrates a won level: fireworks, a fading-in panel and the success sound, while the next level's
/// template loads; offers the rating popup once at the configured level; then a pulsing next-level
/// button, or a restart button with a coming-soon or thank-you text when there is no next level.
/// Moving on may wait for an interstitial.
/// </summary>
public sealed class WinPopup : Popup
{
    public const float FireworkAt = 0.25f;
    public const float PanelAt = 0.75f;
    public const float LoadAfterPanel = 1f;
    public const float ButtonsAfterPanel = 1.25f;
    public const float LevelSuccessVolume = 1.3f;

    public GameObject? btnNextGO;
    public GameObject? btnRestartGO;
    public GameObject? txtThankyou;
    public GameObject? txtComingSoon;
    public GameObject? fireWork;
    public CanvasGroup? canvasGroupCurrent;
    public CanvasGroup? canvasGroupParentContinue;

    /// <summary>The level after the one just won.</summary>
    public int nextLevelId;

    /// <summary>The next-level button may act: the next template's load has been tried.</summary>
    public bool isClickEnabled;

    public Tween tweener;

    private readonly SignalListeners listeners;

    /// <summary><see cref="Navigation.NextLevel"/> while an interstitial before the next level is on screen.</summary>
    public Navigation navigation;

    public LevelTemplate? nextLevelTemplate;

    public WinPopup() => listeners = new SignalListeners().On<FullscreenAdsHiddenEvent>(OnFullscreenAdsHidden);

    protected override void OnEnabled() => listeners.Add();

    protected override void OnDisabled() => listeners.Remove();

    /// <summary>The second argument has no effect on the popup.</summary>
    public void SetLevelData(int currentLevelId, bool isSaveHim) => nextLevelId = currentLevelId + 1;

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
