namespace Vantrel.Core.Simulated;

/// <summary>
/// Calls due at a real time, run in due order (ties in the order they were made). A simulated service
/// answers through it the way a real one answers later on the main thread.
/// </summary>
internal sealed class DelayedCalls
{
    private readonly List<Pending> _pending = [];
    private long _sequence;

    public int Count => _pending.Count;

    public void After(double now, double seconds, Action action) =>
        _pending.Add(new Pending(now + Math.Max(0, seconds), _sequence++, action));

    // Only what was queued before this pass began runs in it: a call made by a callback waits a frame.
    public void RunDue(double now)
    {
        long limit = _sequence;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                Pending p = _pending[i];
                if (p.Sequence < limit && p.Due <= now && (next < 0 || p.Due < _pending[next].Due || (p.Due == _pending[next].Due && p.Sequence < _pending[next].Sequence)))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                return;
            }

            Action action = _pending[next].Action;
            _pending.RemoveAt(next);
            ServiceAnswers.Count();
            action();
        }
    }

    public void Clear() => _pending.Clear();

    private readonly record struct Pending(double Due, long Sequence, Action Action);
}

/// <summary>
/// How many answers the simulated services have delivered on this thread (each world runs on one). A
/// frame that carries one is a service event, as a real network's answer would be, not steady play:
/// measurements of steady frames leave such frames out.
/// </summary>
public static class ServiceAnswers
{
    [ThreadStatic]
    private static long Delivered;

    public static long OnThisThread => Delivered;

    internal static void Count() => Delivered++;
}
