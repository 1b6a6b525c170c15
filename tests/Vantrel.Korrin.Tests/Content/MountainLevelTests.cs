/*
 * Plays shipped levels 5, 6 and 7 in a booted game world and checks what the popups, menu, sound
 * and level data record. The main theory decodes a plan string into stages, then alternates
 * UntilOptions, which waits for the choices to appear, with ChooseAndWatch, which picks a clip and
 * waits for its progress-bar event. The helpers share _w and depend on order: options must be up
 * before a choice, and the loss must be reached before the continue signals go out. The other
 * tests check action names against skeleton data and the state that level 5's story leaves behind.
 */
using Vantrel.Core;
using Vantrel.Engine.Skeleton;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.Content;

/// <summary>
/// The mountain levels from the shipped content, played as a player plays them: the story where there is
/// one, then on every stage each failing choice, the continue, and a passing choice, to the win. Each clip
/// must tell its beat in a few seconds, and the keeper's level must ask the player to save him.
/// </summary>
public sealed class MountainLevelTests : IDisposable
{

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each theory row plays in a world
    /// of its own.
    /// </summary>
    private readonly GameplayWorld _w = new(TestGame.TenLevels, beforeBoot: ShippedContent.CopyInto);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Valid only once PlayLevel has succeeded; an earlier read would end in a null reference at
    /// the caller.
    /// </summary>
    private LevelController Level => _w.Gameplay.currentLevel!;

    /// <summary>
    /// Stages are separated by '|'; in a stage the failing clips come before '>' and the passing clip after it.
    /// </summary>
    [Theory]
    [InlineData(5, "s1trumpet>s1skis|s2icecream>s2shovel", true, "AvalancheRumble SkiSwish TrumpetToot ShovelCrunch SnowThump TeethChatter")]
    [InlineData(6, "s1spring>s1board|s2net>s2fish|s3anvil>s3skates", true, "IceCrack SpringBoing SealBark IcePlunge SkateGlide")]
    [InlineData(6, "s1spring>s1board|s2net>s2fish|s3anvil>s3sledge", true, "IceCrack SealBark SkateGlide")]
    [InlineData(7, "s1fan>s1matches|s2firework>s2broom", false, "MatchStrike FireCatch FanFlap KeeperCough FireworkBang ChimneyThud")]
    public void EveryChoiceOfTheLevelPlaysItsBeatAndTheLevelIsWon(int levelId, string plan, bool saveHer, string sounds)
    {
        // Indexed by stage, then side (0 fails, 1 passes), then clip:
        // "s1fan>s1matches|s2firework>s2broom" gives stages[0][0] = { s1fan } and stages[1][1] = {
        // s2broom }.
        string[][][] stages = plan.Split('|').Select(s => s.Split('>').Select(p => p.Split(',', StringSplitOptions.RemoveEmptyEntries)).ToArray()).ToArray();
        Assert.True(_w.PlayLevel(levelId));
        // The plan has to cover the level exactly, or the loop below would leave a stage unplayed.
        Assert.Equal(stages.Length, Level.lstStageController.Count);

        if (_w.State == GameState.StoryIntro)
        {
            _w.RunSeconds(1f);
            _w.Gameplay.StartPlayStoryAction();
            // The end of the story is read from the saved flag, so this wait also proves that the
            // story is recorded as watched.
            _w.RunUntil(() => SectionSettings.HasWatchedStory(levelId), "the end of the story");
        }
        else
        {
            _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
            _w.Gameplay.StartPlayCurrentLevel();
        }

        for (int stage = 0; stage < stages.Length; stage++)
        {
            AssertClipLength(UntilOptions($"stage {stage + 1}'s options", stage));
            // Failing clips go first because a pass moves on to the next stage. Each turn ends
            // with the same stage's options showing again, ready for the next choice.
            foreach (string fail in stages[stage][0])
            {
                ChooseAndWatch(fail, passes: false);
                _w.RunUntil(() => _w.Status == GameStatus.Lose, $"the loss at {fail}");
                // A loss on the first stage opens the plain popup, later ones the continue popup:
                // s2firework in level 7 gives "FailContinue(False)".
                Assert.Equal(stage == 0 ? "Fail" : $"FailContinue({saveHer})", _w.Popups.Calls[^1]);
                // These two signals bring the stage back after a loss; the options check that
                // follows proves that the stage index has not moved.
                Signals.Get<StartAnimationEvent>().Dispatch();
                Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
                AssertClipLength(UntilOptions($"stage {stage + 1}'s options after {fail}", stage));
            }

            // Only one passing clip can be played per run, which is why level 6 has two rows, one
            // ending in s3skates and one in s3sledge.
            ChooseAndWatch(stages[stage][1][0], passes: true);
            // The last stage has no successor; its pass leads to the win awaited after the loop.
            if (stage + 1 < stages.Length)
            {
                _w.RunUntil(() => Level.currentStage == stage + 1, $"stage {stage + 2}");
            }
        }

        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal($"OpenWinPopup({levelId},{saveHer})", _w.Menu.Calls[^1]);
        // The saved value packs the level and its stage count: level 5 with two stages gives 62,
        // level 6 with three gives 73.
        Assert.Equal(((levelId + 1) * 10) + stages.Length, _w.Manager.levelData.MaxStageIndex);
        foreach (string sound in sounds.Split(' '))
        {
            // The bracket and comma make the sound's name match as a whole first argument, not as
            // part of a longer name. The order of the sounds is not checked.
            Assert.Contains(_w.Sound.Calls, c => c.Contains($"({sound},", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A misspelt animation or skin is skipped without a word when the action runs, so the character just
    /// keeps its last pose; every one the level's actions name must be its character's.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void EveryAnimationAndSkinTheActionsNameBelongsToTheirCharacter(int levelId)
    {
        Assert.True(_w.PlayLevel(levelId));
        var actions = new List<ActionController>();
        // Sets that are not on show are inactive, as set_story is once the slope starts, so a
        // search of active objects alone would miss their actions.
        _w.World.FindComponents(actions, includeInactive: true);
        // Problems are gathered rather than asserted one by one, so a single failure lists them
        // all.
        var missing = new List<string>();
        int named = 0;
        foreach (ActionController action in actions)
        {
            if (action.actionType is not (ActionType.Anim or ActionType.MoveCombo or ActionType.ChangeSkinAnim))
            {
                continue;
            }

            named++;
            string where = $"{action.GameObject.Name}: {action.actionType}";
            if (action.animationGO?.SkeletonData is not { } data)
            {
                missing.Add($"{where} has no character");
            }
            else if (action.actionType == ActionType.ChangeSkinAnim ? data.FindSkin(action.nameSkin ?? "") is null : data.FindAnimation(action.nameAnim ?? "") is null)
            {
                missing.Add($"{where} names '{action.nameSkin ?? action.nameAnim}', which {data.Name} lacks");
            }
        }

        // Without this, a level in which no such action was found would pass with nothing checked.
        Assert.True(named > 0);
        Assert.Empty(missing);
    }

    [Fact]
    public void TheMountainRoadStoryPutsMirelInHerWinterCoatForTheSlope()
    {
        Assert.True(_w.PlayLevel(5));
        Assert.Equal(GameState.StoryIntro, _w.State);
        Assert.True(_w.Find("set_story").ActiveSelf);
        _w.RunSeconds(1f);
        _w.Gameplay.StartPlayStoryAction();
        UntilOptions("the slope's options", 0);
        Assert.True(_w.Find("set_slope").ActiveSelf);
        Assert.False(_w.Find("set_story").ActiveSelf);
        Assert.Equal("winter", _w.Find("mirel").GetComponent<SkeletonAnimation>()!.Skeleton!.Skin!.Name);
    }

    private float UntilOptions(string what, int stage)
    {
        float start = _w.Time;
        _w.RunUntil(() => _w.Popups.Options is not null, what);
        Assert.Equal(stage, Level.currentStage);
        return _w.Time - start;
    }

    private void ChooseAndWatch(string clip, bool passes)
    {
        ClipController option = _w.Option(clip);
        // Catches a plan with its sides swapped here, rather than as a timeout on the wrong mark.
        Assert.Equal(passes ? ClipType.Pass : ClipType.Fail, option.clipType);
        // An earlier clip may have left the same mark, which would end the wait below at once.
        _w.Events.Clear();
        float start = _w.Time;
        if (option.GetComponent<ClipRewardedController>() is { } rewarded)
        {
            // This path does not go through Choose, so the options are cleared by hand; otherwise
            // the next UntilOptions would find the old ones still set.
            _w.Popups.Options = null;
            _w.Ads.RewardedReady = true;
            rewarded.OnRewardedOptionClick();
            _w.Ads.FinishRewarded(paid: true);
        }
        else
        {
            _w.Choose(clip);
        }

        string mark = passes ? "ChangeProgressBar(Pass)" : "ChangeProgressBar(Fail)";
        _w.RunUntil(() => _w.Events.Contains(mark), $"the end of {clip}");
        // The measured time runs from just before the choice to the progress-bar event, including
        // the ad steps for a rewarded option.
        AssertClipLength(_w.Time - start);
    }

    private static void AssertClipLength(float seconds) => Assert.InRange(seconds, ShippedContent.ShortestClip, ShippedContent.LongestClip);
}
