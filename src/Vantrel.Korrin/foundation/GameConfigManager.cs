using Vantrel.Engine;
using Vantrel.Korrin;

namespace Vantrel.Config;

/// <summary>
/// Holds the build configuration for everybody. Must be created before the game manager, which reads
/// the configuration at its own creation.
/// </summary>
public sealed class GameConfigManager : Component
{
    private GameConfig gameconfig = new();

    /// <summary>The optional template list, stored here; set when the scene is built, may stay null.</summary>
    public LevelConfig? levelConfig;

    public static GameConfigManager Instance =>
        InstanceOrNull ?? throw new InvalidOperationException("no GameConfigManager has been created");

    public static GameConfigManager? InstanceOrNull => GameHost.WorldOrNull?.GetService<GameConfigManager>();

    public GameConfig GameConfig => gameconfig;

    /// <summary>A view of <see cref="levelConfig"/>, which holds the template list.</summary>
    public LevelConfig? LevelConfig => levelConfig;

    protected override void OnCreate()
    {
        if (World.GetService<GameConfigManager>() is { IsDestroyed: false } first && first != this)
        {
            World.Destroy(GameObject);
            return;
        }

        World.SetService(this);
        gameconfig = GameConfig.Load(World.Services.Content);
        World.KeepAcrossScenes(GameObject);
    }

    protected override void OnDestroyed() => World.RemoveService(this);
}
