using Vantrel.Core;
using Vantrel.Core.Simulated;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>
/// The whole loop of a level, headless, over the simulated ad services and the mediated ad manager,
/// with the test ads watched and closed on screen.
/// </summary>
public sealed class LevelLoopTests
{
    [Fact]
    public void AFailedStageIsContinuedAfterARewardedVideoAndTheNextLevelFollowsAnInterstitial()
    {
        using var w = new PopupsWorld(PopupsWorld.AlwaysFill);
        SectionSettings.HasRate = true;
        var ads = w.Simulated!.Manager;
        w.RunUntil(() => ads.IsInterstitialAdAvailable() && ads.IsRewardedVideoAvailable(), "both ads loaded");

        w.FailStageOne();
        w.WaitForOffer();
        Assert.True(w.IsShown(w.Fail.viewAdsButton!.panelHasAds));
        w.Tap(w.Fail.continueButton!.GameObject);
        TestAdView video = w.AdOnScreen ?? throw new InvalidOperationException("no rewarded video on screen");
        Assert.True(video.HasReward);

        // The reward comes after 5 s of watching; the popup closes then, under the video.
        float shown = w.Time;
        w.RunUntil(() => !w.Fail.IsOpening(), "the reward");
        Assert.InRange(w.Time - shown, 4.95f, 5.1f);
        double paid = w.Manager.lastTimeShowInters;
        Assert.Equal(w.Time, paid, 0.001);
        Assert.Same(video, w.AdOnScreen);
        w.CloseAd();
        Assert.Null(w.AdOnScreen);

        // The stage goes on from its last intro; this time the pass wins the level.
        w.Choose(1, "s1pass");
        w.RunUntil(() => w.WinButtonsShown(w.Win.btnNextGO), "the win popup's next button");

        // The video earned a full step without interstitials; after it, the next level waits for one.
        w.RunUntil(() => w.Time >= paid + 25, "25 s after the reward");
        w.Tap(w.Win.btnNextGO!);
        TestAdView interstitial = w.AdOnScreen ?? throw new InvalidOperationException("no interstitial on screen");
        Assert.False(interstitial.HasReward);
        w.RunUntil(() => interstitial.CanClose, "the interstitial's close delay");
        Assert.True(w.Win.IsOpening());
        Assert.Equal(0, w.Manager.levelData.Current);
        w.CloseAd();

        Assert.False(w.Win.IsOpening());
        Assert.Equal(1, w.Manager.levelData.Current);
        Assert.Equal(1, w.Level.LevelId);
        w.RunUntil(() => w.AtMainScreen, "the main screen of level 1");
        string[] reported = [.. w.AppsFlyer.Events.Select(e => e.Name)];
        Assert.Contains("af_rewarded_logicgame", reported);
        Assert.Contains("af_rewarded_displayed", reported);
        Assert.Contains("af_inters_displayed", reported);
    }

    [Fact]
    public void WithTheAdNetworkOffEveryPathStillEndsInPlay()
    {
        using var w = new PopupsWorld(PopupsWorld.NetworkOff);
        SectionSettings.HasRate = true;

        // The first stage fails and replays by itself.
        w.TapToStart();
        w.Choose(0, "s0fail");
        w.RunUntil(() => w.Fail.IsOpening(), "the first fail popup");
        w.Choose(0, "s0pass");

        // The rewarded option finds no video: the notice, then the options back.
        w.Choose(1, "s1reward");
        w.RunUntil(() => w.IsShown(w.Notice.GameObject), "the notice for the rewarded option");
        w.WaitForOptions(1);

        // A later failure: no video to continue with, so the notice, the countdown again, and no restarts.
        w.Choose(1, "s1fail");
        w.WaitForOffer();
        Assert.True(w.IsShown(w.Fail.viewAdsButton!.panelNoAds));
        w.Tap(w.Fail.continueButton!.GameObject);
        Assert.True(w.IsShown(w.Notice.GameObject));
        w.RunUntil(() => !w.IsShown(w.Notice.GameObject) && w.Fail.isTimeCoundown, "the countdown again");
        w.RunUntil(() => w.IsShown(w.Fail.noButton!.GameObject), "the no button");
        w.Tap(w.Fail.noButton!.GameObject);
        w.TapToStart();

        // Failing again and letting the countdown run out also restarts.
        w.Choose(1, "s1fail");
        w.WaitForOffer();
        w.RunUntil(() => !w.Fail.IsOpening(), "the countdown running out", seconds: 6f);
        w.TapToStart();
        Assert.True(w.Time > 25f);

        // Winning moves on at once: no interstitial to wait for.
        w.Choose(1, "s1pass");
        w.RunUntil(() => w.WinButtonsShown(w.Win.btnNextGO), "the win popup's next button");
        w.Tap(w.Win.btnNextGO!);
        Assert.False(w.Win.IsOpening());
        Assert.Equal(1, w.Manager.levelData.Current);
        w.TapToStart();
        w.WaitForOptions(0);
        Assert.Null(w.AdOnScreen);
        Assert.DoesNotContain(w.AppsFlyer.Events, e => e.Name == "af_rewarded_logicgame");
    }
}
