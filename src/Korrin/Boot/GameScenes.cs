using Vantrel.Engine;

namespace Korrin.Boot;

/// <summary>Builds the game's scene in code, one small builder per screen.</summary>
public static class GameScenes
{
    public static void BuildMain(World world)
    {
        using (world.BeginBuild())
        {
            new GameObject(world, "TitleScreen").AddComponent<TitleScreen>();
        }
    }
}
