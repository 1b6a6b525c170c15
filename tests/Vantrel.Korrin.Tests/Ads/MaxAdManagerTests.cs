/*
 * Covers interstitial, rewarded and banner ads as the game sees them through MaxAdManager, with a
 * simulated mediation service beneath. Most tests boot AdsFixture, where a load answers after one
 * second, then run the host until a state is reached and compare the order or timing of events.
 * Changing the fixture's Settings midway makes the next load or display succeed or fail at will.
 * Game-wide signals are reached statically, outside the fixture, so tests that listen to them
 * remove their listeners in a finally block.
 */
using Vantrel.Ads;
using Vantrel.Analytics;
using Vantrel.Core;
using Vantrel.Core.Simulated;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin.Tests.Ads;

public class MaxAdManagerTests
{
    /// <summary>
    /// One frame at 60 per second; waits are checked to within two of these.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The wait is two to the power of the failures in a row, capped at 64 seconds: 5 gives 32, 6
    /// gives 64, and 9 gives 64 where doubling alone would give 512.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(9, 64f)]
    public void RetryWaitsDoubleUpToAMinute(int failuresInARow, float wait) =>
        Assert.Equal(wait, MaxAdManager.RetryDelay(failuresInARow));

    [Fact]
    public void FailedLoadsWait248SecondsAndASuccessStartsAgainFrom2()
    {
        // With a fill rate of 0 each load fails one second after it is asked for.
        using var ads = new AdsFixture(AdsFixture.Quick with { FillRate = 0 });
        string unit = ads.Manager.MAX_INTERSTITIAL_AD_UNIT_ID;
        var failures = new List<double>();
        var requests = new List<double>();
        ads.Mediation.InterstitialLoadFailed += (_, _) => failures.Add(ads.Now);
        // The event also fires for other units, so requests are filtered by id. Subscribing after
        // the boot still catches the preload, because the SDK takes half a second to initialise.
        ads.Mediation.LoadRequested += id =>
        {
            if (id == unit)
            {
                requests.Add(ads.Now);
            }
        };

        ads.Host.RunUntilOrFail(() => failures.Count == 4, 60 * 30, "four failed loads");

        // The preload, then one request after each failure.
        Assert.Equal(4, requests.Count);
        // Each wait runs from a failure to the next request, which keeps the one-second load
        // itself out of the figure.
        double[] waits = [requests[1] - failures[0], requests[2] - failures[1], requests[3] - failures[2]];
        Assert.Equal(2, waits[0], 2 * Frame);
        Assert.Equal(4, waits[1], 2 * Frame);
        Assert.Equal(8, waits[2], 2 * Frame);
        Assert.Equal(4, ads.Manager.intersRetryAttempt);

        // Next retry comes 16 s after the fourth failure; let it fill.
        ads.Settings = ads.Settings with { FillRate = 1 };
        // Allows for the 16-second wait and the load after it; the success then sets the attempt
        // count back to 0.
        ads.Host.RunUntilOrFail(ads.Manager.IsInterstitialAdAvailable, 60 * 20, "a successful load");
        Assert.Equal(0, ads.Manager.intersRetryAttempt);

        // Show and close it: the reload fails, and waits 2 s again.
        ads.Settings = ads.Settings with { FillRate = 0 };
        Assert.True(ads.Manager.ShowInterstitialAd());
        ads.Host.RunSeconds(3.1f);
        // Cleared while the ad is still up, so failures[0] is the failed reload after closing,
        // requests[0] is that reload and requests[1] its retry.
        failures.Clear();
        requests.Clear();
        ads.Host.PressKey(Key.Escape);
        ads.Host.RunUntilOrFail(() => requests.Count == 2, 60 * 10, "the retry after the reload failed");
        // Without the reset on success this fifth failure would wait 32 seconds.
        Assert.Equal(2, requests[1] - failures[0], 2 * Frame);
    }

    [Fact]
    public void ARetryThatComesDueAfterTheUnitLoadedOtherwiseRequestsNothing()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { FillRate = 0 });
        string unit = ads.Manager.MAX_INTERSTITIAL_AD_UNIT_ID;
        int failures = 0;
        ads.Mediation.InterstitialLoadFailed += (_, _) => failures++;
        ads.Host.RunUntilOrFail(() => failures == 1, 600, "the first failure");

        // The retry is due in 2 s; the unit is loaded another way in 1 s.
        ads.Settings = ads.Settings with { FillRate = 1 };
        // Goes straight to the mediation service, so the manager's pending retry knows nothing of
        // this load.
        ads.Mediation.LoadInterstitial(unit);
        int requests = 0;
        // Subscribed after the manual load, so only a request from the retry would count.
        ads.Mediation.LoadRequested += id => requests += id == unit ? 1 : 0;
        // Runs past both the load at 1 s and the retry due at 2 s.
        ads.Host.RunSeconds(3f);

        Assert.True(ads.Manager.IsInterstitialAdAvailable());
        Assert.Equal(0, requests);
        // The attempt count is cleared by the load's success, even though the manager did not ask
        // for that load.
        Assert.Equal(0, ads.Manager.intersRetryAttempt);
    }

    [Fact]
    public void AContinueRewardComesBeforeTheDismissalAndTheShowIsBracketedByTheHubEvents()
    {
        using var ads = new AdsFixture();
        ads.RunUntilLoaded();
        var order = new List<string>();
        AdPlacement? continued = null;
        ads.Manager.RewardedAdsContinue += (_, e) =>
        {
            order.Add("continue");
            continued = (AdPlacement)e;
        };
        ads.Manager.RewardedForCount += (_, _) => order.Add("count");
        ads.Manager.RewardedAdDismissed += (_, _) => order.Add("dismissed");
        // Kept in variables because the finally block has to remove the very delegates that were
        // added.
        Action shown = () => order.Add("shown"), hidden = () => order.Add("hidden");
        Signals.Get<FullscreenAdsShownEvent>().AddListener(shown);
        Signals.Get<FullscreenAdsHiddenEvent>().AddListener(hidden);
        try
        {
            Assert.True(ads.Manager.ShowAdsToContinue());
            // The shown signal is raised during the call itself, before another frame runs.
            Assert.Equal(["shown"], order);
            // A loaded ad is used up by showing it, so none is available until the reload.
            Assert.False(ads.Manager.IsRewardedVideoAvailable());
            // Just past the five-second reward countdown.
            ads.Host.RunSeconds(5.1f);
            Assert.Equal("Reward earned", ads.Mediation.CurrentView!.StatusText());
            ads.Host.PressKey(Key.Escape);

            // Both reward events come before the ad is closed, so the game can grant the continue
            // before it hears of the hiding and the dismissal.
            Assert.Equal(["shown", "continue", "count", "hidden", "dismissed"], order);
            // The text is placement, reward label and amount, joined by " : ".
            Assert.Equal("ViewAdsToContinue : reward : 1", continued!.ToString());
            Assert.Null(ads.Mediation.CurrentView);

            // The paid impression went to revenue reporting as "video_reward" and to the funnel.
            AnalyticsEvent impression = Assert.Single(ads.Firebase.Named(AnalyticsRevenueAds.EVENT_REALTIME));
            Assert.Equal("video_reward", impression.Get("ad_format"));
            Assert.Equal(ads.Manager.MAX_REWARDED_AD_UNIT_ID, impression.Get("ad_unit_name"));
            Assert.Single(ads.AppsFlyer.Named("af_rewarded_displayed"));

            // And the unit is loading again.
            ads.Host.RunUntilOrFail(ads.Manager.IsRewardedVideoAvailable, 300, "the reload");
        }
        finally
        {
            Signals.Get<FullscreenAdsShownEvent>().RemoveListener(shown);
            Signals.Get<FullscreenAdsHiddenEvent>().RemoveListener(hidden);
        }
    }

    [Fact]
    public void ARewardWithNoContinueShowEverMadeRaisesOnlyTheCountWithNoPlacement()
    {
        using var ads = new AdsFixture();
        ads.RunUntilLoaded();
        int continues = 0;
        AdPlacement? counted = null;
        ads.Manager.RewardedAdsContinue += (_, _) => continues++;
        ads.Manager.RewardedForCount += (_, e) => counted = (AdPlacement)e;

        // Bypasses the manager, so no placement is recorded for this show.
        ads.Mediation.ShowRewardedAd(ads.Manager.MAX_REWARDED_AD_UNIT_ID);
        // The ad is not closed here, so the count event must come from the countdown running out.
        ads.Host.RunSeconds(5.1f);

        Assert.Equal(0, continues);
        Assert.NotNull(counted);
        Assert.Null(counted.GetPlacementName());
        // A null placement name prints as nothing, which leaves the text starting with the
        // separator.
        Assert.Equal(" : reward : 1", counted.ToString());
    }

    [Fact]
    public void ClosingARewardedVideoEarlyForfeitsTheReward()
    {
        using var ads = new AdsFixture();
        ads.RunUntilLoaded();
        var order = new List<string>();
        ads.Manager.RewardedAdsContinue += (_, _) => order.Add("continue");
        ads.Manager.RewardedForCount += (_, _) => order.Add("count");
        ads.Manager.RewardedAdDismissed += (_, _) => order.Add("dismissed");

        Assert.True(ads.Manager.ShowAdsToContinue());
        ads.Host.RunSeconds(2f);
        // Two of the five seconds have passed.
        Assert.Equal("Reward in 3", ads.Mediation.CurrentView!.StatusText());
        // A rewarded ad can be closed during its countdown, while an interstitial cannot.
        ads.Host.Tap(TestAdView.CloseButton(ads.World.Services.Screen).Center);
        // Runs past the moment the reward would have come, so a late one would appear in the list.
        ads.Host.RunSeconds(5f);

        Assert.Equal(["dismissed"], order);
    }

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountdownWhichPausesWithoutFocus()
    {
        using var ads = new AdsFixture();
        ads.RunUntilLoaded();
        int completed = 0;
        Action onCompleted = () => completed++;
        Signals.Get<IntersShowCompletedEvent>().AddListener(onCompleted);
        try
        {
            Assert.True(ads.Manager.ShowInterstitialAd());
            ads.Host.Frame();
            Assert.True(InputCapture.Blocks(ads.World));
            Assert.True(ads.Host.Renderer.DrewText(TestAdView.Label));

            ads.Host.RunSeconds(1f);
            // Of three seconds, one second and one frame are gone; the remainder of about 1.98 is
            // shown rounded up to 2.
            Assert.Equal("Close in 2", ads.Mediation.CurrentView!.StatusText());
            // Neither Escape nor the close button may work before the countdown ends.
            ads.Host.PressKey(Key.Escape);
            ads.Host.Tap(TestAdView.CloseButton(ads.World.Services.Screen).Center);
            Assert.NotNull(ads.Mediation.CurrentView);

            // Away from the window the countdown stands still.
            ads.World.SetFocus(false);
            // Five seconds would more than finish the countdown if it ran without focus.
            ads.Host.RunSeconds(5f);
            Assert.False(ads.Mediation.CurrentView!.CanClose);
            ads.World.SetFocus(true);
            // Only the two seconds left before the pause are needed, plus a small margin.
            ads.Host.RunSeconds(2.1f);
            Assert.True(ads.Mediation.CurrentView!.CanClose);

            ads.Host.PressKey(Key.Escape);
            Assert.Null(ads.Mediation.CurrentView);
            Assert.Equal(1, completed);
            // The game's record of the last interstitial is taken when it closes, compared to
            // three decimals.
            Assert.Equal(ads.World.Clock.Time, ads.Gm!.lastTimeShowInters, 3);
            // The capture is released a frame after the close, not together with it.
            ads.Host.Frame();
            Assert.False(InputCapture.Blocks(ads.World));

            Assert.Equal("interstitial", Assert.Single(ads.Firebase.Named(AnalyticsRevenueAds.EVENT_REALTIME)).Get("ad_format"));
            Assert.Single(ads.AppsFlyer.Named("af_inters_displayed"));
        }
        finally
        {
            Signals.Get<IntersShowCompletedEvent>().RemoveListener(onCompleted);
        }
    }

    [Fact]
    public void TheCaptureOutlastsTheTapThatClosedTheAd()
    {
        using var ads = new AdsFixture();
        ads.RunUntilLoaded();
        Assert.True(ads.Manager.ShowInterstitialAd());
        ads.Host.RunSeconds(3.1f);

        // Press and release are sent in separate frames so the state between them can be checked.
        ads.Host.Input.PressPointer(TestAdView.CloseButton(ads.World.Services.Screen).Center);
        ads.Host.Frame();
        Assert.Null(ads.Mediation.CurrentView);
        ads.Host.Input.ReleasePointer();
        ads.Host.Frame();
        // The ad closed on the press, but input stays blocked through the frame of the release.
        // Otherwise the end of that tap could reach the game underneath.
        Assert.True(InputCapture.Blocks(ads.World));
        ads.Host.Frame();
        Assert.False(InputCapture.Blocks(ads.World));
    }

    [Fact]
    public void AShowThatFailsToDisplayStillEndsWithTheHiddenEventAndAReload()
    {
        using var ads = new AdsFixture();
        ads.RunUntilLoaded();
        // Changed once both ads are loaded, so the shows are accepted and fail only when
        // displayed.
        ads.Settings = ads.Settings with { DisplayFailRate = 1 };
        int hidden = 0, showFailed = 0, dismissed = 0;
        Action onHidden = () => hidden++;
        Signals.Get<FullscreenAdsHiddenEvent>().AddListener(onHidden);
        ads.Manager.RewardedAdShowFailed += (_, _) => showFailed++;
        ads.Manager.RewardedAdDismissed += (_, _) => dismissed++;
        try
        {
            Assert.True(ads.Manager.ShowInterstitialAd());
            Assert.True(ads.Manager.ShowAdsToContinue());
            ads.Host.Frame();

            // One hidden signal for each of the two shows, so a game that paused on the shown
            // signal is released in both cases.
            Assert.Equal(2, hidden);
            Assert.Equal(1, showFailed);
            // A rewarded ad that never displayed reports a failed show and no dismissal.
            Assert.Equal(0, dismissed);
            Assert.Null(ads.Mediation.CurrentView);
            Assert.False(InputCapture.Blocks(ads.World));
            ads.Host.RunUntilOrFail(() => ads.Manager.IsInterstitialAdAvailable() && ads.Manager.IsRewardedVideoAvailable(), 300, "the reloads");
        }
        finally
        {
            Signals.Get<FullscreenAdsHiddenEvent>().RemoveListener(onHidden);
        }
    }

    [Fact]
    public void TheBannerReportsItsLayoutSitsInTheBottomStripAndFailsToUnavailable()
    {
        // A short refresh lets the test see a failed and a recovered refresh within seconds.
        using var ads = new AdsFixture(AdsFixture.Quick with { BannerRefreshSeconds = 5 });
        int loaded = 0;
        Action onLoaded = () => loaded++;
        Signals.Get<BannerLoadedEvent>().AddListener(onLoaded);
        try
        {
            ads.Host.RunUntilOrFail(ads.Manager.IsBannerAvailable, 300, "the banner load");
            Assert.Equal(1, loaded);

            // 1080 × 1920 canvas: 360 units wide at 3 px each, so 640 units high.
            Assert.Equal(new Vantrel.Engine.Graphics.RectF(0, 590, 360, 50), ads.Manager.GetBannerLayout());
            // Loading alone does not put the banner on screen; DisplayBannerAd does.
            Assert.False(ads.Mediation.IsBannerVisible);
            ads.Manager.DisplayBannerAd();
            Assert.True(ads.Mediation.IsBannerVisible);

            // The strip ends below the option row's default height.
            Vantrel.Engine.Graphics.RectF strip = ads.Mediation.BannerStrip();
            // The strip starts at the bottom edge, at 0, while the layout above gives 590, the 640
            // units of height less the banner's 50.
            Assert.Equal(0f, strip.Y);
            Assert.True(strip.YMax < Utils.CHOOSE_STAGE_OPTION_POS_Y);

            ads.Settings = ads.Settings with { FillRate = 0 };
            // Five seconds to the refresh and one for the load, with a small margin.
            ads.Host.RunSeconds(6.1f);
            Assert.False(ads.Manager.IsBannerAvailable());
            ads.Settings = ads.Settings with { FillRate = 1 };
            ads.Host.RunSeconds(6.1f);
            Assert.True(ads.Manager.IsBannerAvailable());
            // The load that recovers after the failure raises the loaded signal again.
            Assert.Equal(2, loaded);
        }
        finally
        {
            Signals.Get<BannerLoadedEvent>().RemoveListener(onLoaded);
        }
    }

    [Theory]
    [InlineData(true, false, MediationErrorCodes.NetworkError)]
    [InlineData(false, true, MediationErrorCodes.NoNetwork)]
    public void WithTheAdNetworkOffEveryPathReportsFailureAndNothingWaitsForever(bool networkOff, bool offline, int code)
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { NetworkOff = networkOff });
        // Set after the boot but before the first load, which waits for the half-second SDK start.
        ads.World.Services.Platform.InternetReachable = !offline;
        var codes = new HashSet<int>();
        ads.Mediation.InterstitialLoadFailed += (_, e) => codes.Add(e.Code);
        ads.Mediation.RewardedLoadFailed += (_, e) => codes.Add(e.Code);
        int shown = 0;
        Action onShown = () => shown++;
        Signals.Get<FullscreenAdsShownEvent>().AddListener(onShown);
        try
        {
            // Long enough for the retries to reach their cap: six loads of one second and waits of
            // 2, 4, 8, 16 and 32 put the sixth failure at about 68 seconds.
            ads.Host.RunSeconds(200f);

            // The set folds repeats together, so this proves that both kinds of ad failed with
            // this one code throughout.
            Assert.Equal([code], codes);
            Assert.Equal(NetworkStatus.Bad, ads.Gm!.NetStatus);
            Assert.False(ads.Manager.IsInterstitialAdAvailable());
            Assert.False(ads.Manager.IsRewardedVideoAvailable());
            Assert.False(ads.Manager.IsBannerAvailable());
            Assert.False(Utils.RewardedAdsAvailable());
            // A refused show returns false and raises no shown signal, so the game is not left
            // waiting for a hidden one.
            Assert.False(ads.Manager.ShowInterstitialAd());
            Assert.False(ads.Manager.ShowAdsToContinue());
            Assert.Equal(0, shown);
            Assert.True(ads.Manager.intersRetryAttempt >= 6);
            Assert.True(ads.Manager.rewardedRetryAttempt >= 6);

            // App-open loads fail too and keep rotating through the units; nothing is on screen.
            Assert.Null(GoogleMobileAdsManager.Instance.appOpenAd);
            Assert.False(GoogleMobileAdsManager.Instance.ShouldShowAOA(AOAMode.Both));
            Assert.Null(ads.Mediation.CurrentView);
            Assert.Null(ads.AppOpen.CurrentView);
            Assert.False(InputCapture.Blocks(ads.World));
        }
        finally
        {
            Signals.Get<FullscreenAdsShownEvent>().RemoveListener(onShown);
        }
    }
}
