using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Content;
using Vantrel.Engine.Graphics;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.Qa;

/// <summary>
/// An author's saves while a level plays: the level on screen follows each clean save of its file or of a
/// piece it includes, keeps playing its last good version through a broken one while the faults show, and
/// takes the fix once it comes. Changes are fed to the watcher by hand and settle on the game's clock.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    private const string Piece = """{"root": {"id": "hazard", "active": false, "position": [1, 1]}}""";

    private static readonly string Level = Fixtures.TwoStageLevel.Replace("""{ "id": "hazard", "active": false }""", """{ "include": "pieces/hazard" }""", StringComparison.Ordinal);

    private readonly GameplayWorld _w = new();
    private readonly ContentWatcher _watcher;
    private readonly LiveReload _reload;

    public LiveReloadTests()
    {
        Assert.Contains("pieces/hazard", Level, StringComparison.Ordinal);
        _w.Game.WriteContent("pieces/hazard.json", Piece);
        _w.WriteLevel(1, Level);
        Assert.True(_w.PlayLevel(0));
        _watcher = new ContentWatcher(_w.World.Services.Content.Root, watch: false);
        _reload = new GameObject(_w.World, "LiveReload").AddComponent(new LiveReload { Watcher = _watcher });
        _w.RunSeconds(0.1f);
    }

    public void Dispose() => _w.Dispose();

    private LevelController OnScreen => _w.Gameplay.currentLevel!;

    private Vector3 HazardAt => OnScreen.Transform.Find("hazard")!.LocalPosition;

    /// <summary>Writes a file as an editor saves it and lets the change settle.</summary>
    private void Save(string relativePath, string text)
    {
        _w.Game.WriteContent(relativePath, text);
        _watcher.Notify(Path.Join(_watcher.Root, relativePath));
        _w.RunSeconds(ContentWatcher.SettleSeconds + 0.05f);
    }

    [Fact]
    public void ABrokenSaveKeepsTheLastGoodLevelAndShowsItsFaultUntilTheFixedSave()
    {
        LevelController before = OnScreen;
        Save("LevelNormal/Level1.json", Level.Replace("\"type\": \"Camera\"", "\"type\": \"Camra\"", StringComparison.Ordinal));

        Assert.Same(before, OnScreen);
        Assert.False(before.IsDestroyed);
        Assert.Equal(0, _reload.Reloads);
        Assert.Contains(_reload.Errors, e => e.ToString().StartsWith("LevelNormal/Level1.json:", StringComparison.Ordinal) && e.Message == "unknown component 'Camra'");
        var drawn = new RecordingRenderer();
        _reload.DrawOverlay(drawn);
        // Long messages wrap at spaces over several lines of the overlay.
        string shown = string.Join(' ', drawn.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.Contains(_reload.Errors[0].ToString(), shown, StringComparison.Ordinal);

        Save("LevelNormal/Level1.json", Level.Replace("\"include\": \"pieces/hazard\"", "\"include\": \"pieces/hazard\", \"position\": [2, 3]", StringComparison.Ordinal));

        Assert.Empty(_reload.Errors);
        Assert.Equal(1, _reload.Reloads);
        Assert.NotSame(before, OnScreen);
        Assert.Equal(new Vector3(2, 3, 0), HazardAt);
        var clean = new RecordingRenderer();
        _reload.DrawOverlay(clean);
        Assert.Empty(clean.Commands);
    }

    [Fact]
    public void AnEditedPieceReloadsTheLevelAndItsFaultNamesThePieceAndTheIncludingPlace()
    {
        Assert.Equal(new Vector3(1, 1, 0), HazardAt);
        Save("pieces/hazard.json", Piece.Replace("[1, 1]", "[4, 5]", StringComparison.Ordinal));
        Assert.Equal(new Vector3(4, 5, 0), HazardAt);

        Save("pieces/hazard.json", """{"root": {"id": "hazard", "active": "no"}}""");
        LoadErrorAssert(_reload, "pieces/hazard.json:1:37: error: expected true or false, found the string \"no\" (included from LevelNormal/Level1.json:");
        Assert.Equal(new Vector3(4, 5, 0), HazardAt);
    }

    [Fact]
    public void ABurstOfEventsForOneSaveReloadsOnceAfterItSettlesAndOtherLevelsAreIgnored()
    {
        _w.Game.WriteContent("pieces/hazard.json", Piece.Replace("[1, 1]", "[6, 6]", StringComparison.Ordinal));
        string full = Path.Join(_watcher.Root, "pieces/hazard.json");
        for (int i = 0; i < 5; i++)
        {
            // A write-and-rename save: the temporary file, then the target, several times over.
            _watcher.Notify(full + ".tmp");
            _watcher.Notify(full);
            _w.RunSeconds(0.1f);
            Assert.Equal(0, _reload.Reloads);
        }

        _w.RunSeconds(ContentWatcher.SettleSeconds);
        Assert.Equal(1, _reload.Reloads);
        Assert.Equal(new Vector3(6, 6, 0), HazardAt);

        Save("LevelNormal/Level2.json", "{ not a level");
        Assert.Equal(1, _reload.Reloads);
        Assert.Empty(_reload.Errors);
    }

    [Fact]
    public void AFileStillHeldByItsWriterIsReadAgainInsteadOfShowingAFault()
    {
        string full = Path.Join(_watcher.Root, "LevelNormal/Level1.json");
        _w.Game.WriteContent("LevelNormal/Level1.json", Level.Replace("\"include\": \"pieces/hazard\"", "\"include\": \"pieces/hazard\", \"position\": [7, 7]", StringComparison.Ordinal));
        using (new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            _watcher.Notify(full);
            _w.RunSeconds(ContentWatcher.SettleSeconds + 0.05f);
            Assert.Empty(_reload.Errors);
            Assert.Equal(0, _reload.Reloads);
        }

        _w.RunSeconds(ContentWatcher.SettleSeconds + 0.05f);
        Assert.Empty(_reload.Errors);
        Assert.Equal(1, _reload.Reloads);
        Assert.Equal(new Vector3(7, 7, 0), HazardAt);
    }

    private static void LoadErrorAssert(LiveReload reload, string start) =>
        Assert.True(reload.Errors.Any(e => e.ToString().StartsWith(start, StringComparison.Ordinal)), string.Join('\n', reload.Errors));
}
