/*
 * Checks that the level list, the record in memory and the stored record agree, using a
 * GameplayWorld per test. The theory boots from a configuration text and an optional saved record,
 * then compares the level flags, the record and its stored copy. The fact drives one world through
 * a chain of current-level and unlock calls, where each step relies on the state left by the step
 * before. Both go through the static SectionSettings.LevelData, which is filled before boot and
 * read back afterwards.
 */
using Vantrel.Core;
using Vantrel.Engine.Storage;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The level list built from the configuration and the saved record, and its current level.</summary>
public sealed class LevelListTests
{
    private const string FortyLevels = """{"runningMode":"Production","levelCount":40,"levelStart":1,"levelPerChapter":5}""";
    private const string ThirtyLevels = """{"runningMode":"Production","levelCount":30,"levelStart":1,"levelPerChapter":5}""";

    /// <summary>
    /// The saved record goes into storage in the beforeBoot hook because start-up reads it; written
    /// later, it could not shape the list. The unlock flag is set on the level manager before it
    /// starts, for the same reason.
    /// </summary>
    private static GameplayWorld Start(string config, LevelData? saved = null, bool unlockAll = false) =>
        new(
            config,
            beforeBoot: w =>
            {
                if (saved is not null)
                {
                    SectionSettings.LevelData = JsonRecord.Write(saved);
                }
            },
            beforeStart: w => w.Levels.unlockAllLevelForTest = unlockAll);

    private static (int Passed, int Unlocked) Counts(LevelManager m) =>
        (m.Levels.Count(l => l.passed), m.Levels.Count(l => l.unlocked));

    /// <summary>
    /// In the second row a record of 40 levels meets a configuration of 30: Current and LastWin
    /// drop from 39 to 29, the last id, while LastProcessing stays 39. In the last row LastWin 4
    /// means ids 0 to 4 are passed (5) and ids 0 to 5 unlocked (6).
    /// </summary>
    public static TheoryData<string, LevelData?, bool, int, int, (int, int, int, int)> Cases => new()
    {
        // config, saved record, unlock all; levels passed and unlocked; record (Current, LastWin, LastProcessing, Count)
        { FortyLevels, null, false, 0, 1, (0, -1, 0, 40) },
        { ThirtyLevels, new LevelData { Count = 40, Current = 39, LastWin = 39, LastProcessing = 39 }, false, 30, 30, (29, 29, 39, 30) },
        { FortyLevels, null, true, 39, 40, (0, 38, 39, 40) },
        { FortyLevels, new LevelData { Count = 40, Current = 5, LastWin = 4, LastProcessing = 5 }, false, 5, 6, (5, 4, 5, 40) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheListFollowsTheRecordAndTheRecordFollowsTheConfiguration(
        string config, LevelData? saved, bool unlockAll, int passed, int unlocked, (int Current, int LastWin, int LastProcessing, int Count) record)
    {
        using GameplayWorld w = Start(config, saved, unlockAll);
        List<Level> levels = w.Levels.Levels;
        // Ids equal list positions from 0, which lets the other test index the list by id.
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Select(l => l.id));
        Assert.Equal((passed, unlocked), Counts(w.Levels));
        Assert.DoesNotContain(levels, l => l.inProgress);
        Assert.Null(w.Levels.CurrentLevel);
        LevelData d = w.Manager.levelData;
        Assert.Equal((record.Current, record.LastWin, record.LastProcessing, record.Count), (d.Current, d.LastWin, d.LastProcessing, d.Count));

        // What is in memory is also what is stored.
        Assert.True(JsonRecord.TryRead(SectionSettings.LevelData, out LevelData stored, out _));
        Assert.Equal((d.Current, d.LastWin, d.LastProcessing, d.Count), (stored.Current, stored.LastWin, stored.LastProcessing, stored.Count));
    }

    [Fact]
    public void TheCurrentLevelMovesOnlyToAnExistingOtherLevel()
    {
        using GameplayWorld w = Start(FortyLevels);
        w.Levels.UpdateCurrentLevel(3);
        Assert.Same(w.Levels.Levels[3], w.Levels.CurrentLevel);
        Assert.True(w.Levels.Levels[3].inProgress);
        Assert.Equal(3, w.Manager.levelData.Current);
        Assert.Equal(["ResetLevels"], w.Popups.Calls);

        // The same level again writes nothing.
        SectionSettings.LevelData = "";
        // Storage was overwritten just before, so a write by this repeated call would replace that
        // text and show up.
        w.Levels.UpdateCurrentLevel(3);
        Assert.Equal("", SectionSettings.LevelData);
        Assert.Single(w.Popups.Calls);

        // An id past the list only clears the former level's mark.
        w.Levels.UpdateCurrentLevel(99);
        Assert.DoesNotContain(w.Levels.Levels, l => l.inProgress);
        Assert.Same(w.Levels.Levels[3], w.Levels.CurrentLevel);
        Assert.Equal(3, w.Manager.levelData.Current);

        // Unlocking is not cumulative: 7 opens while 6 stays shut. Id 99 lies past the last id,
        // 39, and must be ignored without an exception.
        w.Levels.UnlockLevel(7);
        w.Levels.UnlockLevel(99);
        Assert.True(w.Levels.Levels[7].unlocked);
        Assert.False(w.Levels.Levels[6].unlocked);
    }
}
