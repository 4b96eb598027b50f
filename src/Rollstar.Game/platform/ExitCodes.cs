namespace Rollstar.Game.Platform;

/// <summary>
/// The exit codes of the game and of every tool on its command line: one table, printed by <c>--help</c> and kept in
/// the README. A tool says what its codes mean for it in its own help, always within these four.
/// </summary>
public static class ExitCodes
{
    /// <summary>Done: the game ran and closed, or a tool did its work and found nothing wrong.</summary>
    public const int Ok = 0;

    /// <summary>It ran, and a check failed or a step of the run failed: a level file with errors, a replay that
    /// departs from its record, a program the graphics driver cannot build, a script step that could not be done,
    /// a screenshot or a map that could not be written.</summary>
    public const int Failed = 1;

    /// <summary>Nothing ran: the command line was wrong, or a file it names cannot be used (missing, a folder, too
    /// large, not the kind of file asked for), or the data folder cannot be used or another game process owns it.</summary>
    public const int Usage = 2;

    /// <summary>No display, or no usable OpenGL 3.3 window.</summary>
    public const int NoWindow = 3;

    /// <summary>Each code with what it means, in a few words, as <c>--help</c> and the README list them.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> Table { get; } =
    [
        (Ok, "done: the game ran and closed, or a tool did its work and found nothing wrong"),
        (Failed, "a check failed or a step of the run failed"),
        (Usage, "nothing ran: a bad command line, or a file or data folder that cannot be used"),
        (NoWindow, "no display, or no usable OpenGL 3.3 window"),
    ];
}
