// Test classes run side by side: each test makes worlds of its own, and what the engine shares between worlds
// (its caches and counters) is safe to share. A class that sets something for the whole process runs alone, in
// the collection below, after the others: the environment variables that every test making a world with a
// data folder would read half-way (ROLLSTAR_DATA_DIR, XDG_DATA_HOME).

namespace Rollstar.Engine.Tests;

/// <summary>Test classes that change the process's own settings (environment variables) and so run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
