using Vantrel.Engine;

namespace Korrin.Boot;

/// <summary>Runs the game in the desktop window.</summary>
internal static class WindowRun
{
    public static int Run(GameSession session, RunOptions options, Action<World> build)
    {
        Console.Error.WriteLine("korrin: the window is not available in this build; use --headless");
        return 1;
    }
}
