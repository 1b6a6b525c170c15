using Vantrel.Korrin;

namespace Vantrel.Core;

/// <summary>
/// The event hub: one instance of each event class for the running world, made on first request.
/// Entries are added, never removed or replaced. Main thread only.
/// </summary>
public static class Signals
{
    public static T Get<T>() where T : class, ITavEvent, new() => GameHost.Service<Hub>().Get<T>();

    /// <summary>The event objects of one world.</summary>
    private sealed class Hub
    {
        private readonly Dictionary<Type, ITavEvent> _hub = [];

        public T Get<T>() where T : class, ITavEvent, new()
        {
            if (_hub.TryGetValue(typeof(T), out ITavEvent? e))
            {
                return (T)e;
            }

            var created = new T();
            _hub.Add(typeof(T), created);
            return created;
        }
    }
}
