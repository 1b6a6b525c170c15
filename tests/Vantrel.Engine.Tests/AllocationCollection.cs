namespace Vantrel.Engine.Tests;

/// <summary>
/// Tests that count the bytes a thread allocates run on their own, after the parallel ones, so nothing
/// else the runner does at the same time can show up in their count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
