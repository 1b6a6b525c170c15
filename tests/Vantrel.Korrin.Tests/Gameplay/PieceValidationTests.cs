/*
 * Validates a content folder in which one level includes a shared piece with a misspelt field and
 * another piece is included nowhere. The same fault has to appear twice: once through the
 * including level and once for the piece by itself.
 */
using Vantrel.Engine.Json;
using Vantrel.Korrin.Tests.Foundation;

namespace Vantrel.Korrin.Tests.Gameplay;

/// <summary>Validating a content folder whose levels include shared pieces.</summary>
public sealed class PieceValidationTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void APieceIsCheckedOnItsOwnAndWhereItIsIncludedButNotForPlay()
    {
        string level = Fixtures.TwoStageLevel.Replace("""{ "id": "cam", "components": [{ "type": "Camera" }] }""", """{ "include": "pieces/cam" }""", StringComparison.Ordinal);
        // Fails early if the fixture's camera text has changed and the replacement above matched
        // nothing.
        Assert.Contains("pieces/cam", level, StringComparison.Ordinal);
        game.WriteContent("LevelNormal/Level1.json", level);
        // Column 109 in the expected errors is the value 1 after the misspelt name.
        game.WriteContent("pieces/cam.json", """{"$schema": "../schema/level.schema.json", "root": {"id": "cam", "components": [{"type": "Camera", "Depht": 1}]}}""");
        game.WriteContent("pieces/unused.json", """{"$schema": "../schema/level.schema.json", "root": {"id": "tree"}}""");

        List<LoadError> errors = LevelFiles.Validate(game.World.Services.Content, [game.World.Services.Content.Root]);
        string[] shown = [.. errors.Select(e => e.ToString())];

        Assert.Contains(shown, e => e.StartsWith("pieces/cam.json:1:109: error: unknown field 'Depht' of Camera (included from LevelNormal/Level1.json:", StringComparison.Ordinal));
        Assert.Contains("pieces/cam.json:1:109: error: unknown field 'Depht' of Camera", shown);
        // This piece has no LevelController or stages, yet gives no error: pieces are not held to
        // the rules for playable levels.
        Assert.DoesNotContain(shown, e => e.StartsWith("pieces/unused.json", StringComparison.Ordinal));
    }
}
