/*
 * Plays one two-stage level from selection to win in a single test: story, a failed choice, a
 * replayed intro, then a pass on each stage. Each phase starts from the state the former one left,
 * so the steps cannot be reordered or split. Progress comes from running the world until a
 * condition holds, and durations are measured on the world's own clock. The event list is cleared
 * between phases, while the menu, popup, sound and AppsFlyer logs keep growing, so checks on those
 * skip earlier entries or look for a particular one.
 */
using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>A level played the way a player plays it, from the level selection to the win popup.</summary>
public sealed class LevelPlayTests : IDisposable
{
    private readonly GameplayWorld _w = new();

    /// <summary>
    /// Level files are numbered from 1 and level ids from 0, so this file is what PlayLevel(0)
    /// loads.
    /// </summary>
    public LevelPlayTests() => _w.WriteLevel(1, Fixtures.TwoStageLevel);

    public void Dispose() => _w.Dispose();

    private LevelController Level => _w.Gameplay.currentLevel!;

    /// <summary>
    /// A second wait proves something only if Options went back to null after the last choice;
    /// otherwise the condition would hold at once.
    /// </summary>
    private void RunUntilOptions(string what) => _w.RunUntil(() => _w.Popups.Options is not null, what);

    private string[] AppsFlyerEvents() => [.. _w.AppsFlyer.Events.Select(GameplayWorld.Show)];

    [Fact]
    public void StoryFailureContinueAndPassesLeadToTheWin()
    {
        Assert.True(_w.PlayLevel(0));
        Assert.Equal((GameState.StoryIntro, GameStatus.Playing), (_w.State, _w.Status));
        Assert.Equal(["HideAllUI", "OnShowMain", "SkipButton(True)"], _w.Menu.Calls);
        Assert.Contains("PlayBgCustomEpisode(0)", _w.Sound.Calls);
        Assert.Equal(["ShowProgressBar(2,0)"], _w.Events);
        Assert.Equal(["stage0", "stage1"], Level.lstStageController.Select(s => s!.Name));
        Assert.Equal(GameplayBuilder.LevelParentName, Level.Transform.Parent!.GameObject.Name);
        Assert.Equal([0, 1, 2], new[] { "s1fail", "s1pass", "s1reward" }.Select(n => _w.Find<ClipController>(n).id));

        // The tap in the story intro plays the story; its end stores it as watched and opens stage 0.
        float tapped = _w.Time;
        _w.Gameplay.StartPlayStoryAction();
        Assert.Equal(GameState.GamePlay, _w.State);
        RunUntilOptions("stage 0 options");
        // The 0.1 s above the exact sum leaves room for whole frames, since the wait can only end
        // on a frame.
        Assert.InRange(_w.Time - tapped, 2f, 2.1f); // story 0.5 + 0.5, intro 1
        Assert.True(SectionSettings.HasWatchedStory(0));
        Assert.Equal(["SkipButton(False)", "OnShowGame", "SkipButton(False)"], _w.Menu.Calls.Skip(3));
        Assert.Equal(["Options(2)"], _w.Popups.Calls.Where(c => c.StartsWith("Options", StringComparison.Ordinal)));
        Assert.Contains("PlaySfxFromList(ding,1)", _w.Sound.Calls);

        // A failing choice on the first stage: the plain fail popup, 0.5 s after the clip.
        _w.Events.Clear();
        float chose = _w.Time;
        _w.Choose("s0fail");
        _w.RunUntil(() => _w.Popups.Calls.Contains("Fail"), "fail popup");
        Assert.InRange(_w.Time - chose, 1.5f, 1.6f);
        Assert.Equal(["ChangeProgressBar(Fail)", "ChooseFailItem(1)", "Lose(False)", "StopAnimation"], _w.Events);
        Assert.Equal(GameStatus.Lose, _w.Status);
        Assert.Equal(1, _w.Manager.userData.failCount);
        Assert.Equal(11, _w.Manager.levelData.playedStageIndex);

        // The fail popup replays the last intro; the options come back.
        Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
        Assert.Equal(GameStatus.Playing, _w.Status);
        RunUntilOptions("stage 0 options after the last intro");

        // Passing stage 0 hands over to stage 1 (no interstitial is due this early).
        _w.Events.Clear();
        _w.Choose("s0pass");
        RunUntilOptions("stage 1 options");
        Transform hazard = _w.Find("hazard").Transform;
        Assert.Equal((0f, -3f, 90f, 0f), (hazard.LocalPosition.X, hazard.LocalPosition.Y, hazard.LocalEulerAngles.Z, hazard.LocalScale.X));
        // The stop has to come before the start: a looping chain fires again only on a start that
        // follows a stop.
        Assert.Equal(["ChangeProgressBar(Pass)", "ChooseSuccessItem(0)", "StopAnimation", "StartNextStage(1)", "StartAnimation"], _w.Events);
        Assert.Contains("PlaySfxFromList(stage_success,1.3)", _w.Sound.Calls);
        Assert.Equal(1, Level.currentStage);
        // The highest stage index is still 11 once stage 1 is open; it becomes 12 only when stage
        // 1 is passed.
        Assert.Equal(11, _w.Manager.levelData.MaxStageIndex);

        // The last stage's pass wins: popup, record, unlock, reports.
        float chose2 = _w.Time;
        _w.Choose("s1pass");
        _w.RunUntil(() => _w.Status == GameStatus.Win, "win");
        Assert.InRange(_w.Time - chose2, 1.5f, 1.6f);
        Assert.Equal("OpenWinPopup(0,True)", _w.Menu.Calls[^1]);
        // Winning id 0 sets LastWin to 0 and moves LastProcessing on to 1, the level that the win
        // unlocks.
        Assert.Equal((0, 1, 12, 12), (_w.Manager.levelData.LastWin, _w.Manager.levelData.LastProcessing, _w.Manager.levelData.MaxStageIndex, _w.Manager.levelData.playedStageIndex));
        Assert.True(_w.Levels.Levels[0].passed);
        Assert.True(_w.Levels.Levels[1].unlocked);
        Assert.Contains("\"LastWin\":0", SectionSettings.LevelData, StringComparison.Ordinal);
        // Each stage reports its choice once, with the result of the first try. Stage 0 failed
        // first, so it gives success=0 failure=1, and the later pass adds only the completion.
        // Stage 1 passed at once and gives success=1 failure=0. The level is reported as 1
        // although its id is 0.
        Assert.Equal(
            [
                "af_option_choosing stage_index=11 success=0 failure=1",
                "af_stage_completion stage_index=11",
                "af_option_choosing stage_index=12 success=1 failure=0",
                "af_stage_completion stage_index=12",
                "af_level_achieved level_id=1",
            ],
            AppsFlyerEvents());
    }
}
