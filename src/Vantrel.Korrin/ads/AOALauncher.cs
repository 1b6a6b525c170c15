using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Korrin;

namespace Vantrel.Ads;

/// <summary>
/// Connects the app-open ad manager to the app's returns to the foreground, to the full-screen shows of
/// the mediated ads and to the loading screen: a cold-start ad shows while loading is up, and closing it
/// ends the loading at once. Lives across scene loads.
/// </summary>
public sealed class AOALauncher : Component
{
    /// <summary>When app-open ads are shown; set on the scene object.</summary>
    public AOAMode aOAMode = AOAMode.Both;

    private readonly SignalListeners listeners;
    private IAppOpenAdService? appState;

    public AOALauncher() => listeners = new SignalListeners()
        .On<FullscreenAdsShownEvent>(OnAdsShown)
        .On<FullscreenAdsHiddenEvent>(OnAdsHidden)
        .On<AppOpenAdLoadedEvent>(OnAppOpenAdLoaded)
        .On<AppOpenAdDismissedEvent>(OnAppOpenAdDismissed);

    protected override void OnCreate() => World.KeepAcrossScenes(GameObject);

    protected override void OnEnabled() => listeners.Add();

    protected override void OnDisabled() => listeners.Remove();

    protected override void OnStart()
    {
        GoogleMobileAdsManager manager = GoogleMobileAdsManager.Instance;
        manager.ConfigMode = aOAMode;
        manager.Initialize();
        appState = World.GetService<IAppOpenAdService>();
        if (appState is not null)
        {
            appState.AppStateChanged += OnAppStateChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (appState is not null)
        {
            appState.AppStateChanged -= OnAppStateChanged;
        }
    }

    private void OnAdsShown() => GoogleMobileAdsManager.Instance.OtherFullscreenAdShowing = true;

    private void OnAdsHidden() => GoogleMobileAdsManager.Instance.OtherFullscreenAdShowing = false;

    private void OnAppOpenAdLoaded()
    {
        if (!IsLoadingFinished)
        {
            GoogleMobileAdsManager.Instance.ShowAOAIfAvailable(AOAMode.CoolStarts);
        }
    }

    private void OnAppOpenAdDismissed()
    {
        if (!IsLoadingFinished)
        {
            World.GetService<IAppLoadingScreen>()?.TerminateLoading();
        }
    }

    private void OnAppStateChanged(AppState state)
    {
        if (state != AppState.Foreground)
        {
            return;
        }

        GameManager.InstanceOrNull?.IncreaseAppOpenCount();
        GoogleMobileAdsManager.Instance.ShowAOAIfAvailable(AOAMode.AppSwitch);
    }

    private bool IsLoadingFinished => World.GetService<IAppLoadingScreen>()?.IsLoadingFinished ?? true;
}
