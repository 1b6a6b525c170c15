using Vantrel.Core;
using Vantrel.Engine.Content;
using Vantrel.Engine.Templates;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.Content;

/// <summary>
/// The game's own levels, loaded from the shipped content and played on the deterministic host the way a
/// player plays them: the story, every stage's intro, a failing choice and the continue, the passing
/// choices to the win. Every clip must tell its beat in a few seconds and end where the flow expects.
/// </summary>
public sealed class LevelPlaythroughTests : IDisposable
{

    private readonly GameplayWorld _w = new(TestGame.TenLevels, beforeBoot: ShippedContent.CopyInto);

    public void Dispose() => _w.Dispose();

    private LevelController Level => _w.Gameplay.currentLevel!;

    [Theory]
    [InlineData("LevelNormal/Level1")]
    [InlineData("LevelNormal/Level2")]
    [InlineData("LevelNormal/Level3")]
    [InlineData("LevelNormal/Level4")]
    [InlineData("LevelNormal/Level5")]
    [InlineData("LevelNormal/Level6")]
    [InlineData("LevelNormal/Level7")]
    [InlineData("LevelNormal/Level8")]
    [InlineData("LevelNormal/Level9")]
    [InlineData("LevelNormal/Level10")]
    public void TheShippedLevelLoadsWithoutAFault(string path)
    {
        var loader = new SceneTemplateLoader(_w.World.GetService<TemplateRegistry>()!, _w.World.Services.Content);
        ContentLoadException? fault = Record.Exception(() => loader.Load(path)) as ContentLoadException;
        Assert.True(fault is null, fault is null ? "" : string.Join('\n', fault.Errors));
    }

    /// <summary>Runs until the option popup opens; returns how long that took.</summary>
    private float UntilOptions(string what, int stage)
    {
        float start = _w.Time;
        _w.RunUntil(() => _w.Popups.Options is not null, what);
        Assert.Equal(stage, Level.currentStage);
        Assert.Equal(GameStatus.Playing, _w.Status);
        return _w.Time - start;
    }

    /// <summary>Chooses an option and runs until its clip ends (its pass or fail mark); returns the clip's length.</summary>
    private float ChooseAndWatch(string clip, bool passes)
    {
        ClipController option = _w.Option(clip);
        Assert.Equal(passes ? ClipType.Pass : ClipType.Fail, option.clipType);
        _w.Events.Clear();
        float start = _w.Time;
        if (option.GetComponent<ClipRewardedController>() is { } rewarded)
        {
            // As the option popup wires it: the click asks for a video, the clip plays once it pays out.
            _w.Popups.Options = null;
            _w.Ads.RewardedReady = true;
            rewarded.OnRewardedOptionClick();
            Assert.Equal(1, _w.Ads.RewardedShows);
            _w.Ads.FinishRewarded(paid: true);
        }
        else
        {
            _w.Choose(clip);
        }

        string mark = passes ? "ChangeProgressBar(Pass)" : "ChangeProgressBar(Fail)";
        _w.RunUntil(() => _w.Events.Contains(mark), $"the end of {clip}");
        float length = _w.Time - start;
        Assert.InRange(length, ShippedContent.ShortestClip, ShippedContent.LongestClip);
        return length;
    }

    private static void AssertClipLength(float seconds) => Assert.InRange(seconds, ShippedContent.ShortestClip, ShippedContent.LongestClip);

    /// <summary>The fail popup's continue: the scene moves again and the stage's last intro plays.</summary>
    private void Continue()
    {
        Signals.Get<StartAnimationEvent>().Dispatch();
        Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
        Assert.Equal(GameStatus.Playing, _w.Status);
    }

    private void AssertPassedTo(int nextStage)
    {
        // Behind the full-screen fade: the next stage starts a quarter second after it was sent.
        _w.RunUntil(() => Level.currentStage == nextStage, $"stage {nextStage}");
        Assert.Contains($"StartNextStage({nextStage})", _w.Events);
    }

    private void AssertLostAt(int stage, bool saveHer = true)
    {
        _w.RunUntil(() => _w.Status == GameStatus.Lose, $"the loss at stage {stage}");
        Assert.Equal(stage == 0 ? "Fail" : $"FailContinue({saveHer})", _w.Popups.Calls[^1]);
        Assert.Equal(stage, Level.currentStage);
    }

    /// <summary>Each sound was asked of the sound controller at least once on the way.</summary>
    private void AssertPlayed(params string[] sounds)
    {
        foreach (string sound in sounds)
        {
            Assert.Contains(_w.Sound.Calls, c => c.Contains($"({sound},", StringComparison.Ordinal));
        }
    }

    /// <summary>The stage and level reports, without the ad reports that the pacing adds on the way.</summary>
    private IEnumerable<string> StageFunnel() =>
        _w.AppsFlyer.Events.Where(e => e.Name is "af_option_choosing" or "af_stage_completion" or "af_level_achieved").Select(GameplayWorld.Show);

    [Fact]
    public void LevelOneFromTheStoryThroughAFailureAndEachStageToTheWin()
    {
        Assert.True(_w.PlayLevel(0));
        Assert.Equal((GameState.StoryIntro, GameStatus.Playing), (_w.State, _w.Status));
        Assert.Contains("OnShowMain", _w.Menu.Calls);
        Assert.Equal(["stage0", "stage1", "stage2"], Level.lstStageController.Select(s => s!.Name));
        Assert.Equal("ShowProgressBar(3,0)", _w.Events[0]);

        // The tap plays the story; it ends stored as watched, and the first stage's intro follows.
        _w.RunSeconds(1f);
        _w.Gameplay.StartPlayStoryAction();
        Assert.Equal(GameState.GamePlay, _w.State);
        _w.RunUntil(() => SectionSettings.HasWatchedStory(0), "the end of the story");
        Assert.Contains("SkipButton(True)", _w.Menu.Calls);
        float intro = UntilOptions("stage 1 options", 0);
        AssertClipLength(intro);
        Assert.Equal(3, _w.Popups.Options!.Count);
        Assert.Equal(GameState.GamePlay, _w.State);

        // The umbrella fails on the first stage: the plain fail popup; the stage replays from its last intro.
        ChooseAndWatch("s1umbrella", passes: false);
        AssertLostAt(0);
        Assert.Equal(["ChangeProgressBar(Fail)", "ChooseFailItem(1)", "Lose(True)", "StopAnimation"], _w.Events);
        Assert.Equal(11, _w.Manager.levelData.playedStageIndex);
        Continue();
        AssertClipLength(UntilOptions("stage 1 options after the continue", 0));

        // The rewarded grappling hook passes to the gap.
        ChooseAndWatch("s1hook", passes: true);
        AssertPassedTo(1);
        Assert.Equal(["ChangeProgressBar(Pass)", "ChooseSuccessItem(2)", "StopAnimation", "StartNextStage(1)", "StartAnimation"], _w.Events);
        Assert.Equal(11, _w.Manager.levelData.MaxStageIndex);
        AssertClipLength(UntilOptions("stage 2 options", 1));

        // The pogo stick fails; the continue replays the gap; the ladder passes.
        ChooseAndWatch("s2pogo", passes: false);
        AssertLostAt(1);
        Continue();
        AssertClipLength(UntilOptions("stage 2 options after the continue", 1));
        ChooseAndWatch("s2ladder", passes: true);
        AssertPassedTo(2);
        AssertClipLength(UntilOptions("stage 3 options", 2));

        // The drum fails; the apple wins.
        ChooseAndWatch("s3drum", passes: false);
        AssertLostAt(2);
        Continue();
        AssertClipLength(UntilOptions("stage 3 options after the continue", 2));
        ChooseAndWatch("s3apple", passes: true);
        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal("OpenWinPopup(0,True)", _w.Menu.Calls[^1]);
        Assert.Equal((0, 1, 13, 13), (_w.Manager.levelData.LastWin, _w.Manager.levelData.LastProcessing, _w.Manager.levelData.MaxStageIndex, _w.Manager.levelData.playedStageIndex));
        Assert.True(_w.Levels.Levels[1].unlocked);
        AssertPlayed("PlankCreak", "PlankSnap", "Splash", "RopeWhoosh", "PickupPop", "Wind", "DrumHit", "GoatBleat");
        Assert.Equal(
            [
                "af_option_choosing stage_index=11 success=0 failure=1",
                "af_stage_completion stage_index=11",
                "af_option_choosing stage_index=12 success=0 failure=1",
                "af_stage_completion stage_index=12",
                "af_option_choosing stage_index=13 success=0 failure=1",
                "af_stage_completion stage_index=13",
                "af_level_achieved level_id=1",
            ],
            StageFunnel());
    }

    [Fact]
    public void LevelTwoFromItsMainScreenThroughAFailureOnEachStageToTheWin()
    {
        Assert.True(_w.PlayLevel(1));
        Assert.Equal(GameState.LevelIntro, _w.State);
        Assert.Equal(["stage0", "stage1"], Level.lstStageController.Select(s => s!.Name));
        Assert.Equal("ShowProgressBar(2,1)", _w.Events[0]);

        // The reset clip shows the main screen over the clearing; the tap plays the first intro.
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        Assert.Null(_w.Popups.Options);
        _w.Gameplay.StartPlayCurrentLevel();
        Assert.Equal(GameState.GamePlay, _w.State);
        AssertClipLength(UntilOptions("the bees' options", 0));

        ChooseAndWatch("beesJar", passes: false);
        AssertLostAt(0);
        Assert.Equal(21, _w.Manager.levelData.playedStageIndex);
        Continue();
        AssertClipLength(UntilOptions("the bees' options after the continue", 0));
        ChooseAndWatch("beesSmoke", passes: true);
        AssertPassedTo(1);
        Assert.Equal(["ChangeProgressBar(Pass)", "ChooseSuccessItem(0)", "StopAnimation", "StartNextStage(1)", "StartAnimation"], _w.Events);
        AssertClipLength(UntilOptions("the bear's options", 1));

        ChooseAndWatch("bearWhistle", passes: false);
        AssertLostAt(1);
        Continue();
        AssertClipLength(UntilOptions("the bear's options after the continue", 1));
        ChooseAndWatch("bearFish", passes: true);
        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal("OpenWinPopup(1,True)", _w.Menu.Calls[^1]);
        Assert.Equal((1, 2, 22), (_w.Manager.levelData.LastWin, _w.Manager.levelData.LastProcessing, _w.Manager.levelData.MaxStageIndex));
        AssertPlayed("BeesBuzz", "SmokePuff", "PickupPop", "BearGrowl", "Whistle", "DrumHit");
        Assert.Equal(
            [
                "af_option_choosing stage_index=21 success=0 failure=1",
                "af_stage_completion stage_index=21",
                "af_option_choosing stage_index=22 success=0 failure=1",
                "af_stage_completion stage_index=22",
                "af_level_achieved level_id=2",
            ],
            StageFunnel());
    }

    [Fact]
    public void LevelThreeFromItsMainScreenThroughAFailureOnEachStageToTheWin()
    {
        Assert.True(_w.PlayLevel(2));
        Assert.Equal(GameState.LevelIntro, _w.State);
        Assert.Equal(["stage0", "stage1", "stage2"], Level.lstStageController.Select(s => s!.Name));
        Assert.Equal("ShowProgressBar(3,2)", _w.Events[0]);

        // The main screen waits in the dry mill; the tap lets the flood in.
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        Assert.Null(_w.Popups.Options);
        _w.Gameplay.StartPlayCurrentLevel();
        AssertClipLength(UntilOptions("the flood's options", 0));

        ChooseAndWatch("floodSponge", passes: false);
        AssertLostAt(0);
        Assert.Equal(31, _w.Manager.levelData.playedStageIndex);
        Continue();
        AssertClipLength(UntilOptions("the flood's options after the continue", 0));
        ChooseAndWatch("floodRaft", passes: true);
        AssertPassedTo(1);
        AssertClipLength(UntilOptions("the wheel's options", 1));

        ChooseAndWatch("wheelFeather", passes: false);
        AssertLostAt(1);
        Continue();
        AssertClipLength(UntilOptions("the wheel's options after the continue", 1));
        ChooseAndWatch("wheelStick", passes: true);
        AssertPassedTo(2);
        AssertClipLength(UntilOptions("the way out's options", 2));
        Assert.Equal(3, _w.Popups.Options!.Count);

        ChooseAndWatch("exitSack", passes: false);
        AssertLostAt(2);
        Continue();
        AssertClipLength(UntilOptions("the way out's options after the continue", 2));
        ChooseAndWatch("exitRing", passes: true);
        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal("OpenWinPopup(2,True)", _w.Menu.Calls[^1]);
        Assert.Equal((2, 33), (_w.Manager.levelData.LastWin, _w.Manager.levelData.MaxStageIndex));
        AssertPlayed("Splash", "PickupPop", "DrumHit", "PlankCreak");
        Assert.Equal(
            [
                "af_option_choosing stage_index=31 success=0 failure=1",
                "af_stage_completion stage_index=31",
                "af_option_choosing stage_index=32 success=0 failure=1",
                "af_stage_completion stage_index=32",
                "af_option_choosing stage_index=33 success=0 failure=1",
                "af_stage_completion stage_index=33",
                "af_level_achieved level_id=3",
            ],
            StageFunnel());
    }

    /// <summary>
    /// A level from its main screen: on every stage each failing option first, each continued, then a passing one,
    /// to the win; the fail card names whom to save, and the level's own sounds are heard on the way.
    /// </summary>
    [Theory]
    [InlineData(3, true, new[] { "OwlHoot", "LanternWhoosh", "BushRustle", "WolfGrowl", "WolfYip", "SqueakToy", "CompassTick", "CoinTing", "DandelionPuff", "MudSquelch" })]
    [InlineData(4, false, new[] { "ThunderCrack", "MatFlop", "ZapSparks", "RopeSnap", "StormGust", "OarSplash", "FanFlutter", "WaveCrash" })]
    public void EveryOptionOfEveryStagePlaysOutAndTheLevelIsWon(int levelId, bool saveHer, string[] sounds)
    {
        Assert.True(_w.PlayLevel(levelId));
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        _w.Gameplay.StartPlayCurrentLevel();
        int stages = Level.lstStageController.Count;
        Assert.Equal(Level.countStageShowInLevel, stages);

        for (int stage = 0; stage < stages; stage++)
        {
            AssertClipLength(UntilOptions($"stage {stage + 1} options", stage));
            List<ClipController> options = [.. _w.Popups.Options!.Select(o => o.clipControl!)];
            Assert.Contains(options, o => o.clipType == ClipType.Pass);
            foreach (ClipController fail in options.Where(o => o.clipType == ClipType.Fail))
            {
                ChooseAndWatch(fail.Name, passes: false);
                AssertLostAt(stage, saveHer);
                Continue();
                AssertClipLength(UntilOptions($"stage {stage + 1} options after {fail.Name}", stage));
            }

            ChooseAndWatch(options.First(o => o.clipType == ClipType.Pass).Name, passes: true);
            if (stage < stages - 1)
            {
                AssertPassedTo(stage + 1);
            }
        }

        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal($"OpenWinPopup({levelId},{saveHer})", _w.Menu.Calls[^1]);
        Assert.Equal((levelId, levelId * 10 + 10 + stages), (_w.Manager.levelData.LastWin, _w.Manager.levelData.MaxStageIndex));
        AssertPlayed(sounds);
    }

    /// <summary>Either passing way out of the mill wins, and the one chosen switches the other off as it starts.</summary>
    [Theory]
    [InlineData("exitPlank", "exitRing")]
    [InlineData("exitRing", "exitPlank")]
    public void EitherWayOutOfTheMillWinsAndSwitchesTheOtherOff(string chosen, string other)
    {
        Assert.True(_w.PlayLevel(2));
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        _w.Gameplay.StartPlayCurrentLevel();
        UntilOptions("the flood's options", 0);
        ChooseAndWatch("floodRaft", passes: true);
        AssertPassedTo(1);
        UntilOptions("the wheel's options", 1);
        ChooseAndWatch("wheelStick", passes: true);
        AssertPassedTo(2);
        UntilOptions("the way out's options", 2);
        ChooseAndWatch(chosen, passes: true);
        Assert.False(_w.Find(other).ActiveSelf);
        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal("OpenWinPopup(2,True)", _w.Menu.Calls[^1]);
    }

    [Fact]
    public void ASkippedStoryAndARestartBothReturnToTheBridgeOfTheFirstStage()
    {
        Assert.True(_w.PlayLevel(0));
        _w.Gameplay.StartPlayStoryAction();
        _w.RunSeconds(2f);
        Signals.Get<SkipIntroEpEvent>().Dispatch();
        _w.RunUntil(() => _w.Menu.Calls.Count(c => c == "OnShowMain") == 2, "the main screen after the skip");
        Assert.Equal(GameState.LevelIntro, _w.State);
        Assert.False(SectionSettings.HasWatchedStory(0));
        Assert.True(_w.Find("set_gorge").ActiveSelf);
        Assert.False(_w.Find("set_story").ActiveSelf);

        // Play on to the goat, fail there and restart: the level begins again at the bridge.
        _w.Gameplay.StartPlayCurrentLevel();
        UntilOptions("stage 1 options", 0);
        ChooseAndWatch("s1rope", passes: true);
        AssertPassedTo(1);
        UntilOptions("stage 2 options", 1);
        ChooseAndWatch("s2ladder", passes: true);
        AssertPassedTo(2);
        UntilOptions("stage 3 options", 2);
        Assert.True(_w.Find("set_ledge").ActiveSelf);
        ChooseAndWatch("s3drum", passes: false);
        AssertLostAt(2);

        _w.Menu.Calls.Clear();
        _w.Gameplay.RestartCurrentLevel();
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen after the restart");

        // The story's poses are zero-delay calls made with the main screen: they run on the next frame.
        _w.Host.Frame();
        Assert.Equal(GameState.StoryIntro, _w.State);
        Assert.True(_w.Find("set_story").ActiveSelf);

        // The story was skipped, so it is offered again; watched to its end, it leads to the bridge.
        _w.Gameplay.StartPlayStoryAction();
        UntilOptions("stage 1 options after the restart", 0);
        Assert.True(_w.Find("set_gorge").ActiveSelf);
        Assert.False(_w.Find("set_ledge").ActiveSelf);
        Assert.True(_w.Find("s1rope").ActiveSelf && _w.Find("s1hook").ActiveSelf);
    }
}
