using Vantrel.Engine;

namespace Vantrel.Config;

/// <summary>
/// Holds the build configuration for everybody. Must be created before the game manager, which reads
/// the configuration at its own creation.
/// </summary>
public sealed class GameConfigManager : Component
{
    private static GameConfigManager? instance;

    private GameConfig gameconfig = new();

    /// <summary>The optional template list; set when the scene is built, may stay null.</summary>
    public LevelConfig? levelConfig;

    public static GameConfigManager Instance =>
        instance ?? throw new InvalidOperationException("no GameConfigManager has been created");

    public static GameConfigManager? InstanceOrNull => instance;

    public GameConfig GameConfig => gameconfig;

    public LevelConfig? LevelConfig => levelConfig;

    protected override void OnCreate()
    {
        // An instance left over from a world that is gone does not count as the first one.
        if (instance is not null && instance != this && !instance.IsDestroyed && instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }

        instance = this;
        gameconfig = GameConfig.Load(World.Services.Content);
        World.KeepAcrossScenes(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
