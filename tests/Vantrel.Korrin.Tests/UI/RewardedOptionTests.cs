namespace Vantrel.Korrin.Tests.UI;

/// <summary>The rewarded option of stage 1 chosen with the pointer, with ads the test answers.</summary>
public sealed class RewardedOptionTests : IDisposable
{
    private readonly PopupsWorld w = new();

    public void Dispose() => w.Dispose();

    private ClipRewardedController Option => w.World.FindObject("s1reward")!.GetComponent<ClipRewardedController>()!;

    /// <summary>Taps the rewarded tile and returns the game time its click reached the controller.</summary>
    private float TapRewarded()
    {
        w.Choose(1, "s1reward");
        w.RunUntil(() => Option.isClickReward, "the rewarded option's click");
        return w.Time;
    }

    public enum Outcome
    {
        NoVideo,
        ClosedEarly,
        FailsToShow,
    }

    [Theory]
    [InlineData(Outcome.NoVideo)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.FailsToShow)]
    public void WithoutAPaidVideoTheOptionsComeBack(Outcome outcome)
    {
        w.ReachStageOne();
        w.Scripted.RewardedReady = outcome != Outcome.NoVideo;
        float clicked = TapRewarded();
        Assert.Equal(outcome == Outcome.NoVideo ? 0 : 1, w.Scripted.RewardedShows);
        float answered = clicked;
        if (outcome != Outcome.NoVideo)
        {
            w.RunSeconds(1f);
            answered = w.Time;
            if (outcome == Outcome.ClosedEarly)
            {
                w.Scripted.FinishRewarded(paid: false);
            }
            else
            {
                w.Scripted.OnRewardedAdShowFailed(EventArgs.Empty);
            }
        }

        // A closed video gives the options back at once; no video at all shows the notice for 2.2 s first.
        bool notice = outcome != Outcome.ClosedEarly;
        Assert.Equal(notice, w.IsShown(w.Notice.GameObject));
        if (notice)
        {
            w.RunUntil(() => w.Time >= answered + 2.15f, "just before 2.2 s");
            Assert.True(w.Options.isClick);
            w.RunSeconds(0.1f);
        }

        Assert.False(w.Options.isClick);
        Assert.False(Option.isClickReward || Option.isContinue);
        w.WaitForOptions(1);
        Assert.Equal(outcome != Outcome.NoVideo, w.AppsFlyer.Events.Exists(e => e.Name == "af_rewarded_logicgame"));

        // Chosen again, it asks again.
        w.Scripted.RewardedReady = true;
        TapRewarded();
        Assert.Equal(outcome == Outcome.NoVideo ? 1 : 2, w.Scripted.RewardedShows);
    }

    [Fact]
    public void APaidVideoPlaysTheOptionAndRestartsThePacingClock()
    {
        w.ReachStageOne();
        w.Scripted.RewardedReady = true;
        TapRewarded();
        w.RunSeconds(2f);
        Assert.Equal(GameStatus.Playing, w.Gameplay.gameStatus);
        float paid = w.Time;
        w.Scripted.FinishRewarded(paid: true);
        Assert.True(Option.isContinue);
        Assert.Equal(paid, w.Manager.lastTimeShowInters);
        Assert.False(w.IsShown(w.Notice.GameObject));
        w.RunUntil(() => w.Win.IsOpening(), "the win through the rewarded option");
        Assert.InRange(w.Time - paid, 1.5f, 1.6f);
    }

    [Fact]
    public void AVideoPaidOutForSomethingElseDoesNotBuyTheOption()
    {
        // The option's no-video notice is up when another video pays out.
        w.ReachStageOne();
        float clicked = TapRewarded();
        Assert.True(w.IsShown(w.Notice.GameObject));
        w.RunSeconds(1f);
        w.Scripted.FinishRewarded(paid: true);
        Assert.False(Option.isContinue);
        Assert.Equal(-1, w.Manager.lastTimeShowInters);

        // Its clip did not play: the options come back on time and the stage is still to be chosen.
        w.RunUntil(() => !w.Options.isClick, "the options given back");
        Assert.InRange(w.Time - clicked, 2.19f, 2.23f);
        w.RunSeconds(2f);
        Assert.Equal(GameStatus.Playing, w.Gameplay.gameStatus);
        Assert.False(w.Win.IsOpening());
        w.WaitForOptions(1);
    }
}

/// <summary>A rewarded option bought in stage 0, then the level failed and restarted on the same level object.</summary>
public sealed class BoughtOptionTests : IDisposable
{
    private readonly PopupsWorld w = new(level: PopupsWorld.RewardedFirstStage);

    public void Dispose() => w.Dispose();

    [Fact]
    public void ABoughtOptionPlaysAgainAfterARestartWithoutAnotherVideo()
    {
        w.Scripted.RewardedReady = true;
        w.TapToStart();
        ClipRewardedController option = w.World.FindObject("s0reward")!.GetComponent<ClipRewardedController>()!;
        w.Choose(0, "s0reward");
        w.RunSeconds(1f);
        w.Scripted.FinishRewarded(paid: true);
        Assert.True(option.isContinue);
        w.Choose(1, "s1fail");
        w.RunUntil(() => w.Fail.IsOpening(), "the fail popup");
        w.RunUntil(() => w.IsShown(w.Fail.noButton!.GameObject), "the no button");
        w.Tap(w.Fail.noButton!.GameObject);
        w.TapToStart();

        // Tapped again, the bought option plays its clip at once and leads on to stage 1.
        w.Choose(0, "s0reward");
        w.WaitForOptions(1);
        Assert.Equal(1, w.Scripted.RewardedShows);
    }
}
