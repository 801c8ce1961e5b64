// Every test builds its own engine, and game state lives in the engine, so test classes run in
// parallel. Tests that change the process itself (its environment variables, which child
// processes inherit) belong to the serial collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Larkmoor.Tests;

/// <summary>Tests that change the process's environment: they run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}

/// <summary>Tests that measure the process's memory: they run alone, so no other test's allocations count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "Process memory";
}
