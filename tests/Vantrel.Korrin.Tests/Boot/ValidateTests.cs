/*
 * Runs the validate command in-process on a content folder and checks its exit code and printed
 * text. The shipped content must give 0; a level with one mistake, written to a temporary folder,
 * must give 1.
 */
using Korrin.Boot;

namespace Vantrel.Korrin.Tests.Boot;

public sealed class ValidateTests : IDisposable
{
    private static readonly string Content = Path.Join(AppContext.BaseDirectory, "content");
    private readonly TempFolder _dir = new(create: false);

    public void Dispose()
    {
        _dir.Dispose();
    }

    private static (int Code, string Out) Validate(params string[] paths)
    {
        var stdout = new StringWriter();
        int code = ValidateCommand.Run(paths, stdout, new StringWriter());
        return (code, stdout.ToString());
    }

    [Fact]
    public void TheGamesOwnLevelsAreValid()
    {
        var (code, output) = Validate(Content);
        // The captured output doubles as the failure message, so a bad level shows its own errors.
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Each row pairs a level's JSON with text its report must contain. In the last, column 53
    /// counts from 1 and is the opening quote of "Nope".
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ \"root\": { \"id\": \"level\", \"components\": [{ \"type\": \"LevelController\", \"onStart\": [\"level.Explode\"] }] } }", "Level9.json:1:" },
        { "{ \"root\": { \"id\": \"level\",\n  \"components\": [{ \"type\": \"SpriteRenderer\", \"Sprite\": \"art/nowhere/ghost\" }] } }", "Level9.json:2:" },
        { "{ \"root\": { \"id\": \"level\", \"components\": [{ \"type\": \"Nope\" }] } }", "Level9.json:1:53: error: unknown component 'Nope'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenLevelIsReportedWithItsPlaceAndFailsTheRun(string json, string expected)
    {
        string levels = Path.Join(_dir, LevelFiles.LevelFolder);
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Join(levels, "Level9.json"), json);
        var (code, output) = Validate(_dir);
        Assert.Equal(1, code);
        // Exactly one line may remain, so one mistake reported twice fails too.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }
}
