using System.Numerics;
using System.Runtime.CompilerServices;
using Vantrel.Engine.Graphics;

namespace Vantrel.Engine.Tweening;

/// <summary>Starting tweens. Every tween reads its start value when its delay ends and eases with <see cref="Easing.Default"/> unless told.</summary>
public sealed partial class TweenRunner
{
    /// <summary>Local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(Transform target, Vector3 to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.LocalPosition, target, to, duration, snapping);

    public Tween MoveLocalX(Transform target, float to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.LocalX, target, new Vector3(to, 0f, 0f), duration, snapping);

    public Tween MoveLocalY(Transform target, float to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.LocalY, target, new Vector3(to, 0f, 0f), duration, snapping);

    public Tween MoveLocalZ(Transform target, float to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.LocalZ, target, new Vector3(to, 0f, 0f), duration, snapping);

    /// <summary>World position to <paramref name="to"/>.</summary>
    public Tween Move(Transform target, Vector3 to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.Position, target, to, duration, snapping);

    public Tween MoveX(Transform target, float to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.X, target, new Vector3(to, 0f, 0f), duration, snapping);

    public Tween MoveY(Transform target, float to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.Y, target, new Vector3(to, 0f, 0f), duration, snapping);

    public Tween MoveZ(Transform target, float to, float duration, bool snapping = false) =>
        TransformTween(TweenKind.Z, target, new Vector3(to, 0f, 0f), duration, snapping);

    public Tween ScaleLocal(Transform target, Vector3 to, float duration) =>
        TransformTween(TweenKind.LocalScale, target, to, duration, false);

    /// <summary>Uniform local scale (all three axes) to <paramref name="to"/>.</summary>
    public Tween ScaleLocal(Transform target, float to, float duration) =>
        TransformTween(TweenKind.LocalScale, target, new Vector3(to), duration, false);

    /// <summary>
    /// World rotation to the Euler angles <paramref name="toEuler"/> (degrees). <see cref="RotateMode.Fast"/>
    /// turns each angle the shortest way, the end taken modulo 360 (350 → 10 turns +20).
    /// </summary>
    public Tween Rotate(Transform target, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Plain) =>
        RotationTween(TweenKind.Rotation, target, toEuler, duration, mode);

    public Tween RotateLocal(Transform target, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Plain) =>
        RotationTween(TweenKind.LocalRotation, target, toEuler, duration, mode);

    /// <summary>The alpha of a sprite renderer's colour to <paramref name="toAlpha"/>.</summary>
    public Tween Fade(SpriteRenderer renderer, float toAlpha, float duration)
    {
        if (renderer is null)
        {
            return Missing("sprite renderer");
        }

        return Make(TweenKind.SpriteAlpha, renderer, renderer.GameObjectOrNull, new Vector3(toAlpha, 0f, 0f), duration);
    }

    /// <summary>A camera's orthographic size (half the visible height) to <paramref name="to"/>.</summary>
    public Tween CameraSize(Camera camera, float to, float duration)
    {
        if (camera is null)
        {
            return Missing("camera");
        }

        return Make(TweenKind.CameraSize, camera, camera.GameObjectOrNull, new Vector3(to, 0f, 0f), duration);
    }

    /// <summary>
    /// Any float, through a getter and a setter that take a state object. With static lambdas nothing is
    /// allocated: <c>Float(group, static g => g.Alpha, static (g, v) => g.Alpha = v, 1f, 0.5f)</c>. A state that is a
    /// component, transform or scene object also ends the tween quietly when destroyed.
    /// </summary>
    public Tween Float<TState>(TState state, Func<TState, float> getter, Action<TState, float> setter, float to, float duration)
        where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tween t = Make(TweenKind.FloatState, state, OwnerOf(state), new Vector3(to, 0f, 0f), duration);
        _refs[t.Index].Setter = setter;
        _cold[t.Index].Getter = getter;
        return t;
    }

    /// <summary>Any float through closures (which the caller allocates).</summary>
    public Tween Float(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tween t = Make(TweenKind.FloatClosure, null, null, new Vector3(to, 0f, 0f), duration);
        _refs[t.Index].Setter = setter;
        _cold[t.Index].Getter = getter;
        return t;
    }

    /// <summary>Any vector (anchored positions, colours as vectors, …) through a getter and a setter taking a state object.</summary>
    public Tween Vector<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 to, float duration)
        where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tween t = Make(TweenKind.VectorState, state, OwnerOf(state), to, duration);
        _refs[t.Index].Setter = setter;
        _cold[t.Index].Getter = getter;
        return t;
    }

    public Tween Vector(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tween t = Make(TweenKind.VectorClosure, null, null, to, duration);
        _refs[t.Index].Setter = setter;
        _cold[t.Index].Getter = getter;
        return t;
    }

    /// <summary>
    /// Shakes the local position around where it is when the shake starts, and returns it there at the
    /// end. <paramref name="strength"/> is the largest offset per axis (0 keeps an axis still);
    /// <paramref name="vibrato"/> is the number of direction changes per second; <paramref name="randomness"/>
    /// (degrees, 0..180) is how far each swing may stray from straight back and forth; with
    /// <paramref name="fadeOut"/> the swings shrink to nothing by the end. Loops replay with new swings.
    /// The ease moves along the path of swings.
    /// </summary>
    public Tween Shake(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        if (target is null)
        {
            return Missing("transform");
        }

        Tween t = Make(TweenKind.Shake, target, target.GameObject, Vector3.Abs(strength), duration);
        if (snapping)
        {
            _hot[t.Index].Flags |= SlotFlags.Snapping;
        }

        ref TweenCold c = ref _cold[t.Index];
        float d = _hot[t.Index].Duration;
        c.ShakeSegments = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * d));
        c.ShakeRandomness = Math.Clamp(float.IsNaN(randomness) ? 0f : randomness, 0f, 180f);
        c.ShakeFadeOut = fadeOut;
        return t;
    }

    /// <summary>
    /// Moves the local position to <paramref name="to"/> in <paramref name="jumps"/> hops (at least one) whose
    /// tops rise <paramref name="power"/> above the straight line, in local up (+y). The ease applies to the
    /// whole jump.
    /// </summary>
    public Tween Jump(Transform target, Vector3 to, float power, int jumps, float duration, bool snapping = false)
    {
        if (target is null)
        {
            return Missing("transform");
        }

        Tween t = TransformTween(TweenKind.Jump, target, to, duration, snapping);
        ref TweenCold c = ref _cold[t.Index];
        c.JumpPower = power;
        c.JumpCount = Math.Max(1, jumps);
        return t;
    }

    private Tween TransformTween(TweenKind kind, Transform target, Vector3 to, float duration, bool snapping)
    {
        if (target is null)
        {
            return Missing("transform");
        }

        Tween t = Make(kind, target, target.GameObject, to, duration);
        if (snapping)
        {
            _hot[t.Index].Flags |= SlotFlags.Snapping;
        }

        return t;
    }

    private Tween RotationTween(TweenKind kind, Transform target, Vector3 to, float duration, RotateMode mode)
    {
        if (target is null)
        {
            return Missing("transform");
        }

        Tween t = Make(kind, target, target.GameObject, to, duration);
        _cold[t.Index].RotateMode = mode;
        return t;
    }

    private Tween Make(TweenKind kind, object? target, GameObject? owner, Vector3 end, float duration)
    {
        int idx = AllocSlot(kind, duration, target, owner);
        _cold[idx].End = end;
        return new Tween(this, idx, _hot[idx].Generation);
    }

    // --- handle support ---

    internal bool IsPlaying(int idx, int generation)
    {
        if (!IsLive(idx, generation))
        {
            return false;
        }

        // Items of a sequence play while their outermost sequence does.
        int root = idx;
        while ((_hot[root].Flags & SlotFlags.Nested) != 0 && _cold[root].Parent >= 0)
        {
            root = _cold[root].Parent;
        }

        GameObject? owner = _refs[idx].Owner;
        return (_hot[root].Flags & SlotFlags.Paused) == 0 && (owner is null || !owner.IsDestroyed);
    }

    internal void SetPaused(int idx, int generation, bool paused)
    {
        if (!IsLive(idx, generation) || (_hot[idx].Flags & SlotFlags.Nested) != 0)
        {
            return;
        }

        ref TweenHot h = ref _hot[idx];
        h.Flags = paused ? h.Flags | SlotFlags.Paused : h.Flags & ~SlotFlags.Paused;
    }

    /// <summary>Timing of an item of a sequence is fixed when it joins, as the timeline was laid out with it.</summary>
    internal void CheckTiming(int idx)
    {
        if ((_hot[idx].Flags & SlotFlags.Nested) != 0)
        {
            throw new InvalidOperationException("set the delay and loops of a tween before adding it to a sequence");
        }

        if ((_hot[idx].Flags & SlotFlags.Sequence) != 0 && (_hot[idx].Flags & SlotFlags.Started) != 0)
        {
            throw new InvalidOperationException("a sequence cannot change once it is running");
        }
    }

    /// <summary>
    /// Views a callback on a reference-type state as one on object. Sound because the runner only ever
    /// passes it the state it was given with it, and delegates over reference types share one calling shape.
    /// </summary>
    internal static Action<object> Erase<TState>(Action<TState> callback) where TState : class =>
        Unsafe.As<Action<object>>(callback);
}
