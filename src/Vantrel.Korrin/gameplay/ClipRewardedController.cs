using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>
/// Makes an option clip rewarded: choosing it asks for a rewarded video, and the clip plays only once
/// the video has paid out. Without a video the player is told so and gets the options back.
/// </summary>
public sealed class ClipRewardedController : Component
{
    /// <summary>Starts the option clip's actions, in place of the clip controller's own start event.</summary>
    public WiredEvent eventStartCall = new();

    private readonly SignalListeners _listeners;

    /// <summary>Kept with the option; nothing reads it.</summary>
    public Navigation navigation;

    /// <summary>A video has been asked for and not yet answered.</summary>
    [NotInTemplate]
    public bool isClickReward;

    /// <summary>The video paid out; from then on the option counts as bought.</summary>
    [NotInTemplate]
    public bool isContinue;

    [NotInTemplate]
    public ClipController? currentClipController;

    private readonly RewardedAdHandlers _rewarded;

    public ClipRewardedController()
    {
        _listeners = new SignalListeners().On<FullscreenAdsHiddenEvent>(OnFullscreenAdsHidden);
        _rewarded = new RewardedAdHandlers(OnRewardedAdsContinue, OnRewardedAdReady, OnRewardedAdShowFailed, OnRewardedAdDismissed);
    }

    protected override void OnStart()
    {
        currentClipController = GetComponent<ClipController>();
        isClickReward = false;
        isContinue = false;
    }

    protected override void OnEnabled()
    {
        _rewarded.Subscribe(AdManagerFactory.GetAdManager());
        _listeners.Add();
    }

    protected override void OnDisabled()
    {
        _rewarded.Unsubscribe(AdManagerFactory.GetAdManager());
        _listeners.Remove();
    }

    /// <summary>The rewarded option was chosen: ask for the video.</summary>
    [TemplateCallable]
    public void OnRewardedOptionClick()
    {
        // Bought once, the option stays bought for the life of the level object: a restart keeps the
        // object, and the option plays again when chosen again.
        if (isContinue)
        {
            PlayClip();
            return;
        }

        if (isClickReward)
        {
            return;
        }

        isClickReward = true;
        if (GameManager.Instance.IsTestApp)
        {
            isContinue = true;
            PlayClip();
            return;
        }

        if (Utils.RewardedAdsAvailable() && AdManagerFactory.GetAdManager().ShowAdsToContinue())
        {
            _isWaitingForVideo = true;
            GameAnalytics.SendRewaredCalledToAppsFlyer();
            return;
        }

        NoVideoStep();
    }

    // Only the answer to this option's own show counts: a video watched for something else (the fail
    // popup's continue) must not buy the option or hand the options back, not even while this option's
    // no-video notice is up. Set when this option's show started, cleared by its first outcome.
    private bool _isWaitingForVideo;

    private bool IsWaitingForVideo => _isWaitingForVideo && !isContinue;

    // A video pays out before the player closes it, and the level goes on under the ad: the bought clip
    // waits for the close so that the player sees what the video paid for.
    private bool _playWhenClosed;

    private void OnRewardedAdsContinue(object? sender, EventArgs e)
    {
        if (!IsWaitingForVideo)
        {
            return;
        }

        _isWaitingForVideo = false;
        isContinue = true;
        GameManager.Instance.SetLastTimeShowIntersAds();
        _playWhenClosed = true;
    }

    private void OnRewardedAdReady(object? sender, EventArgs e)
    {
    }

    private void OnRewardedAdShowFailed(object? sender, EventArgs e)
    {
        if (IsWaitingForVideo)
        {
            _isWaitingForVideo = false;
            NoVideoStep();
        }
    }

    private void OnRewardedAdDismissed(object? sender, EventArgs e)
    {
        if (_playWhenClosed)
        {
            _playWhenClosed = false;
            PlayClip();
            return;
        }

        if (IsWaitingForVideo)
        {
            _isWaitingForVideo = false;
            ResetStep();
        }
    }

    private void OnFullscreenAdsHidden()
    {
    }

    private void NoVideoStep()
    {
        Signals.Get<ShowNoAdsPopupEvent>().Dispatch();
        TaskUtil.Schedule(this, static c => c.ResetStep(), 2.2f);
    }

    private void ResetStep()
    {
        if (isContinue)
        {
            return;
        }

        isClickReward = false;
        Signals.Get<ResetAllChooseItemButtonEvent>().Dispatch();
    }

    private void PlayClip()
    {
        if (GameManager.Instance.IsTestApp && currentClipController is not null)
        {
            Signals.Get<TestClipStartEvent>().Dispatch(currentClipController.id, currentClipController.clipType);
        }

        eventStartCall.Invoke();
    }
}
