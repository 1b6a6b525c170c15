namespace Vantrel.Core;

/// <summary>
/// The hub listeners a component holds while it is enabled. Each pair of event and handler is named
/// once, when the component is made; <see cref="Add"/> (from OnEnabled) and <see cref="Remove"/> (from
/// OnDisabled) walk the same list, so what is removed is always what was added. The handler delegates
/// are made once and reused, and the event is looked up in the hub when it is added, as a hand-written
/// OnEnabled would.
/// </summary>
public sealed class SignalListeners
{
    private readonly List<Entry> _entries = [];

    public SignalListeners On<TEvent>(Action handler) where TEvent : ATavEvent, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        _entries.Add(new Plain<TEvent>(handler));
        return this;
    }

    public SignalListeners On<TEvent, T>(Action<T> handler) where TEvent : ATavEvent<T>, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        _entries.Add(new OneArg<TEvent, T>(handler));
        return this;
    }

    public SignalListeners On<TEvent, T1, T2>(Action<T1, T2> handler) where TEvent : ATavEvent<T1, T2>, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        _entries.Add(new TwoArgs<TEvent, T1, T2>(handler));
        return this;
    }

    /// <summary>Adds every handler to its event, in the order named.</summary>
    public void Add()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Add();
        }
    }

    /// <summary>Removes each handler from the event it was added to; those not added are left alone.</summary>
    public void Remove()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Remove();
        }
    }

    private abstract class Entry
    {
        public abstract void Add();

        public abstract void Remove();
    }

    private sealed class Plain<TEvent>(Action handler) : Entry where TEvent : ATavEvent, new()
    {
        private TEvent? _added;

        public override void Add()
        {
            _added = Signals.Get<TEvent>();
            _added.AddListener(handler);
        }

        public override void Remove()
        {
            _added?.RemoveListener(handler);
            _added = null;
        }
    }

    private sealed class OneArg<TEvent, T>(Action<T> handler) : Entry where TEvent : ATavEvent<T>, new()
    {
        private TEvent? _added;

        public override void Add()
        {
            _added = Signals.Get<TEvent>();
            _added.AddListener(handler);
        }

        public override void Remove()
        {
            _added?.RemoveListener(handler);
            _added = null;
        }
    }

    private sealed class TwoArgs<TEvent, T1, T2>(Action<T1, T2> handler) : Entry where TEvent : ATavEvent<T1, T2>, new()
    {
        private TEvent? _added;

        public override void Add()
        {
            _added = Signals.Get<TEvent>();
            _added.AddListener(handler);
        }

        public override void Remove()
        {
            _added?.RemoveListener(handler);
            _added = null;
        }
    }
}
