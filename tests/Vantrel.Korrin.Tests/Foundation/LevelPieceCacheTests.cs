/*
 * Loads a small level that includes a separate piece three times through Utils.LoadLevelTemplate.
 * Two loads with nothing changed must return the same object, and a load after the edit must
 * return a new one.
 */
using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Foundation;

/// <summary>The compiled-level cache knows the pieces a level includes: an edited piece is compiled again.</summary>
public sealed class LevelPieceCacheTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ALevelIsCompiledAgainWhenAPieceItIncludesChanges()
    {
        _game.WriteContent("pieces/sign.json", """{ "root": { "id": "sign", "name": "Sign" } }""");
        _game.WriteContent("LevelNormal/Level1.json", """{ "root": { "id": "root", "children": [{ "include": "pieces/sign" }] } }""");
        _game.Boot();

        LevelTemplate first = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.Same(first, Utils.LoadLevelTemplate(0));

        // The level's own file stays untouched, so a cache that watched only that file would hand
        // back the first template here.
        _game.WriteContent("pieces/sign.json", """{ "root": { "id": "sign", "name": "EditedSignPost" } }""");
        LevelTemplate edited = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.NotSame(first, edited);
        Assert.Equal("EditedSignPost", edited.Instantiate(null).Transform.GetChild(0).GameObject.Name);
    }
}
