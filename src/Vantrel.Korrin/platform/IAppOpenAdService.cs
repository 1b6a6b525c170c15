namespace Vantrel.Core;

/// <summary>
/// The app-open ad service. Its completions and ad events may come from other threads; callers move
/// them to the main thread with <see cref="RunOnMainThread"/> before they touch game state.
/// </summary>
public interface IAppOpenAdService
{
    /// <summary>The app came to the foreground or went to the background.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>Pauses the app while an ad is on screen (honoured on one platform only).</summary>
    void SetAppPauseOnBackground(bool pause);

    void SetRequestConfiguration(AppOpenRequestConfiguration configuration);

    void Initialize(Action onComplete);

    /// <summary>Loads one ad; the callback gets the ad or the error.</summary>
    void LoadAppOpenAd(string adUnitId, AppOpenOrientation orientation, Action<IAppOpenAd?, AppOpenError?> onLoaded);

    /// <summary>Runs <paramref name="action"/> on the main thread, in the next frame.</summary>
    void RunOnMainThread(Action action);
}
