using Vantrel.Engine;

namespace Vantrel.Korrin;

/// <summary>
/// The running world, for the game's static holders and singletons: they keep their state in it as world
/// services, so this holder is the game's one piece of static state. It is async-local: the composition
/// root sets it once for the run, each test sets its own, and games running side by side on other threads
/// (parallel tests) never see each other's world. One flow that drives two worlds switches between them
/// with <see cref="Enter"/> around each frame.
/// </summary>
public static class GameHost
{
    private static readonly AsyncLocal<World?> Current = new();

    public static World World
    {
        get => Current.Value ?? throw new InvalidOperationException("no world is running: set GameHost.World first");
        set => Current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The running world, or null before one is set.</summary>
    public static World? WorldOrNull => Current.Value;

    /// <summary>Makes <paramref name="world"/> the running world until the scope is disposed, then the one before.</summary>
    public static Scope Enter(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World? previous = Current.Value;
        Current.Value = world;
        return new Scope(previous);
    }

    /// <summary>The running world's service of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Service<T>() where T : class, new() => World.GetOrAddService<T>();

    /// <summary>The world's service of type <typeparamref name="T"/>, made on first use.</summary>
    public static T GetOrAddService<T>(this World world) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        T? service = world.GetService<T>();
        if (service is null)
        {
            service = new T();
            world.SetService(service);
        }

        return service;
    }

    /// <summary>Puts the world that was running back.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;

        internal Scope(World? previous) => this._previous = previous;

        public void Dispose() => Current.Value = _previous;
    }
}
