namespace Vantrel.Core;

/// <summary>Marker of every event class; the hub stores events under it.</summary>
public interface ITavEvent
{
}

// Listeners are kept in a list that is copied into a reused buffer for each dispatch, so a dispatch
// under way keeps calling the list it started with, and adding or removing a listener makes no
// garbage once the list has reached its working size. Delegate equality is "same target, same
// method", which lets a component remove a listener by building the same call again, and removal
// drops the last equal occurrence.

/// <summary>The listeners of one event, in the order added.</summary>
internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    // Room for a level's listeners from the start (every character, stage and option of a level may
    // listen), so that a level's activation does not grow them.
    private readonly List<TDelegate> _list = new(16);
    private TDelegate[] _buffer = new TDelegate[16];
    private int _depth;

    public int Count => _list.Count;

    /// <summary>The listeners as one delegate: the listener itself when there is one, null when none.</summary>
    public TDelegate? Combined => _list.Count switch
    {
        0 => null,
        1 => _list[0],
        _ => (TDelegate?)Delegate.Combine([.. _list]),
    };

    public void Add(TDelegate handler)
    {
        _list.Add(handler);
        if (_buffer.Length < _list.Count)
        {
            // Grown here, while listeners come and go, so that no dispatch has to.
            Array.Resize(ref _buffer, Math.Max(4, _list.Capacity));
        }
    }

    public void Remove(TDelegate handler)
    {
        int i = _list.LastIndexOf(handler);
        if (i >= 0)
        {
            _list.RemoveAt(i);
        }
    }

    public void Clear() => _list.Clear();

    /// <summary>
    /// The listeners as they are at the start of a dispatch, in a buffer reused by dispatches that do
    /// not nest; call <see cref="End"/> after. A nested dispatch gets its own copy.
    /// </summary>
    public ReadOnlySpan<TDelegate> Begin()
    {
        int n = _list.Count;
        if (_depth++ > 0)
        {
            return _list.ToArray();
        }

        _list.CopyTo(_buffer);
        return _buffer.AsSpan(0, n);
    }

    public void End(ReadOnlySpan<TDelegate> listeners)
    {
        if (--_depth == 0)
        {
            // Nothing is kept alive by a finished dispatch.
            Array.Clear(_buffer, 0, listeners.Length);
        }
    }
}

/// <summary>An event without arguments.</summary>
public abstract class ATavEvent : ITavEvent
{
    private readonly ListenerList<Action> _listeners = new();

    /// <summary>The listeners as one delegate (null when none); use <see cref="Dispatch"/> to call them.</summary>
#pragma warning disable IDE1006 // named as level scripts and the event hub know it
    public Action? callback => _listeners.Combined;
#pragma warning restore IDE1006

    /// <summary>Appends a listener; adding an equal one twice makes it run twice.</summary>
    public void AddListener(Action handler) => _listeners.Add(handler);

    /// <summary>Removes the last listener equal to <paramref name="handler"/>; nothing when absent.</summary>
    public void RemoveListener(Action handler) => _listeners.Remove(handler);

    public int ListenerCount() => _listeners.Count;

    public void CleanHandlers() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; a failing listener stops the dispatch.</summary>
    public void Dispatch()
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        ReadOnlySpan<Action> listeners = _listeners.Begin();
        try
        {
            foreach (Action listener in listeners)
            {
                listener();
            }
        }
        finally
        {
            _listeners.End(listeners);
        }
    }
}

/// <summary>An event with one argument.</summary>
public abstract class ATavEvent<T> : ITavEvent
{
    private readonly ListenerList<Action<T>> _listeners = new();

#pragma warning disable IDE1006 // named as level scripts and the event hub know it
    public Action<T>? callback => _listeners.Combined;
#pragma warning restore IDE1006

    public void AddListener(Action<T> handler) => _listeners.Add(handler);

    public void RemoveListener(Action<T> handler) => _listeners.Remove(handler);

    public int ListenerCount() => _listeners.Count;

    public void CleanHandlers() => _listeners.Clear();

    public void Dispatch(T arg)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        ReadOnlySpan<Action<T>> listeners = _listeners.Begin();
        try
        {
            foreach (Action<T> listener in listeners)
            {
                listener(arg);
            }
        }
        finally
        {
            _listeners.End(listeners);
        }
    }
}

/// <summary>An event with two arguments.</summary>
public abstract class ATavEvent<T1, T2> : ITavEvent
{
    private readonly ListenerList<Action<T1, T2>> _listeners = new();

#pragma warning disable IDE1006 // named as level scripts and the event hub know it
    public Action<T1, T2>? callback => _listeners.Combined;
#pragma warning restore IDE1006

    public void AddListener(Action<T1, T2> handler) => _listeners.Add(handler);

    public void RemoveListener(Action<T1, T2> handler) => _listeners.Remove(handler);

    public int ListenerCount() => _listeners.Count;

    public void CleanHandlers() => _listeners.Clear();

    public void Dispatch(T1 arg1, T2 arg2)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        ReadOnlySpan<Action<T1, T2>> listeners = _listeners.Begin();
        try
        {
            foreach (Action<T1, T2> listener in listeners)
            {
                listener(arg1, arg2);
            }
        }
        finally
        {
            _listeners.End(listeners);
        }
    }
}
