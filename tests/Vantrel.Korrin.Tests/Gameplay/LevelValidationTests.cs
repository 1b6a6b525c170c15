using Vantrel.Engine.Content;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Json;
using Vantrel.Korrin.Tests.Foundation;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>The level files' schema and the validator, on small folders and on the game's own content.</summary>
public sealed class LevelValidationTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    private ContentLibrary Content => game.World.Services.Content;

    private string Full(string relative) => Path.Join(Content.Root, relative);

    [Fact]
    public void AFolderIsCheckedLevelFileByLevelFileAndOtherJsonIsLeftAlone()
    {
        game.WriteContent("LevelNormal/Level1.json", Fixtures.TwoStageLevel);
        game.WriteContent("LevelNormal/Level2.json", """
        {
          "root": { "id": "level", "components": [{ "type": "LevelController",
              "countStageShowInLevel": -1.5, "eventStartCallStage": ["level.Boom"] }] }
        }
        """);
        game.WriteContent("sounds/Ding.json", """{ "not": "a level" }""");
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
        game.WriteContent("LevelNormal/Level1.json", """
        {
          "root": { "id": "level", "components": [{ "type": "LevelController" }],
            "children": [{ "id": "a", "active": "yes" }] }
        }
        """);
        LoadError error = Assert.Single(LevelFiles.Validate(Content, [Full("LevelNormal/Level1.json")]));
        Assert.StartsWith("LevelNormal/Level1.json:3:41: error: expected true or false", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingPathIsAnError()
    {
        LoadError error = Assert.Single(LevelFiles.Validate(Content, ["no-such-folder"]));
        Assert.Equal("no-such-folder: error: no such file or folder", error.ToString());
    }

    /// <summary>The repository's content folder, found from the test's own folder.</summary>
    private static string? RepositoryContent()
    {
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
        if (Environment.GetEnvironmentVariable("KORRIN_WRITE_SCHEMA") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(schemaFile)!);
            File.WriteAllText(schemaFile, schema);
        }

        Assert.True(File.Exists(schemaFile), $"{LevelFiles.SchemaPath} is missing from the content folder");
        Assert.True(schema == File.ReadAllText(schemaFile), $"{LevelFiles.SchemaPath} is out of date: run the tests once with KORRIN_WRITE_SCHEMA=1");
    }
}
