using Vantrel.Analytics;
using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Diagnostics;
using Vantrel.Korrin;

namespace Vantrel.Ads;

/// <summary>
/// Keeps one app-open ad loaded, rotating through the three units when loads fail, and decides whether
/// it may be shown. Made on first use and kept for the world's lifetime. Every callback of the service is moved
/// to the main thread before it touches anything.
/// </summary>
public sealed class GoogleMobileAdsManager
{
    /// <summary>A loaded ad this many hours old is not shown.</summary>
    public const int AOA_EXPIRATION_HOURS = 4;

    /// <summary>Wait after the last unit of the list failed.</summary>
    public const float RETRY_TIME_IN_SECONDS = 16.0f;

    /// <summary>Wait before trying the next unit after a failure.</summary>
    public const float SHORT_TIME_IN_SECONDS = 0.5f;

    /// <summary>The app-open units tried in turn unless the deployment's ad settings name others.</summary>
    public static readonly IReadOnlyList<string> AOA_UNIT_IDS = new AdSettings().AppOpenUnitIds;

    /// <summary>The test device registered outside production unless the deployment's ad settings name another.</summary>
    public static readonly string TEST_DEVICE_ID = new AdSettings().TestDeviceId;

    /// <summary>The deployment's app-open units, set from the ad settings at start-up.</summary>
    internal IReadOnlyList<string> appOpenUnitIds = AOA_UNIT_IDS;

    /// <summary>The deployment's test device.</summary>
    internal string testDeviceId = TEST_DEVICE_ID;

    internal AppOpenAdLoadedEvent? aoaLoadedEvent;
    internal AppOpenAdDismissedEvent? aoaDismissedEvent;
    internal IAppOpenAd? appOpenAd;
    internal bool isShowingAppOpenAd;
    internal DateTime aoaLoadedTime;
    internal int unitIdIndex;
    private IAppOpenAd? _showAsked;

    /// <summary>Where the show rule reads the app-open count to start from; the remote value unless a test sets it.</summary>
    internal Func<int> appOpenAdStart = RemoteConfigsManager.GetAppOpenAdStart;

    private GoogleMobileAdsManager()
    {
    }

    /// <summary>The running world's manager, made on first use.</summary>
    public static GoogleMobileAdsManager Instance => For(GameHost.World);

    /// <summary>An interstitial or rewarded video is on screen.</summary>
    public bool OtherFullscreenAdShowing { get; set; }

    public AOAMode ConfigMode { get; set; }

    /// <summary>A loaded ad younger than the expiry; an expired one starts a new load and answers false.</summary>
    public bool IsAOAAvailable
    {
        get
        {
            if (appOpenAd is null)
            {
                return false;
            }

            if ((UtcNow - aoaLoadedTime).TotalHours >= AOA_EXPIRATION_HOURS)
            {
                LoadAppOpenAd();
                return false;
            }

            return true;
        }
    }

    public void Initialize()
    {
        unitIdIndex = 0;
        aoaLoadedEvent = Signals.Get<AppOpenAdLoadedEvent>();
        aoaDismissedEvent = Signals.Get<AppOpenAdDismissedEvent>();
        if (Service is not { } service)
        {
            GameHost.WorldOrNull?.Log.Game(LogLevel.Warning, "no app-open ad service: app-open ads are off");
            return;
        }

        service.SetAppPauseOnBackground(true);
        var testDevices = new List<string>();
        if (GameConfigManager.InstanceOrNull?.GameConfig.runningMode is not RunningMode.Production)
        {
            testDevices.Add("SIMULATOR");
            testDevices.Add(testDeviceId);
        }

        service.SetRequestConfiguration(new AppOpenRequestConfiguration(null, true, testDevices));
        service.Initialize(() => service.RunOnMainThread(LoadAppOpenAd));
    }

    public void LoadAppOpenAd()
    {
        string unitId = GetAOAUnitID();
        if (Service is not { } service)
        {
            return;
        }

        service.LoadAppOpenAd(unitId, AppOpenOrientation.Portrait, (ad, error) => service.RunOnMainThread(() =>
        {
            if (ad is null)
            {
                HandleAOALoadFailed(error);
                return;
            }

            appOpenAd = ad;
            aoaLoadedTime = UtcNow;
            aoaLoadedEvent?.Dispatch();
        }));
    }

    public string GetAOAUnitID()
    {
        if (unitIdIndex >= appOpenUnitIds.Count)
        {
            unitIdIndex = 0;
        }

        return appOpenUnitIds[unitIdIndex];
    }

    public void ShowAOAIfAvailable(AOAMode mode)
    {
        if (!ShouldShowAOA(mode) || appOpenAd is not { } ad || Service is not { } service)
        {
            return;
        }

        // Until the ad reports itself presented the rule still passes; a second show of the same ad
        // would attach every handler twice and load twice when it closes.
        if (ReferenceEquals(ad, _showAsked))
        {
            return;
        }

        _showAsked = ad;

        ad.Dismissed += () => service.RunOnMainThread(() =>
        {
            appOpenAd = null;
            isShowingAppOpenAd = false;
            aoaDismissedEvent?.Dispatch();
            LoadAppOpenAd();
        });
        ad.FailedToPresent += _ => service.RunOnMainThread(() =>
        {
            appOpenAd = null;
            LoadAppOpenAd();
        });
        ad.Presented += () => service.RunOnMainThread(() => isShowingAppOpenAd = true);
        ad.ImpressionRecorded += () => service.RunOnMainThread(static () => { });

        // App-open revenue is not reported.
        ad.Paid += _ => service.RunOnMainThread(static () => { });
        ad.Show();
    }

    /// <summary>The show rule: mode, no other full-screen ad, none of ours on screen, a fresh ad, the app-open count.</summary>
    public bool ShouldShowAOA(AOAMode mode)
    {
        if (!IsSupportMode(mode) || OtherFullscreenAdShowing || isShowingAppOpenAd || !IsAOAAvailable)
        {
            return false;
        }

        GameManager? gm = GameManager.InstanceOrNull;
        int count = gm?.GetAppOpenCount() ?? 0;
        return gm is { FirebaseAppIsReady: true } ? count >= appOpenAdStart() : count > 0;
    }

    public bool IsSupportMode(AOAMode mode) => mode == ConfigMode || ConfigMode == AOAMode.Both;

    private void HandleAOALoadFailed(AppOpenError? error)
    {
        _ = error;
        unitIdIndex++;
        float wait = SHORT_TIME_IN_SECONDS;
        if (unitIdIndex >= appOpenUnitIds.Count)
        {
            unitIdIndex = 0;
            wait = RETRY_TIME_IN_SECONDS;
        }

        if (GameManager.InstanceOrNull is not { IsDestroyed: false } host)
        {
            GameHost.WorldOrNull?.Log.Game(LogLevel.Warning, "app-open load retry dropped: no game manager to wait on");
            return;
        }

        TaskUtil.Schedule(host, LoadAppOpenAd, wait);
    }

    /// <summary>The manager of <paramref name="world"/>, made on first use and kept as long as the world.</summary>
    internal static GoogleMobileAdsManager For(Engine.World world)
    {
        GoogleMobileAdsManager? manager = world.GetService<GoogleMobileAdsManager>();
        if (manager is null)
        {
            manager = new GoogleMobileAdsManager();
            world.SetService(manager);
        }

        return manager;
    }

    private static IAppOpenAdService? Service => GameHost.WorldOrNull?.GetService<IAppOpenAdService>();

    private static DateTime UtcNow => GameHost.World.Services.Platform.WallClock.UtcNow;
}
