/*
 * Plays the fail popup from a failed choice to the stage replay or level restart that follows.
 * PopupsWorld supplies the game, the clock and a scripted ad service, through which a test decides
 * whether an ad is ready and how it ends. On the first stage a banner falls and the stage replays;
 * on a later one the popup offers to continue for a video while a countdown runs towards a
 * restart. Level starts are counted through a signal, which is how the tests tell a replayed stage
 * from a restarted level.
 */
using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>The fail popup played with the pointer, with ads the test answers.</summary>
public sealed class FailPopupTests : IDisposable
{
    private readonly PopupsWorld w = new();
    private int levelStarts;

    /// <summary>
    /// The world is built by its field initialiser before this listener is added, so the count
    /// covers starts sent after construction.
    /// </summary>
    public FailPopupTests() => Signals.Get<ShowProgressBarEvent>().AddListener(OnLevelStart);

    /// <summary>
    /// The signal is reached statically and outlives the test, so the listener has to be removed or
    /// it would go on holding this instance.
    /// </summary>
    public void Dispose()
    {
        Signals.Get<ShowProgressBarEvent>().RemoveListener(OnLevelStart);
        w.Dispose();
    }

    private void OnLevelStart(int count, int levelId) => levelStarts++;

    /// <summary>Starts of the level after its first.</summary>
    private int Restarts => levelStarts - 1;

    /// <summary>
    /// The banner's height on its anchor: 100 when the popup opens, -450 once it has landed.
    /// </summary>
    private float BannerY => w.Fail.gameOverObject!.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    /// <summary>Whether an interstitial is due: made so beforehand, and what it brings when the popup asks for it.</summary>
    private sealed record Due(string Name, Action<PopupsWorld> Before, Action<PopupsWorld> Then)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The theory passes just the names, which xUnit can serialise, and the test finds the
    /// delegates by name. Names must therefore be unique within an array, as Array.Find returns the
    /// first match.
    /// </summary>
    private static readonly Due[] FirstStageCases =
    [
        new Due("no interstitial due", _ => { }, _ => { }),
        new Due(
            "an interstitial due",
            w =>
            {
                // An interstitial needs both conditions: 25 s of play and an ad that is ready.
                w.RunUntil(() => w.Time >= 25f, "25 s of play");
                w.Scripted.InterstitialReady = true;
            },
            w =>
            {
                // The stage replays behind the interstitial; the popup waits for the ad to close.
                Assert.Equal(1, w.Scripted.InterstitialShows);
                Assert.Equal(Navigation.ContinueStage, w.Fail.navigation);
                w.RunSeconds(2f);
                Assert.True(w.Fail.IsOpening());
                w.Scripted.CloseInterstitial();
            }),
    ];

    public static TheoryData<string> FirstStageNames => new(FirstStageCases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(FirstStageNames))]
    public void TheFirstStageDropsTheBannerThenReplaysTheStage(string name)
    {
        Due due = Array.Find(FirstStageCases, c => c.Name == name)!;
        due.Before(w);

        w.TapToStart();
        w.Choose(0, "s0fail");
        w.RunUntil(() => w.Fail.IsOpening(), "the fail popup");
        float opened = w.Time;
        Assert.Equal(100f, BannerY);
        Assert.True(w.IsShown(w.Fail.gameOverObject));
        Assert.Contains("PlaySfxFromList(StageFail,1.3)", w.Sound.Calls);
        Assert.False(w.IsShown(w.Menu.UIGamePlay));

        // The banner falls with an elastic ease and is gone when it lands; no offer on the first stage.
        w.RunSeconds(1.2f);
        Assert.True(w.IsShown(w.Fail.gameOverObject));
        // The elastic ease swings around the landing height of -450, so at this moment the banner
        // may be above or below it.
        Assert.InRange(BannerY, -600f, -300f);
        w.RunUntil(() => !w.IsShown(w.Fail.gameOverObject), "the banner landing");
        // The fall takes 2.5 s; the margin allows for the frame in which the landing is noticed.
        Assert.InRange(w.Time - opened, 2.49f, 2.52f);
        Assert.Equal(-450f, BannerY, 0.01f);
        Assert.False(w.IsShown(w.Fail.canvasGroupParentContinue!.GameObject));
        Assert.False(w.Fail.isTimeCoundown);
        Assert.True(w.IsShown(w.Menu.UIGamePlay));

        due.Then(w);

        Assert.False(w.Fail.IsOpening());
        w.WaitForOptions(0);
        // The stage was replayed inside the same level, so no new level start was counted.
        Assert.Equal(0, Restarts);
    }

    [Fact]
    public void ALaterStageCountsDownEachFixedStepThenTriesOneRestart()
    {
        w.FailStageOne();
        Assert.Equal("Save her", w.Fail.videoText!.Content);
        Assert.False(w.IsShown(w.Fail.continueButton!.GameObject));
        w.RunUntil(() => w.Fail.isTimeCoundown, "the continue offer");
        float offered = w.Time;
        // The offer opens at five seconds with a full ring, and with the continue button still at
        // scale zero before it grows in.
        Assert.Equal(("5", 1f), (w.Fail.ContinueText!.Content, w.Fail.ContinueImage!.FillAmount));
        Assert.True(w.IsShown(w.Fail.canvasGroupParentContinue!.GameObject));
        Assert.False(w.IsShown(w.Fail.noButton!.GameObject));
        Assert.Equal(Vector3.Zero, w.Fail.continueButton.Transform.LocalScale);

        // Record the seconds shown after every fixed step, until the popup has gone.
        var shown = new List<string>();
        float noButtonAt = -1f;
        float lastFixed = w.World.Clock.FixedTime;
        while (w.Fail.IsOpening())
        {
            w.Host.Frame();
            if (noButtonAt < 0f && w.IsShown(w.Fail.noButton.GameObject))
            {
                noButtonAt = w.Time - offered;
            }

            // A frame may pass without a fixed step, so a value is recorded only when the fixed
            // clock has moved.
            if (w.World.Clock.FixedTime != lastFixed)
            {
                lastFixed = w.World.Clock.FixedTime;
                shown.Add(w.Fail.IsOpening() ? w.Fail.ContinueText.Content : "restart");
            }
        }

        Assert.InRange(noButtonAt, 2.99f, 3.02f);
        // Keeps an entry when it differs from the one before it: 5, 5, 4, 4 becomes 5, 4. This
        // checks the order of the seconds without fixing how long each one shows.
        List<string> runs = [.. shown.Where((t, i) => i == 0 || shown[i - 1] != t)];
        Assert.Equal(["5", "4", "3", "2", "1", "0", "restart"], runs);
        // Zero lasts for one fixed step; the next one restarts the level.
        Assert.Equal(1, shown.Count(t => t == "0"));
        // Five seconds over about 250 steps means 0.02 s a step; the total also includes the
        // single "0" and the closing "restart".
        Assert.InRange(shown.Count, 251, 252);

        // No interstitial was due: the level restarts at once behind the fade, once.
        Assert.True(w.IsShown(w.Menu.panel!.GameObject));
        w.RunUntil(() => w.AtMainScreen, "the main screen of the restarted level");
        Assert.Equal(1, Restarts);
    }

    private static readonly Due[] NoButtonCases =
    [
        new Due("no interstitial due", _ => { }, _ => { }),
        new Due(
            "an interstitial due",
            w => w.Scripted.InterstitialReady = true,
            w =>
            {
                // The ad never reports closing here: the restart comes 1 s after the request all the same.
                Assert.Equal(1, w.Scripted.InterstitialShows);
                Assert.Equal(Navigation.RestartLevel, w.Fail.navigation);
                float asked = w.Time;
                w.RunUntil(() => !w.Fail.IsOpening(), "the restart after the interstitial");
                Assert.InRange(w.Time - asked, 0.95f, 1.02f);
            }),
    ];

    public static TheoryData<string> NoButtonNames => new(NoButtonCases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(NoButtonNames))]
    public void TheNoButtonRestartsTheLevelAtOnceOrOneSecondAfterAnInterstitial(string name)
    {
        Due due = Array.Find(NoButtonCases, c => c.Name == name)!;
        // Started late enough that the no button comes after the first 25 s, the stage break before it not.
        w.RunUntil(() => w.Time >= 19f, "19 s at the main screen");
        w.FailStageOne();
        w.RunUntil(() => w.IsShown(w.Fail.noButton!.GameObject), "the no button");
        // -1 means that no ad has set the pacing clock yet.
        Assert.Equal(-1, w.Manager.lastTimeShowInters);
        due.Before(w);

        w.Tap(w.Fail.noButton!.GameObject);
        Assert.False(w.Fail.isTimeCoundown);
        due.Then(w);

        Assert.False(w.Fail.IsOpening());
        w.RunUntil(() => w.AtMainScreen, "the main screen of the restarted level");
        Assert.Equal(1, Restarts);

        // The ad closing later finds the popup closed and restarts nothing more.
        w.Scripted.CloseInterstitial();
        w.RunSeconds(0.5f);
        Assert.Equal(1, Restarts);
    }

    [Fact]
    public void WithoutAVideoTheNoticeShowsAndTheCountdownResumesWhereItStopped()
    {
        w.FailStageOne();
        w.WaitForOffer();
        ViewAdsButton look = w.Fail.viewAdsButton!;
        Assert.True(!w.IsShown(look.panelHasAds) && w.IsShown(look.panelNoAds));

        // Lets some time run off first, so that resuming can be told apart from starting again at
        // five.
        w.RunSeconds(0.5f);
        w.Tap(w.Fail.continueButton!.GameObject);
        float pressed = w.Time;
        // Taken right after the press; the countdown must hold this exact value for as long as the
        // notice is up.
        float left = w.Fail.timeCounterFloat;
        string seconds = w.Fail.ContinueText!.Content;
        Assert.True(w.Fail.isClickReward);
        Assert.True(w.IsShown(w.Notice.GameObject));

        // A second press while the notice is up does nothing.
        w.Tap(w.Fail.continueButton.GameObject);
        w.RunUntil(() => w.Time >= pressed + 0.32f, "the notice's fade-in");
        Assert.Equal(NoAdsPopup.ShownAlpha, w.Notice.imageBg!.Alpha, 0.001f);
        w.RunUntil(() => w.Time >= pressed + 2.48f, "the notice's stay");
        Assert.Equal(NoAdsPopup.ShownAlpha, w.Notice.imageBg.Alpha, 0.001f);
        Assert.Equal(left, w.Fail.timeCounterFloat);
        Assert.Equal(seconds, w.Fail.ContinueText.Content);
        w.RunUntil(() => !w.IsShown(w.Notice.GameObject), "the notice hiding");
        // The notice lasts about 2.7 s from press to hiding, and the countdown resumes when it
        // hides.
        Assert.InRange(w.Time - pressed, 2.69f, 2.74f);
        Assert.Equal(NoAdsPopup.LeavingAlpha, w.Notice.imageBg.Alpha, 0.001f);
        Assert.True(w.Fail.isTimeCoundown);
        Assert.False(w.Fail.isClickReward);
        // The rewarded event belongs to a video that is shown; a press answered by the notice must
        // not send it.
        Assert.DoesNotContain(w.AppsFlyer.Events, e => e.Name == "af_rewarded_logicgame");

        // A video loads: the button's look follows within about half a second.
        w.Scripted.RewardedReady = true;
        w.RunSeconds(0.55f);
        Assert.True(w.IsShown(look.panelHasAds) && !w.IsShown(look.panelNoAds));
        Assert.True(w.Fail.timeCounterFloat < left);
    }

    [Fact]
    public void ClosingWhileTheNoticeShowsLeavesNoCountdownBehindForTheNextOpening()
    {
        // Late in the countdown: no video, so the notice; the player declines while it shows.
        w.FailStageOne();
        w.WaitForOffer();
        w.RunUntil(() => w.IsShown(w.Fail.noButton!.GameObject), "the no button");
        w.Tap(w.Fail.continueButton!.GameObject);
        Assert.True(w.IsShown(w.Notice.GameObject));
        // The no button comes 3 s into the five, so about 2 s are left on the clock when the
        // notice stops it.
        Assert.InRange(w.Fail.timeCounterFloat, 1.5f, 2.1f);
        w.Tap(w.Fail.noButton!.GameObject);
        Assert.False(w.Fail.IsOpening());
        w.RunUntil(() => !w.IsShown(w.Notice.GameObject), "the notice hiding after the popup closed");
        // A hiding notice normally sets the countdown going again. With the popup closed it must
        // not, or the leftover 2 s would run out under the next failure.
        Assert.False(w.Fail.isTimeCoundown);

        // The next failure: its banner drops in full and its offer starts afresh; nothing restarts under it.
        w.TapToStart();
        w.Choose(1, "s1fail");
        w.RunUntil(() => w.Fail.IsOpening(), "the fail popup again");
        // Stops at a close as well as at the offer, so a leftover countdown fails the next
        // assertion instead of running into the time limit.
        w.RunUntil(() => !w.Fail.IsOpening() || w.Fail.isTimeCoundown, "the offer");
        Assert.True(w.Fail.IsOpening());
        Assert.Equal("5", w.Fail.ContinueText!.Content);
        // The one restart is the player's own refusal; the second failure has added none.
        Assert.Equal(1, Restarts);
    }

    [Fact]
    public void AVideoThatPaysOutClosesThePopupReplaysTheStageAndRestartsThePacingClock()
    {
        w.FailStageOne();
        w.WaitForOffer();
        w.Scripted.RewardedReady = true;
        w.Tap(w.Fail.continueButton!.GameObject);
        // The second tap falls while the video is showing and must not ask for another.
        w.Tap(w.Fail.continueButton.GameObject);
        Assert.Equal(1, w.Scripted.RewardedShows);
        Assert.Contains(w.AppsFlyer.Events, e => e.Name == "af_rewarded_logicgame");
        Assert.False(w.Fail.isTimeCoundown);

        // The popup stays open for as long as the video plays; the payout closes it, not the
        // passing of time.
        w.RunSeconds(3f);
        Assert.True(w.Fail.IsOpening());
        float paid = w.Time;
        w.Scripted.FinishRewarded(paid: true);
        Assert.False(w.Fail.IsOpening());
        // The payout time becomes the time of the last ad, so the wait for the next interstitial
        // is counted from here.
        Assert.Equal(paid, w.Manager.lastTimeShowInters);
        Assert.True(w.IsShown(w.Menu.UIGamePlay));
        Assert.Equal(GameStatus.Playing, w.Gameplay.gameStatus);

        // The stage's last intro replays and its options come back; the level was not restarted.
        w.WaitForOptions(1);
        Assert.Equal(0, Restarts);

        // That video was the popup's: the rewarded option still wants its own.
        ClipRewardedController option = w.World.FindObject("s1reward")!.GetComponent<ClipRewardedController>()!;
        // Had the popup's payout also reached this option, its flag would be set and the tap below
        // would choose it without a second video.
        Assert.False(option.isContinue);
        w.Tap(w.OptionButton("s1reward").GameObject);
        w.RunSeconds(0.3f);
        Assert.Equal(2, w.Scripted.RewardedShows);
    }

    /// <summary>How the video ends without paying, and what shows meanwhile.</summary>
    private sealed record VideoEnd(string Name, Action<PopupsWorld> End)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// An early close gives the countdown back at once, without a notice. A failure to show puts
    /// the notice up first, and the countdown waits until it has hidden.
    /// </summary>
    private static readonly VideoEnd[] VideoEnds =
    [
        new VideoEnd(
            "closed early",
            w =>
            {
                w.Scripted.FinishRewarded(paid: false);
                Assert.False(w.IsShown(w.Notice.GameObject));
            }),
        new VideoEnd(
            "fails to show",
            w =>
            {
                w.Scripted.OnRewardedAdShowFailed(EventArgs.Empty);
                Assert.True(w.IsShown(w.Notice.GameObject));
                Assert.False(w.Fail.isTimeCoundown);
                w.RunUntil(() => !w.IsShown(w.Notice.GameObject), "the notice hiding");
            }),
    ];

    public static TheoryData<string> VideoEndNames => new(VideoEnds.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(VideoEndNames))]
    public void AVideoClosedEarlyOrFailingToShowGivesTheCountdownBack(string name)
    {
        w.FailStageOne();
        w.WaitForOffer();
        w.Scripted.RewardedReady = true;
        w.Tap(w.Fail.continueButton!.GameObject);
        float left = w.Fail.timeCounterFloat;
        w.RunSeconds(1f);
        Array.Find(VideoEnds, c => c.Name == name)!.End(w);

        Assert.True(w.Fail.IsOpening());
        Assert.True(w.Fail.isTimeCoundown);
        // Exact equality holds because neither the second of video nor the notice may use up
        // countdown time, and End returns as soon as the countdown is back.
        Assert.Equal(left, w.Fail.timeCounterFloat);
        // An unpaid video leaves the pacing clock unset.
        Assert.Equal(-1, w.Manager.lastTimeShowInters);
    }
}
