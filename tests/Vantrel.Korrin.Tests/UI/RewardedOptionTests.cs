namespace Vantrel.Korrin.Tests.UI;

/// <summary>The rewarded option of stage 1 chosen with the pointer, with ads the test answers.</summary>
public sealed class RewardedOptionTests : IDisposable
{
    private readonly PopupsWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ClipRewardedController Option => _w.World.FindObject("s1reward")!.GetComponent<ClipRewardedController>()!;

    /// <summary>Taps the rewarded tile and returns the game time its click reached the controller.</summary>
    private float TapRewarded()
    {
        _w.Choose(1, "s1reward");
        _w.RunUntil(() => Option.isClickReward, "the rewarded option's click");
        return _w.Time;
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
        _w.ReachStageOne();
        _w.Scripted.RewardedReady = outcome != Outcome.NoVideo;
        float clicked = TapRewarded();
        Assert.Equal(outcome == Outcome.NoVideo ? 0 : 1, _w.Scripted.RewardedShows);
        float answered = clicked;
        if (outcome != Outcome.NoVideo)
        {
            _w.RunSeconds(1f);
            answered = _w.Time;
            if (outcome == Outcome.ClosedEarly)
            {
                _w.Scripted.FinishRewarded(paid: false);
            }
            else
            {
                _w.Scripted.OnRewardedAdShowFailed(EventArgs.Empty);
            }
        }

        // A closed video gives the options back at once; no video at all shows the notice for 2.2 s first.
        bool notice = outcome != Outcome.ClosedEarly;
        Assert.Equal(notice, _w.IsShown(_w.Notice.GameObject));
        if (notice)
        {
            _w.RunUntil(() => _w.Time >= answered + 2.15f, "just before 2.2 s");
            Assert.True(_w.Options.isClick);
            _w.RunSeconds(0.1f);
        }

        Assert.False(_w.Options.isClick);
        Assert.False(Option.isClickReward || Option.isContinue);
        _w.WaitForOptions(1);
        Assert.Equal(outcome != Outcome.NoVideo, _w.AppsFlyer.Events.Exists(e => e.Name == "af_rewarded_logicgame"));

        // Chosen again, it asks again.
        _w.Scripted.RewardedReady = true;
        TapRewarded();
        Assert.Equal(outcome == Outcome.NoVideo ? 1 : 2, _w.Scripted.RewardedShows);
    }

    [Fact]
    public void APaidVideoPlaysTheOptionAndRestartsThePacingClock()
    {
        _w.ReachStageOne();
        _w.Scripted.RewardedReady = true;
        TapRewarded();
        _w.RunSeconds(2f);
        Assert.Equal(GameStatus.Playing, _w.Gameplay.gameStatus);
        float paid = _w.Time;
        _w.Scripted.FinishRewarded(paid: true);
        Assert.True(Option.isContinue);
        Assert.Equal(paid, _w.Manager.lastTimeShowInters);
        Assert.False(_w.IsShown(_w.Notice.GameObject));
        _w.RunUntil(() => _w.Win.IsOpening(), "the win through the rewarded option");
        Assert.InRange(_w.Time - paid, 1.5f, 1.6f);
    }

    [Fact]
    public void ABoughtClipWaitsForTheVideoToBeClosed()
    {
        _w.ReachStageOne();
        _w.Scripted.RewardedReady = true;
        TapRewarded();
        _w.RunSeconds(1f);
        _w.Scripted.OnRewardedAdsContinue(EventArgs.Empty);
        Assert.True(Option.isContinue);

        // The player still watches the ad's last screen: the level must not play on under it.
        _w.RunSeconds(3f);
        Assert.False(_w.Win.IsOpening());
        float closed = _w.Time;
        _w.Scripted.OnRewardedAdDismissed(EventArgs.Empty);
        _w.RunUntil(() => _w.Win.IsOpening(), "the win through the rewarded option");
        Assert.InRange(_w.Time - closed, 1.5f, 1.6f);
    }

    [Fact]
    public void AVideoPaidOutForSomethingElseDoesNotBuyTheOption()
    {
        // The option's no-video notice is up when another video pays out.
        _w.ReachStageOne();
        float clicked = TapRewarded();
        Assert.True(_w.IsShown(_w.Notice.GameObject));
        _w.RunSeconds(1f);
        _w.Scripted.FinishRewarded(paid: true);
        Assert.False(Option.isContinue);
        Assert.Equal(-1, _w.Manager.lastTimeShowInters);

        // Its clip did not play: the options come back on time and the stage is still to be chosen.
        _w.RunUntil(() => !_w.Options.isClick, "the options given back");
        Assert.InRange(_w.Time - clicked, 2.19f, 2.23f);
        _w.RunSeconds(2f);
        Assert.Equal(GameStatus.Playing, _w.Gameplay.gameStatus);
        Assert.False(_w.Win.IsOpening());
        _w.WaitForOptions(1);
    }
}

/// <summary>A rewarded option bought in stage 0, then the level failed and restarted on the same level object.</summary>
public sealed class BoughtOptionTests : IDisposable
{
    private readonly PopupsWorld _w = new(level: PopupsWorld.RewardedFirstStage);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ABoughtOptionPlaysAgainAfterARestartWithoutAnotherVideo()
    {
        _w.Scripted.RewardedReady = true;
        _w.TapToStart();
        ClipRewardedController option = _w.World.FindObject("s0reward")!.GetComponent<ClipRewardedController>()!;
        _w.Choose(0, "s0reward");
        _w.RunSeconds(1f);
        _w.Scripted.FinishRewarded(paid: true);
        Assert.True(option.isContinue);
        _w.Choose(1, "s1fail");
        _w.RunUntil(() => _w.Fail.IsOpening(), "the fail popup");
        _w.RunUntil(() => _w.IsShown(_w.Fail.noButton!.GameObject), "the no button");
        _w.Tap(_w.Fail.noButton!.GameObject);
        _w.TapToStart();

        // Tapped again, the bought option plays its clip at once and leads on to stage 1.
        _w.Choose(0, "s0reward");
        _w.WaitForOptions(1);
        Assert.Equal(1, _w.Scripted.RewardedShows);
    }
}
