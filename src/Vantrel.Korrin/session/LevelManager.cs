using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>One entry of the level list.</summary>
public sealed class Level
{
    /// <summary>Level id (0-based); the number shown is id + 1.</summary>
    public int id = -1;

    /// <summary>Won at least once.</summary>
    public bool passed;

    /// <summary>The level in progress.</summary>
    public bool inProgress;

    public bool unlocked;

    public void Win() => passed = true;

    public void Unlock() => unlocked = true;
}

/// <summary>
/// The list of levels with their passed and unlocked marks, built once from the configuration and the
/// saved level record. The only place that moves the record's current level.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Test switch: every level is unlocked when the list is built.</summary>
    public bool unlockAllLevelForTest;

    /// <summary>The stored level list that <see cref="Levels"/> reads.</summary>
    [Engine.Templates.NotInTemplate]
    public List<Level> levels = [];

    /// <summary>The stored current level that <see cref="CurrentLevel"/> reads.</summary>
    [Engine.Templates.NotInTemplate]
    public Level? currentLevel;

    /// <summary>The instance; before one has started, the level manager found in the scene.</summary>
    public static LevelManager? Instance
    {
        get
        {
            World? world = GameHost.WorldOrNull;
            if (world is null)
            {
                return null;
            }

            if (world.GetService<LevelManager>() is { IsDestroyed: false } registered)
            {
                return registered;
            }

            LevelManager? found = world.FindComponent<LevelManager>();
            if (found is not null)
            {
                world.SetService(found);
            }

            return found;
        }
    }

    /// <summary>A view of <see cref="levels"/>, which holds the list.</summary>
    public List<Level> Levels => levels;

    /// <summary>A view of <see cref="currentLevel"/>, which holds the level.</summary>
    public Level? CurrentLevel => currentLevel;

    protected override void OnStart()
    {
        World.SetService(this);
        Build();
    }

    protected override void OnDestroyed() => World.RemoveService(this);

    private void Build()
    {
        currentLevel = null;
        levels = [];
        int count = GameConfigManager.Instance.GameConfig.levelCount;
        GameManager game = GameManager.Instance;
        LevelData record = game.levelData;

        if (unlockAllLevelForTest)
        {
            record.LastWin = count - 2;
            record.LastProcessing = count - 1;
            game.SaveLevelData();
        }

        if (count != record.Count)
        {
            record.Current = Math.Min(record.Current, count - 1);
            record.LastWin = Math.Min(record.LastWin, count - 1);
            record.Count = count;
            game.SaveLevelData();
        }

        for (int i = 0; i < count; i++)
        {
            levels.Add(new Level
            {
                id = i,
                passed = i <= record.LastWin,
                unlocked = i <= record.LastProcessing,
                inProgress = false,
            });
        }
    }

    /// <summary>Makes <paramref name="levelId"/> the level in progress and stores it as the current level.</summary>
    public void UpdateCurrentLevel(int levelId)
    {
        if (currentLevel is not null)
        {
            if (currentLevel.id == levelId)
            {
                return;
            }

            currentLevel.inProgress = false;
        }

        Level? found = levels.Find(l => l.id == levelId);
        if (found is null)
        {
            return;
        }

        currentLevel = found;
        found.inProgress = true;
        GameplayHooks.Popups.ResetLevelsPopup();
        GameManager game = GameManager.Instance;
        game.levelData.Current = levelId;
        game.SaveLevelData();
    }

    public void UnlockLevel(int levelId)
    {
        Level? found = levels.Find(l => l.id == levelId);
        if (found is not null)
        {
            found.unlocked = true;
        }
    }
}
