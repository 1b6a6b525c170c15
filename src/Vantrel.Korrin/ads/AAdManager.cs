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

    private readonly AdEvent _interstitialAdReady = new();
    private readonly AdEvent _interstitialAdNotAvailable = new();
    private readonly AdEvent _interstitialAdOpening = new();
    private readonly AdEvent _interstitialAdShowFailed = new();
    private readonly AdEvent _interstitialAdShowSucceeded = new();
    private readonly AdEvent _interstitialAdClosed = new();
    private readonly AdEvent _rewardedAdReady = new();
    private readonly AdEvent _rewardedAdShowFailed = new();
    private readonly AdEvent _rewardedAdOpened = new();
    private readonly AdEvent _rewardedAdDismissed = new();
    private readonly AdEvent _rewardedForCount = new();
    private readonly AdEvent _rewardedAdsContinue = new();

    public event EventHandler? InterstitialAdReady
    {
        add => _interstitialAdReady.Add(value);
        remove => _interstitialAdReady.Remove(value);
    }

    public event EventHandler? InterstitialAdNotAvailable
    {
        add => _interstitialAdNotAvailable.Add(value);
        remove => _interstitialAdNotAvailable.Remove(value);
    }

    public event EventHandler? InterstitialAdOpening
    {
        add => _interstitialAdOpening.Add(value);
        remove => _interstitialAdOpening.Remove(value);
    }

    public event EventHandler? InterstitialAdShowFailed
    {
        add => _interstitialAdShowFailed.Add(value);
        remove => _interstitialAdShowFailed.Remove(value);
    }

    public event EventHandler? InterstitialAdShowSucceeded
    {
        add => _interstitialAdShowSucceeded.Add(value);
        remove => _interstitialAdShowSucceeded.Remove(value);
    }

    public event EventHandler? InterstitialAdClosed
    {
        add => _interstitialAdClosed.Add(value);
        remove => _interstitialAdClosed.Remove(value);
    }

    public event EventHandler? RewardedAdReady
    {
        add => _rewardedAdReady.Add(value);
        remove => _rewardedAdReady.Remove(value);
    }

    /// <summary>A rewarded video that was asked for failed to display.</summary>
    public event EventHandler? RewardedAdShowFailed
    {
        add => _rewardedAdShowFailed.Add(value);
        remove => _rewardedAdShowFailed.Remove(value);
    }

    public event EventHandler? RewardedAdOpened
    {
        add => _rewardedAdOpened.Add(value);
        remove => _rewardedAdOpened.Remove(value);
    }

    /// <summary>A rewarded video was closed, rewarded or not; comes after <see cref="RewardedAdsContinue"/>.</summary>
    public event EventHandler? RewardedAdDismissed
    {
        add => _rewardedAdDismissed.Add(value);
        remove => _rewardedAdDismissed.Remove(value);
    }

    /// <summary>Every earned reward (an <see cref="AdPlacement"/>), after <see cref="RewardedAdsContinue"/> when that is raised too.</summary>
    public event EventHandler? RewardedForCount
    {
        add => _rewardedForCount.Add(value);
        remove => _rewardedForCount.Remove(value);
    }

    /// <summary>A reward earned under <see cref="VIEW_ADS_TO_CONTINUE"/> (an <see cref="AdPlacement"/>).</summary>
    public event EventHandler? RewardedAdsContinue
    {
        add => _rewardedAdsContinue.Add(value);
        remove => _rewardedAdsContinue.Remove(value);
    }

    public virtual void OnInterstitialAdReady(EventArgs e) => _interstitialAdReady.Raise(this, e);

    public virtual void OnInterstitialAdNotAvailable(EventArgs e) => _interstitialAdNotAvailable.Raise(this, e);

    public virtual void OnInterstitialAdOpening(EventArgs e) => _interstitialAdOpening.Raise(this, e);

    public virtual void OnInterstitialAdShowFailed(EventArgs e) => _interstitialAdShowFailed.Raise(this, e);

    public virtual void OnInterstitialAdShowSucceeded(EventArgs e) => _interstitialAdShowSucceeded.Raise(this, e);

    public virtual void OnInterstitialAdClosed(EventArgs e) => _interstitialAdClosed.Raise(this, e);

    public virtual void OnRewardedAdReady(EventArgs e) => _rewardedAdReady.Raise(this, e);

    public virtual void OnRewardedAdShowFailed(EventArgs e) => _rewardedAdShowFailed.Raise(this, e);

    public virtual void OnRewardedAdOpened(EventArgs e) => _rewardedAdOpened.Raise(this, e);

    public virtual void OnRewardedAdDismissed(EventArgs e) => _rewardedAdDismissed.Raise(this, e);

    public virtual void OnRewardedForCount(EventArgs e) => _rewardedForCount.Raise(this, e);

    public virtual void OnRewardedAdsContinue(EventArgs e) => _rewardedAdsContinue.Raise(this, e);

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
