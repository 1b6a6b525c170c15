using Vantrel.Engine.Graphics;

namespace Vantrel.Ads;

/// <summary>
/// What every ad manager offers: interstitial, rewarded and banner ads and their events. Gameplay and
/// popups reach ads only through the one instance <see cref="AdManagerFactory.GetAdManager"/> hands out.
/// </summary>
/// <remarks>
/// Handlers receive the manager and either <see cref="EventArgs.Empty"/> or an <see cref="AdPlacement"/>.
/// Event subscription appends, unsubscription removes the last equal handler (same target, same
/// method), and a raise calls the handler list it started with.
/// </remarks>
public abstract class AAdManager
{
    /// <summary>Rewarded placement of <see cref="ShowAdsToContinue"/>; a reward under it raises <see cref="RewardedAdsContinue"/>.</summary>
    public const string VIEW_ADS_TO_CONTINUE = "ViewAdsToContinue";

    /// <summary>Placement name for interstitials; declared only, interstitials are shown without one.</summary>
    public const string INTERS_SUCCESS = "DefaultInterstitial";

    public event EventHandler? InterstitialAdReady;

    public event EventHandler? InterstitialAdNotAvailable;

    public event EventHandler? InterstitialAdOpening;

    public event EventHandler? InterstitialAdShowFailed;

    public event EventHandler? InterstitialAdShowSucceeded;

    public event EventHandler? InterstitialAdClosed;

    public event EventHandler? RewardedAdReady;

    /// <summary>A rewarded video that was asked for failed to display.</summary>
    public event EventHandler? RewardedAdShowFailed;

    public event EventHandler? RewardedAdOpened;

    /// <summary>A rewarded video was closed, rewarded or not; comes after <see cref="RewardedAdsContinue"/>.</summary>
    public event EventHandler? RewardedAdDismissed;

    /// <summary>Every earned reward (an <see cref="AdPlacement"/>), after <see cref="RewardedAdsContinue"/> when that is raised too.</summary>
    public event EventHandler? RewardedForCount;

    /// <summary>A reward earned under <see cref="VIEW_ADS_TO_CONTINUE"/> (an <see cref="AdPlacement"/>).</summary>
    public event EventHandler? RewardedAdsContinue;

    public virtual void OnInterstitialAdReady(EventArgs e) => InterstitialAdReady?.Invoke(this, e);

    public virtual void OnInterstitialAdNotAvailable(EventArgs e) => InterstitialAdNotAvailable?.Invoke(this, e);

    public virtual void OnInterstitialAdOpening(EventArgs e) => InterstitialAdOpening?.Invoke(this, e);

    public virtual void OnInterstitialAdShowFailed(EventArgs e) => InterstitialAdShowFailed?.Invoke(this, e);

    public virtual void OnInterstitialAdShowSucceeded(EventArgs e) => InterstitialAdShowSucceeded?.Invoke(this, e);

    public virtual void OnInterstitialAdClosed(EventArgs e) => InterstitialAdClosed?.Invoke(this, e);

    public virtual void OnRewardedAdReady(EventArgs e) => RewardedAdReady?.Invoke(this, e);

    public virtual void OnRewardedAdShowFailed(EventArgs e) => RewardedAdShowFailed?.Invoke(this, e);

    public virtual void OnRewardedAdOpened(EventArgs e) => RewardedAdOpened?.Invoke(this, e);

    public virtual void OnRewardedAdDismissed(EventArgs e) => RewardedAdDismissed?.Invoke(this, e);

    public virtual void OnRewardedForCount(EventArgs e) => RewardedForCount?.Invoke(this, e);

    public virtual void OnRewardedAdsContinue(EventArgs e) => RewardedAdsContinue?.Invoke(this, e);

    /// <summary>Starts the ad services; called once per process by the game manager.</summary>
    public abstract void Init(bool isProductionMode);

    public abstract bool IsInterstitialAdAvailable();

    public abstract bool IsRewardedVideoAvailable();

    public abstract bool IsBannerAvailable();

    /// <summary>Requests an interstitial unless one is ready.</summary>
    public abstract void LoadInterstitialAd();

    /// <summary>Requests a rewarded video unless one is ready.</summary>
    public abstract void LoadRewardedVideoAd();

    public abstract void LoadBannerAd();

    public abstract void DisplayBannerAd();

    public abstract void HideBannerAd();

    /// <summary>Position and size of the banner; a width of 0 or less means no layout is known.</summary>
    public abstract RectF GetBannerLayout();

    /// <summary>Shows the ready interstitial; false when none was ready.</summary>
    public abstract bool ShowInterstitialAd();

    /// <summary>Shows the ready rewarded video under <see cref="VIEW_ADS_TO_CONTINUE"/>; false when none was ready.</summary>
    public abstract bool ShowAdsToContinue();

    public abstract bool HasUserConsent();

    public abstract bool IsInitialized();
}
