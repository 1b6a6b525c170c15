using System.Runtime;
using Vantrel.Engine;

namespace Korrin.Boot;

/// <summary>
/// Keeps collections out of play. A frame of play makes no garbage, so what the heap takes in comes
/// from building (start-up, a level and its popups). The run holds a no-collection region with room
/// for that, and opens it again in a frame that builds, where a pause would fall inside a load anyway;
/// between such frames the collector stays out of the way (sustained low latency, no blocking full
/// collections). Only the game's own runs use it: a test process with many worlds would keep
/// collecting to re-open the region.
/// </summary>
internal sealed class PlayGcPolicy : IFrameSystem
{
    /// <summary>Bytes the heap may take in without a collection; a level with its screens builds a few megabytes.</summary>
    public const long Budget = 64L << 20;

    private readonly World _world;
    private long _created = -1;

    private PlayGcPolicy(World world) => _world = world;

    public int Order => int.MaxValue;

    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }

        var policy = new PlayGcPolicy(world);
        Open();
        world.AddSystem(policy);
    }

    public void Advance(GameClock clock)
    {
        long created = _world.ComponentsCreated;
        if (created == _created)
        {
            return;
        }

        _created = created;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            Open();
        }
    }

    private static void Open()
    {
        try
        {
            GC.TryStartNoGCRegion(Budget, disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Already in one, or a budget the collector cannot give: it collects as usual then.
        }
    }
}
