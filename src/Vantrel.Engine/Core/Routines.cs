using Vantrel.Engine.Diagnostics;

namespace Vantrel.Engine;

/// <summary>Yield this from a routine to resume after N seconds of game time (from the next frame on).</summary>
public sealed class WaitSeconds(float seconds)
{
    // Read when it is yielded, so a routine that waits again and again may reuse one and change it.
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yield this to resume after N seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Refers to one run of a routine. Routine objects are recycled; the generation makes a handle that
/// outlives its run inert, so it can never stop later work that reuses the object.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    public bool IsRunning => _routine is not null && _routine.Generation == _generation && _routine.Running;

    public void Stop()
    {
        if (_routine is not null && _routine.Generation == _generation && _routine.Running)
        {
            _routine.Finish();
        }
    }
}

internal sealed class Routine
{
    private readonly Stack<IEnumerator<object?>> _stack = new();

    public int Generation { get; private set; }

    public bool Running { get; private set; }

    public Component? Owner { get; private set; }

    // What the routine waits for: 0 next frame, 1 game time, 2 real time, 3 condition.
    private int _waitKind;
    private double _resumeAt;
    private Func<bool>? _condition;
    private int _yieldFrame;

    public void Begin(Component owner, IEnumerator<object?> body)
    {
        Generation++;
        Owner = owner;
        Running = true;
        _stack.Clear();
        _stack.Push(body);
    }

    public void Finish()
    {
        if (!Running)
        {
            return;
        }

        Running = false;
        while (_stack.Count > 0)
        {
            _stack.Pop().Dispose();
        }

        Owner = null;
        _condition = null;
    }

    public bool Ready(GameClock clock)
    {
        if (clock.StepIndex <= _yieldFrame)
        {
            return false;
        }

        return _waitKind switch
        {
            1 => clock.Time >= _resumeAt,
            2 => clock.RealTime >= _resumeAt,
            3 => _condition!(),
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    public bool Step(GameClock clock)
    {
        while (Running && _stack.Count > 0)
        {
            IEnumerator<object?> top = _stack.Peek();
            if (!top.MoveNext())
            {
                // Its last step may have stopped it (by hiding its own object): the stack is gone then.
                if (!Running)
                {
                    return false;
                }

                _stack.Pop().Dispose();
                continue;
            }

            if (!Running)
            {
                return false;
            }

            object? y = top.Current;
            _yieldFrame = clock.StepIndex;
            switch (y)
            {
                case null:
                    _waitKind = 0;
                    return true;
                case WaitSeconds w:
                    _waitKind = 1;
                    _resumeAt = clock.Time + w.Seconds;
                    return true;
                case WaitRealSeconds r:
                    _waitKind = 2;
                    _resumeAt = clock.RealTime + r.Seconds;
                    return true;
                case WaitUntil u:
                    _waitKind = 3;
                    _condition = u.Condition;
                    return true;
                case IEnumerator<object?> nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _waitKind = 0;
                    return true;
            }
        }

        Finish();
        return false;
    }
}

/// <summary>The routines of a world, advanced once per frame after the update pass.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    // Sized for a level's routines running at once, so that play never grows them.
    private readonly List<Routine> _active = new(256);
    private readonly List<Routine> _scratch = new(256);
    private readonly Stack<Routine> _pool = new(256);

    internal RoutineRunner(World world)
    {
        _world = world;
        for (int i = 0; i < 64; i++)
        {
            _pool.Push(new Routine());
        }
    }

    public int ActiveCount => _active.Count;

    internal RoutineHandle Start(Component owner, IEnumerator<object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Asked of an object that is closing or gone (a popup closed under its own completion), the
        // routine is refused: it would be stopped at once anyway. An inert handle, never a crash.
        if (owner.IsDestroyed || owner.GameObjectOrNull is not { ActiveInHierarchy: true })
        {
            _world.Log.Engine(LogLevel.Warning, $"a routine asked of '{owner.GameObjectOrNull?.Name}' was not started: the object is inactive");
            return default;
        }

        Routine r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Begin(owner, body);
        var handle = new RoutineHandle(r);
        _active.Add(r);
        r.Step(_world.Clock);
        return handle;
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i].Owner == owner)
            {
                _active[i].Finish();
            }
        }
    }

    internal void StopAllOf(GameObject owner)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            Component? o = _active[i].Owner;
            if (o is not null && o.GameObjectOrNull == owner)
            {
                _active[i].Finish();
            }
        }
    }

    internal void Advance()
    {
        _scratch.Clear();
        _scratch.AddRange(_active);
        GameClock clock = _world.Clock;
        for (int i = 0; i < _scratch.Count; i++)
        {
            Routine r = _scratch[i];
            if (r.Running && r.Ready(clock))
            {
                r.Step(clock);
            }
        }

        // Finished routines go back to the pool; their generation moves on at the next Begin.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (!_active[i].Running)
            {
                _pool.Push(_active[i]);
                _active.RemoveAt(i);
            }
        }

        _scratch.Clear();
    }
}
