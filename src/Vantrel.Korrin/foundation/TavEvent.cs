namespace Vantrel.Core;

/// <summary>Marker of every event class; the hub stores events under it.</summary>
public interface ITavEvent
{
}

// Listener lists are multicast delegates: immutable values that add and remove replace, so a
// dispatch under way keeps calling the list it started with. Delegate equality is "same target,
// same method", which lets a component remove a listener by building the same call again, and
// removal drops the last equal occurrence.

/// <summary>Counts the entries of a listener list without copying it.</summary>
internal static class ListenerList
{
    public static int Count<TDelegate>(TDelegate? list) where TDelegate : Delegate
    {
        int count = 0;
        foreach (TDelegate _ in Delegate.EnumerateInvocationList(list))
        {
            count++;
        }

        return count;
    }
}

/// <summary>An event without arguments.</summary>
public abstract class ATavEvent : ITavEvent
{
    /// <summary>The listener list; null when empty. Senders may invoke it directly.</summary>
    public Action? callback;

    /// <summary>Appends a listener; adding an equal one twice makes it run twice.</summary>
    public void AddListener(Action handler) => callback += handler;

    /// <summary>Removes the last listener equal to <paramref name="handler"/>; nothing when absent.</summary>
    public void RemoveListener(Action handler) => callback -= handler;

    public int ListenerCount() => ListenerList.Count(callback);

    public void CleanHandlers() => callback = null;

    /// <summary>Calls every listener in the order added; a failing listener stops the dispatch.</summary>
    public void Dispatch() => callback?.Invoke();
}

/// <summary>An event with one argument.</summary>
public abstract class ATavEvent<T> : ITavEvent
{
    public Action<T>? callback;

    public void AddListener(Action<T> handler) => callback += handler;

    public void RemoveListener(Action<T> handler) => callback -= handler;

    public int ListenerCount() => ListenerList.Count(callback);

    public void CleanHandlers() => callback = null;

    public void Dispatch(T arg) => callback?.Invoke(arg);
}

/// <summary>An event with two arguments.</summary>
public abstract class ATavEvent<T1, T2> : ITavEvent
{
    public Action<T1, T2>? callback;

    public void AddListener(Action<T1, T2> handler) => callback += handler;

    public void RemoveListener(Action<T1, T2> handler) => callback -= handler;

    public int ListenerCount() => ListenerList.Count(callback);

    public void CleanHandlers() => callback = null;

    public void Dispatch(T1 arg1, T2 arg2) => callback?.Invoke(arg1, arg2);
}
