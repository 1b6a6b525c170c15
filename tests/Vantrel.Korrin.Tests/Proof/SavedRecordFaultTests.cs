/*
 * Plants a level record and a user record in the key-value store, then boots the game headless on
 * the same folder and plays up to the first choices. The store must be written and closed before
 * the session opens.
 */
using Korrin.Boot;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Hosting;
using Vantrel.Engine.Storage;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin.Tests.Proof;

/// <summary>
/// Saved records that parse but hold values no play could have written (edited by hand, or from another
/// build): the game still starts and a level's choices come up.
/// </summary>
public sealed class SavedRecordFaultTests : IDisposable
{
    private readonly string _data = Path.Join(Path.GetTempPath(), "korrin-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Rows mix int limits, where adding one to 2147483647 wraps negative, with negative indexes,
    /// stage indexes of -3 and 99, and positions 39 and 40 against a Count of 0.
    /// </summary>
    [Theory]
    [InlineData("""{"LastProcessing":2147483647,"Current":2147483647,"LastWin":2147483647,"Count":10}""")]
    [InlineData("""{"LastProcessing":-5,"Current":-7,"LastWin":-2147483648,"Count":-1}""")]
    [InlineData("""{"LastProcessing":0,"Current":9,"LastWin":-1,"Count":10,"MaxStageIndex":-3,"playedStageIndex":99}""")]
    [InlineData("""{"LastProcessing":40,"Current":39,"LastWin":39,"Count":0}""")]
    public void ARecordOutOfRangeStillStartsALevel(string levelData)
    {
        Directory.CreateDirectory(_data);
        // The block disposes the store after the flush, so the game does not open a file still in
        // use.
        using (var store = new FileKeyValueStore(Path.Join(_data, GameSession.StoreFileName), EngineLog.Null))
        {
            store.SetString(SectionSettings.LevelDataKey, levelData);
            store.SetString(SectionSettings.UserDataKey, """{"failCount":-1,"appOpenCount":2147483647,"firstOpen":false}""");
            store.Flush();
        }

        // With fill 0 no ad covers the screen; this test has no step to close one.
        var options = new RunOptions { DataDir = _data, Headless = true, AdFill = 0 };
        using GameSession session = GameSession.Open(options, TextWriter.Null);
        World world = session.CreateWorld(w => MainSceneBuilder.BuildMain(w, options));
        world.LoadScene(GameSession.MainScene);
        var host = new DeterministicHost(world) { Render = false };

        host.RunUntilOrFail(() => Menu.Instance is { gameLoadingPopup: null }, 120 * 60, "the hand-over from the loading screen");
        host.RunSeconds(1.5f);
        Menu menu = Menu.Instance!;
        // The start text may be absent, depending on the record, so it is tapped only when active.
        if (menu.startTextGO is { ActiveInHierarchy: true } start)
        {
            host.Tap(start.GetComponent<RectTransform>()!.CanvasRect.Center);
        }

        // Either outcome passes, since a record may point past the last level.
        host.RunUntilOrFail(
            () => menu.selectStagePopup is { } p && p.IsOpening() && p.lstItemChoose.Exists(b => b.chooseItem?.clipControl is not null)
                || (menu.comingSoonPopup?.GameObject.ActiveInHierarchy ?? false),
            120 * 60,
            "a level's choices (or the coming-soon popup)");
    }
}
