using System.Globalization;
using Vantrel.Engine;
using Vantrel.Korrin;

namespace Vantrel.Core;

/// <summary>The game's own call without arguments and result; the completion of a fade-in.</summary>
public delegate void Callback();

/// <summary>
/// Deferred calls that run on a component (and die with its object's deactivation or destruction),
/// frame-by-frame fades, and a compact duration text.
/// </summary>
public static class TaskUtil
{
    /// <summary>Makes <paramref name="action"/> <paramref name="delay"/> seconds of game time from now; never inside this call.</summary>
    public static RoutineHandle Schedule(Component mon, Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(mon);
        ArgumentNullException.ThrowIfNull(action);
        return mon.StartRoutine(Delayed(action, delay));
    }

    /// <summary>
    /// Like <see cref="Schedule(Component, Action, float)"/> for an operation of the component itself; with
    /// a static lambda nothing is allocated once warm: <c>Schedule(this, static c => c.Step(), 0.5f)</c>.
    /// </summary>
    public static RoutineHandle Schedule<T>(T mon, Action<T> action, float delay)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(mon);
        ArgumentNullException.ThrowIfNull(action);
        return mon.StartRoutine(DelayedCall<T>.Rent(mon, action, delay));
    }

    /// <summary>Makes <paramref name="action"/> on the next frame.</summary>
    public static RoutineHandle RunInNextFrame(Component behaviour, Action action)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(action);
        return behaviour.StartRoutine(NextFrame(action));
    }

    /// <summary>
    /// A delayed call as a routine body that goes back to a pool when the routine is done with it (the
    /// runner disposes every body it pops), keeping its wait for the next call with the same delay.
    /// </summary>
    private sealed class DelayedCall<T> : IEnumerator<object?>
        where T : Component
    {
        // One pool per thread: worlds of parallel tests run on threads of their own.
        [ThreadStatic]
        private static Stack<DelayedCall<T>>? Pool;

        private const int Fresh = 0;
        private const int Waiting = 1;
        private const int Done = 2;
        private const int Pooled = 3;

        private int _state;
        private T? _target;
        private Action<T>? _action;
        private WaitSeconds? _wait;

        public object? Current => _state == Waiting ? _wait : null;

        public static DelayedCall<T> Rent(T target, Action<T> action, float delay)
        {
            Stack<DelayedCall<T>> free = Pool ??= new Stack<DelayedCall<T>>();
            DelayedCall<T> call = free.Count > 0 ? free.Pop() : new DelayedCall<T>();
            call._state = Fresh;
            call._target = target;
            call._action = action;
            call._wait ??= new WaitSeconds(delay);
            call._wait.Seconds = delay;

            return call;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case Fresh:
                    _state = Waiting;
                    return true;
                case Waiting:
                    _state = Done;
                    // The call may stop this routine and so hand this object back: touch nothing after it.
                    _action!(_target!);
                    return false;
                default:
                    return false;
            }
        }

        public void Dispose()
        {
            if (_state == Pooled)
            {
                return;
            }

            _state = Pooled;
            _target = null;
            _action = null;
            (Pool ??= new Stack<DelayedCall<T>>()).Push(this);
        }

        public void Reset() => throw new NotSupportedException();
    }

    private static IEnumerator<object?> Delayed(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action();
    }

    private static IEnumerator<object?> NextFrame(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>
    /// Fades the image's alpha from 0 up to <paramref name="target"/> over <paramref name="time"/> seconds,
    /// then calls back. Not started: run it on a component of your choice.
    /// </summary>
    public static IEnumerator<object?> FadeIn(IHasColor image, float target, float time, Callback? callback)
    {
        ArgumentNullException.ThrowIfNull(image);
        return FadeInColor(image, target, time, callback);
    }

    /// <summary>Fades the image's alpha from its current value towards 0 over <paramref name="time"/> seconds.</summary>
    public static IEnumerator<object?> FadeOut(IHasColor image, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(image);
        return FadeOutColor(image, time, onComplete);
    }

    /// <summary>The canvas-group form of <see cref="FadeIn(IHasColor, float, float, Callback?)"/>.</summary>
    public static IEnumerator<object?> FadeIn(IHasAlpha canvasGroup, float target, float time, Callback? callback)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return FadeInAlpha(canvasGroup, target, time, callback);
    }

    /// <summary>The canvas-group form of <see cref="FadeOut(IHasColor, float, Action?)"/>.</summary>
    public static IEnumerator<object?> FadeOut(IHasAlpha canvasGroup, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return FadeOutAlpha(canvasGroup, time, onComplete);
    }

    private static float FrameDelta => GameHost.World.Clock.DeltaTime;

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    // A zero or negative length ends on the next step; dividing a frozen frame's zero delta by it would
    // give NaN and the fade would never finish.
    private static float Progress(float time) => time > 0f ? FrameDelta / time : 1f;

    // The first frame of a fade-in shows alpha 0 whatever the image had before.
    private static IEnumerator<object?> FadeInColor(IHasColor image, float target, float time, Callback? callback)
    {
        Color color = image.Color;
        float elapsed = 0f;
        while (elapsed < time)
        {
            image.Color = color.WithAlpha(Lerp(0f, target, elapsed / time));
            elapsed += FrameDelta;
            yield return null;
        }

        image.Color = color.WithAlpha(target);
        callback?.Invoke();
    }

    // The last alpha set stays: a fade-out ends slightly above 0 unless the caller hides the object.
    private static IEnumerator<object?> FadeOutColor(IHasColor image, float time, Action? onComplete)
    {
        float a0 = image.Color.A;
        float t = 0f;
        image.Color = image.Color.WithAlpha(a0);
        yield return null;
        while (true)
        {
            t += Progress(time);
            if (t >= 1f)
            {
                onComplete?.Invoke();
                yield break;
            }

            image.Color = image.Color.WithAlpha(Lerp(a0, 0f, t));
            yield return null;
        }
    }

    private static IEnumerator<object?> FadeInAlpha(IHasAlpha group, float target, float time, Callback? callback)
    {
        float elapsed = 0f;
        while (elapsed < time)
        {
            group.Alpha = Lerp(0f, target, elapsed / time);
            elapsed += FrameDelta;
            yield return null;
        }

        group.Alpha = target;
        callback?.Invoke();
    }

    private static IEnumerator<object?> FadeOutAlpha(IHasAlpha group, float time, Action? onComplete)
    {
        float a0 = group.Alpha;
        float t = 0f;
        group.Alpha = a0;
        yield return null;
        while (true)
        {
            t += Progress(time);
            if (t >= 1f)
            {
                onComplete?.Invoke();
                yield break;
            }

            group.Alpha = Lerp(a0, 0f, t);
            yield return null;
        }
    }

    /// <summary>
    /// A compact duration: days:hh:mm:ss with the leading zero fields dropped, keeping the field that
    /// holds the first non-zero digit (5 min 3 s gives "05:03", zero gives "00").
    /// </summary>
    public static string SecondsToString(TimeSpan t)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:D}:{1:D2}:{2:D2}:{3:D2}", t.Days, t.Hours, t.Minutes, t.Seconds);
        int lastColon = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is >= '1' and <= '9')
            {
                break;
            }

            if (c == ':')
            {
                lastColon = i;
            }
        }

        return text[(lastColon + 1)..];
    }
}
