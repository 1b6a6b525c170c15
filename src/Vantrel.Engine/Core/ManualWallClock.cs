namespace Vantrel.Engine;

/// <summary>A wall clock that follows the game's real time from a fixed start; the deterministic default.</summary>
public sealed class ManualWallClock(DateTime startUtc) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    public DateTime LocalNow => UtcNow.ToLocalTime();

    public void Advance(TimeSpan by) => UtcNow += by;
}
