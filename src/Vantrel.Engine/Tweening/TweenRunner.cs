using System.Numerics;
using System.Runtime.CompilerServices;
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Tweening;

/// <summary>
/// Runs the tweens and sequences of one world in its frame loop (after routines and delayed calls, before
/// the late update). Tweens advance with the world's game time, or its real time when asked
/// (<see cref="Tween.SetRealTime"/>). A tween started during frame N first moves in frame N + 1, so a
/// tween started at game time T reaches its end on the first frame whose time is at least T + its length.
/// <para>
/// Tweens live in pooled slots; a <see cref="Tween"/> handle carries the slot's generation, so a handle
/// kept after its tween ended does nothing. Kills during the update (from callbacks) are marked and the
/// slots are recycled after the update; tweens started from callbacks join the next frame.
/// </para>
/// </summary>
public sealed partial class TweenRunner : IFrameSystem
{
    /// <summary>Frame-system order of the tween update.</summary>
    public const int FrameOrder = 100;

    // Sized for a busy scene (a clip, its popups and the UI's tweens together) so that play never grows them.
    private const int InitialCapacity = 512;
    private const int PooledSequences = 64;

    /// <summary>Frame deltas summed in single precision fall a hair short of round lengths; this much short counts as there.</summary>
    internal const float TimeEpsilon = 1e-5f;

    private readonly World _world;
    private TweenHot[] _hot = new TweenHot[InitialCapacity];
    private TweenRefs[] _refs = new TweenRefs[InitialCapacity];
    private TweenCold[] _cold = new TweenCold[InitialCapacity];
    private int _slotCount;
    private int[] _free = new int[InitialCapacity];
    private int _freeCount;
    private Entry[] _entries = new Entry[InitialCapacity];
    private int _entryCount;
    private bool _entriesDirty;
    private int _newEntriesStep = -1;
    private int _firstNewEntry;
    private readonly List<int> _pendingFree = new(InitialCapacity);
    private readonly Stack<SequenceData> _sequencePool = new();
    private int _iterating;
    private int _liveCount;

    private struct Entry
    {
        public int Index;
        public int Generation;
    }

    internal TweenRunner(World world)
    {
        _world = world;
        for (int i = 0; i < PooledSequences; i++)
        {
            _sequencePool.Push(new SequenceData());
        }
    }

    public int Order => FrameOrder;

    public World World => _world;

    /// <summary>The random source of shakes; replace it for repeatable shakes.</summary>
    public Random Random { get; set; } = new Random(0x5EED);

    /// <summary>Tweens and sequences that are alive (running, waiting for their delay or paused), nested ones included.</summary>
    public int ActiveCount => _liveCount;

    // --- frame update ---

    public void Advance(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        float scaled = clock.DeltaTime;
        float real = clock.UnscaledDeltaTime;
        int step = clock.StepIndex;
        _iterating++;
        try
        {
            // Entries made during this frame (from updates and callbacks) sit at the end and wait for the next one.
            int count = _newEntriesStep == step ? _firstNewEntry : _entryCount;
            for (int i = 0; i < count; i++)
            {
                Entry e = _entries[i];
                int idx = e.Index;
                ref TweenHot h = ref _hot[idx];
                if (h.Generation != e.Generation)
                {
                    continue;
                }

                SlotFlags f = h.Flags;
                if ((f & (SlotFlags.Live | SlotFlags.Paused | SlotFlags.Nested)) != SlotFlags.Live)
                {
                    continue;
                }

                GameObject? owner = _refs[idx].Owner;
                if (owner is not null && owner.IsDestroyed)
                {
                    Retire(idx);
                    continue;
                }

                float dt = (f & SlotFlags.RealTime) != 0 ? real : scaled;
                if (dt <= 0f)
                {
                    continue;
                }

                // The common case: a started single tween inside its current loop.
                if ((f & (SlotFlags.Started | SlotFlags.HasUpdate | SlotFlags.Sequence)) == SlotFlags.Started)
                {
                    float t = h.Time + dt;
                    if (t < h.Duration - TimeEpsilon)
                    {
                        h.Time = t;
                        float x = t * h.InvDuration;
                        float eased = Easing.Evaluate(h.Ease, (f & SlotFlags.Reversed) != 0 ? 1f - x : x);
                        if (h.Kind == TweenKind.FloatState)
                        {
                            ref TweenRefs r = ref _refs[idx];
                            Unsafe.As<Action<object, float>>(r.Setter!)(r.Target!, h.Start + (h.Change * eased));
                        }
                        else
                        {
                            Apply(idx, ref h, eased);
                        }

                        continue;
                    }
                }

                AdvanceSlow(idx, dt);
            }
        }
        finally
        {
            EndIteration();
        }
    }

    private void EndIteration()
    {
        if (--_iterating > 0)
        {
            return;
        }

        for (int i = 0; i < _pendingFree.Count; i++)
        {
            FreeSlot(_pendingFree[i]);
        }

        _pendingFree.Clear();
        if (_entriesDirty)
        {
            CompactEntries();
        }
    }

    private void AdvanceSlow(int idx, float dt)
    {
        ref TweenHot h = ref _hot[idx];
        if ((h.Flags & SlotFlags.Started) == 0)
        {
            ref TweenCold c = ref _cold[idx];
            c.DelayElapsed += dt;
            if (c.DelayElapsed < c.Delay - TimeEpsilon)
            {
                return;
            }

            dt = Math.Max(0f, c.DelayElapsed - c.Delay);
            StartItem(idx);
            if (!IsLiveSlot(idx))
            {
                return;
            }
        }

        if ((_hot[idx].Flags & SlotFlags.Sequence) != 0)
        {
            AdvanceSequence(idx, dt);
        }
        else
        {
            AdvanceTween(idx, dt);
        }
    }

    private void AdvanceTween(int idx, float dt)
    {
        ref TweenHot h = ref _hot[idx];
        ref TweenCold c = ref _cold[idx];
        float t = h.Time + dt;
        bool finished = false;
        if (h.Duration <= 0f)
        {
            finished = true;
        }
        else if (t >= h.Duration - TimeEpsilon)
        {
            int crossed = (int)((t + TimeEpsilon) / h.Duration);
            long pass = (long)c.CompletedLoops + crossed;
            if (c.Loops >= 0 && pass >= c.Loops)
            {
                finished = true;
            }
            else
            {
                c.CompletedLoops = (int)Math.Min(pass, int.MaxValue);
                t -= crossed * h.Duration;
                t = Math.Clamp(t, 0f, h.Duration);
            }
        }

        if (finished)
        {
            RenderTween(idx, FinalPass(c.Loops), h.Duration);
        }
        else
        {
            h.Time = t;
            RenderTween(idx, c.CompletedLoops, t);
        }

        FireUpdate(idx);
        if (finished && IsLiveSlot(idx))
        {
            Finish(idx, jump: false);
        }
    }

    private static int FinalPass(int loops) => loops > 0 ? loops - 1 : 0;

    // --- rendering a single tween ---

    /// <summary>Puts a tween at <paramref name="within"/> seconds into loop <paramref name="pass"/>.</summary>
    private void RenderTween(int idx, int pass, float within)
    {
        ref TweenHot h = ref _hot[idx];
        ref TweenCold c = ref _cold[idx];
        c.CompletedLoops = pass;
        if (c.LoopType == LoopType.Incremental)
        {
            c.Start = c.BaseStart + (c.Change * pass);
            h.Start = c.Start.X;
        }

        bool reversed = c.LoopType == LoopType.Yoyo && (pass & 1) != 0;
        h.Flags = reversed ? h.Flags | SlotFlags.Reversed : h.Flags & ~SlotFlags.Reversed;
        float x = h.Duration > 0f ? within * h.InvDuration : 1f;
        Apply(idx, ref h, Easing.Evaluate(h.Ease, reversed ? 1f - x : x));
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/> into the target.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Apply(int idx, ref TweenHot h, float e)
    {
        ref TweenRefs r = ref _refs[idx];
        switch (h.Kind)
        {
            case TweenKind.FloatState:
                Unsafe.As<Action<object, float>>(r.Setter!)(r.Target!, h.Start + (h.Change * e));
                return;
            case TweenKind.FloatClosure:
                Unsafe.As<Action<float>>(r.Setter!)(h.Start + (h.Change * e));
                return;
            default:
                ApplyOther(idx, ref h, e);
                return;
        }
    }

    private void ApplyOther(int idx, ref TweenHot h, float e)
    {
        ref TweenRefs r = ref _refs[idx];
        bool snap = (h.Flags & SlotFlags.Snapping) != 0;
        ref TweenCold c = ref _cold[idx];
        Vector3 v = c.Start + (c.Change * e);
        float s = h.Start + (h.Change * e);
        switch (h.Kind)
        {
            case TweenKind.LocalPosition:
                Unsafe.As<Transform>(r.Target!).LocalPosition = Snap(v, snap);
                break;
            case TweenKind.LocalX:
            case TweenKind.LocalY:
            case TweenKind.LocalZ:
                {
                    Transform t = Unsafe.As<Transform>(r.Target!);
                    t.LocalPosition = WithAxis(t.LocalPosition, h.Kind - TweenKind.LocalX, Snap(s, snap));
                    break;
                }

            case TweenKind.Position:
                Unsafe.As<Transform>(r.Target!).Position = Snap(v, snap);
                break;
            case TweenKind.X:
            case TweenKind.Y:
            case TweenKind.Z:
                {
                    Transform t = Unsafe.As<Transform>(r.Target!);
                    t.Position = WithAxis(t.Position, h.Kind - TweenKind.X, Snap(s, snap));
                    break;
                }

            case TweenKind.LocalScale:
                Unsafe.As<Transform>(r.Target!).LocalScale = v;
                break;
            case TweenKind.Rotation:
                Unsafe.As<Transform>(r.Target!).EulerAngles = v;
                break;
            case TweenKind.LocalRotation:
                Unsafe.As<Transform>(r.Target!).LocalEulerAngles = v;
                break;
            case TweenKind.SpriteAlpha:
                {
                    SpriteRenderer sr = Unsafe.As<SpriteRenderer>(r.Target!);
                    sr.Color = sr.Color.WithAlpha(s);
                    break;
                }

            case TweenKind.CameraSize:
                Unsafe.As<Camera>(r.Target!).OrthographicSize = s;
                break;
            case TweenKind.VectorState:
                Unsafe.As<Action<object, Vector3>>(r.Setter!)(r.Target!, v);
                break;
            case TweenKind.VectorClosure:
                Unsafe.As<Action<Vector3>>(r.Setter!)(v);
                break;
            case TweenKind.Shake:
                Unsafe.As<Transform>(r.Target!).LocalPosition = Snap(c.Start + ShakeOffset(ref c, e), snap);
                break;
            case TweenKind.Jump:
                {
                    float f = e * c.JumpCount;
                    float u = f - MathF.Floor(f);
                    v.Y += c.JumpPower * 4f * u * (1f - u);
                    Unsafe.As<Transform>(r.Target!).LocalPosition = Snap(v, snap);
                    break;
                }

            default:
                break;
        }
    }

    private static float Snap(float v, bool snap) => snap ? MathF.Round(v) : v;

    private static Vector3 Snap(Vector3 v, bool snap) =>
        snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    private static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }

        return v;
    }

    // --- shake ---

    /// <summary>
    /// Offset of a shake at path position <paramref name="p"/> (0..1). The path runs through
    /// <see cref="TweenCold.ShakeSegments"/> − 1 random waypoints between two rests at the start, each
    /// waypoint on roughly the opposite side of the previous one (within the randomness, in degrees), so
    /// every axis stays within its strength and a zero-strength axis never moves.
    /// </summary>
    private static Vector3 ShakeOffset(ref TweenCold c, float p)
    {
        int n = c.ShakeSegments;
        p = Math.Clamp(p, 0f, 1f);
        float f = p * n;
        int k = (int)f;
        if (k >= n)
        {
            return Vector3.Zero;
        }

        uint seed = c.ShakeSeed + ((uint)c.CompletedLoops * 0x9E3779B9u);
        Vector3 a = ShakeWaypoint(ref c, seed, k);
        Vector3 b = ShakeWaypoint(ref c, seed, k + 1);
        return Vector3.Lerp(a, b, f - k);
    }

    private static Vector3 ShakeWaypoint(ref TweenCold c, uint seed, int i)
    {
        int n = c.ShakeSegments;
        if (i <= 0 || i >= n)
        {
            return Vector3.Zero;
        }

        float baseAngle = Hash01(seed, 0x7FFFu) * 360f;
        float jitter = ((Hash01(seed, (uint)i * 2u) * 2f) - 1f) * c.ShakeRandomness;
        float angle = (baseAngle + (i * 180f) + jitter) * (MathF.PI / 180f);
        float z = (Hash01(seed, ((uint)i * 2u) + 1u) * 2f) - 1f;
        float amp = c.ShakeFadeOut ? (float)(n - i) / n : 1f;
        Vector3 strength = c.End;
        return new Vector3(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y, z * strength.Z) * amp;
    }

    private static float Hash01(uint seed, uint i)
    {
        uint x = seed ^ (i * 0x85EBCA6Bu);
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (1f / 16777216f);
    }

    // --- starting ---

    /// <summary>Reads the start values (at the end of the delay) and marks the item started.</summary>
    private void StartItem(int idx)
    {
        ref TweenHot h = ref _hot[idx];
        ref TweenCold c = ref _cold[idx];
        ref TweenRefs r = ref _refs[idx];
        Vector3 start = Vector3.Zero;
        Vector3 end = c.End;
        switch (h.Kind)
        {
            case TweenKind.Sequence:
                {
                    SequenceData data = c.Sequence!;
                    data.SortByTime();
                    data.PreviousX = 0f;
                    data.Fresh = true;
                    h.Flags |= SlotFlags.Started;
                    c.CompletedLoops = 0;
                    h.Time = 0f;
                    return;
                }

            case TweenKind.LocalPosition:
            case TweenKind.Shake:
            case TweenKind.Jump:
                start = Unsafe.As<Transform>(r.Target!).LocalPosition;
                break;
            case TweenKind.LocalX:
            case TweenKind.LocalY:
            case TweenKind.LocalZ:
                start.X = Axis(Unsafe.As<Transform>(r.Target!).LocalPosition, h.Kind - TweenKind.LocalX);
                break;
            case TweenKind.Position:
                start = Unsafe.As<Transform>(r.Target!).Position;
                break;
            case TweenKind.X:
            case TweenKind.Y:
            case TweenKind.Z:
                start.X = Axis(Unsafe.As<Transform>(r.Target!).Position, h.Kind - TweenKind.X);
                break;
            case TweenKind.LocalScale:
                start = Unsafe.As<Transform>(r.Target!).LocalScale;
                break;
            case TweenKind.Rotation:
                start = Unsafe.As<Transform>(r.Target!).EulerAngles;
                break;
            case TweenKind.LocalRotation:
                start = Unsafe.As<Transform>(r.Target!).LocalEulerAngles;
                break;
            case TweenKind.SpriteAlpha:
                start.X = Unsafe.As<SpriteRenderer>(r.Target!).Color.A;
                break;
            case TweenKind.CameraSize:
                start.X = Unsafe.As<Camera>(r.Target!).OrthographicSize;
                break;
            case TweenKind.FloatState:
                start.X = Unsafe.As<Func<object, float>>(c.Getter!)(r.Target!);
                break;
            case TweenKind.FloatClosure:
                start.X = Unsafe.As<Func<float>>(c.Getter!)();
                break;
            case TweenKind.VectorState:
                start = Unsafe.As<Func<object, Vector3>>(c.Getter!)(r.Target!);
                break;
            case TweenKind.VectorClosure:
                start = Unsafe.As<Func<Vector3>>(c.Getter!)();
                break;
            default:
                break;
        }

        // A getter is caller code and may have started tweens, moving the slot arrays.
        ref TweenHot hh = ref _hot[idx];
        ref TweenCold cc = ref _cold[idx];
        Vector3 change = end - start;
        if (hh.Kind == TweenKind.Shake)
        {
            change = Vector3.Zero;
            cc.ShakeSeed = (uint)Random.Next();
        }
        else if ((hh.Kind == TweenKind.Rotation || hh.Kind == TweenKind.LocalRotation) && cc.RotateMode == RotateMode.Fast)
        {
            change = new Vector3(ShortestTurn(start.X, end.X), ShortestTurn(start.Y, end.Y), ShortestTurn(start.Z, end.Z));
        }

        hh.Start = start.X;
        hh.Change = change.X;
        cc.Start = start;
        cc.Change = change;
        cc.BaseStart = start;
        cc.CompletedLoops = 0;
        hh.Time = 0f;
        hh.Flags |= SlotFlags.Started;
    }

    private static float Axis(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> taken modulo 360, in [−180, 180).</summary>
    internal static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d >= 180f ? d - 360f : d;
    }

    // --- completion and kills ---

    /// <summary>Ends an item that reached (or was jumped to) its end: the slot goes, then the completion runs once.</summary>
    private void Finish(int idx, bool jump)
    {
        if (jump)
        {
            JumpToEnd(idx);
            if (!IsLiveSlot(idx))
            {
                return;
            }
        }

        ref TweenCold c = ref _cold[idx];
        Action? complete = c.Complete;
        Action<object>? withState = c.CompleteWithState;
        object? state = c.CompleteState;
        Retire(idx);
        complete?.Invoke();
        withState?.Invoke(state!);
    }

    /// <summary>Brings an item to the state at the end of its last loop without running any callbacks.</summary>
    private void JumpToEnd(int idx)
    {
        GameObject? owner = _refs[idx].Owner;
        if (owner is not null && owner.IsDestroyed)
        {
            return;
        }

        if ((_hot[idx].Flags & SlotFlags.Started) == 0)
        {
            StartItem(idx);
        }

        int final = FinalPass(_cold[idx].Loops);
        if ((_hot[idx].Flags & SlotFlags.Sequence) != 0)
        {
            SequenceMoveTo(idx, final, _hot[idx].Duration, fire: false);
        }
        else
        {
            RenderTween(idx, final, _hot[idx].Duration);
        }
    }

    internal void Kill(int idx, int generation, bool complete)
    {
        if (!IsLive(idx, generation) || (_hot[idx].Flags & SlotFlags.Nested) != 0)
        {
            return;
        }

        GameObject? owner = _refs[idx].Owner;
        if (complete && _cold[idx].Loops >= 0 && (owner is null || !owner.IsDestroyed))
        {
            _iterating++;
            try
            {
                Finish(idx, jump: true);
            }
            finally
            {
                EndIteration();
            }

            return;
        }

        Retire(idx);
    }

    /// <summary>Kills every running tween and sequence; with <paramref name="complete"/> each finite one jumps to its end first and runs its completion. Returns how many were ended.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Completes every running tween and sequence (endless ones are only killed).</summary>
    public int CompleteAll() => KillWhere(null, complete: true);

    /// <summary>Kills the running tweens whose target (transform, renderer, camera, state object) or owner is <paramref name="target"/>.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    private int KillWhere(object? target, bool complete)
    {
        int n = 0;
        _iterating++;
        try
        {
            // Tweens started by completion callbacks are not part of this call.
            int count = _entryCount;
            for (int i = 0; i < count; i++)
            {
                Entry e = _entries[i];
                if (!IsLive(e.Index, e.Generation) || (_hot[e.Index].Flags & SlotFlags.Nested) != 0)
                {
                    continue;
                }

                if (target is not null)
                {
                    ref TweenRefs r = ref _refs[e.Index];
                    if (!ReferenceEquals(r.Target, target) && !ReferenceEquals(r.Owner, target))
                    {
                        continue;
                    }
                }

                Kill(e.Index, e.Generation, complete);
                n++;
            }
        }
        finally
        {
            EndIteration();
        }

        return n;
    }

    /// <summary>Takes an item out of play at once; its slot is recycled now, or after the update when one is running.</summary>
    private void Retire(int idx)
    {
        ref TweenHot h = ref _hot[idx];
        if ((h.Flags & SlotFlags.Live) == 0)
        {
            return;
        }

        h.Flags &= ~SlotFlags.Live;
        _liveCount--;
        if (_iterating > 0)
        {
            _pendingFree.Add(idx);
        }
        else
        {
            FreeSlot(idx);
        }
    }

    // --- callbacks ---

    private void FireUpdate(int idx)
    {
        ref TweenCold c = ref _cold[idx];
        Action? update = c.Update;
        Action<object>? withState = c.UpdateWithState;
        object? state = c.UpdateState;
        update?.Invoke();
        withState?.Invoke(state!);
    }

    private void FireComplete(int idx)
    {
        ref TweenCold c = ref _cold[idx];
        Action? complete = c.Complete;
        Action<object>? withState = c.CompleteWithState;
        object? state = c.CompleteState;
        complete?.Invoke();
        withState?.Invoke(state!);
    }

    // --- pool ---

    internal bool IsLive(int idx, int generation) =>
        (uint)idx < (uint)_slotCount && _hot[idx].Generation == generation && (_hot[idx].Flags & SlotFlags.Live) != 0;

    private bool IsLiveSlot(int idx) => (_hot[idx].Flags & SlotFlags.Live) != 0;

    internal ref TweenHot Hot(int idx) => ref _hot[idx];

    internal ref TweenCold Cold(int idx) => ref _cold[idx];

    internal ref TweenRefs Refs(int idx) => ref _refs[idx];

    private int AllocSlot(TweenKind kind, float duration, object? target, GameObject? owner)
    {
        int idx;
        if (_freeCount > 0)
        {
            idx = _free[--_freeCount];
        }
        else
        {
            if (_slotCount == _hot.Length)
            {
                int size = _hot.Length * 2;
                Array.Resize(ref _hot, size);
                Array.Resize(ref _refs, size);
                Array.Resize(ref _cold, size);
            }

            idx = _slotCount++;
        }

        if (!(duration > 0f))
        {
            duration = 0f;
        }

        ref TweenHot h = ref _hot[idx];
        int generation = h.Generation;
        h = default;
        h.Generation = generation;
        h.Flags = SlotFlags.Live;
        h.Kind = kind;
        h.Ease = kind == TweenKind.Sequence ? Ease.Linear : Easing.Default;
        h.Duration = duration;
        h.InvDuration = duration > 0f ? 1f / duration : 0f;
        _refs[idx] = new TweenRefs { Target = target, Owner = owner };
        _cold[idx] = default;
        _cold[idx].Loops = 1;
        _cold[idx].Parent = -1;
        _cold[idx].LocalTime = -1f;
        _liveCount++;
        AddEntry(idx, generation);
        return idx;
    }

    private void FreeSlot(int idx)
    {
        ref TweenCold c = ref _cold[idx];
        if (c.Sequence is { } data)
        {
            for (int i = 0; i < data.Items.Count; i++)
            {
                int child = data.Items[i].Slot;
                if (child >= 0 && (_hot[child].Flags & SlotFlags.Live) != 0)
                {
                    _hot[child].Flags &= ~SlotFlags.Live;
                    _liveCount--;
                    FreeSlot(child);
                }
            }

            data.Reset();
            _sequencePool.Push(data);
        }

        _cold[idx] = default;
        _refs[idx] = default;
        ref TweenHot h = ref _hot[idx];
        h.Flags = SlotFlags.None;
        h.Generation++;
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = idx;
        _entriesDirty = true;
    }

    private void AddEntry(int idx, int generation)
    {
        if (_entryCount == _entries.Length)
        {
            if (_iterating == 0 && _entriesDirty)
            {
                CompactEntries();
            }

            // Grow while there is little room left, so that compacting stays rare when many tweens run.
            if (_entryCount > _entries.Length - (_entries.Length / 4))
            {
                Array.Resize(ref _entries, _entries.Length * 2);
            }
        }

        int step = _world.Clock.StepIndex;
        if (step != _newEntriesStep)
        {
            _newEntriesStep = step;
            _firstNewEntry = _entryCount;
        }

        _entries[_entryCount++] = new Entry { Index = idx, Generation = generation };
    }

    /// <summary>Drops entries of ended and nested items, keeping the start order (later tweens win on a shared target).</summary>
    private void CompactEntries()
    {
        int w = 0;
        int firstNew = -1;
        for (int i = 0; i < _entryCount; i++)
        {
            if (i == _firstNewEntry)
            {
                firstNew = w;
            }

            Entry e = _entries[i];
            ref TweenHot h = ref _hot[e.Index];
            if (h.Generation == e.Generation && (h.Flags & (SlotFlags.Live | SlotFlags.Nested)) == SlotFlags.Live)
            {
                _entries[w++] = e;
            }
        }

        _firstNewEntry = firstNew < 0 ? w : firstNew;
        _entryCount = w;
        _entriesDirty = false;
    }

    private SequenceData RentSequence() => _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceData();

    private Tween Missing(string what)
    {
        _world.Log.Engine(LogLevel.Warning, $"tween of a missing {what} ignored");
        return default;
    }

    private static GameObject? OwnerOf(object state) => state switch
    {
        Component c => c.GameObjectOrNull,
        GameObject g => g,
        Transform t => t.GameObject,
        _ => null,
    };
}
