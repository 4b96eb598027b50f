namespace Rollstar.Engine;

/// <summary>Settings for a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Data folder for preferences, the save file and the log. Null: a fresh temp folder and
    /// in-memory preferences (tests).</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Keep preferences in memory even when a data folder is given.</summary>
    public bool InMemoryPreferences { get; init; }
    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; }
    /// <summary>Let exceptions from components escape the frame (tests); otherwise they are logged.</summary>
    public bool RethrowExceptions { get; init; }
    /// <summary>Print the log here (hosts: standard error), from the first line on, so what goes wrong while
    /// the world is made (a log file that cannot be opened) is seen too.</summary>
    public TextWriter? Console { get; init; }
    /// <summary>The least level printed to <see cref="Console"/>; the log file gets every line.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Warning;
    /// <summary>The product's name: the log file in the data folder is its lower-case form plus ".log", and a
    /// world without a data folder makes its temp folder under that lower-case name.</summary>
    public string ProductName { get; init; } = "Game";
}
