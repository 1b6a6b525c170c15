using Vantrel.Config;
using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.Templates;

namespace Vantrel.Korrin;

/// <summary>Builds the start of the game's one scene, in the order the session relies on.</summary>
public static class SessionStartBuilder
{
    public const string ConfigHolderName = "GameConfigManager";
    public const string GameManagerName = "GameManager";

    /// <summary>
    /// Makes <paramref name="world"/> the running world, then adds the configuration holder and after it
    /// the game manager (with its review client), which reads the configuration when it is created.
    /// Level templates come from the content folder unless the world already has a source for them;
    /// the template registry is a world service that later screens add their component types to.
    /// Building it a second time (a reload of the scene) leaves the first holder and manager in charge.
    /// Returns the game manager added here; inside a build batch it is created when the batch ends.
    /// </summary>
    public static GameManager BuildSessionStart(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameHost.World = world;
        if (world.GetService<ILevelTemplateSource>() is null)
        {
            TemplateRegistry? registry = world.GetService<TemplateRegistry>();
            if (registry is null)
            {
                registry = new TemplateRegistry();
                world.SetService(registry);
            }

            var loader = new SceneTemplateLoader(registry, world.Services.Content);
            world.SetService<ILevelTemplateSource>(new ContentLevelTemplateSource(world, loader));
        }

        new GameObject(world, ConfigHolderName).AddComponent<GameConfigManager>();
        var session = new GameObject(world, GameManagerName);
        session.AddComponent<ReviewClient>();
        return session.AddComponent<GameManager>();
    }
}
