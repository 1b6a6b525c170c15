using Vantrel.Engine;

namespace Korrin.Boot;

/// <summary>The machine's calendar clock; only the executable may read it.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}
