// Test classes run side by side: the game runs in this process in worlds of its own (each keeps the game's
// class-wide values to itself) and as child processes, each with a data folder of its own. A class runs alone,
// in the collection below, after the others, when it opens windows (each run under a virtual display of its
// own, drawn on the CPU), sends real keys to a window, or kills the game at random moments with a bound on how
// long the rounds may take: these depend on the machine being left to them.

namespace Rollstar.Desktop.Tests;

/// <summary>Window tests, and the killed-writes rounds, which run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
