using Vantrel.Core;

namespace Vantrel.Korrin;

/// <summary>Finds the screens and the sound controller of the running world, or do-nothing stand-ins.</summary>
public static class GameplayHooks
{
    public static IMenu Menu => GameHost.WorldOrNull?.GetService<IMenu>() ?? NullMenu.Instance;

    public static IGameplayPopups Popups => GameHost.WorldOrNull?.GetService<IGameplayPopups>() ?? NullGameplayPopups.Instance;

    public static ISoundController Sound => GameHost.WorldOrNull?.GetService<ISoundController>() ?? SceneSound.Instance;
}
