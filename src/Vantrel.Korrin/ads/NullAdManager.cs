using Vantrel.Engine.Graphics;

namespace Vantrel.Ads;

/// <summary>An ad manager that never has an ad: nothing loads, nothing shows, no event is raised. Fakes start from it.</summary>
public class NullAdManager : AAdManager
{
    private bool _initialized;

    public override void Init(bool isProductionMode) => _initialized = true;

    public override bool IsInterstitialAdAvailable() => false;

    public override bool IsRewardedVideoAvailable() => false;

    public override bool IsBannerAvailable() => false;

    public override void LoadInterstitialAd()
    {
    }

    public override void LoadRewardedVideoAd()
    {
    }

    public override void LoadBannerAd()
    {
    }

    public override void DisplayBannerAd()
    {
    }

    public override void HideBannerAd()
    {
    }

    public override RectF GetBannerLayout() => default;

    public override bool ShowInterstitialAd() => false;

    public override bool ShowAdsToContinue() => false;

    public override bool HasUserConsent() => false;

    public override bool IsInitialized() => _initialized;
}
