/*
 * Runs the autoplay command in-process and checks its exit code, its printed lines and its report
 * files. The constructor lays out a temporary content folder with the game's real sounds; a test
 * then writes a config and small levels from QaLevels and calls Autoplay, which collects both
 * output streams. The runs that cannot finish come from the Faults table, and bad options go
 * through KorrinCli instead, so that argument parsing is covered too. The last test plays the
 * game's own level files from the content folder beside the executable.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Korrin.Boot;

namespace Vantrel.Korrin.Tests.Qa;

/// <summary>"korrin autoplay" over small level folders and over the game's own levels.</summary>
public sealed partial class AutoplayCommandTests : IDisposable
{
    private readonly TempFolder root = new(create: false);

    public AutoplayCommandTests()
    {
        Directory.CreateDirectory(Path.Join(Content, "0GameConfig"));
        Directory.CreateDirectory(Path.Join(Content, "LevelNormal"));

        // The game's own sounds (the sound controller needs its music), beside the levels' splash.
        CopyFolder(Path.Join(GameContent, "sounds"), Path.Join(Content, "sounds"));
        // Written after the copy, which creates the sounds folder. In the other order File.Copy,
        // which does not overwrite, would throw if the game had a sound file of this name.
        File.WriteAllText(Path.Join(Content, "sounds", QaLevels.SplashSound + ".json"), QaLevels.SplashDefinition);
    }

    /// <summary>The content folder beside the executable, as a real run finds it.</summary>
    private static string GameContent => Path.Join(AppContext.BaseDirectory, "content");

    private string Content => Path.Join(root, "content");

    private string Data => Path.Join(root, "data");

    private string Reports => Path.Join(root, "reports");

    /// <summary>
    /// Copies only the files directly inside the folder; subfolders are not followed.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Join(to, Path.GetFileName(file)));
        }
    }

    public void Dispose()
    {
        root.Dispose();
    }

    private void WriteLevel(int number, string json) =>
        File.WriteAllText(Path.Join(Content, "LevelNormal", $"Level{number}.json"), json);

    private void Config(int levelCount) =>
        File.WriteAllText(Path.Join(Content, "0GameConfig", "GameConfig.json"), QaLevels.Config(levelCount));

    /// <summary>
    /// With to left null the run ends at the config's level count, and with reports left null the
    /// reports go to "reports" under the data folder. The content root defaults to the temporary
    /// one, so only a test that passes GameContent plays real levels.
    /// </summary>
    private (int Code, string Out, string Err) Autoplay(int? to = null, float stall = 120f, string? content = null, string? reports = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = new AutoplayOptions
        {
            Run = new RunOptions { DataDir = Data },
            To = to,
            ReportDir = reports,
            StallSeconds = stall,
            ContentRoot = content ?? Content,
        };
        int code = AutoplayCommand.Run(options, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The groups are the level number, its stages and its option clips. The anchors make a line
    /// with anything extra fail, and "s?" accepts both "1 stage" and "2 stages".
    /// </summary>
    [GeneratedRegex(@"^level (\d+): won in \d+\.\d\d s of game time, (\d+) stages?, (\d+) option clips?$")]
    private static partial Regex LevelSummary();

    [Fact]
    public void TheConfiguredLevelsArePlayedToTheirWinsOnAFreshSaveAndTheReportsLandInTheDataFolder()
    {
        Config(2);
        // Failing options are played as well as the passing one, so level 1 counts 2 + 3 = 5
        // option clips over two stages, although its first option already passes.
        WriteLevel(1, QaLevels.Level(story: true, [["Pass", "Fail"], ["Fail", "Pass", "Fail"]]));
        WriteLevel(2, QaLevels.Level(story: false, [["Pass"]]));
        var (code, output, error) = Autoplay();
        Assert.True(code == 0, error + output);
        Assert.Equal("", error);

        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal(("1", "2", "5"), Summary(lines[0]));
        Assert.Equal(("2", "1", "1"), Summary(lines[1]));
        Assert.Matches(@"^autoplay: 2 levels won in \d+\.\d\d s of game time \(\d+\.\d s wall\); reports in ", lines[2]);

        string reports = Path.Join(Data, "reports");
        Assert.EndsWith(reports, lines[2], StringComparison.Ordinal);
        string[] timing = File.ReadAllLines(Path.Join(reports, AutoplayCommand.TimingReportFile));
        Assert.Equal("level,stage,stageIntro,clip1,clip2,clip3", timing[0]);
        // Compares only the first three characters, as the times that follow are not fixed here.
        // "1,," is level 1's line with its story time, ",0," and ",1," are stage rows, and level
        // 2, having no story, is just "2", too short to slice.
        Assert.Equal(["1,,", ",0,", ",1,", "2", ",0,"], timing.Skip(1).Select(l => l.Length > 3 ? l[..3] : l));
        // The splash action is inactive in these levels and is still reported. Level 1 is expected
        // to list it twice and level 2 once, matching their two stages and one.
        Assert.Equal(
            ["level,soundused", "1 , Splash", "1 , Splash", "2 , Splash"],
            File.ReadAllLines(Path.Join(reports, AutoplayCommand.SoundReportFile)));
        Assert.True(File.Exists(Path.Join(reports, AutoplayCommand.LogCopyFile)));

        // The player's save, reminders and analytics in the data folder are left alone.
        Assert.Equal(["reports"], Directory.EnumerateFileSystemEntries(Data).Select(Path.GetFileName));
    }

    private static (string Level, string Stages, string Clips) Summary(string line)
    {
        Match m = LevelSummary().Match(line);
        Assert.True(m.Success, line);
        return (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value);
    }

    /// <summary>
    /// A fault in a run of levels 1 to 3 (level 3 has no template): the level 2 written, the error and how
    /// many levels' lines are printed before it.
    /// </summary>
    private sealed record Fault(string Name, Func<string> LevelTwo, string Message, int PrintedLevels)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Level 1 is won in each of these runs, so one summary line is printed when level 2 is at
    /// fault and two when the run gets as far as level 3. Stages count from 0 in the messages, so
    /// "stage 1" is the second.
    /// </summary>
    private static readonly Fault[] Faults =
    [
        new Fault(
            "no passing option",
            () => QaLevels.Level(story: false, [["Pass"], ["Fail", "Fail"]]),
            "korrin: autoplay failed: level 2, stage 1: no option of the stage passes",
            1),
        new Fault(
            "missing template",
            () => QaLevels.Level(story: false, [["Pass"]]),
            "korrin: autoplay failed: level 3: no level template",
            2),
        new Fault(
            "endless intro",
            () => QaLevels.Level(story: false, [["Pass"]], endlessIntro: true),
            "korrin: autoplay failed: level 2, stage 0: no progress in 30 s of game time",
            1),
    ];

    /// <summary>
    /// Only the names go to the theory, and the test looks the fault up again by name. Names must
    /// therefore stay unique, as Array.Find returns the first match.
    /// </summary>
    public static TheoryData<string> FaultNames => new(Faults.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void ARunThatCannotFinishExitsWithOneNamingTheLevelAndStage(string name)
    {
        Fault fault = Array.Find(Faults, f => f.Name == name)!;
        Config(3);
        WriteLevel(1, QaLevels.Level(story: false, [["Pass"]]));
        WriteLevel(2, fault.LevelTwo());
        // Level 3 is left unwritten while level 4 exists, so the run meets a gap within the
        // configured three levels and not simply the end of the files.
        WriteLevel(4, QaLevels.Level(story: false, [["Pass"]]));
        // The stall limit of 30 s is the figure quoted in the endless intro's message; that
        // intro's only step lasts 1e6 s, far beyond it.
        var (code, output, error) = Autoplay(stall: 30f, reports: Reports);
        Assert.Equal(1, code);
        Assert.Equal(fault.Message, error.TrimEnd('\n'));
        Assert.Equal(fault.PrintedLevels, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // What was played up to the stop is in the report (level 1 has no story: its stage row has a line of its own).
        Assert.StartsWith("level,stage,stageIntro,clip1,clip2,clip3\n1\n,0,", File.ReadAllText(Path.Join(Reports, AutoplayCommand.TimingReportFile)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case must print exactly one line, and that line must name the option at fault. For
    /// "--from 3 --to 2" the blame falls on --to, although either value is valid alone.
    /// </summary>
    [Theory]
    [InlineData("--repeat 3", "--repeat")]
    [InlineData("--repeat 0:1", "--repeat")]
    [InlineData("--from 0", "--from")]
    [InlineData("--from 3 --to 2", "--to")]
    [InlineData("--stall-seconds x", "--stall-seconds")]
    public void ABadAutoplayOptionIsAUsageError(string args, string named)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = KorrinCli.Run(["autoplay", .. args.Split(' '), "--data-dir", Data], stdout, stderr);
        Assert.Equal(KorrinCli.UsageError, code);
        Assert.Contains(named, Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    /// <summary>Every level file of the game is played, headless, to its win; none yet means nothing to play.</summary>
    [Fact]
    public void EveryLevelOfTheGameIsPlayedThroughToItsWin()
    {
        string folder = Path.Join(GameContent, "LevelNormal");
        var numbers = new List<int>();
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "Level*.json"))
            {
                // NumberStyles.None accepts digits only, so "Level12.json" gives 12 while names
                // such as "Level-1" or "LevelTest" are skipped.
                if (int.TryParse(Path.GetFileNameWithoutExtension(file)["Level".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    numbers.Add(n);
                }
            }
        }

        if (numbers.Count == 0)
        {
            return;
        }

        // The run goes up to the highest number found, and the count below must equal that number.
        // Files 1, 2 and 4 would therefore fail, as level 3 has no template.
        var (code, output, error) = Autoplay(to: numbers.Max(), content: GameContent, reports: Reports);
        Assert.True(code == 0, error);
        Assert.Equal(numbers.Max(), output.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
    }
}
