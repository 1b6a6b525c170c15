/*
 * Init subscribes to the mediation service's callbacks, and those callbacks then drive nearly
 * everything. The service reporting itself ready requests the first interstitial and rewarded
 * video, a closed or failed show requests the next one, and a failed load schedules a retry
 * through the game manager. The show methods only hand a ready ad to the service; its outcome
 * arrives later in a callback. The two retry counters and the current rewarded placement carry
 * state between callbacks. Init has to run first, because the hub events are null until it fetches
 * them.
 */
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;
using Vantrel.Korrin;

namespace Vantrel.Ads;

/// <summary>
/// The ad manager over the mediation service: keeps one interstitial and one rewarded video loaded,
/// retrying failed loads after 2, 4, 8 … 64 s, brackets every full-screen show with the hub's shown and
/// hidden events, records the network status, raises the reward events (the continue reward before the
/// dismissal) and reports every paid impression.
/// </summary>
public class MaxAdManager : AAdManager
{
    /// <summary>
    /// Caps the exponent, so the sixth failure in a row and those after it wait 2^6 = 64 s.
    /// </summary>
    private const int MaxBackOffExponent = 6;

    /// <summary>The mediation SDK key (86 letters, digits, '-' and '_'); from the deployment's settings.</summary>
    public readonly string MAX_SDK_KEY;

    /// <summary>
    /// Calls to the service pass these ids. The callbacks also bring a unit id, but the handlers do
    /// not compare it with them.
    /// </summary>
    public readonly string MAX_INTERSTITIAL_AD_UNIT_ID;
    public readonly string MAX_REWARDED_AD_UNIT_ID;
    public readonly string MAX_BANNER_AD_UNIT_ID;

    private readonly IMediationService _sdk;

    /// <summary>Consecutive failed interstitial loads since the last success.</summary>
    internal int intersRetryAttempt;

    /// <summary>Consecutive failed rewarded loads since the last success.</summary>
    internal int rewardedRetryAttempt;

    /// <summary>Placement of the last rewarded show; never cleared once set.</summary>
    internal string? currentRewardedPlacement;

    /// <summary>
    /// Outcome of the latest banner load, not whether the banner is on screen.
    /// </summary>
    internal bool hasLoadedBanner;

    /// <summary>
    /// These four stay null until the end of Init; a dispatch before that does nothing.
    /// </summary>
    private FullscreenAdsShownEvent? _adsShownEvent;
    private FullscreenAdsHiddenEvent? _adsHiddenEvent;
    private BannerLoadedEvent? _bannerLoadedEvent;
    private IntersShowCompletedEvent? _intersCompletedEvent;
    private bool _initStarted;

    /// <summary>
    /// Only stores the service and copies the ids; the service is not called or subscribed to until
    /// Init.
    /// </summary>
    public MaxAdManager(IMediationService sdk, AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this._sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        MAX_SDK_KEY = settings.SdkKey;
        MAX_INTERSTITIAL_AD_UNIT_ID = settings.InterstitialUnitId;
        MAX_REWARDED_AD_UNIT_ID = settings.RewardedUnitId;
        MAX_BANNER_AD_UNIT_ID = settings.BannerUnitId;
    }

    public override void Init(bool isProductionMode)
    {
        // Subscribing twice would report every callback twice.
        if (_initStarted)
        {
            return;
        }

        _initStarted = true;
        hasLoadedBanner = false;
        // Subscribed before InitializeSdk, so that a completion raised during that call is not
        // missed.
        _sdk.SdkInitialized += OnSdkInitialized;
        _sdk.SetSdkKey(MAX_SDK_KEY);
        _sdk.InitializeSdk();

        intersRetryAttempt = 0;
        _sdk.InterstitialLoaded += OnInterstitialLoaded;
        _sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        _sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        _sdk.InterstitialHidden += OnInterstitialHidden;
        _sdk.InterstitialDisplayed += OnInterstitialDisplayed;
        _sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaid;

        rewardedRetryAttempt = 0;
        _sdk.RewardedLoaded += OnRewardedLoaded;
        _sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        _sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
        _sdk.RewardedDisplayed += OnRewardedDisplayed;
        _sdk.RewardedClicked += OnRewardedClicked;
        _sdk.RewardedHidden += OnRewardedHidden;
        _sdk.RewardedReceivedReward += OnRewardedReceivedReward;
        _sdk.RewardedRevenuePaid += OnRewardedRevenuePaid;

        // Showing, hiding and layout address this banner by the same unit id. The guard at the top
        // of Init keeps it from being created twice.
        _sdk.CreateBanner(MAX_BANNER_AD_UNIT_ID, BannerPosition.BottomCenter);
        _sdk.SetBannerExtraParameter(MAX_BANNER_AD_UNIT_ID, "adaptive_banner", "false");
        _sdk.SetBannerBackgroundColor(MAX_BANNER_AD_UNIT_ID, new Color(0.5f, 0.5f, 0.5f, 1f));
        _sdk.BannerLoaded += OnBannerLoaded;
        _sdk.BannerLoadFailed += OnBannerLoadFailed;

        _adsShownEvent = Signals.Get<FullscreenAdsShownEvent>();
        _adsHiddenEvent = Signals.Get<FullscreenAdsHiddenEvent>();
        _bannerLoadedEvent = Signals.Get<BannerLoadedEvent>();
        _intersCompletedEvent = Signals.Get<IntersShowCompletedEvent>();
    }

    public override bool IsInterstitialAdAvailable() => _sdk.IsInterstitialReady(MAX_INTERSTITIAL_AD_UNIT_ID);

    public override bool IsRewardedVideoAvailable() => _sdk.IsRewardedAdReady(MAX_REWARDED_AD_UNIT_ID);

    public override bool IsBannerAvailable() => hasLoadedBanner;

    public override void LoadInterstitialAd()
    {
        // Makes repeated calls harmless once an ad is ready: a retry that fires after another load
        // has succeeded requests nothing.
        if (!_sdk.IsInterstitialReady(MAX_INTERSTITIAL_AD_UNIT_ID))
        {
            _sdk.LoadInterstitial(MAX_INTERSTITIAL_AD_UNIT_ID);
        }
    }

    public override void LoadRewardedVideoAd()
    {
        if (!_sdk.IsRewardedAdReady(MAX_REWARDED_AD_UNIT_ID))
        {
            _sdk.LoadRewardedAd(MAX_REWARDED_AD_UNIT_ID);
        }
    }

    /// <summary>Nothing: the banner made at start-up reloads by itself and reports every load.</summary>
    public override void LoadBannerAd()
    {
    }

    public override void DisplayBannerAd() => _sdk.ShowBanner(MAX_BANNER_AD_UNIT_ID);

    public override void HideBannerAd() => _sdk.HideBanner(MAX_BANNER_AD_UNIT_ID);

    public override RectF GetBannerLayout() => _sdk.GetBannerLayout(MAX_BANNER_AD_UNIT_ID);

    /// <summary>
    /// True means the ad was handed to the service, not that it appeared. A display failure comes
    /// later through OnInterstitialDisplayFailed.
    /// </summary>
    public override bool ShowInterstitialAd()
    {
        if (!_sdk.IsInterstitialReady(MAX_INTERSTITIAL_AD_UNIT_ID))
        {
            return false;
        }

        _sdk.ShowInterstitial(MAX_INTERSTITIAL_AD_UNIT_ID);
        // Matched by the hidden event from the hidden or the display-failed callback. AOALauncher
        // turns the pair into the flag that holds back app-open ads, so a show path without its
        // hidden event would leave them blocked.
        _adsShownEvent?.Dispatch();
        return true;
    }

    public override bool ShowAdsToContinue()
    {
        if (!_sdk.IsRewardedAdReady(MAX_REWARDED_AD_UNIT_ID))
        {
            return false;
        }

        // Set before the show, because the reward callback reads it to decide whether the continue
        // reward is raised.
        currentRewardedPlacement = VIEW_ADS_TO_CONTINUE;
        _sdk.ShowRewardedAd(MAX_REWARDED_AD_UNIT_ID);
        _adsShownEvent?.Dispatch();
        return true;
    }

    public override bool HasUserConsent() => _sdk.HasUserConsent;

    public override bool IsInitialized() => _sdk.IsInitialized;

    private void OnSdkInitialized()
    {
        // Looked up on the spot, so it does not depend on Init having reached the lines that fill
        // the cached events.
        Signals.Get<MAXInitializedEvent>().Dispatch();
        _sdk.LoadInterstitial(MAX_INTERSTITIAL_AD_UNIT_ID);
        _sdk.LoadRewardedAd(MAX_REWARDED_AD_UNIT_ID);
    }

    // --- interstitial ---

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        AdFunnel.IntersLoaded();
        // The next failure starts again at the 2 s wait.
        intersRetryAttempt = 0;
        if (GameManager.InstanceOrNull is { } gm)
        {
            gm.NetStatus = NetworkStatus.Good;
        }
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationError error)
    {
        // Other error codes leave the status as it was. The rewarded callbacks do not touch it, so
        // interstitial loads alone set it in this class.
        if (MediationErrorCodes.IsNetworkError(error.Code) && GameManager.InstanceOrNull is { } gm)
        {
            gm.NetStatus = NetworkStatus.Bad;
        }

        intersRetryAttempt++;
        ScheduleRetry(LoadInterstitialAd, intersRetryAttempt);
    }

    /// <summary>
    /// Sends the hidden event but not the completed one, which is kept for an ad that was shown and
    /// closed.
    /// </summary>
    private void OnInterstitialDisplayFailed(string adUnitId, MediationError error, MediationAdInfo? adInfo)
    {
        LoadInterstitialAd();
        _adsHiddenEvent?.Dispatch();
    }

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo adInfo)
    {
        LoadInterstitialAd();
        _adsHiddenEvent?.Dispatch();
        _intersCompletedEvent?.Dispatch();
    }

    private void OnInterstitialDisplayed(string adUnitId, MediationAdInfo adInfo)
    {
    }

    private void OnInterstitialRevenuePaid(string adUnitId, MediationAdInfo adInfo)
    {
        // The text label goes into the impression and the enum value goes beside it as a separate
        // argument.
        AnalyticsRevenueAds.SendEvent(BuildImpression(adInfo, "interstitial"), AdFormat.interstitial);
        AdFunnel.IntersDisplayed();
    }

    // --- rewarded ---

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        AdFunnel.RewardedLoaded();
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedLoadFailed(string adUnitId, MediationError error)
    {
        rewardedRetryAttempt++;
        ScheduleRetry(LoadRewardedVideoAd, rewardedRetryAttempt);
    }

    /// <summary>
    /// The hidden event goes out before the failure event, so handlers of the failure run after the
    /// full-screen flag has been lowered.
    /// </summary>
    private void OnRewardedDisplayFailed(string adUnitId, MediationError error, MediationAdInfo? adInfo)
    {
        LoadRewardedVideoAd();
        _adsHiddenEvent?.Dispatch();
        OnRewardedAdShowFailed(EventArgs.Empty);
    }

    private void OnRewardedDisplayed(string adUnitId, MediationAdInfo adInfo)
    {
    }

    private void OnRewardedClicked(string adUnitId, MediationAdInfo adInfo)
    {
    }

    /// <summary>
    /// Requests the next video first, then sends the hidden event, then raises the dismissal. The
    /// dismissal carries no reward data; listeners learn of a reward from the reward events.
    /// </summary>
    private void OnRewardedHidden(string adUnitId, MediationAdInfo adInfo)
    {
        LoadRewardedVideoAd();
        _adsHiddenEvent?.Dispatch();
        OnRewardedAdDismissed(EventArgs.Empty);
    }

    private void OnRewardedReceivedReward(string adUnitId, MediationReward reward, MediationAdInfo adInfo)
    {
        var placement = new AdPlacement(currentRewardedPlacement, reward.Label, reward.Amount);
        // After ShowAdsToContinue, a reward of amount 5 raises RewardedAdsContinue and then
        // RewardedForCount with the same placement object. With a null placement only
        // RewardedForCount is raised.
        if (currentRewardedPlacement is not null && currentRewardedPlacement == VIEW_ADS_TO_CONTINUE)
        {
            OnRewardedAdsContinue(placement);
        }

        OnRewardedForCount(placement);
    }

    private void OnRewardedRevenuePaid(string adUnitId, MediationAdInfo adInfo)
    {
        // The label "video_reward" and the enum member video_rewarded are spelled differently;
        // they are separate values, so do not align one with the other.
        AnalyticsRevenueAds.SendEvent(BuildImpression(adInfo, "video_reward"), AdFormat.video_rewarded);
        AdFunnel.RewardedDisplayed();
    }

    // --- banner ---

    private void OnBannerLoaded(string adUnitId, MediationAdInfo adInfo)
    {
        hasLoadedBanner = true;
        _bannerLoadedEvent?.Dispatch();
    }

    /// <summary>
    /// Schedules no retry and sends no event; IsBannerAvailable stays false until a later load
    /// succeeds.
    /// </summary>
    private void OnBannerLoadFailed(string adUnitId, MediationError error) => hasLoadedBanner = false;

    // --- helpers ---

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2^min(6, attempt).</summary>
    public static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(MaxBackOffExponent, attempt));

    private static void ScheduleRetry(Action load, int attempt)
    {
        // Without a live game manager the retry chain ends here, and the next request has to come
        // from another load call. The failure counter keeps its value.
        if (GameManager.InstanceOrNull is not { IsDestroyed: false } host)
        {
            GameHost.WorldOrNull?.Log.Game(LogLevel.Warning, "ad load retry dropped: no game manager to wait on");
            return;
        }

        // Callers raise the counter first, so the first failure passes 1 and waits 2 s, the third
        // waits 8 s, and the ninth waits 2^min(6, 9) = 64 s.
        TaskUtil.Schedule(host, load, RetryDelay(attempt));
    }

    /// <summary>
    /// The country comes from the service and the format from the caller; the rest, revenue
    /// included, is taken from the ad info without conversion.
    /// </summary>
    private ImpressionData BuildImpression(MediationAdInfo adInfo, string format) => new()
    {
        CountryCode = _sdk.CountryCode,
        NetworkName = adInfo.NetworkName,
        AdUnitIdentifier = adInfo.AdUnitIdentifier,
        Placement = adInfo.Placement,
        Revenue = adInfo.Revenue,
        AdFormat = format,
    };
}
