namespace Skyfist.Tests.Support;

/// <summary>
/// Classes that count the bytes a thread allocates run alone, after the rest: with other tests
/// busy beside them the runtime now and then books a few kilobytes of its own to the measuring
/// thread, and a check of nothing allocated then fails for no fault of the game.
/// </summary>
[CollectionDefinition("Allocation checks", DisableParallelization = true)]
public sealed class AllocationChecks;
