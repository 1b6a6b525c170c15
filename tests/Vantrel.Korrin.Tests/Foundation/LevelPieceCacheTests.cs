using Vantrel.Core;

namespace Vantrel.Korrin.Tests.Foundation;

/// <summary>The compiled-level cache knows the pieces a level includes: an edited piece is compiled again.</summary>
public sealed class LevelPieceCacheTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_level_is_compiled_again_when_a_piece_it_includes_changes()
    {
        game.WriteContent("pieces/sign.json", """{ "root": { "id": "sign", "name": "Sign" } }""");
        game.WriteContent("LevelNormal/Level1.json", """{ "root": { "id": "root", "children": [{ "include": "pieces/sign" }] } }""");
        game.Boot();

        LevelTemplate first = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.Same(first, Utils.LoadLevelTemplate(0));

        game.WriteContent("pieces/sign.json", """{ "root": { "id": "sign", "name": "EditedSignPost" } }""");
        LevelTemplate edited = Assert.IsType<LevelTemplate>(Utils.LoadLevelTemplate(0), exactMatch: false);
        Assert.NotSame(first, edited);
        Assert.Equal("EditedSignPost", edited.Instantiate(null).Transform.GetChild(0).GameObject.Name);
    }
}
