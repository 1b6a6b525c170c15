namespace Vantrel.Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callback steps. Build it right after
/// <see cref="TweenRunner.Sequence"/> (it cannot change once it runs); it starts on the next frame.
/// Its ease (Linear by default) bends the time of the whole timeline. Converts to <see cref="Tween"/> for
/// the settings, kills and for nesting in another sequence.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenRunner runner, int index, int generation) => _tween = new Tween(runner, index, generation);

    public Tween AsTween => _tween;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Seconds of the timeline (one loop).</summary>
    public float Duration => _tween.Duration;

    public int CompletedLoops => _tween.CompletedLoops;

    /// <summary>Adds a tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        Runner?.AddTween(_tween.Index, _tween.Generation, tween, SequencePlacement.Append, 0f);
        return this;
    }

    /// <summary>Adds a tween that starts together with the item appended last.</summary>
    public Sequence Join(Tween tween)
    {
        Runner?.AddTween(_tween.Index, _tween.Generation, tween, SequencePlacement.Join, 0f);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atSeconds"/> from the start of the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Runner?.AddTween(_tween.Index, _tween.Generation, tween, SequencePlacement.Insert, atSeconds);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Runner?.AddInterval(_tween.Index, _tween.Generation, seconds);
        return this;
    }

    /// <summary>A callback step at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Runner?.AddCallback(_tween.Index, _tween.Generation, null, callback, null, null);
        return this;
    }

    public Sequence AppendCallback<TState>(TState state, Action<TState> callback) where TState : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        Runner?.AddCallback(_tween.Index, _tween.Generation, null, null, TweenRunner.Erase(callback), state);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Runner?.AddCallback(_tween.Index, _tween.Generation, atSeconds, callback, null, null);
        return this;
    }

    /// <summary>Loops of the whole timeline; Incremental plays as Restart for a sequence.</summary>
    public Sequence SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _tween.SetLoops(count, type);
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        _tween.SetEase(ease);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetRealTime(bool realTime = true)
    {
        _tween.SetRealTime(realTime);
        return this;
    }

    public Sequence SetOwner(GameObject owner)
    {
        _tween.SetOwner(owner);
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        _tween.OnComplete(callback);
        return this;
    }

    public Sequence OnComplete<TState>(TState state, Action<TState> callback) where TState : class
    {
        _tween.OnComplete(state, callback);
        return this;
    }

    public Sequence OnUpdate(Action callback)
    {
        _tween.OnUpdate(callback);
        return this;
    }

    public Sequence OnUpdate<TState>(TState state, Action<TState> callback) where TState : class
    {
        _tween.OnUpdate(state, callback);
        return this;
    }

    public Sequence InsertCallback<TState>(float atSeconds, TState state, Action<TState> callback) where TState : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        Runner?.AddCallback(_tween.Index, _tween.Generation, atSeconds, null, TweenRunner.Erase(callback), state);
        return this;
    }

    public Sequence Pause()
    {
        _tween.Pause();
        return this;
    }

    public Sequence Play()
    {
        _tween.Play();
        return this;
    }

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    private TweenRunner? Runner => _tween.Runner;

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);
}
