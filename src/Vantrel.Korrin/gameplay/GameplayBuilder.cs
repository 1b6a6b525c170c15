using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>Adds the gameplay part of the game's scene: the level lifecycle with its level parent, and the level list.</summary>
public static class GameplayBuilder
{
    public const string GamePlayName = "GamePlayController";
    public const string LevelParentName = "Levels";
    public const string LevelManagerName = "LevelManager";

    /// <summary>
    /// Teaches the world's template registry the game's template kinds (making the registry when there
    /// is none), then adds the level lifecycle and the level list. Build it after the session start, in
    /// the same batch.
    /// </summary>
    public static GamePlayController Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        TemplateRegistry? registry = world.GetService<TemplateRegistry>();
        if (registry is null)
        {
            registry = new TemplateRegistry();
            world.SetService(registry);
        }

        KorrinTemplates.Register(registry, world.Services.Content);
        var go = new GameObject(world, GamePlayName);
        var levels = new GameObject(world, LevelParentName, go.Transform);
        var gameplay = go.AddComponent<GamePlayController>();
        gameplay.transParentLevel = levels.Transform;
        new GameObject(world, LevelManagerName).AddComponent<LevelManager>();
        return gameplay;
    }
}
