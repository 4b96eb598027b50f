namespace Rollstar.Game.Persist;

/// <summary>How reading the player save file went.</summary>
public enum SaveFileReadStatus
{
    /// <summary>The file was read and holds a PlayerData_Storage.</summary>
    Loaded,

    /// <summary>There is no file at the path (a first run).</summary>
    NoFile,

    /// <summary>The file exists but could not be read, or holds something else.</summary>
    Unreadable,
}

/// <summary>Outcome of reading the save file: the record, or a one-line reason.</summary>
public sealed class SaveFileReadResult
{
    private SaveFileReadResult(SaveFileReadStatus status, PlayerData_Storage? data, string? error)
    {
        Status = status;
        Data = data;
        Error = error;
    }

    /// <summary>Whether the file was read, missing or unreadable.</summary>
    public SaveFileReadStatus Status { get; }

    /// <summary>The stored record; set only when <see cref="Status"/> is Loaded.</summary>
    public PlayerData_Storage? Data { get; }

    /// <summary>Why the file could not be used; null when loaded.</summary>
    public string? Error { get; }

    /// <summary>Whether the file was read and <see cref="Data"/> holds its record.</summary>
    public bool Succeeded => Status == SaveFileReadStatus.Loaded;

    internal static SaveFileReadResult Loaded(PlayerData_Storage data) => new(SaveFileReadStatus.Loaded, data, null);

    internal static SaveFileReadResult Missing(string path) => new(SaveFileReadStatus.NoFile, null, $"no save file at {path}");

    internal static SaveFileReadResult Unreadable(string reason) => new(SaveFileReadStatus.Unreadable, null, reason);
}

/// <summary>Outcome of writing the save file.</summary>
public sealed class SaveFileWriteResult
{
    private SaveFileWriteResult(string? error) => Error = error;

    /// <summary>Why the write failed; null when the file now holds the new state.</summary>
    public string? Error { get; }

    /// <summary>Whether the file now holds the new state.</summary>
    public bool Succeeded => Error is null;

    internal static SaveFileWriteResult Written { get; } = new(null);

    internal static SaveFileWriteResult Failed(string reason) => new(reason);
}
