using Vantrel.Core;
using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>
/// The running world, for the game's static holders (settings, logging, helpers) that have no component
/// of their own to ask. The composition root sets it before it builds the scene; tests set it per world.
/// </summary>
public static class GameHost
{
    private static World? world;

    public static World World
    {
        get => world ?? throw new InvalidOperationException("no world is running: set GameHost.World first");
        set => world = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The running world, or null before one is set.</summary>
    public static World? WorldOrNull => world;

    /// <summary>The same switch as <see cref="TavLogger.ForceEnabled"/>.</summary>
    public static bool GameLogRequested
    {
        get => TavLogger.ForceEnabled;
        set => TavLogger.ForceEnabled = value;
    }
}
