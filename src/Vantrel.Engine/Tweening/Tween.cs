namespace Vantrel.Engine.Tweening;

/// <summary>
/// A handle to a running tween or sequence. Handles are small values; one kept after its tween ended (or
/// the default handle) is inert: setters do nothing, <see cref="IsActive"/> is false. Settings return the
/// handle so they chain; timing settings (delay, loops) must be made before the tween joins a sequence.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenRunner? Runner;
    internal readonly int Index;
    internal readonly int Generation;

    internal Tween(TweenRunner runner, int index, int generation)
    {
        Runner = runner;
        Index = index;
        Generation = generation;
    }

    /// <summary>Neither killed nor completed (it may be waiting for its delay, or paused).</summary>
    public bool IsActive => Runner is not null && Runner.IsLive(Index, Generation);

    /// <summary>Active, not paused and its target not destroyed (a tween still in its delay is playing).</summary>
    public bool IsPlaying => Runner is not null && Runner.IsPlaying(Index, Generation);

    /// <summary>Whether this is a sequence.</summary>
    public bool IsSequence => IsActive && (Runner!.Hot(Index).Flags & SlotFlags.Sequence) != 0;

    /// <summary>Seconds of one loop (for a sequence, its timeline); 0 when inert.</summary>
    public float Duration => IsActive ? Runner!.Hot(Index).Duration : 0f;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => IsActive ? Runner!.Cold(Index).CompletedLoops : 0;

    public Tween SetEase(Ease ease)
    {
        if (IsActive)
        {
            Runner!.Hot(Index).Ease = ease;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start values are read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive)
        {
            Runner!.CheckTiming(Index);
            Runner.Cold(Index).Delay = seconds > 0f ? seconds : 0f;
        }

        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (−1, or any negative count, is endless; 0 counts as 1).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (IsActive)
        {
            Runner!.CheckTiming(Index);
            ref TweenCold c = ref Runner.Cold(Index);
            c.Loops = count < 0 ? -1 : Math.Max(1, count);
            c.LoopType = type;
        }

        return this;
    }

    /// <summary>Advances with real time, unaffected by the clock's time scale.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (IsActive)
        {
            ref TweenHot h = ref Runner!.Hot(Index);
            h.Flags = realTime ? h.Flags | SlotFlags.RealTime : h.Flags & ~SlotFlags.RealTime;
        }

        return this;
    }

    /// <summary>Rounds written positions to whole units.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (IsActive)
        {
            ref TweenHot h = ref Runner!.Hot(Index);
            h.Flags = snapping ? h.Flags | SlotFlags.Snapping : h.Flags & ~SlotFlags.Snapping;
        }

        return this;
    }

    /// <summary>Stops the tween quietly once <paramref name="owner"/> is destroyed (tweens of components and transforms do this by themselves).</summary>
    public Tween SetOwner(GameObject owner)
    {
        if (IsActive)
        {
            Runner!.Refs(Index).Owner = owner;
        }

        return this;
    }

    /// <summary>Runs once when the tween reaches its end, or when it is killed with completion.</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsActive)
        {
            ref TweenCold c = ref Runner!.Cold(Index);
            c.Complete = callback;
            c.CompleteWithState = null;
            c.CompleteState = null;
        }

        return this;
    }

    /// <summary>As <see cref="OnComplete(Action)"/>, with a state object for a static callback (no closure to allocate).</summary>
    public Tween OnComplete<TState>(TState state, Action<TState> callback) where TState : class
    {
        if (IsActive)
        {
            ref TweenCold c = ref Runner!.Cold(Index);
            c.Complete = null;
            c.CompleteWithState = TweenRunner.Erase(callback);
            c.CompleteState = state;
        }

        return this;
    }

    /// <summary>Runs after every update that moved the tween.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (IsActive)
        {
            ref TweenCold c = ref Runner!.Cold(Index);
            c.Update = callback;
            c.UpdateWithState = null;
            c.UpdateState = null;
            Runner.Hot(Index).Flags |= SlotFlags.HasUpdate;
        }

        return this;
    }

    public Tween OnUpdate<TState>(TState state, Action<TState> callback) where TState : class
    {
        if (IsActive)
        {
            ref TweenCold c = ref Runner!.Cold(Index);
            c.Update = null;
            c.UpdateWithState = TweenRunner.Erase(callback);
            c.UpdateState = state;
            Runner.Hot(Index).Flags |= SlotFlags.HasUpdate;
        }

        return this;
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>. Items of a sequence follow their sequence.</summary>
    public Tween Pause()
    {
        Runner?.SetPaused(Index, Generation, true);
        return this;
    }

    public Tween Play()
    {
        Runner?.SetPaused(Index, Generation, false);
        return this;
    }

    /// <summary>
    /// Ends the tween. Without completing, every value stays where it is and no callback runs. With
    /// completing, the tween jumps to the state at the end of its last loop and its own completion runs
    /// once; the callback steps (and the item completions) it passes over are skipped. An endless tween
    /// cannot be completed and is only killed, as is one whose target was destroyed. Items of a sequence
    /// are ended by their sequence. Safe from inside any tween callback.
    /// </summary>
    public void Kill(bool complete = false) => Runner?.Kill(Index, Generation, complete);

    public bool Equals(Tween other) => Runner == other.Runner && Index == other.Index && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Runner, Index, Generation);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
