// Test classes run side by side: each test starts servers of its own, on loopback ports of their own and fresh
// data folders or databases, with their verifiers in processes of their own; the genuine runs recorded in this
// process are each played in a world of their own. A class runs alone, in the collection below, after the
// others, when it bounds the CPU time a verification may take to a second: a verifier's CPU time grows while the
// other tests' verifiers keep the cores busy, and the class failed once in some thirty runs beside them.

namespace Rollstar.Board.Tests;

/// <summary>Test classes that bound a verification's CPU time, and so run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
