using System.Text;

namespace Rollstar.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Progress and diagnostics; only in the log file unless the console asks for it.</summary>
    Info,
    /// <summary>Something went wrong and the game carries on.</summary>
    Warning,
    /// <summary>A failure, such as an exception thrown by a component.</summary>
    Error,
}

/// <summary>One log line: its level, its text and the object it is about, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context);

/// <summary>The engine log: info, warnings and errors, fanned out to sinks (console, log file, test capture).
/// Logging never throws: a sink that fails loses that line, and a log file that cannot be written is
/// dropped with one warning to the other sinks.</summary>
public sealed class EngineLog : IDisposable
{
    readonly object _gate = new();
    readonly List<Action<LogEntry>> _sinks = new();
    List<LogEntry>? _captured;
    FileStream? _file;
    string? _filePath;

    /// <summary>Keeps every entry in memory (for tests and the in-game console).</summary>
    public void StartCapture() { lock (_gate) _captured ??= new List<LogEntry>(); }

    /// <summary>The lines captured so far (after <see cref="StartCapture"/>), oldest first. Safe from any thread.</summary>
    public IReadOnlyList<LogEntry> Captured { get { lock (_gate) return _captured?.ToArray() ?? Array.Empty<LogEntry>(); } }
    /// <summary>The text of the captured lines.</summary>
    public IEnumerable<string> Messages => Captured.Select(e => e.Message);
    /// <summary>Forgets the captured lines.</summary>
    public void ClearCaptured() { lock (_gate) _captured?.Clear(); }

    /// <summary>Adds <paramref name="sink"/>, called for every later line, under the log's lock, on the writing thread.</summary>
    public void AddSink(Action<LogEntry> sink) { lock (_gate) _sinks.Add(sink); }

    /// <summary>Prints entries of <paramref name="minimum"/> level and above to <paramref name="writer"/>
    /// (standard error by default).</summary>
    public void AddConsole(TextWriter? writer = null, LogLevel minimum = LogLevel.Info)
    {
        var w = writer ?? Console.Error;
        AddSink(e => { if (e.Level >= minimum) w.WriteLine(Format(e)); });
    }

    /// <summary>The log file being written, or null when there is none (never opened, or dropped after a failed write).</summary>
    public string? FilePath { get { lock (_gate) return _file is null ? null : _filePath; } }

    /// <summary>Writes every entry to a fresh log file at <paramref name="path"/>, one line each, straight to the
    /// file so a crash keeps the tail. When the file cannot be opened, one warning says so and false is returned.</summary>
    public bool AddFile(string path)
    {
        FileStream stream;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // No buffer: each line goes to the file as it is written, and closing has nothing left to flush.
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning(CannotWrite(path, ex));
            return false;
        }
        lock (_gate)
        {
            CloseFile();
            _file = stream;
            _filePath = path;
        }
        return true;
    }

    static string CannotWrite(string path, Exception ex) => $"the log file {path} cannot be written: {ex.Message}";

    /// <summary>A line as the console and the log file show it: "warning: " or "error: " before the text.</summary>
    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "warning: " + e.Message,
        LogLevel.Error => "error: " + e.Message,
        _ => e.Message,
    };

    /// <summary>Logs <paramref name="message"/> as information.</summary>
    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    /// <summary>Logs <paramref name="message"/> as a warning.</summary>
    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    /// <summary>Logs <paramref name="message"/> as an error.</summary>
    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Logs <paramref name="message"/> at <paramref name="level"/> to every output; never throws. Safe from any thread.</summary>
    public void Write(LogLevel level, string message, EngineObject? context = null)
    {
        var entry = new LogEntry(level, message, context);
        string? fileFailure = null;
        lock (_gate)
        {
            _captured?.Add(entry);
            if (_file is not null)
            {
                try
                {
                    _file.Write(Encoding.UTF8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} {Format(entry)}{Environment.NewLine}"));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // A full disk, a vanished mount: say so once, then the log goes on without its file.
                    fileFailure = CannotWrite(_filePath!, ex);
                    CloseFile();
                }
            }
            foreach (var s in _sinks)
            {
                try { s(entry); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            }
        }
        if (fileFailure is not null) Warning(fileFailure);
    }

    void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    /// <summary>Closes the log file; never throws. Entries written afterwards still reach the other sinks.</summary>
    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
