/*
 * Simulates full-screen ads in two steps: a show only counts itself and signals that an ad is up,
 * and the ad stays open until the test calls the matching finish method.
 */
using Vantrel.Ads;
using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Harness;

/// <summary>An ad manager whose availability the test sets and whose shows the test answers.</summary>
internal sealed class ScriptedAdManager : NullAdManager
{
    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public int InterstitialShows { get; private set; }

    public int RewardedShows { get; private set; }

    public override bool IsInterstitialAdAvailable() => InterstitialReady;

    public override bool IsRewardedVideoAvailable() => RewardedReady;

    public override bool ShowInterstitialAd()
    {
        // A refused show leaves the counter alone and sends no signal.
        if (!InterstitialReady)
        {
            return false;
        }

        InterstitialShows++;
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        return true;
    }

    public override bool ShowAdsToContinue()
    {
        if (!RewardedReady)
        {
            return false;
        }

        RewardedShows++;
        Signals.Get<FullscreenAdsShownEvent>().Dispatch();
        return true;
    }

    /// <summary>The full-screen ad on screen closes (after paying out, for a rewarded one).</summary>
    public void CloseInterstitial()
    {
        // Completion is signalled before hiding, so listeners to both hear them in that order.
        Signals.Get<IntersShowCompletedEvent>().Dispatch();
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
    }

    public void FinishRewarded(bool paid)
    {
        // The payout comes before the dismissal; an unpaid video reports only the dismissal, and
        // both end with the hidden signal.
        if (paid)
        {
            OnRewardedAdsContinue(EventArgs.Empty);
        }

        OnRewardedAdDismissed(EventArgs.Empty);
        Signals.Get<FullscreenAdsHiddenEvent>().Dispatch();
    }

    public override bool IsInitialized() => true;
}
