/*
 * Checks that the automatic play-through orders clips, writes its report and stops as expected.
 * Two tests call StageClipOrder directly on hand-made options; the others go through Make,
 * WriteLevel and Start in that order, then step the world until a condition holds. Results are
 * read from W.Events, whose entries start with a time, and from the run's strWrite and strSound
 * texts. Levels and stages count from 1 in the settings, while LevelId and the stage numbers in
 * events and report count from 0.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Qa;

/// <summary>The play-through in the test scene, over small levels on the deterministic host.</summary>
public sealed partial class TestAutoRunTests : IDisposable
{
    private static readonly string[][] OneStage = [["Pass"]];

    private QaWorld? _world;

    private QaWorld W => _world ?? throw new InvalidOperationException("no world");

    public void Dispose() => _world?.Dispose();

    private QaWorld Make(TestAutoRunSettings settings, int levelCount = 6) => _world = new QaWorld(settings, levelCount);

    /// <summary>
    /// Ends on a stop as well as on a finished run, so callers must still look at Stop to tell the
    /// two apart.
    /// </summary>
    private void RunToTheEnd() =>
        W.RunUntil(() => W.Run.IsOver || W.Run.Stop is not null, "the end of the play-through");

    [GeneratedRegex(@"^\d+\.\d\d$")]
    private static partial Regex TwoDecimals();

    /// <summary>
    /// With Multiline the anchor matches at the start of each line. Stage lines open with a comma
    /// and the header with a letter, so just the level lines give a number.
    /// </summary>
    [GeneratedRegex(@"^\d+", RegexOptions.Multiline)]
    private static partial Regex LevelLine();

    private static List<int> LevelsInReport(string report) =>
        [.. LevelLine().Matches(report).Select(m => int.Parse(m.Value, CultureInfo.InvariantCulture))];

    private static ChooseItem Option(ClipType type) => new() { clipControl = new ClipController { clipType = type } };

    /// <summary>
    /// The result holds option indexes in playing order. Failing options come first, in list order,
    /// then a passing one: Pass,Fail,Fail gives 1,2,0. Beside a failure a single passing option is
    /// played, the last in the list, so Fail,Pass,Pass gives 0,2 and leaves out 1. With no failure
    /// every option is played, the last in the list first and the rest after it: three give 2,0,1.
    /// </summary>
    [Theory]
    [InlineData("Pass,Fail,Fail", "1,2,0")]
    [InlineData("Pass,Pass", "1,0")]
    [InlineData("Fail,Pass,Fail", "0,2,1")]
    [InlineData("Fail,Pass,Pass", "0,2")]
    [InlineData("Pass", "0")]
    [InlineData("Pass,Pass,Pass", "2,0,1")]
    public void FailingOptionsArePlayedFirstAndTheLastPassingOneEndsTheStage(string options, string played)
    {
        List<ChooseItem?> items = [.. options.Split(',').Select(t => Option(Enum.Parse<ClipType>(t)))];
        Assert.Equal(played, string.Join(",", TestAutoRun.StageClipOrder(items)!));
    }

    [Theory]
    [InlineData("Fail")]
    [InlineData("Fail,Fail")]
    [InlineData("")]
    public void AStageWithNothingThatPassesHasNoOrder(string options)
    {
        // Splitting an empty string gives one empty entry, which Enum.Parse would reject, so the
        // stage without options is built separately.
        List<ChooseItem?> items = options.Length == 0 ? [] : [.. options.Split(',').Select(t => Option(Enum.Parse<ClipType>(t)))];
        Assert.Null(TestAutoRun.StageClipOrder(items));
    }

    [Fact]
    public void TwoLevelsArePlayedThroughWithEveryOptionAndTimedInTheReport()
    {
        Make(new TestAutoRunSettings { EndLevel = 2 });
        W.WriteLevel(1, QaLevels.Level(story: true, [["Pass", "Fail"], ["Fail", "Pass", "Fail"]]));
        W.WriteLevel(2, QaLevels.Level(story: false, OneStage));
        W.Start();
        TestAutoRun run = W.Run;
        Assert.False(run.butNextStage!.GameObject.ActiveSelf);
        W.RunUntil(() => run.goFullscreenTransparent!.ActiveInHierarchy, "the overlay");
        RunToTheEnd();
        Assert.Null(run.Stop);

        // Stage 0 fails first and the fail popup replays its last intro itself; stage 1 plays both
        // failures in list order, each continued by the play-through, then passes with option 1.
        string[] played = [.. W.Events.Select(e => e[(e.IndexOf(' ', StringComparison.Ordinal) + 1)..])
            .Where(e => e.StartsWith("start Pass", StringComparison.Ordinal) || e.StartsWith("start Fail", StringComparison.Ordinal) || e == "win")];
        Assert.Equal(["start Fail 1", "start Pass 0", "start Fail 0", "start Fail 2", "start Pass 1", "win", "start Pass 0", "win"], played);
        // Three replays for three failures: one in stage 0 and two in stage 1.
        Assert.Equal(3, W.Events.Count(e => e.EndsWith("start LastIntro 0", StringComparison.Ordinal)));

        string[] lines = run.strWrite.Split('\n');
        Assert.Equal("level,stage,stageIntro,clip1,clip2,clip3", lines[0]);
        // The report ends with a line break, so the split leaves an empty last entry. Level 1
        // carries its story time on its own line; level 2 has no story and its line is the bare
        // number.
        Assert.Equal(["1,,S", ",0,I,C,C", ",1,I,C,C,C", "2", ",0,I,C", ""], lines.Skip(1).Select(Shape));
        Assert.All(lines.Skip(1).SelectMany(l => l.Split(',')).Where(f => f.Contains('.', StringComparison.Ordinal)), f => Assert.Matches(TwoDecimals(), f));

        // The story runs from its start to its end; an intro from 1 s after the stage starts; clips
        // from their start to their end.
        Assert.InRange(Field(lines[1], 2), QaLevels.StoryTime, QaLevels.StoryTime + 0.05f);
        Assert.InRange(Field(lines[2], 2), QaLevels.IntroTime - 1f, QaLevels.IntroTime - 1f + 0.05f);
        Assert.InRange(Field(lines[3], 5), QaLevels.OptionTime, QaLevels.OptionTime + 0.05f);

        // One line per sound action loaded at each stage start.
        Assert.Equal("level,soundused\n1 , Splash\n1 , Splash\n2 , Splash\n", run.strSound);

        // The total running time from the loading screen's end to the last win's step, 3.5 s after it.
        float loaded = TimeOf(W.Events.First(e => e.EndsWith(" loaded", StringComparison.Ordinal)));
        float lastWin = TimeOf(W.Events.Last(e => e.EndsWith(" win", StringComparison.Ordinal)));
        Assert.InRange(run.timeToolStart, lastWin + 3.5f - loaded - 0.05f, lastWin + 3.5f - loaded + 0.05f);
        Assert.True(W.World.FindComponent<WinPopup>(includeInactive: true)!.IsOpening());
    }

    [Fact]
    public void ALevelWithAStorySlotThatPlaysNoStoryKeepsItsLineToItself()
    {
        Make(new TestAutoRunSettings { EndLevel = 2 });
        W.WriteLevel(1, QaLevels.Level(story: false, OneStage));
        W.WriteLevel(2, QaLevels.Level(story: false, OneStage));
        W.Start();
        RunToTheEnd();
        Assert.Null(W.Run.Stop);
        // Without a story the level line has no duration, yet the first stage still begins on a
        // new line instead of running on from the level number.
        Assert.Equal(["1", ",0,I,C", "2", ",0,I,C", ""], W.Run.strWrite.Split('\n').Skip(1).Select(Shape));
    }

    /// <summary>A report line with every duration as I (stage intro), C (clip) or S (story).</summary>
    private static string Shape(string line)
    {
        string[] fields = line.Split(',');
        for (int i = 0; i < fields.Length; i++)
        {
            // The dot marks a duration, as level and stage numbers have none. So ,0,1.50,2.00
            // becomes ,0,I,C and 1,,3.00 becomes 1,,S.
            if (!fields[i].Contains('.', StringComparison.Ordinal))
            {
                continue;
            }

            fields[i] = line.StartsWith(',') ? (i == 2 ? "I" : "C") : "S";
        }

        return string.Join(",", fields);
    }

    private static float TimeOf(string loggedEvent) => float.Parse(loggedEvent.Split(' ')[0], CultureInfo.InvariantCulture);

    private static float Field(string line, int index) => float.Parse(line.Split(',')[index], CultureInfo.InvariantCulture);

    /// <summary>
    /// A start below 1 is taken as level 1: both 0 and -3 begin there. Equal bounds play that one
    /// level.
    /// </summary>
    [Theory]
    [InlineData(0, 2, new[] { 1, 2 })]
    [InlineData(-3, 1, new[] { 1 })]
    [InlineData(2, 3, new[] { 2, 3 })]
    [InlineData(4, 4, new[] { 4 })]
    public void ThePlayThroughKeepsToItsFirstAndLastLevel(int start, int end, int[] played)
    {
        Make(new TestAutoRunSettings { StartLevel = start, EndLevel = end });
        // Five levels exist while the highest end is 4, so there is a further level to load if the
        // play-through did not stop.
        for (int level = 1; level <= 5; level++)
        {
            W.WriteLevel(level, QaLevels.Level(story: false, OneStage));
        }

        W.Start();
        RunToTheEnd();
        Assert.Null(W.Run.Stop);
        Assert.Equal(played, LevelsInReport(W.Run.strWrite));

        // After the last level's win nothing more is loaded.
        W.RunSeconds(10f);
        Assert.Equal(end - 1, GamePlayController.Instance!.currentLevel!.LevelId);
        Assert.Equal(played, LevelsInReport(W.Run.strWrite));
    }

    /// <summary>
    /// The move goes to the next stage of the level, and from its last stage to the first of the
    /// next level: 2,2 becomes 3,1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(2, 1, 2, 2)]
    [InlineData(2, 2, 3, 1)]
    public void TheNextStageButtonMovesTheRepetitionOnAndReloadsTheTestScene(int level, int stage, int nextLevel, int nextStage)
    {
        Make(new TestAutoRunSettings { Repeat = (level, stage) });
        W.WriteLevel(1, QaLevels.Level(story: true, [["Pass", "Fail"], ["Pass"]]));
        W.WriteLevel(2, QaLevels.Level(story: false, [["Fail", "Pass"], ["Pass"]]));
        W.WriteLevel(3, QaLevels.Level(story: false, [["Pass"], ["Pass"]]));
        W.Start();
        TestAutoRun first = W.Run;
        W.RunSeconds(0.1f);
        Assert.True(first.butNextStage!.GameObject.ActiveSelf);

        // The repeated stage is played through twice; only that stage's intro starts.
        W.RunUntil(() => first.RepeatCycles >= 2, "two repetitions");
        Assert.All(W.Events.Where(e => e.Contains(" stage ", StringComparison.Ordinal)), e => Assert.EndsWith($"stage {stage - 1}", e, StringComparison.Ordinal));
        // Level 1 alone is written with a story, which plays ahead of its first stage, so just the
        // 1,1 row expects it.
        Assert.Equal(level == 1 && stage == 1, W.Events.Any(e => e.EndsWith("start StoryAction 0", StringComparison.Ordinal)));

        first.butNextStage.Press();
        Assert.True(TestAutoRunData.Current.OnNextStage);
        // The press puts the next position in TestAutoRunData.Current, and the run in the reloaded
        // scene is expected to carry the same values.
        Assert.Equal((nextLevel, nextStage), (TestAutoRunData.Current.repeatLevelId, TestAutoRunData.Current.repeatStageId));
        // Stage starts logged by the old repetition would meet the wait below at once, so they are
        // cleared.
        W.Events.Clear();
        W.RunUntil(() => W.Events.Any(e => e.Contains(" stage ", StringComparison.Ordinal)), "the next stage's start");
        TestAutoRun second = W.Run;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal((nextLevel, nextStage), (second.repeatLevelId, second.repeatStageId));
        Assert.Equal(nextLevel - 1, GamePlayController.Instance!.currentLevel!.LevelId);
        Assert.EndsWith($"stage {nextStage - 1}", W.Events.First(e => e.Contains(" stage ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void AStageWithoutAPassingOptionStopsThePlayThroughThere()
    {
        Make(new TestAutoRunSettings { EndLevel = 2 });
        W.WriteLevel(1, QaLevels.Level(story: false, [["Pass"], ["Fail", "Fail"]]));
        W.Start();
        RunToTheEnd();
        // The level counts from 1 and the stage from 0: this is the second stage of the first
        // level.
        Assert.Equal(new TestAutoRunStop(1, 1, "no option of the stage passes"), W.Run.Stop);
        // A stop is not an end: IsOver stays false, so waiting for IsOver alone would not return
        // here.
        Assert.False(W.Run.IsOver);
        Assert.Empty(W.Run.listStageClipIndex);
    }

    [Fact]
    public void SwitchedOffInTheTestBuildItLeavesTheGameToTheTester()
    {
        Make(new TestAutoRunSettings { Enabled = false });
        W.WriteLevel(1, QaLevels.Level(story: false, OneStage));
        W.Start();
        W.RunSeconds(8f);
        Assert.False(Utils.IsTestAutoRun);
        Assert.False(W.Run.goFullscreenTransparent!.ActiveSelf);
        // The level still loads and reaches its intro, but within the 8 s no stage start or clip
        // is logged.
        Assert.Equal(["loaded"], W.Events.Select(e => e.Split(' ')[1]));
        Assert.Equal(GameState.LevelIntro, GameManager.Instance.currentState);
    }
}
