// Test classes run side by side: each test plays the real content in worlds of its own, and each world keeps the
// game's class-wide values to itself. A class that measures or holds something of the whole process runs alone,
// in the collection below, after the others (see the engine tests' note on counting a thread's allocations:
// the count is exact only while no other thread allocates).

namespace Rollstar.Content.Tests;

/// <summary>Test classes that run alone: the managed heap of the whole process measured across round trips, the
/// bytes allocated by a steady frame, and the level select's maps, which the process keeps for one level file's
/// text at a time (another test's menu on another file would draw them again under the test that checks they are
/// kept).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
