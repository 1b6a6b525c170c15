/*
 * Exercises reloading of the level on screen when its files change. The constructor writes level 1
 * with an included piece, starts it, and adds a LiveReload fed by a ContentWatcher that does not
 * watch the disk. Save writes a file, notifies the watcher and runs the game clock past the settle
 * time, after which the tests look at the reload count, the errors and the hazard's position.
 * Tests that need finer timing, such as a burst of events or a locked file, make those calls
 * themselves.
 */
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

    private readonly GameplayWorld w = new();
    private readonly ContentWatcher watcher;
    private readonly LiveReload reload;

    public LiveReloadTests()
    {
        // Replace returns its input unchanged when the text is not found. Without this check, a
        // reworded fixture would leave the level without its include, and the piece tests would
        // fail for an unclear reason.
        Assert.Contains("pieces/hazard", Level, StringComparison.Ordinal);
        w.Game.WriteContent("pieces/hazard.json", Piece);
        w.WriteLevel(1, Level);
        // PlayLevel counts from 0, so this plays the file Level1.json.
        Assert.True(w.PlayLevel(0));
        watcher = new ContentWatcher(w.World.Services.Content.Root, watch: false);
        reload = new GameObject(w.World, "LiveReload").AddComponent(new LiveReload { Watcher = watcher });
        w.RunSeconds(0.1f);
    }

    public void Dispose() => w.Dispose();

    private LevelController OnScreen => w.Gameplay.currentLevel!;

    /// <summary>
    /// Looked up afresh on each read, since a reload replaces the whole level object and a stored
    /// transform would belong to the old one.
    /// </summary>
    private Vector3 HazardAt => OnScreen.Transform.Find("hazard")!.LocalPosition;

    /// <summary>Writes a file as an editor saves it and lets the change settle.</summary>
    private void Save(string relativePath, string text)
    {
        // The file has to be in place before the notice. The extra 0.05 s carries the clock safely
        // past the settle time, so the reload is over on return.
        w.Game.WriteContent(relativePath, text);
        watcher.Notify(Path.Join(watcher.Root, relativePath));
        w.RunSeconds(ContentWatcher.SettleSeconds + 0.05f);
    }

    [Fact]
    public void ABrokenSaveKeepsTheLastGoodLevelAndShowsItsFaultUntilTheFixedSave()
    {
        LevelController before = OnScreen;
        Save("LevelNormal/Level1.json", Level.Replace("\"type\": \"Camera\"", "\"type\": \"Camra\"", StringComparison.Ordinal));

        // The faulty text must be rejected before the running level is touched: same object, not
        // destroyed, no reload counted.
        Assert.Same(before, OnScreen);
        Assert.False(before.IsDestroyed);
        Assert.Equal(0, reload.Reloads);
        Assert.Contains(reload.Errors, e => e.ToString().StartsWith("LevelNormal/Level1.json:", StringComparison.Ordinal) && e.Message == "unknown component 'Camra'");
        var drawn = new RecordingRenderer();
        reload.DrawOverlay(drawn);
        // Long messages wrap at spaces over several lines of the overlay.
        string shown = string.Join(' ', drawn.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.Contains(reload.Errors[0].ToString(), shown, StringComparison.Ordinal);

        // This text is built from the good Level, so the misspelt type is gone too. The position
        // given beside the include wins over the piece's own [1, 1], which puts the hazard at (2,
        // 3, 0).
        Save("LevelNormal/Level1.json", Level.Replace("\"include\": \"pieces/hazard\"", "\"include\": \"pieces/hazard\", \"position\": [2, 3]", StringComparison.Ordinal));

        Assert.Empty(reload.Errors);
        Assert.Equal(1, reload.Reloads);
        Assert.NotSame(before, OnScreen);
        Assert.Equal(new Vector3(2, 3, 0), HazardAt);
        var clean = new RecordingRenderer();
        reload.DrawOverlay(clean);
        Assert.Empty(clean.Commands);
    }

    [Fact]
    public void AnEditedPieceReloadsTheLevelAndItsFaultNamesThePieceAndTheIncludingPlace()
    {
        Assert.Equal(new Vector3(1, 1, 0), HazardAt);
        Save("pieces/hazard.json", Piece.Replace("[1, 1]", "[4, 5]", StringComparison.Ordinal));
        Assert.Equal(new Vector3(4, 5, 0), HazardAt);

        Save("pieces/hazard.json", """{"root": {"id": "hazard", "active": "no"}}""");
        LoadErrorAssert(reload, "pieces/hazard.json:1:37: error: expected true or false, found the string \"no\" (included from LevelNormal/Level1.json:");
        Assert.Equal(new Vector3(4, 5, 0), HazardAt);
    }

    [Fact]
    public void ABurstOfEventsForOneSaveReloadsOnceAfterItSettlesAndOtherLevelsAreIgnored()
    {
        w.Game.WriteContent("pieces/hazard.json", Piece.Replace("[1, 1]", "[6, 6]", StringComparison.Ordinal));
        string full = Path.Join(watcher.Root, "pieces/hazard.json");
        for (int i = 0; i < 5; i++)
        {
            // A write-and-rename save: the temporary file, then the target, several times over.
            watcher.Notify(full + ".tmp");
            watcher.Notify(full);
            // Each notice restarts the wait, so a pause of 0.1 s between events must stay shorter
            // than SettleSeconds for the count to remain 0.
            w.RunSeconds(0.1f);
            Assert.Equal(0, reload.Reloads);
        }

        w.RunSeconds(ContentWatcher.SettleSeconds);
        Assert.Equal(1, reload.Reloads);
        Assert.Equal(new Vector3(6, 6, 0), HazardAt);

        // Level 2 is neither on screen nor included by level 1, so even a broken file there causes
        // no reload and no error.
        Save("LevelNormal/Level2.json", "{ not a level");
        Assert.Equal(1, reload.Reloads);
        Assert.Empty(reload.Errors);
    }

    [Fact]
    public void AFileStillHeldByItsWriterIsReadAgainInsteadOfShowingAFault()
    {
        string full = Path.Join(watcher.Root, "LevelNormal/Level1.json");
        w.Game.WriteContent("LevelNormal/Level1.json", Level.Replace("\"include\": \"pieces/hazard\"", "\"include\": \"pieces/hazard\", \"position\": [7, 7]", StringComparison.Ordinal));
        // FileShare.None keeps other opens out until the block ends, so the read after the settle
        // time fails; that must count neither as a fault nor as a reload.
        using (new FileStream(full, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            watcher.Notify(full);
            w.RunSeconds(ContentWatcher.SettleSeconds + 0.05f);
            Assert.Empty(reload.Errors);
            Assert.Equal(0, reload.Reloads);
        }

        // No second notice is sent: the change must still be pending and be tried again by itself
        // once the file is free.
        w.RunSeconds(ContentWatcher.SettleSeconds + 0.05f);
        Assert.Empty(reload.Errors);
        Assert.Equal(1, reload.Reloads);
        Assert.Equal(new Vector3(7, 7, 0), HazardAt);
    }

    /// <summary>
    /// Passes if at least one error starts with the given text; on failure the message lists the
    /// errors that were there.
    /// </summary>
    private static void LoadErrorAssert(LiveReload reload, string start) =>
        Assert.True(reload.Errors.Any(e => e.ToString().StartsWith(start, StringComparison.Ordinal)), string.Join('\n', reload.Errors));
}
