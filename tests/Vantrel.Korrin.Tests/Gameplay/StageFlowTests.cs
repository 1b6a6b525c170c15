/*
 * Plays the two-stage fixture level from start to win, loss, reload or advert, and checks the
 * order and timing of what gameplay reports. Each test first decides whether the story counts as
 * watched, then plays the level, advances the simulated time with the run helpers, and acts as the
 * player or the ad network. The results are read from the state and from the call lists that the
 * recording menu, popups and ads fill, so a test clears a list before it compares it whole.
 */
using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The other roads through a level: a watched story, a skipped one, a later failure, an interstitial, a rewarded option.</summary>
public sealed class StageFlowTests : IDisposable
{
    private readonly GameplayWorld _w = new();

    /// <summary>
    /// The file is numbered from one, while the tests play the same level as index 0.
    /// </summary>
    public StageFlowTests() => _w.WriteLevel(1, Fixtures.TwoStageLevel);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read anew on each use because a reload replaces the controller; there is none to return
    /// before a level is played.
    /// </summary>
    private LevelController Level => _w.Gameplay.currentLevel!;

    /// <summary>
    /// Compares the whole recorded string, arguments included, so "StartNextStage(1)" does not
    /// count a start of another stage.
    /// </summary>
    private int Count(string evt) => _w.Events.Count(e => e == evt);

    /// <summary>
    /// The recording popups keep the last options until something sets them to null, so a list left
    /// over from earlier ends this wait at once.
    /// </summary>
    private void RunUntilOptions(string what) => _w.RunUntil(() => _w.Popups.Options is not null, what);

    /// <summary>A level whose story was watched, tapped to start, at the options of stage 1.</summary>
    private void ReachStageOneOptions()
    {
        // Stored before the level is played, because playing it picks the story or the level intro
        // by this mark.
        SectionSettings.SetWatchedStory(0);
        Assert.True(_w.PlayLevel(0));
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "main screen");
        _w.Gameplay.StartPlayCurrentLevel();
        RunUntilOptions("stage 0 options");
        _w.Choose("s0pass");
        // Both conditions are needed: options alone could still be those of stage 0, and the stage
        // number changes before the intros of stage 1 have ended.
        _w.RunUntil(() => _w.Popups.Options is not null && Level.currentStage == 1, "stage 1 options");
    }

    [Fact]
    public void AWatchedStoryStartsInTheLevelIntroAndALaterFailureOffersTheContinue()
    {
        SectionSettings.SetWatchedStory(0);
        Assert.True(_w.PlayLevel(0));
        Assert.Equal(GameState.LevelIntro, _w.State);
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the idle clip's end shows the main screen");
        // The idle clip leads only to the main screen; the stage waits for StartPlayCurrentLevel.
        Assert.Null(_w.Popups.Options);

        _w.Gameplay.StartPlayCurrentLevel();
        Assert.Equal(GameState.GamePlay, _w.State);
        RunUntilOptions("stage 0 options");
        _w.Choose("s0pass");
        _w.RunUntil(() => _w.Popups.Options is not null && Level.currentStage == 1, "stage 1 options");

        _w.Choose("s1fail");
        _w.RunUntil(() => _w.Status == GameStatus.Lose, "loss");
        // The True belongs to the clip that failed: s1fail leaves isSaveHer unset, whereas s0fail
        // sets it to false.
        Assert.Equal("FailContinue(True)", _w.Popups.Calls[^1]);
        Assert.Equal(12, _w.Manager.levelData.playedStageIndex);

        // A second loss while lost is ignored.
        Signals.Get<LoseEvent>().Dispatch(true);
        Assert.Equal(1, _w.Manager.userData.failCount);

        // Continue: the last intro of the current stage, then its options again.
        Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
        // No frame runs in between, so the signal must put the game back into play within the
        // dispatch itself.
        Assert.Equal(GameStatus.Playing, _w.Status);
        RunUntilOptions("stage 1 options after the continue");
        Assert.Equal(1, Level.currentStage);
    }

    [Fact]
    public void SkippingTheStoryEntersTheLevelWithoutStoringItSoARestartShowsItAgain()
    {
        Assert.True(_w.PlayLevel(0));
        _w.Gameplay.StartPlayStoryAction();
        // The first story step lasts 0.5 s, so the skip arrives in the middle of it.
        _w.RunSeconds(0.3f);
        Signals.Get<SkipIntroEpEvent>().Dispatch();
        // The first OnShowMain came from the start of the story, so only the second one marks the
        // end of the skip.
        _w.RunUntil(() => _w.Menu.Calls.Count(c => c == "OnShowMain") == 2, "the main screen after the skip");
        Assert.Equal(GameState.LevelIntro, _w.State);
        // Skip(4) passes over the calls made earlier, so one call more or less before the skip
        // shifts this comparison.
        Assert.Equal(["FadeInPanel(1)", "FadeOutPanel", "SkipButton(False)", "OnShowMain"], _w.Menu.Calls.Skip(4));
        Assert.False(SectionSettings.HasWatchedStory(0));

        // The stopped story actions stay quiet: the story never reaches stage 0 by itself.
        _w.RunSeconds(3f);
        // Three seconds are enough to expose a story that kept running: 0.7 s left of it, 1 s of
        // stage intro and 0.5 s of last intro would bring up the options after 2.2 s.
        Assert.Null(_w.Popups.Options);

        _w.Events.Clear();
        _w.Menu.Calls.Clear();
        _w.Gameplay.RestartCurrentLevel();
        _w.Host.Frame();
        Assert.Equal(GameState.StoryIntro, _w.State);
        Assert.Equal(["ShowProgressBar(2,0)", "StartAnimation"], _w.Events);
        // These are the two calls of storyStartEvent in the fixture, in its order.
        Assert.Equal(["OnShowMain", "SkipButton(True)"], _w.Menu.Calls);

        // Reset by the story stage, the story's actions play again.
        _w.Gameplay.StartPlayStoryAction();
        RunUntilOptions("stage 0 options after the replayed story");
        // Only a story played to its end is stored as watched, unlike the skipped one above.
        Assert.True(SectionSettings.HasWatchedStory(0));
    }

    [Fact]
    public void APassBehindAFadeStartsTheNextStageAsThePanelFadesOut()
    {
        SectionSettings.SetWatchedStory(0);
        Assert.True(_w.PlayLevel(0));
        _w.Gameplay.StartPlayCurrentLevel();
        RunUntilOptions("stage 0 options");
        // The fixture leaves this flag unset, so it is set on the live clip, before the choice
        // that plays it.
        _w.Find<ClipController>("s0pass").isFadeNextStage = true;
        _w.Menu.Calls.Clear();
        _w.Choose("s0pass");
        _w.RunUntil(() => _w.Menu.Calls.Contains("FadeInPanel(1)"), "the fade");
        float faded = _w.Time;
        // While the panel fades in, the old stage is still the current one.
        Assert.Equal(0, Level.currentStage);
        _w.RunUntil(() => Level.currentStage == 1, "stage 1");
        // The hand-over comes a quarter of a second after the fade began; the extra 0.02 s allows
        // for time that moves in whole frames.
        Assert.InRange(_w.Time - faded, 0.25f, 0.27f);
        Assert.Equal(["FadeInPanel(1)", "FadeOutPanel", "OnShowGame"], _w.Menu.Calls.Where(c => c != "SkipButton(False)"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoPassingClipsToTheSameStageStartItOnce(bool fade)
    {
        // A second pass of stage 0 that also leads to stage 1: both clips hear the hand-over.
        const string options = "[{ \"clipControl\": \"s0pass\" }, { \"clipControl\": \"s0fail\" }]";
        const string fail = "{ \"id\": \"s0fail\", ";
        // The blank last line makes the inserted text end in a line break, so the s0fail entry
        // that follows starts on its own line.
        const string second = """
            { "id": "s0pass2", "components": [{ "type": "ClipController", "clipType": "Pass", "nextStage": "stage1" }],
              "chain": { "startFrom": "eventStartCall",
                "steps": [{ "actionType": "Active", "goTarget": ["hazard"], "valueBoolTo": false, "timeAction": 1 }],
                "end": ["s0pass2.OnEndClip"] } },

            """;
        // Replace would silently leave the fixture as it is if this text changed, and the test
        // would then run without the second option.
        Assert.Contains(options, Fixtures.TwoStageLevel, StringComparison.Ordinal);
        // Overwrites the level written by the constructor, which works because nothing has played
        // it yet.
        _w.WriteLevel(1, Fixtures.TwoStageLevel
            .Replace(options, "[{ \"clipControl\": \"s0pass\" }, { \"clipControl\": \"s0pass2\" }, { \"clipControl\": \"s0fail\" }]", StringComparison.Ordinal)
            .Replace(fail, second + fail, StringComparison.Ordinal));
        SectionSettings.SetWatchedStory(0);
        Assert.True(_w.PlayLevel(0));
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "main screen");
        _w.Find<ClipController>("s0pass").isFadeNextStage = fade;
        _w.Find<ClipController>("s0pass2").isFadeNextStage = fade;
        _w.Gameplay.StartPlayCurrentLevel();
        RunUntilOptions("stage 0 options");
        _w.Menu.Calls.Clear();
        _w.Choose("s0pass");
        _w.RunUntil(() => _w.Popups.Options is not null && Level.currentStage == 1, "stage 1 options");
        // A second start could come late, after a fade of about 0.25 s, so a full second passes
        // before the starts are counted.
        _w.RunSeconds(1f);
        Assert.Equal(1, Count("StartNextStage(1)"));
        Assert.Equal(1, _w.Menu.Calls.Count(c => c == "OnShowGame"));
        Assert.Equal(fade ? 1 : 0, _w.Menu.Calls.Count(c => c == "FadeInPanel(1)"));
    }

    [Fact]
    public void ReloadingBuildsTheLevelAnewAndTheOldOneGoesAtTheEndOfTheFrame()
    {
        ReachStageOneOptions();
        // Kept in a local because the Level property returns the new controller after the reload.
        LevelController old = Level;
        _w.Gameplay.ReloadCurrentLevel();
        Assert.NotSame(old, Level);
        Assert.Equal(0, Level.currentStage);
        Assert.Equal(GameState.LevelIntro, _w.State);
        // The new level is current at once, but the old object is destroyed only when a frame
        // ends; after that the parent holds a single child.
        _w.Host.Frame();
        Assert.True(old.GameObject.IsDestroyed);
        Assert.Equal(1, Level.Transform.Parent!.ChildCount);

        // The old level's clips no longer answer: the new stage 1 is started only by its own pass clip.
        Signals.Get<StartNextStageEvent>().Dispatch(1);
        Assert.Equal(1, Level.currentStage);
        Assert.Equal(1, Level.lstStageController.Count(s => s!.id == 1));
    }

    [Fact]
    public void AnInterstitialBetweenStagesHoldsTheNextStageUntilItClosesAndOnlyOnce()
    {
        SectionSettings.SetWatchedStory(0);
        Assert.True(_w.PlayLevel(0));
        _w.RunUntil(() => _w.Time >= 25f, "25 s of play");
        _w.Gameplay.StartPlayCurrentLevel();
        RunUntilOptions("stage 0 options");
        // The scripted ads refuse to show an interstitial that is not ready, so this has to be set
        // before the choice.
        _w.Ads.InterstitialReady = true;
        _w.Choose("s0pass");
        _w.RunUntil(() => _w.Status == GameStatus.StageWaiting, "the interstitial");
        Assert.Equal(1, _w.Ads.InterstitialShows);
        // The pass clip is already over, so these two seconds show that time alone does not
        // release the next stage.
        _w.RunSeconds(2f);
        Assert.Equal(0, Level.currentStage);
        Assert.Equal(0, Count("StartNextStage(1)"));

        // Taken before closing: the ad time stored must be that of the close, not of the show at
        // least two seconds earlier.
        float closed = _w.Time;
        _w.Ads.CloseInterstitial();
        // No frame has run since the close, so the stage starts inside the signal's dispatch.
        Assert.Equal(1, Count("StartNextStage(1)"));
        Assert.Equal(GameStatus.Playing, _w.Status);
        Assert.Equal(closed, _w.Manager.lastTimeShowInters);
        RunUntilOptions("stage 1 options");

        // A later full-screen ad (a rewarded video, say) does not start the stage again.
        _w.Ads.FinishRewarded(paid: false);
        // Finishing a rewarded video sends the same hidden signal as closing an interstitial, so
        // the stage's wait must have ended with the first one.
        Assert.Equal(1, Count("StartNextStage(1)"));
    }

    [Fact]
    public void ARewardedOptionPlaysOnlyAfterItsOwnVideoPaysOut()
    {
        ReachStageOneOptions();
        ClipRewardedController reward = _w.Find<ClipRewardedController>("s1reward");
        _w.Popups.Options = null;

        // No video: the notice at once, the options back 2.2 s later, nothing reported.
        _w.Events.Clear();
        reward.OnRewardedOptionClick();
        Assert.Equal(["ShowNoAdsPopup"], _w.Events);
        // The two waits bracket the 2.2 s delay: nothing new after 2.1 s, the options back by 2.3
        // s.
        _w.RunSeconds(2.1f);
        Assert.Equal(["ShowNoAdsPopup"], _w.Events);
        _w.RunSeconds(0.2f);
        Assert.Equal(["ShowNoAdsPopup", "ResetAllChooseItemButton"], _w.Events);
        Assert.DoesNotContain(_w.AppsFlyer.Events, e => e.Name == "af_rewarded_logicgame");

        // A video watched for something else does not buy the option.
        _w.Ads.FinishRewarded(paid: true);
        // The click without a video must not leave the option waiting for a payout, or this one
        // would unlock it.
        Assert.False(reward.isContinue);

        // With a video: reported, a second click ignored, the clip plays once it pays out, and it wins.
        _w.Ads.RewardedReady = true;
        reward.OnRewardedOptionClick();
        reward.OnRewardedOptionClick();
        Assert.Equal(1, _w.Ads.RewardedShows);
        Assert.Contains(_w.AppsFlyer.Events, e => GameplayWorld.Show(e) == "af_rewarded_logicgame level_id=1");
        _w.RunSeconds(1f);
        Assert.NotEqual(GameStatus.Win, _w.Status);
        // Starts two checks: the ad time must equal the payout, and the win must follow 1.5 to 1.6
        // s later, of which the clip itself takes 1 s.
        float paid = _w.Time;
        _w.Ads.FinishRewarded(paid: true);
        Assert.True(reward.isContinue);
        Assert.Equal(paid, _w.Manager.lastTimeShowInters);
        _w.RunUntil(() => _w.Status == GameStatus.Win, "win through the rewarded option");
        Assert.InRange(_w.Time - paid, 1.5f, 1.6f);
        // The s1reward clip is third in the choice list of stage 1, hence index 2, and its success
        // is reported once.
        Assert.Equal(["ChooseSuccessItem(2)"], _w.Events.Where(e => e.StartsWith("ChooseSuccessItem", StringComparison.Ordinal)));
    }
}
