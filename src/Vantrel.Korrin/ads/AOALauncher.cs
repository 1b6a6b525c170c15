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

    private readonly SignalListeners _listeners;
    private IAppOpenAdService? _appState;

    public AOALauncher() => _listeners = new SignalListeners()
        .On<FullscreenAdsShownEvent>(OnAdsShown)
        .On<FullscreenAdsHiddenEvent>(OnAdsHidden)
        .On<AppOpenAdLoadedEvent>(OnAppOpenAdLoaded)
        .On<AppOpenAdDismissedEvent>(OnAppOpenAdDismissed);

    protected override void OnCreate() => World.KeepAcrossScenes(GameObject);

    protected override void OnEnabled() => _listeners.Add();

    protected override void OnDisabled() => _listeners.Remove();

    protected override void OnStart()
    {
        GoogleMobileAdsManager manager = GoogleMobileAdsManager.Instance;
        manager.ConfigMode = aOAMode;
        manager.Initialize();
        _appState = World.GetService<IAppOpenAdService>();
        if (_appState is not null)
        {
            _appState.AppStateChanged += OnAppStateChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (_appState is not null)
        {
            _appState.AppStateChanged -= OnAppStateChanged;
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
