namespace Vantrel.Engine;

/// <summary>
/// The times of the frame loop. The host hands the real frame delta in; nothing here reads a wall clock.
/// Game time is single precision on purpose: gameplay compares it the way the game's rules are written.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one fixed step, in seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The largest delta one frame may carry; a longer stall is clamped to this.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    /// <summary>Scaled seconds since the game started.</summary>
    public float Time { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame (after clamping).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since start, in double precision.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames completed before the current one; 0 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds of fixed time simulated so far.</summary>
    public float FixedTime { get; internal set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Multiplier of game time; 1 is normal speed, 0 freezes game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// While set, frames carry no time at all, scaled or real: countdowns, clips, tweens and ads hold
    /// where they are, while the host goes on drawing and the interface still takes input.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Counts frames begun; a wait made during frame N resumes from frame N + 1 on.</summary>
    internal int StepIndex { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        StepIndex++;
        if (Suspended || float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameDelta);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
