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
    private const string Config = """{"runningMode":"Production","levelCount":10,"levelStart":1,"levelPerChapter":5}""";
    private const float ShortestClip = 1.4f;
    private const float LongestClip = 4.6f;

    private readonly GameplayWorld w = new(Config, beforeBoot: ShippedContent.CopyInto);

    public void Dispose() => w.Dispose();

    private LevelController Level => w.Gameplay.currentLevel!;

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
        string[][][] stages = plan.Split('|').Select(s => s.Split('>').Select(p => p.Split(',', StringSplitOptions.RemoveEmptyEntries)).ToArray()).ToArray();
        Assert.True(w.PlayLevel(levelId));
        Assert.Equal(stages.Length, Level.lstStageController.Count);

        if (w.State == GameState.StoryIntro)
        {
            w.RunSeconds(1f);
            w.Gameplay.StartPlayStoryAction();
            w.RunUntil(() => SectionSettings.HasWatchedStory(levelId), "the end of the story");
        }
        else
        {
            w.RunUntil(() => w.Menu.Calls.Contains("OnShowMain"), "the main screen");
            w.Gameplay.StartPlayCurrentLevel();
        }

        for (int stage = 0; stage < stages.Length; stage++)
        {
            AssertClipLength(UntilOptions($"stage {stage + 1}'s options", stage));
            foreach (string fail in stages[stage][0])
            {
                ChooseAndWatch(fail, passes: false);
                w.RunUntil(() => w.Status == GameStatus.Lose, $"the loss at {fail}");
                Assert.Equal(stage == 0 ? "Fail" : $"FailContinue({saveHer})", w.Popups.Calls[^1]);
                Signals.Get<StartAnimationEvent>().Dispatch();
                Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
                AssertClipLength(UntilOptions($"stage {stage + 1}'s options after {fail}", stage));
            }

            ChooseAndWatch(stages[stage][1][0], passes: true);
            if (stage + 1 < stages.Length)
            {
                w.RunUntil(() => Level.currentStage == stage + 1, $"stage {stage + 2}");
            }
        }

        w.RunUntil(() => w.Status == GameStatus.Win, "the win");
        Assert.Equal($"OpenWinPopup({levelId},{saveHer})", w.Menu.Calls[^1]);
        Assert.Equal(((levelId + 1) * 10) + stages.Length, w.Manager.levelData.MaxStageIndex);
        foreach (string sound in sounds.Split(' '))
        {
            Assert.Contains(w.Sound.Calls, c => c.Contains($"({sound},", StringComparison.Ordinal));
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
        Assert.True(w.PlayLevel(levelId));
        var actions = new List<ActionController>();
        w.World.FindComponents(actions, includeInactive: true);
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

        Assert.True(named > 0);
        Assert.Empty(missing);
    }

    [Fact]
    public void TheMountainRoadStoryPutsMirelInHerWinterCoatForTheSlope()
    {
        Assert.True(w.PlayLevel(5));
        Assert.Equal(GameState.StoryIntro, w.State);
        Assert.True(w.Find("set_story").ActiveSelf);
        w.RunSeconds(1f);
        w.Gameplay.StartPlayStoryAction();
        UntilOptions("the slope's options", 0);
        Assert.True(w.Find("set_slope").ActiveSelf);
        Assert.False(w.Find("set_story").ActiveSelf);
        Assert.Equal("winter", w.Find("mirel").GetComponent<SkeletonAnimation>()!.Skeleton!.Skin!.Name);
    }

    private float UntilOptions(string what, int stage)
    {
        float start = w.Time;
        w.RunUntil(() => w.Popups.Options is not null, what);
        Assert.Equal(stage, Level.currentStage);
        return w.Time - start;
    }

    private void ChooseAndWatch(string clip, bool passes)
    {
        ClipController option = w.Option(clip);
        Assert.Equal(passes ? ClipType.Pass : ClipType.Fail, option.clipType);
        w.Events.Clear();
        float start = w.Time;
        if (option.GetComponent<ClipRewardedController>() is { } rewarded)
        {
            w.Popups.Options = null;
            w.Ads.RewardedReady = true;
            rewarded.OnRewardedOptionClick();
            w.Ads.FinishRewarded(paid: true);
        }
        else
        {
            w.Choose(clip);
        }

        string mark = passes ? "ChangeProgressBar(Pass)" : "ChangeProgressBar(Fail)";
        w.RunUntil(() => w.Events.Contains(mark), $"the end of {clip}");
        AssertClipLength(w.Time - start);
    }

    private static void AssertClipLength(float seconds) => Assert.InRange(seconds, ShortestClip, LongestClip);
}
