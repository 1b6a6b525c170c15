using Vantrel.Engine;

namespace Vantrel.Testing;

/// <summary>Calendar time in local time, moved by hand.</summary>
public sealed class TestWallClock(DateTime localStart) : IWallClock
{
    public DateTime LocalNow { get; set; } = localStart;

    public DateTime UtcNow => LocalNow.ToUniversalTime();

    public void Advance(TimeSpan by) => LocalNow += by;
}
