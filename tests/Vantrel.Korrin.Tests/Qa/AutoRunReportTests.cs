/*
 * Checks the play-through report, which produces one text of times and one of sounds. Play sends a
 * fixed sequence of calls to a report, and the results are compared with the Timing and Sounds
 * constants. A report made with null keeps its texts in memory, while one given a folder streams
 * them to files and leaves its text properties empty. Read opens those files even while the report
 * is still writing.
 */
namespace Vantrel.Korrin.Tests.Qa;

/// <summary>The play-through's reports: their text, kept or streamed to files as the rows come.</summary>
public sealed class AutoRunReportTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A level with a story (its line waits for the story's time), two stages, then a level without one.</summary>
    private static void Play(AutoRunReport report, Action? afterEachStep = null)
    {
        // A step's position here is its index in the snapshots taken after each step: seen[7] is
        // the file after BeginStage(1). Inserting or moving a step shifts those indices.
        Action[] steps =
        [
            () => report.BeginLevel(1),
            () => report.AddStoryTime(4.5f),
            () => report.CloseLevelLine(),
            () => report.BeginStage(0),
            () => report.AddSound(1, "Splash"),
            () => report.AddTime(2.004f),
            () => report.AddTime(1.5f),
            () => report.BeginStage(1),
            () => report.AddTime(0.25f),
            () => report.AddTime(3f),
            () => report.EndLevel(),
            () => report.BeginLevel(2),
            () => report.CloseLevelLine(),
            () => report.BeginStage(0),
            () => report.AddSound(2, "Bell"),
            () => report.AddTime(1f),
        ];
        foreach (Action step in steps)
        {
            step();
            afterEachStep?.Invoke();
        }
    }

    /// <summary>
    /// Times are rounded to two decimals, so 2.004 becomes 2.00. Level 2's only stage is still open
    /// when Play ends, so its row ",0,1.00" is not here.
    /// </summary>
    private const string Timing = "level,stage,stageIntro,clip1,clip2,clip3\n1,,4.50\n,0,2.00,1.50\n,1,0.25,3.00\n2\n";
    private const string Sounds = "level,soundused\n1 , Splash\n2 , Bell\n";

    private string Read(string file)
    {
        // The report may still hold the file open for writing, so this reader has to share write
        // access for the open to succeed.
        using var stream = new FileStream(Path.Join(folder, file), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void KeptAndStreamedReportsHoldTheSameTextAndTheFilesGrowRowByRow()
    {
        using var kept = new AutoRunReport(null);
        Play(kept);
        Assert.Equal((Timing, Sounds), (kept.TimingText, kept.SoundText));
        Assert.Equal(",0,1.00", kept.StageRow);

        // Each finished piece is on disk before the report is closed; the open stage row is not.
        var seen = new List<string>();
        using (var streamed = new AutoRunReport(folder))
        {
            Play(streamed, () => seen.Add(Read(AutoRunReport.TimingFile)));
            Assert.Equal(("", ""), (streamed.TimingText, streamed.SoundText));
            Assert.Equal(Timing, Read(AutoRunReport.TimingFile));
            Assert.Equal(Sounds, Read(AutoRunReport.SoundFile));
        }

        Assert.Equal("level,stage,stageIntro,clip1,clip2,clip3\n1", seen[0]);
        Assert.Equal("level,stage,stageIntro,clip1,clip2,clip3\n1,,4.50\n", seen[6]);
        Assert.Equal("level,stage,stageIntro,clip1,clip2,clip3\n1,,4.50\n,0,2.00,1.50\n", seen[7]);
        // Disposing the report adds nothing: the open row of level 2 stays out of the file.
        Assert.Equal(Timing, Read(AutoRunReport.TimingFile));
    }

    [Fact]
    public void AReportFolderThatCannotBeWrittenNamesTheFileAndKeepsThePlayGoing()
    {
        string missing = Path.Join(folder, "gone");
        using var report = new AutoRunReport(missing);
        Play(report);
        report.Dispose();
        // Each file is named once, timing first, however many rows were lost. An entry without the
        // marker gives index -1, and the slice then throws.
        Assert.Equal(
            [Path.Join(missing, AutoRunReport.TimingFile), Path.Join(missing, AutoRunReport.SoundFile)],
            report.Errors.Select(e => e[..e.IndexOf(": error: ", StringComparison.Ordinal)]));
    }
}
