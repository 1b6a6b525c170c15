/*
 * Plays two shipped levels through every option on a simulated game world, moving its clock on
 * until an awaited state appears. For each stage the test waits for the options, loses with each
 * failing one and continues, then takes a passing one. The helpers time each intro and clip by the
 * world's clock and read the results from its recorded events and calls.
 */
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

    private readonly GameplayWorld _w = new(TestGame.TenLevels, beforeBoot: ShippedContent.CopyInto);

    public void Dispose() => _w.Dispose();

    private LevelController Level => _w.Gameplay.currentLevel!;

    /// <summary>
    /// Returns the time from this call to the popup opening. Options left over from an earlier
    /// popup would end the wait at once, so they must be cleared first.
    /// </summary>
    private float UntilOptions(int stage, string what)
    {
        float start = _w.Time;
        _w.RunUntil(() => _w.Popups.Options is not null, what);
        Assert.Equal((stage, GameStatus.Playing), (Level.currentStage, _w.Status));
        float length = _w.Time - start;
        Assert.InRange(length, ShippedContent.ShortestClip, ShippedContent.LongestClip);
        return length;
    }

    private void ChooseAndWatch(ClipController option)
    {
        bool passes = option.clipType == ClipType.Pass;
        // Old events go first, or a progress mark left by the previous clip would end the wait
        // below immediately.
        _w.Events.Clear();
        float start = _w.Time;
        _w.Choose(option.Name);
        string mark = passes ? "ChangeProgressBar(Pass)" : "ChangeProgressBar(Fail)";
        _w.RunUntil(() => _w.Events.Contains(mark), $"the end of {option.Name}");
        Assert.InRange(_w.Time - start, ShippedContent.ShortestClip, ShippedContent.LongestClip);
    }

    [Theory]
    [InlineData(8, 3, true, "CaveRumble IcicleCrack IceShatter HelmetClonk YetiSnore YetiRoar MusicBoxTune CymbalCrash TorchWhoosh IceMelt SwitchClick SnowSlump")]
    [InlineData(9, 2, true, "RopeFray RopeTwang RopeWhoosh GlueSquelch PadlockClank KeyTurn GateCreak VillageBells LetterFlutter HammerClang SnowSlump")]
    public void EveryOptionOfEveryStagePlaysAndAPassingOneLeadsOnToTheWin(int levelId, int stages, bool savesHer, string sounds)
    {
        Assert.True(_w.PlayLevel(levelId));
        Assert.Equal(GameState.LevelIntro, _w.State);
        Assert.Equal(stages, Level.lstStageController.Count);
        Assert.Equal($"ShowProgressBar({stages},{levelId})", _w.Events[0]);
        Assert.Contains($"PlayBgCustomEpisode({levelId})", _w.Sound.Calls);

        // The reset clip shows the main screen over the first danger; the tap plays the first intro.
        _w.RunUntil(() => _w.Menu.Calls.Contains("OnShowMain"), "the main screen");
        Assert.Null(_w.Popups.Options);
        _w.Gameplay.StartPlayCurrentLevel();
        for (int stage = 0; stage < stages; stage++)
        {
            UntilOptions(stage, $"stage {stage + 1} options");
            // The controllers are copied into a list because the popup's options are replaced
            // while the loop below plays them. The same controllers are chosen again after each
            // continue.
            List<ClipController> options = [.. _w.Popups.Options!.Select(o => o.clipControl!)];
            Assert.Contains(options, o => o.clipType == ClipType.Pass);
            Assert.Contains(options, o => o.clipType == ClipType.Fail);

            foreach (ClipController fail in options.Where(o => o.clipType == ClipType.Fail))
            {
                ChooseAndWatch(fail);
                _w.RunUntil(() => _w.Status == GameStatus.Lose, $"the loss after {fail.Name}");
                // A loss on the first stage opens the plain fail popup; later stages offer a
                // continue that carries the savesHer flag, such as "FailContinue(True)".
                Assert.Equal(stage == 0 ? "Fail" : $"FailContinue({savesHer})", _w.Popups.Calls[^1]);
                // These two signals stand for pressing continue: the scene moves again, then the
                // stage's last intro replays and brings the options back.
                Signals.Get<StartAnimationEvent>().Dispatch();
                Signals.Get<StartLastIntroCurrentStageEvent>().Dispatch();
                UntilOptions(stage, $"stage {stage + 1} options after {fail.Name}");
            }

            ChooseAndWatch(options.First(o => o.clipType == ClipType.Pass));
            // The last stage has no successor, so its pass is followed by the wait for the win
            // instead.
            if (stage + 1 < stages)
            {
                _w.RunUntil(() => Level.currentStage == stage + 1, $"stage {stage + 2}");
            }
        }

        _w.RunUntil(() => _w.Status == GameStatus.Win, "the win");
        Assert.Equal($"OpenWinPopup({levelId},{savesHer})", _w.Menu.Calls[^1]);
        // Level 8 with 3 stages gives 80 + 10 + 3 = 93; level 9 with 2 gives 102.
        Assert.Equal(levelId * 10 + 10 + stages, _w.Manager.levelData.MaxStageIndex);

        // The level's own sounds were all asked for on the way.
        HashSet<string> played = [.. _w.Sound.Calls.Select(c => SoundName().Match(c)).Where(m => m.Success).Select(m => m.Groups[1].Value)];
        Assert.All(sounds.Split(' '), name => Assert.Contains(name, played));
    }

    /// <summary>
    /// Captures a call's first argument only when a comma follows it, so single-argument calls such
    /// as "PlayBgCustomEpisode(8)" are left out.
    /// </summary>
    [GeneratedRegex(@"^\w+\((\w+),")]
    private static partial Regex SoundName();
}
