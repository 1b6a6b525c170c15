using System.Globalization;
using System.Numerics;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Graphics;
using Vantrel.Engine.Storage;
using Vantrel.Engine.UI;
using Vantrel.Korrin.Tests.Gameplay;

namespace Vantrel.Korrin.Tests.UI;

/// <summary>
/// The game's screens on the deterministic host with a stored level record, no loading screen and the
/// main screen up, so that a test opens the level list, the settings or the episodes with a tap.
/// </summary>
internal sealed class SelectWorld : IDisposable
{
    public SelectWorld(int levelCount, int lastProcessing, int perChapter = 10, int levelStart = 1, Action<ScreensWorld>? beforeBoot = null)
    {
        string config = string.Create(CultureInfo.InvariantCulture, $$"""{"runningMode":"Production","levelCount":{{levelCount}},"levelStart":{{levelStart}},"levelPerChapter":{{perChapter}}}""");
        S = new ScreensWorld(config, beforeBoot: s =>
        {
            var record = new LevelData { LastProcessing = lastProcessing, Count = levelCount, LastWin = lastProcessing - 1 };
            s.Game.Store.SetString(SectionSettings.LevelDataKey, JsonRecord.Write(record));
            beforeBoot?.Invoke(s);
        });
        S.RemoveLoadingScreen();
        S.RunSeconds(0.05f);
    }

    public ScreensWorld S { get; }

    public Menu Menu => S.Menu;

    public UILevelsPopup List => Menu.levelPopup!;

    public LevelPopup Episodes => List.episodePopup!;

    public int Current => S.Manager.levelData.Current;

    /// <summary>Makes a level current as a launch does, then shows the main screen until its buttons are live.</summary>
    public void ShowMain(int currentLevel)
    {
        S.Levels.UpdateCurrentLevel(currentLevel);
        ShowMain();
    }

    public void ShowMain()
    {
        Menu.OnShowMain();
        S.RunSeconds(1.6f);
    }

    /// <summary>Taps the level-list button and waits for the pop-in and the scroll (0.75 s + 0.25 s).</summary>
    public void OpenList()
    {
        S.Tap(Menu.ButtonLstLevelGO!);
        S.RunSeconds(1.1f);
    }

    public UILevelItem Cell(int id)
    {
        Transform grid = List.contentContainer!.Transform;
        var alive = new List<UILevelItem>();
        for (int i = 0; i < grid.ChildCount; i++)
        {
            GameObject go = grid.GetChild(i).GameObject;
            if (go.IsAlive && go.GetComponent<UILevelItem>() is { } item)
            {
                alive.Add(item);
            }
        }

        return alive.Single(c => c.levelData!.id == id);
    }

    /// <summary>Which of the three looks shows: "locked", "current" or "done"; null when none or several.</summary>
    public static string? Look(UILevelItem cell)
    {
        var shown = new List<string>();
        if (cell.lockedComponent!.ActiveSelf)
        {
            shown.Add("locked");
        }

        if (cell.inProgressComponent!.ActiveSelf)
        {
            shown.Add("current");
        }

        if (cell.doneComponent!.ActiveSelf)
        {
            shown.Add("done");
        }

        return shown.Count == 1 ? shown[0] : null;
    }

    public static RectF RectOf(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect;

    /// <summary>The control named <paramref name="name"/> somewhere under <paramref name="root"/>.</summary>
    public static GameObject Find(GameObject root, string name) =>
        FindIn(root.Transform, name) ?? throw new InvalidOperationException($"no '{name}' under {root.Name}");

    private static GameObject? FindIn(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t.GameObject;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindIn(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void Tap(GameObject go) => S.Tap(go);

    public void Tap(Vector2 at) => S.Host.Tap(at);

    public void Dispose() => S.Dispose();
}
