// Test classes run side by side: the game runs in this process in worlds of its own (each keeps the game's
// class-wide values to itself) and as child processes, each with a data folder of its own. The longer window
// tests (each run under a virtual display of its own, drawn on the CPU) go in lanes of their own that run beside
// the rest. A class runs alone, in the collection below, after the others, when it opens the audio device, takes
// a data folder's lock from outside, builds every shader program at once, or kills the game at random moments
// with a bound on how long the rounds may take: these depend on the machine being left to them.

namespace Rollstar.Desktop.Tests;

/// <summary>The classes that run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}

/// <summary>The longer window tests, in five lanes that run side by side with each other and with the rest:
/// each run has a virtual display of its own, and they wait for the game's log lines rather than for a time. A lane keeps
/// its classes one after another, so at most five such windows draw at once; the lanes are balanced by how long
/// their classes take.</summary>
public static class WindowLanes
{
    public const string Lane1 = "Window lane 1";
    public const string Lane2 = "Window lane 2";
    public const string Lane3 = "Window lane 3";
    public const string Lane4 = "Window lane 4";
    public const string Lane5 = "Window lane 5";
}
