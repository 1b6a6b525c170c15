using System.Numerics;
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>
/// Opens when a chosen option fails. A game-over banner drops in; on the first stage the stage then
/// replays its last intro by itself, on a later stage the player may continue the stage after a
/// rewarded video within a five-second countdown, or restart the level. Interstitials may show on the
/// way; the popup remembers in <see cref="navigation"/> what their closing should do.
/// </summary>
public sealed class FailPopup : Popup
{
    public const float DropTime = 2.5f;
    public const float DropStartY = 100f;
    public const float DropEndY = -450f;
    public const float NoButtonDelay = 3f;
    public const float RestartAfterInterstitial = 1f;
    public const float StageFailVolume = 1.3f;

    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public GameObject? gameOverObject;
    public CanvasGroup? canvasGroupParentContinue;
    public GameObject? ParentFailLoadAds;
    public GameObject? iconLoading;
    public GameObject? iconWatchvideo;
    public Image? ContinueImage;
    public Text? ContinueText;
    public Button? continueButton;
    public Button? noButton;
    public Text? videoText;
    public NoAdsPopup? noAdsPopup;

    /// <summary>The continue button was pressed and its outcome is pending.</summary>
    public bool isClickReward;

    /// <summary>Countdown length in whole seconds.</summary>
    public int timeCounter = 5;

    /// <summary>Seconds left on the countdown.</summary>
    public float timeCounterFloat = 5f;

    public Tween buttonTweener;

    /// <summary>This opening offers the continue (false on the first stage).</summary>
    public bool shouldShowContinue;

    public bool isTimeCoundown;

    private readonly SignalListeners _listeners;

    /// <summary>What the closing of the interstitial on screen should do.</summary>
    public Navigation navigation;

    public ViewAdsButton? viewAdsButton;

    public Vector2 gameOverStartPos;
    public Vector2 gameOverEndPos;
    public bool posInitialized;

    private Tween _dropTween;
    private Tween _buttonShowTween;
    private Tween _panelFadeTween;

    private static AAdManager Ads => AdManagerFactory.GetAdManager();

    private readonly RewardedAdHandlers _rewarded;

    public FailPopup()
    {
        _listeners = new SignalListeners().On<FullscreenAdsHiddenEvent>(OnFullscreenAdsHidden);
        _rewarded = new RewardedAdHandlers(OnRewardedAdsContinue, OnRewardedAdReady, OnRewardedAdShowFailed, OnRewardedAdDismissed);
    }

    protected override void OnEnabled()
    {
        _rewarded.Subscribe(Ads);
        _listeners.Add();
        viewAdsButton = continueButton?.GetComponent<ViewAdsButton>();
    }

    protected override void OnDisabled()
    {
        _rewarded.Unsubscribe(Ads);
        _listeners.Remove();
    }

    // --- opening ---

    /// <summary>The first stage failed: the banner drops, then the stage replays its last intro.</summary>
    public override void OnOpen()
    {
        base.OnOpen();
        navigation = Navigation.NoWhere;
        shouldShowContinue = false;
        Menu.Instance?.HideAllUI();
        PlayStageFail();
        SetShown(canvasGroupParentContinue?.GameObject, false);
        SetShown(ParentFailLoadAds, false);
        SetShown(iconLoading, false);
        SetShown(iconWatchvideo, true);
        DropBanner();
    }

    /// <summary>A later stage failed: the banner drops, then the continue offer with its countdown.</summary>
    public void OnOpenContinue(bool isSaveHer)
    {
        base.OnOpen();
        navigation = Navigation.NoWhere;
        shouldShowContinue = true;
        Menu.Instance?.HideAllUI();
        SetShown(canvasGroupParentContinue?.GameObject, false);
        SetShown(ParentFailLoadAds, false);
        SetShown(iconLoading, false);
        SetShown(continueButton?.GameObject, false);
        SetShown(noButton?.GameObject, false);
        SetShown(iconWatchvideo, true);
        if (videoText is not null)
        {
            videoText.Content = isSaveHer
                ? UITexts.Get(World, UITexts.FailSaveHer, Strings.SAVE_HER_TEXT)
                : UITexts.Get(World, UITexts.FailSaveHim, Strings.SAVE_HIM_TEXT);
        }

        PlayStageFail();
        DropBanner();
    }

    private static void PlayStageFail()
    {
        if (SoundController.InstanceOrNull is { IsDestroyed: false, StageFail: { } clip })
        {
            GameplayHooks.Sound.PlaySfxFromList(clip, StageFailVolume);
        }
    }

    private void DropBanner()
    {
        if (gameOverObject?.GetComponent<RectTransform>() is not { } banner)
        {
            AfterDrop();
            return;
        }

        if (!posInitialized)
        {
            float x = banner.AnchoredPosition.X;
            gameOverStartPos = new Vector2(x, DropStartY);
            gameOverEndPos = new Vector2(x, DropEndY);
            posInitialized = true;
        }

        _dropTween.Kill();
        banner.AnchoredPosition = gameOverStartPos;
        banner.GameObject.SetActive(true);
        _dropTween = Tweens.For(this)
            .Float(banner, static r => r.AnchoredPosition.Y, static (r, y) => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y), gameOverEndPos.Y, DropTime)
            .SetEase(Ease.OutElastic)
            .OnComplete(this, static p => p.AfterDrop());
    }

    private void AfterDrop()
    {
        gameOverObject?.SetActive(false);
        if (shouldShowContinue)
        {
            StartContinueOffer();
        }
        else
        {
            ContinueStageWithoutOffer();
        }
    }

    // --- the continue offer ---

    private void StartContinueOffer()
    {
        viewAdsButton?.Init(Utils.RewardedAdsAvailable());
        timeCounter = 5;
        timeCounterFloat = 5f;

        TweenRunner tweens = Tweens.For(this);
        if (continueButton is not null)
        {
            Transform button = continueButton.Transform;
            continueButton.GameObject.SetActive(true);
            button.LocalScale = Vector3.Zero;
            _buttonShowTween = tweens.ScaleLocal(button, 1f, 0.5f).SetDelay(0.25f).SetEase(Ease.OutBack)
                .OnComplete(this, static p => p.StartButtonPulse());
        }

        TaskUtil.Schedule(this, ShowNoButton, NoButtonDelay);

        if (canvasGroupParentContinue is { } panel)
        {
            panel.GameObject.SetActive(true);
            panel.Alpha = 0f;
            _panelFadeTween = ComingSoonPopup.FadeTo(tweens, panel, 1f, 0.25f);
        }

        if (ContinueImage is not null)
        {
            ContinueImage.FillAmount = 1f;
        }

        if (ContinueText is not null)
        {
            ContinueText.Content = Seconds[5];
        }

        isTimeCoundown = true;
        isClickReward = false;
    }

    private void StartButtonPulse()
    {
        buttonTweener.Kill();
        if (continueButton is not null)
        {
            buttonTweener = Tweens.For(this).ScaleLocal(continueButton.Transform, 1.1f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        }
    }

    private void ShowNoButton() => SetShown(noButton?.GameObject, true);

    protected override void OnFixedUpdate()
    {
        // With the countdown turned off in the settings the offer waits for the player's choice.
        if (!isTimeCoundown || new PlayerSettings(World.Store).NoCountdown)
        {
            return;
        }

        if (timeCounterFloat > 0f)
        {
            timeCounterFloat -= Clock.FixedDeltaTime;
            if (ContinueText is not null)
            {
                // The last step lands a hair either side of 0; both show as 0.
                int whole = Math.Clamp((int)MathF.Ceiling(timeCounterFloat), 0, Seconds.Length - 1);
                ContinueText.Content = Seconds[whole];
            }

            if (ContinueImage is not null)
            {
                ContinueImage.FillAmount = timeCounterFloat / timeCounter;
            }

            return;
        }

        isTimeCoundown = false;
        AttemptRestart();
    }

    /// <summary>Bound to the continue button: ask for the rewarded video.</summary>
    public void OnWatchVideoContinueButtonClick()
    {
        if (isClickReward)
        {
            return;
        }

        isTimeCoundown = false;
        isClickReward = true;
        if (GameManager.Instance.IsTestApp)
        {
            PrepareToContinue();
            OnClose();
            return;
        }

        if (Utils.RewardedAdsAvailable() && Ads.ShowAdsToContinue())
        {
            GameAnalytics.SendRewaredCalledToAppsFlyer();
            return;
        }

        ShowNoVideoNotice();
    }

    private void ShowNoVideoNotice()
    {
        buttonTweener.Pause();
        if (noAdsPopup is null)
        {
            NoticeHidden();
            return;
        }

        noAdsPopup.GameObject.SetActive(true);
        noAdsPopup.Show(NoticeHidden);
    }

    private void NoticeHidden()
    {
        // The popup may have closed while the notice showed (the no button); a closed popup stays still.
        if (!IsOpening() || timeCounterFloat <= 0f)
        {
            return;
        }

        isClickReward = false;
        isTimeCoundown = true;
        buttonTweener.Play();
    }

    private void OnRewardedAdsContinue(object? sender, EventArgs e)
    {
        GameManager.Instance.SetLastTimeShowIntersAds();
        PrepareToContinue();
        OnClose();
    }

    private void OnRewardedAdReady(object? sender, EventArgs e)
    {
    }

    private void OnRewardedAdShowFailed(object? sender, EventArgs e) => ShowNoVideoNotice();

    private void OnRewardedAdDismissed(object? sender, EventArgs e) => NoticeHidden();

    /// <summary>Bound to the no button: decline the offer and restart the level.</summary>
    public void OnNoButtonClicked()
    {
        isTimeCoundown = false;
        AttemptRestart();
    }

    // --- restart and continue ---

    private void AttemptRestart()
    {
        if (GamePlayController.Instance is { } gameplay && gameplay.IsIntersAdsEligible(navigation))
        {
            navigation = Navigation.RestartLevel;
            gameplay.ShowInterstitialAd();
            TaskUtil.Schedule(this, Restart, RestartAfterInterstitial);
            return;
        }

        Restart();
    }

    private void Restart()
    {
        Menu.Instance?.RestartCurrentLevel();
        OnClose();
    }

    private void ContinueStageWithoutOffer()
    {
        if (GamePlayController.Instance is { } gameplay && gameplay.IsIntersAdsEligible(navigation))
        {
            navigation = Navigation.ContinueStage;
            PrepareToContinue();
            gameplay.ShowInterstitialAd();
            return;
        }

        PrepareToContinue();
        OnClose();
    }

    private static void PrepareToContinue()
    {
        Menu.Instance?.OnShowGame();
        Signals.Get<StartAnimationEvent>().Dispatch();
        Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
    }

    private void OnFullscreenAdsHidden()
    {
        switch (navigation)
        {
            case Navigation.ContinueStage:
                OnClose();
                break;
            case Navigation.RestartLevel:
                Restart();
                break;
        }
    }

    public override void OnClose()
    {
        buttonTweener.Kill();
        isTimeCoundown = false;

        // Tweens outlive a hidden object; a drop finishing after the close must not start an offer.
        _dropTween.Kill();
        _buttonShowTween.Kill();
        _panelFadeTween.Kill();
        base.OnClose();
    }

    private static void SetShown(GameObject? go, bool shown) => go?.SetActive(shown);
}
