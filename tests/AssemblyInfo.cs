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

/// <summary>
/// Tests that drive the program's window (software GL, real key presses and focus changes): they
/// run one at a time, after the parallel ones, so a loaded machine does not starve their frames
/// and turn a key press into one the game never sees.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
