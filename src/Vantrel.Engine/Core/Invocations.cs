/*
 * Holds a world's delayed calls in one list, in the order they were added. The Add overloads turn
 * a plain or stateful call into an entry, and World.Step runs Advance once per frame, after the
 * routines and before the frame systems. Advance calls what is due, then sweeps out the finished
 * entries. Cancelling only flags an entry, so indices stay put while a call is running.
 */
namespace Vantrel.Engine;

/// <summary>Delayed calls of a component's own operations, once or repeating, in game time.</summary>
public sealed class InvocationRunner
{
    private struct Entry
    {
        public Component Owner;

        // An Action, or an Action<TState> that Run calls with State.
        public Delegate Call;
        public object? State;
        public Action<Delegate, object?>? Run;
        public double Due;
        public float Rate;
        /// <summary>
        /// Frame 10 stores 10 and is skipped while FrameCount is 10, so frame 11 is the earliest it
        /// can run.
        /// </summary>
        public int AddedFrame;
        public bool Cancelled;
    }

    private readonly World _world;
    // Sized for a level's actions waiting at once, so that play never grows it.
    private readonly List<Entry> _entries = new(512);
    private int _running;

    internal InvocationRunner(World world) => _world = world;

    /// <summary>
    /// Includes cancelled entries until the next sweep.
    /// </summary>
    public int Count => _entries.Count;

    internal void Add(Component owner, Action call, float delay, float rate) => Add(owner, call, null, null, delay, rate);

    internal void Add<TState>(Component owner, Action<TState> call, TState state, float delay, float rate) where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        Add(owner, call, state, WithState<TState>.Run, delay, rate);
    }

    private void Add(Component owner, Delegate call, object? state, Action<Delegate, object?>? run, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(call);
        _entries.Add(new Entry
        {
            Owner = owner,
            Call = call,
            State = state,
            Run = run,
            Due = _world.Clock.Time + Math.Max(0f, delay),
            Rate = rate,
            // Between frames the clock already counts the next frame, which is a later one.
            AddedFrame = _world.IsInFrame ? _world.Clock.FrameCount : _world.Clock.FrameCount - 1,
        });
    }

    internal void CancelAll(Component owner) => Cancel(owner, null);

    /// <summary>
    /// Delegates match by target and method. A call added with state is an Action&lt;TState&gt;,
    /// which never equals an Action, so only a null call (CancelAll) reaches it.
    /// </summary>
    internal void Cancel(Component owner, Action? call)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Owner == owner && (call is null || e.Call.Equals(call)))
            {
                e.Cancelled = true;
                _entries[i] = e;
            }
        }
    }

    internal bool HasAny(Component owner) => Has(owner, null);

    /// <summary>
    /// A one-shot is flagged before it is called, so from inside its own call it no longer counts;
    /// a repeating one still does.
    /// </summary>
    internal bool Has(Component owner, Action? call)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.Cancelled && e.Owner == owner && (call is null || e.Call.Equals(call)))
            {
                return true;
            }
        }

        return false;
    }

    internal void Advance()
    {
        // A call that re-enters Advance must not sweep the list the outer loop is indexing.
        if (_running > 0)
        {
            return;
        }

        _running++;
        try
        {
            // Calls added during the loop land past this count.
            int count = _entries.Count;
            double now = _world.Clock.Time;
            for (int i = 0; i < count; i++)
            {
                Entry e = _entries[i];
                // A call made during this frame's update or routine pass waits for a later frame, even at delay 0.
                if (e.Cancelled || e.Due > now || e.AddedFrame >= _world.Clock.FrameCount)
                {
                    continue;
                }

                // Destruction already cancels an owner's calls; this catches one added afterwards.
                if (e.Owner.IsDestroyed)
                {
                    e.Cancelled = true;
                    _entries[i] = e;
                    continue;
                }

                if (e.Rate > 0f)
                {
                    // Steps from the due time, not from now, so lateness does not add up. Due 1.0
                    // at rate 0.5, run at 1.2, is next due at 1.5. It fires at most once per
                    // Advance.
                    e.Due += e.Rate;
                }
                else
                {
                    e.Cancelled = true;
                }

                // Entry is a struct copy, so it is stored before the call; storing it later would
                // undo a Cancel made inside the call.
                _entries[i] = e;
                if (e.Run is null)
                {
                    ((Action)e.Call)();
                }
                else
                {
                    e.Run(e.Call, e.State);
                }
            }

            // Backwards, so that RemoveAt shifts only entries already checked.
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                if (_entries[i].Cancelled)
                {
                    _entries.RemoveAt(i);
                }
            }
        }
        finally
        {
            _running--;
        }
    }

    /// <summary>One call-with-state thunk per state type, made once.</summary>
    private static class WithState<TState> where TState : class
    {
        /// <summary>
        /// The casts hold because Add&lt;TState&gt; stores the call, state and thunk with one
        /// TState.
        /// </summary>
        public static readonly Action<Delegate, object?> Run = static (call, state) => ((Action<TState>)call)((TState)state!);
    }
}
