namespace Vantrel.Core;

/// <summary>Whether the app is in front of the player or behind another app.</summary>
public enum AppState
{
    Foreground,
    Background,
}

public enum AppOpenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>Request settings handed to the app-open service once, before it starts.</summary>
public sealed record AppOpenRequestConfiguration(
    bool? TagForChildDirectedTreatment,
    bool SameAppKeyEnabled,
    IReadOnlyList<string> TestDeviceIds);

/// <summary>Why an app-open load or presentation failed.</summary>
public sealed record AppOpenError(int Code, string Message);

/// <summary>The error codes of the app-open service.</summary>
public static class AppOpenErrorCodes
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    /// <summary>The ad could not be presented.</summary>
    public const int PresentFailed = 4;
}

/// <summary>The value of a paid app-open impression, in micros of the currency.</summary>
public readonly record struct AppOpenAdValue(long ValueMicros, string CurrencyCode);

/// <summary>One loaded app-open ad; shown once.</summary>
public interface IAppOpenAd
{
    event Action? Dismissed;

    event Action<AppOpenError>? FailedToPresent;

    event Action? Presented;

    event Action? ImpressionRecorded;

    event Action<AppOpenAdValue>? Paid;

    string AdUnitId { get; }

    void Show();
}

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
