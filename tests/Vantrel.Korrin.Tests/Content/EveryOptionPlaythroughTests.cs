using System.Text.RegularExpressions;
using Vantrel.Core;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.Content;

/// <summary>
/// Shipped levels played as the automatic play-through plays them, from the main screen: in every stage
/// each failing option first, each continued, then a passing one, to the win. Every clip tells its beat
/// in a few seconds, ends where the flow expects, and the level's own sounds all play.
/// </summary>
public sealed partial class EveryOptionPlaythroughTests : IDisposable
{
    private const string Config = """{"runningMode":"Production","levelCount":10,"levelStart":1,"levelPerChapter":5}""";
    private const float ShortestClip = 1.4f;
    private const float LongestClip = 4.6f;

    private readonly GameplayWorld w = new(Config, beforeBoot: ShippedContent.CopyInto);

    public void Dispose() => w.Dispose();

    private LevelController Level => w.Gameplay.currentLevel!;

    private float UntilOptions(int stage, string what)
    {
        float start = w.Time;
        w.RunUntil(() => w.Popups.Options is not null, what);
        Assert.Equal((stage, GameStatus.Playing), (Level.currentStage, w.Status));
        float length = w.Time - start;
        Assert.InRange(length, ShortestClip, LongestClip);
        return length;
    }

    private void ChooseAndWatch(ClipController option)
    {
        bool passes = option.clipType == ClipType.Pass;
        w.Events.Clear();
        float start = w.Time;
        w.Choose(option.Name);
        string mark = passes ? "ChangeProgressBar(Pass)" : "ChangeProgressBar(Fail)";
        w.RunUntil(() => w.Events.Contains(mark), $"the end of {option.Name}");
        Assert.InRange(w.Time - start, ShortestClip, LongestClip);
    }

    [Theory]
    [InlineData(8, 3, true, "CaveRumble IcicleCrack IceShatter HelmetClonk YetiSnore YetiRoar MusicBoxTune CymbalCrash TorchWhoosh IceMelt SwitchClick SnowSlump")]
    [InlineData(9, 2, true, "RopeFray RopeTwang RopeWhoosh GlueSquelch PadlockClank KeyTurn GateCreak VillageBells LetterFlutter HammerClang SnowSlump")]
    public void EveryOptionOfEveryStagePlaysAndAPassingOneLeadsOnToTheWin(int levelId, int stages, bool savesHer, string sounds)
    {
        Assert.True(w.PlayLevel(levelId));
        Assert.Equal(GameState.LevelIntro, w.State);
        Assert.Equal(stages, Level.lstStageController.Count);
        Assert.Equal($"ShowProgressBar({stages},{levelId})", w.Events[0]);
        Assert.Contains($"PlayBgCustomEpisode({levelId})", w.Sound.Calls);

        // The reset clip shows the main screen over the first danger; the tap plays the first intro.
        w.RunUntil(() => w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        Assert.Null(w.Popups.Options);
        w.Gameplay.StartPlayCurrentLevel();
        for (int stage = 0; stage < stages; stage++)
        {
            UntilOptions(stage, $"stage {stage + 1} options");
            List<ClipController> options = [.. w.Popups.Options!.Select(o => o.clipControl!)];
            Assert.Contains(options, o => o.clipType == ClipType.Pass);
            Assert.Contains(options, o => o.clipType == ClipType.Fail);

            foreach (ClipController fail in options.Where(o => o.clipType == ClipType.Fail))
            {
                ChooseAndWatch(fail);
                w.RunUntil(() => w.Status == GameStatus.Lose, $"the loss after {fail.Name}");
                Assert.Equal(stage == 0 ? "Fail" : $"FailContinue({savesHer})", w.Popups.Calls[^1]);
                Signals.Get<StartAnimationEvent>().Dispatch();
                Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
                UntilOptions(stage, $"stage {stage + 1} options after {fail.Name}");
            }

            ChooseAndWatch(options.First(o => o.clipType == ClipType.Pass));
            if (stage + 1 < stages)
            {
                w.RunUntil(() => Level.currentStage == stage + 1, $"stage {stage + 2}");
            }
        }

        w.RunUntil(() => w.Status == GameStatus.Win, "the win");
        Assert.Equal($"OpenWinPopup({levelId},{savesHer})", w.Menu.Calls[^1]);
        Assert.Equal(levelId * 10 + 10 + stages, w.Manager.levelData.MaxStageIndex);

        // The level's own sounds were all asked for on the way.
        HashSet<string> played = [.. w.Sound.Calls.Select(c => SoundName().Match(c)).Where(m => m.Success).Select(m => m.Groups[1].Value)];
        Assert.All(sounds.Split(' '), name => Assert.Contains(name, played));
    }

    [GeneratedRegex(@"^\w+\((\w+),")]
    private static partial Regex SoundName();
}
