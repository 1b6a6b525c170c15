using System.Globalization;
using Vantrel.Engine;

namespace Korrin.Boot;

/// <summary>
/// A crash on purpose, to check from outside what a crash leaves behind. <c>KORRIN_FORCE_CRASH=frame:N</c>
/// throws on the game thread in frame N; <c>thread:N</c> throws on a worker thread then, where nothing
/// catches it and the runtime ends the process. It is honoured only in a run given its own
/// <c>--data-dir</c>, so a player's real saves and logs never see one, and a value that does not parse
/// is ignored.
/// </summary>
internal static class ForcedCrash
{
    public const string Variable = "KORRIN_FORCE_CRASH";

    /// <summary>The build with the trigger added when the run asks for one; otherwise <paramref name="build"/> itself.</summary>
    public static Action<World> Wrap(RunOptions options, Action<World> build)
    {
        if (options.DataDir is null || !TryParse(Environment.GetEnvironmentVariable(Variable), out bool onWorker, out int frame))
        {
            return build;
        }

        return world =>
        {
            build(world);
            Trigger trigger = new GameObject(world, "ForcedCrash").AddComponent<Trigger>();
            trigger.Frame = frame;
            trigger.OnWorker = onWorker;
        };
    }

    public static bool TryParse(string? value, out bool onWorker, out int frame)
    {
        onWorker = false;
        frame = 0;
        if (value is null)
        {
            return false;
        }

        int colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame))
        {
            return false;
        }

        string where = value[..colon];
        onWorker = where == "thread";
        return onWorker || where == "frame";
    }

    private sealed class Trigger : Component
    {
        public int Frame { get; set; }

        public bool OnWorker { get; set; }

        private bool _thrown;

        protected override void OnUpdate()
        {
            if (_thrown || Clock.FrameCount < Frame)
            {
                return;
            }

            _thrown = true;
            string message = $"forced by {Variable} at frame {Clock.FrameCount}";
            if (!OnWorker)
            {
                throw new ForcedCrashException(message);
            }

            new Thread(() => throw new ForcedCrashException(message + " on a worker thread")) { IsBackground = true }.Start();
        }
    }
}

/// <summary>The exception a forced crash throws, named so that its report is not taken for a real fault.</summary>
public sealed class ForcedCrashException : Exception
{
    public ForcedCrashException()
    {
    }

    public ForcedCrashException(string message)
        : base(message)
    {
    }

    public ForcedCrashException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
