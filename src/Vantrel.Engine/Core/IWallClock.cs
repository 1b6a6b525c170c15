namespace Vantrel.Engine;

/// <summary>Calendar time for the few rules that need dates (reminders, daily thresholds). Injected so tests can move it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    DateTime LocalNow { get; }
}
