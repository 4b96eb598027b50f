// Test classes run side by side: each test makes worlds of its own, and what the engine shares between worlds
// (its caches and counters) is safe to share. A class runs alone, in the collection below, after the others,
// when it depends on the whole process:
// - it sets environment variables that every test making a world with a data folder would read half-way
//   (ROLLSTAR_DATA_DIR, XDG_DATA_HOME);
// - it counts the bytes its thread allocates (none in a steady frame): the count is exact only while no other
//   thread allocates. With other tests beside it, a frame that allocates nothing on its own counted from a few
//   hundred bytes to 8 KB whenever a collection started by another thread fell within it (the physics step of
//   the runner scene, seen with the runtime's collection events).

namespace Rollstar.Engine.Tests;

/// <summary>Test classes that change the process's own settings (environment variables) or count their thread's
/// allocations, and so run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
