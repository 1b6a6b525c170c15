namespace Vantrel.Korrin.Tests.Harness;

// Every game has its own world (GameHost.World follows the test's flow), so test classes run in
// parallel. These collections run on their own, after the parallel ones.

/// <summary>
/// Tests that count the bytes a thread allocates, so nothing else the runner does at the same time can
/// show up in their count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}

/// <summary>
/// Tests that open the desktop window or the sound output, or record the sound server: there is one of
/// each per process and machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "desktop window and sound";
}
