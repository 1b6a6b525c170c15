/*
 * Exercises LevelFiles.Validate and LevelFiles.Schema at two scales. The small cases write files
 * into a TestGame's content folder and compare the errors with their exact line and column. The
 * playability cases take a level that validates clean, change one piece of its text in a temporary
 * file and expect exactly one error. The last test runs over the repository's real content and
 * compares the stored schema with a freshly generated one, which it can also rewrite.
 */
using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The level files' schema and the validator, on small folders and on the game's own content.</summary>
public sealed class LevelValidationTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private ContentLibrary Content => _game.World.Services.Content;

    private string Full(string relative) => Path.Join(Content.Root, relative);

    [Fact]
    public void AFolderIsCheckedLevelFileByLevelFileAndOtherJsonIsLeftAlone()
    {
        _game.WriteContent("LevelNormal/Level1.json", Fixtures.TwoStageLevel);
        // The expected places depend on this text's exact layout. On its third line, six spaces,
        // the quoted field name, a colon and a space put -1.5 at column 32, and the operation name
        // begins at column 62. Reindenting the JSON changes both numbers.
        _game.WriteContent("LevelNormal/Level2.json", """
        {
          "root": { "id": "level", "components": [{ "type": "LevelController",
              "countStageShowInLevel": -1.5, "eventStartCallStage": ["level.Boom"] }] }
        }
        """);
        _game.WriteContent("sounds/Ding.json", """{ "not": "a level" }""");
        // Two errors from Level2 show that a wrong value does not stop the check of the rest of
        // the file.
        List<LoadError> errors = LevelFiles.Validate(Content, [Content.Root]);
        Assert.Equal(
            [
                "LevelNormal/Level2.json:3:32: error: LevelController.countStageShowInLevel: expected a whole number, found the number -1.5",
                "LevelNormal/Level2.json:3:62: error: no callable operation 'Boom' on object 'level'",
            ],
            errors.Select(e => e.ToString()));
    }

    [Fact]
    public void AFaultOfShapeIsReportedOnceWithItsPlace()
    {
        _game.WriteContent("LevelNormal/Level1.json", """
        {
          "root": { "id": "level", "components": [{ "type": "LevelController" }],
            "children": [{ "id": "a", "active": "yes" }] }
        }
        """);
        // Column 41 is where the value "yes" begins, not its field name. Assert.Single also fails
        // if a later check repeats the same fault.
        LoadError error = Assert.Single(LevelFiles.Validate(Content, [Full("LevelNormal/Level1.json")]));
        Assert.StartsWith("LevelNormal/Level1.json:3:41: error: expected true or false", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingPathIsAnError()
    {
        // A path that does not exist comes back as an ordinary error, without line or column, and
        // not as an exception.
        LoadError error = Assert.Single(LevelFiles.Validate(Content, ["no-such-folder"]));
        Assert.Equal("no-such-folder: error: no such file or folder", error.ToString());
    }

    /// <summary>A good level to change, with the content folder it is checked against.</summary>
    private sealed record GoodLevel(string Name, Func<LevelValidationTests, (ContentLibrary Content, string Text)> Load)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a level and this table loads it
    /// when the test runs. The fixture is checked against the test's own content folder; level 1
    /// needs the repository's, because its cases depend on which animations and skins the content
    /// has.
    /// </summary>
    private static readonly GoodLevel[] GoodLevels =
    [
        new GoodLevel("fixture", t => (t.Content, Fixtures.TwoStageLevel)),
        new GoodLevel(
            "level 1",
            _ =>
            {
                string root = RepositoryContent() ?? throw new InvalidOperationException("the repository was not found above the test folder");
                return (new ContentLibrary(root, EngineLog.Null), File.ReadAllText(Path.Join(root, "LevelNormal", "Level1.json")));
            }),
    ];

    // Levels that load cleanly but cannot be played: each case changes one thing of a good level.
    [Theory]
    [InlineData("fixture", "\"stageIntroClip\": \"s1intro\", ", "", "stage 'stage1' needs a stage intro clip")]
    [InlineData("fixture", "\"clipType\": \"Pass\", \"nextStage\": \"stage1\"", "\"clipType\": \"Pass\"", "stage 'stage1' is never reached")]
    [InlineData("fixture", "{ \"clipControl\": \"s1pass\" }", "{ }", "an option of stage 'stage1' has no clip")]
    [InlineData("fixture", "[{ \"clipControl\": \"s1fail\" }, { \"clipControl\": \"s1pass\" }, { \"clipControl\": \"s1reward\" }]", "[{ \"clipControl\": \"s1fail\" }]", "no option of stage 'stage1' passes")]
    [InlineData("fixture", "\"lstChooseItem\": [{ \"clipControl\": \"s1fail\" }, { \"clipControl\": \"s1pass\" }, { \"clipControl\": \"s1reward\" }]", "\"lstChooseItem\": []", "stage 'stage1' has no options")]
    [InlineData("level 1", "\"nameAnim\": \"startle\", \"animationGO\": \"mirel\", \"animType\": \"End\",", "\"nameAnim\": \"startle\", \"animationGO\": \"mirel\", \"animType\": \"End\", \"timeScaleAnim\": 0,", "at time scale 0: it would never end")]
    [InlineData("level 1", "\"nameAnim\": \"startle\"", "\"nameAnim\": \"startel\"", "has no animation 'startel'")]
    [InlineData("level 1", "{\"actionType\": \"Anim\", \"nameAnim\": \"startle\", \"animationGO\": \"mirel\", \"animType\": \"End\", \"timeAction\": 0.7}", "{\"actionType\": \"ChangeSkinAnim\", \"nameSkin\": \"autumn\", \"animationGO\": \"mirel\", \"timeAction\": 0.7}", "has no skin 'autumn'")]
    public void ALevelThatCannotBePlayedIsRefusedWithItsPlace(string level, string find, string replace, string message)
    {
        (ContentLibrary content, string good) = Array.Find(GoodLevels, g => g.Name == level)!.Load(this);
        // Example: dropping nextStage from the Pass clip leaves a file that still loads, but no
        // stage leads to stage1 any more, so the one error is that it is never reached.
        AssertOneErrorAfterEdit(content, good, find, replace, message);
    }

    /// <summary>The level validates clean; with one edit it gives exactly one error, with a place, saying <paramref name="message"/>.</summary>
    internal static void AssertOneErrorAfterEdit(ContentLibrary content, string good, string find, string replace, string message)
    {
        // Replace returns the text unchanged when nothing matches. This check makes an outdated
        // search text fail here, instead of later as a missing error.
        Assert.Contains(find, good, StringComparison.Ordinal);
        // The random name keeps cases that run at the same time from overwriting each other's
        // file.
        string file = Path.Join(Path.GetTempPath(), "korrin-level-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(file, good);
            // The unedited level must give no errors, otherwise the error found below could not be
            // blamed on the edit.
            Assert.Empty(LevelFiles.Validate(content, [file]).Select(e => e.ToString()));
            // Replace changes every occurrence, so the search text should be long enough to match
            // only the intended place; a second match could add a second error and break
            // Assert.Single.
            File.WriteAllText(file, good.Replace(find, replace, StringComparison.Ordinal));
            LoadError error = Assert.Single(LevelFiles.Validate(content, [file]));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            // A line after the first rules out an error that points merely at the start of the
            // file.
            Assert.True(error.Line > 1 && error.Column > 0, error.ToString());
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary file is left behind.
            File.Delete(file);
        }
    }

    /// <summary>The repository's content folder, found from the test's own folder.</summary>
    private static string? RepositoryContent()
    {
        // Climbs from the test's output folder towards the drive root until a folder holds
        // Korrin.slnx. Parent is null above the root, which ends the loop and gives null; callers
        // turn that into an exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Join(d.FullName, "Korrin.slnx")))
            {
                return Path.Join(d.FullName, "content");
            }
        }

        return null;
    }

    [Fact]
    public void TheGamesLevelsAreValidAndTheSchemaInContentIsCurrent()
    {
        string root = RepositoryContent() ?? throw new InvalidOperationException("the repository was not found above the test folder");
        var content = new ContentLibrary(root, EngineLog.Null);
        Assert.Empty(LevelFiles.Validate(content, [root]).Select(e => e.ToString()));

        // Set KORRIN_WRITE_SCHEMA=1 to write the schema after a change of the game's components.
        string schemaFile = Path.Join(root, LevelFiles.SchemaPath);
        string schema = LevelFiles.Schema(KorrinTemplates.CreateRegistry(content));
        // Writing comes before the checks, so the run that regenerates the schema also passes
        // them.
        if (Environment.GetEnvironmentVariable("KORRIN_WRITE_SCHEMA") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(schemaFile)!);
            File.WriteAllText(schemaFile, schema);
        }

        Assert.True(File.Exists(schemaFile), $"{LevelFiles.SchemaPath} is missing from the content folder");
        // The comparison is exact, so a difference in white space or line endings also counts as
        // out of date.
        Assert.True(schema == File.ReadAllText(schemaFile), $"{LevelFiles.SchemaPath} is out of date: run the tests once with KORRIN_WRITE_SCHEMA=1");
    }
}
