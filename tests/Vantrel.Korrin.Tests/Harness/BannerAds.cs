using Vantrel.Ads;
using Vantrel.Engine.Graphics;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>An ad manager with a banner whose layout and availability the test sets; no full-screen ads.</summary>
internal sealed class BannerAds : NullAdManager
{
    public RectF Layout { get; set; }

    public bool BannerAvailable { get; set; }

    public int BannerDisplays { get; private set; }

    public override bool IsBannerAvailable() => BannerAvailable;

    public override void DisplayBannerAd() => BannerDisplays++;

    public override RectF GetBannerLayout() => Layout;

    public override bool IsInitialized() => true;
}
