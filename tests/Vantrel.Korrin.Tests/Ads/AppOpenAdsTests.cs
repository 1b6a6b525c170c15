/*
 * Exercises app-open ads from loading to dismissal: when one may show, how failed loads rotate
 * through the ad units, and what a return to the foreground or a cold start does. AdsFixture boots
 * the game with simulated ad services; the tests then steer the manager's public state, the
 * simulated rates, window focus and the clocks. Two clocks matter: ad age follows the wall clock,
 * which moves when a test advances it, while loads and waits follow the host's frames. Small fakes
 * stand in for an ad and for the loading screen.
 */
using Vantrel.Ads;
using Vantrel.Core;
using Vantrel.Engine.Input;

namespace Vantrel.Korrin.Tests.Ads;

public class AppOpenAdsTests
{
    /// <summary>
    /// One frame at 60 per second, the unit for timing tolerances.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Reads Instance on each use, so no manager is held over from an earlier test's fixture.
    /// </summary>
    private static GoogleMobileAdsManager Aoa => GoogleMobileAdsManager.Instance;

    // ageMinutes: how long ago the kept ad loaded; -1 for no ad.
    [Theory]
    [InlineData(AOAMode.Both, AOAMode.CoolStarts, false, false, 60, false, 1, 1, true)]
    [InlineData(AOAMode.Both, AOAMode.AppSwitch, false, false, 60, false, 1, 1, true)]
    [InlineData(AOAMode.AppSwitch, AOAMode.AppSwitch, false, false, 60, false, 1, 1, true)]
    [InlineData(AOAMode.CoolStarts, AOAMode.AppSwitch, false, false, 60, false, 1, 1, false)]
    [InlineData(AOAMode.AppSwitch, AOAMode.CoolStarts, false, false, 60, false, 1, 1, false)]
    [InlineData(AOAMode.Both, AOAMode.AppSwitch, true, false, 60, false, 1, 1, false)]
    [InlineData(AOAMode.Both, AOAMode.AppSwitch, false, true, 60, false, 1, 1, false)]
    [InlineData(AOAMode.Both, AOAMode.AppSwitch, false, false, -1, false, 1, 1, false)]
    [InlineData(AOAMode.Both, AOAMode.AppSwitch, false, false, 239, false, 1, 1, true)]
    [InlineData(AOAMode.Both, AOAMode.AppSwitch, false, false, 240, false, 1, 1, false)]
    [InlineData(AOAMode.Both, AOAMode.CoolStarts, false, false, 60, false, 0, 0, false)]
    [InlineData(AOAMode.Both, AOAMode.CoolStarts, false, false, 60, true, 0, 1, false)]
    [InlineData(AOAMode.Both, AOAMode.CoolStarts, false, false, 60, true, 0, 0, true)]
    [InlineData(AOAMode.Both, AOAMode.CoolStarts, false, false, 60, true, 2, 3, false)]
    [InlineData(AOAMode.Both, AOAMode.CoolStarts, false, false, 60, true, 3, 3, true)]
    public void TheShowRule(
        AOAMode config, AOAMode asked, bool otherShowing, bool showing, int ageMinutes, bool backEndReady, int appOpens, int remoteStart, bool shows)
    {
        // An ad shows when the asked mode is covered by the configured one, no full-screen ad is
        // up, and a fresh ad is held. The last five rows add the cold-start conditions on top.
        using var ads = new AdsFixture();
        Aoa.ConfigMode = config;
        Aoa.OtherFullscreenAdShowing = otherShowing;
        Aoa.isShowingAppOpenAd = showing;
        if (ageMinutes >= 0)
        {
            // A negative age skips this and leaves no ad. Otherwise the load time is set back from
            // the test clock: 239 minutes still shows, 240 does not, so the limit of four hours is
            // itself too old.
            Aoa.appOpenAd = new FakeAppOpenAd();
            Aoa.aoaLoadedTime = ads.Clock.UtcNow - TimeSpan.FromMinutes(ageMinutes);
        }

        // These three inputs decide cold starts. With the back end not ready, a count of 1 shows
        // and a count of 0 does not. With it ready, the count must reach the remote start: 2 of 3
        // is refused, 3 of 3 shows.
        ads.Gm!.FirebaseAppIsReady = backEndReady;
        ads.Gm.userData.appOpenCount = appOpens;
        Aoa.appOpenAdStart = () => remoteStart;

        Assert.Equal(shows, Aoa.ShouldShowAOA(asked));
    }

    [Fact]
    public void AnExpiredAdIsKeptButNotShownAndEveryCheckStartsALoad()
    {
        using var ads = new AdsFixture();
        var requests = new List<string>();
        ads.AppOpen.LoadRequested += requests.Add;
        ads.Host.RunUntilOrFail(() => Aoa.appOpenAd is not null, 600, "the first app-open load");
        Assert.True(Aoa.IsAOAAvailable);
        // Drops the requests made so far, so the count of 2 below comes from the two expired
        // checks alone.
        requests.Clear();

        // Moves calendar time without running a frame, so the ad's age becomes exactly four hours
        // and no load can finish in between.
        ads.Clock.Advance(TimeSpan.FromHours(4));
        IAppOpenAd kept = Aoa.appOpenAd!;
        // Reading this property has a side effect: on an expired ad each read asks for a load. The
        // old ad stays in place until a new one arrives.
        Assert.False(Aoa.IsAOAAvailable);
        Assert.False(Aoa.IsAOAAvailable);
        Assert.Same(kept, Aoa.appOpenAd);
        Assert.Equal(2, requests.Count);

        // Covers the one-second load and a few frames for its result to arrive.
        ads.Host.RunSeconds(1.2f);
        Assert.NotSame(kept, Aoa.appOpenAd);
        Assert.True(Aoa.IsAOAAvailable);
    }

    [Fact]
    public void FailedLoadsRotateThroughTheThreeUnitsWithShortWaitsThenALongOne()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { AppOpenFillRate = 0 });
        var requests = new List<(string Unit, double At)>();
        ads.AppOpen.LoadRequested += id => requests.Add((id, ads.Now));
        ads.Host.RunUntilOrFail(() => requests.Count == 5, 60 * 40, "five app-open loads");

        IReadOnlyList<string> units = GoogleMobileAdsManager.AOA_UNIT_IDS;
        // After the third unit the rotation wraps round to the first.
        Assert.Equal([units[0], units[1], units[2], units[0], units[1]], requests.Select(r => r.Unit));

        // Each load takes 1 s; then 0.5, 0.5 and 16 s of waiting (and a frame or two to reach the main thread).
        double[] gaps = [.. requests.Zip(requests.Skip(1), (a, b) => b.At - a.At - 1.0)];
        Assert.Equal(0.5, gaps[0], 4 * Frame);
        Assert.Equal(0.5, gaps[1], 4 * Frame);
        // The long wait comes once all three units have failed in turn; the next gap is short
        // again because a new round has begun.
        Assert.Equal(16, gaps[2], 4 * Frame);
        Assert.Equal(0.5, gaps[3], 4 * Frame);
    }

    [Fact]
    public void AReturnToTheForegroundCountsAndShowsAndDismissingLoadsAgainFromTheSameUnit()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { AppOpenFillRate = 0 });

        // The first unit fails, the second fills.
        ads.Host.RunUntilOrFail(() => Aoa.unitIdIndex == 1, 600, "the first unit's failure");
        // The rate changes after the first unit has failed and before the second answers, which
        // leaves the rotation standing on index 1.
        ads.Settings = ads.Settings with { AppOpenFillRate = 1 };
        ads.Host.RunUntilOrFail(() => Aoa.appOpenAd is not null, 600, "the second unit's load");
        var requests = new List<string>();
        // Subscribed once the ad is loaded, so the list holds only the load that follows
        // dismissal.
        ads.AppOpen.LoadRequested += requests.Add;

        ads.World.SetFocus(false);
        // Losing focus does not count as an app open; getting it back does.
        Assert.Equal(0, ads.Gm!.GetAppOpenCount());
        ads.World.SetFocus(true);
        Assert.Equal(1, ads.Gm.GetAppOpenCount());
        Assert.NotNull(ads.AppOpen.CurrentView);
        // The view is there at once, but the manager's showing flag and the input capture are
        // checked only after a few frames.
        ads.Host.RunFrames(3);
        Assert.True(Aoa.isShowingAppOpenAd);
        Assert.True(InputCapture.Blocks(ads.World));

        // Closing is allowed after a second.
        ads.Host.PressKey(Key.Escape);
        Assert.NotNull(ads.AppOpen.CurrentView);
        ads.Host.RunSeconds(1f);
        ads.Host.PressKey(Key.Escape);
        ads.Host.RunFrames(2);

        Assert.Null(ads.AppOpen.CurrentView);
        Assert.False(Aoa.isShowingAppOpenAd);
        // A dismissed ad reloads from the unit that filled it; only failures move the index on.
        Assert.Equal([GoogleMobileAdsManager.AOA_UNIT_IDS[1]], requests);
    }

    [Fact]
    public void ReturnsCountButShowNothingInColdStartModeOrWhileAnInterstitialIsUp()
    {
        using var ads = new AdsFixture(mode: AOAMode.CoolStarts);
        ads.RunUntilLoaded();
        ads.Host.RunUntilOrFail(() => Aoa.appOpenAd is not null, 600, "the app-open load");

        ads.World.SetFocus(false);
        ads.World.SetFocus(true);
        // The return is counted even though the configured mode keeps the ad from showing.
        Assert.Equal(1, ads.Gm!.GetAppOpenCount());
        Assert.Null(ads.AppOpen.CurrentView);

        // Return ads are now allowed by the mode, which leaves the open interstitial as the reason
        // nothing shows.
        Aoa.ConfigMode = AOAMode.Both;
        Assert.True(ads.Manager.ShowInterstitialAd());
        ads.World.SetFocus(false);
        ads.World.SetFocus(true);
        Assert.Equal(2, ads.Gm.GetAppOpenCount());
        Assert.Null(ads.AppOpen.CurrentView);

        // Once the interstitial is closed, the next return shows the app-open ad.
        ads.Host.RunSeconds(3.1f);
        ads.Host.PressKey(Key.Escape);
        ads.World.SetFocus(false);
        ads.World.SetFocus(true);
        Assert.NotNull(ads.AppOpen.CurrentView);
    }

    [Fact]
    public void AColdStartAdShowsWhileLoadingIsUpAndClosingItEndsTheLoading()
    {
        using var ads = new AdsFixture();
        var loading = new FakeLoadingScreen();
        ads.World.SetService<IAppLoadingScreen>(loading);
        // The open count is still 0 here, so a cold start needs a ready back end and a remote
        // start of 0.
        ads.Gm!.FirebaseAppIsReady = true;
        Aoa.appOpenAdStart = () => 0;

        ads.Host.RunUntilOrFail(() => ads.AppOpen.CurrentView is not null, 600, "the cold-start ad");
        // The ad appearing must not end the loading; only closing it does.
        Assert.Equal(0, loading.Terminations);
        ads.Host.RunSeconds(1.1f);
        ads.Host.PressKey(Key.Escape);
        ads.Host.RunFrames(2);

        Assert.Equal(1, loading.Terminations);
    }

    [Fact]
    public void AnAdThatFailsToPresentIsDroppedForANewLoadAndLoadingGoesOn()
    {
        using var ads = new AdsFixture(AdsFixture.Quick with { AppOpenPresentFailRate = 1 });
        var loading = new FakeLoadingScreen();
        ads.World.SetService<IAppLoadingScreen>(loading);
        // A count of 1 passes the cold-start rule without a ready back end, as in the first row of
        // TheShowRule.
        ads.Gm!.userData.appOpenCount = 1;
        var requests = new List<string>();
        ads.AppOpen.LoadRequested += requests.Add;

        // The first request fills but its ad fails to present; the second is the load that
        // replaces it.
        ads.Host.RunUntilOrFail(() => requests.Count == 2, 600, "the load after the failed presentation");

        Assert.Null(ads.AppOpen.CurrentView);
        Assert.False(Aoa.isShowingAppOpenAd);
        Assert.Equal(0, loading.Terminations);
        // A failed presentation stays on the same unit, unlike a failed load.
        Assert.Equal(requests[0], requests[1]);
    }

    private sealed class FakeAppOpenAd : IAppOpenAd
    {
        public event Action? Dismissed;

        public event Action<AppOpenError>? FailedToPresent;

        public event Action? Presented;

        public event Action? ImpressionRecorded;

        public event Action<AppOpenAdValue>? Paid;

        public string AdUnitId => "fake";

        public void Show()
        {
            // Touches the event fields but raises none of them, so this ad never reports an
            // outcome. The rule test needs only an ad to be held.
            _ = (Dismissed, FailedToPresent, Presented, ImpressionRecorded, Paid);
        }
    }

    private sealed class FakeLoadingScreen : IAppLoadingScreen
    {
        /// <summary>
        /// Counts calls instead of keeping a flag, so ending the loading twice would be noticed.
        /// </summary>
        public int Terminations { get; private set; }

        public bool IsLoadingFinished { get; private set; }

        public void TerminateLoading()
        {
            Terminations++;
            IsLoadingFinished = true;
        }
    }
}
