using Vantrel.Engine;
using Vantrel.Engine.Graphics;

namespace Vantrel.Core;

/// <summary>
/// The ad mediation service: one interstitial, one rewarded and one banner unit. Every callback arrives
/// on the main thread, during a frame. Layouts are in density-independent units, y growing downward from
/// the top of the screen, as mobile services report them.
/// </summary>
public interface IMediationService
{
    event Action? SdkInitialized;

    event Action<string, MediationAdInfo>? InterstitialLoaded;

    event Action<string, MediationError>? InterstitialLoadFailed;

    event Action<string, MediationError, MediationAdInfo?>? InterstitialDisplayFailed;

    event Action<string, MediationAdInfo>? InterstitialDisplayed;

    event Action<string, MediationAdInfo>? InterstitialHidden;

    event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    event Action<string, MediationAdInfo>? RewardedLoaded;

    event Action<string, MediationError>? RewardedLoadFailed;

    event Action<string, MediationError, MediationAdInfo?>? RewardedDisplayFailed;

    event Action<string, MediationAdInfo>? RewardedDisplayed;

    event Action<string, MediationAdInfo>? RewardedClicked;

    event Action<string, MediationAdInfo>? RewardedHidden;

    event Action<string, MediationReward, MediationAdInfo>? RewardedReceivedReward;

    event Action<string, MediationAdInfo>? RewardedRevenuePaid;

    event Action<string, MediationAdInfo>? BannerLoaded;

    event Action<string, MediationError>? BannerLoadFailed;

    bool IsInitialized { get; }

    bool HasUserConsent { get; }

    /// <summary>Country code of the service's configuration.</summary>
    string CountryCode { get; }

    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    /// <summary>Creates the banner, hidden; it loads by itself and reloads now and then.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerExtraParameter(string adUnitId, string key, string value);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>x, y, width, height in density-independent units; all zero before the banner exists.</summary>
    RectF GetBannerLayout(string adUnitId);
}
