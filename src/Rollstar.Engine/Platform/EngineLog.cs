namespace Rollstar.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context);

/// <summary>The engine log: info, warnings and errors, fanned out to sinks (console, log file, test capture).</summary>
public sealed class EngineLog : IDisposable
{
    readonly object _gate = new();
    readonly List<Action<LogEntry>> _sinks = new();
    List<LogEntry>? _captured;
    StreamWriter? _file;

    /// <summary>Keeps every entry in memory (for tests and the in-game console).</summary>
    public void StartCapture() { lock (_gate) _captured ??= new List<LogEntry>(); }

    public IReadOnlyList<LogEntry> Captured { get { lock (_gate) return _captured?.ToArray() ?? Array.Empty<LogEntry>(); } }
    public IEnumerable<string> Messages => Captured.Select(e => e.Message);
    public void ClearCaptured() { lock (_gate) _captured?.Clear(); }

    public void AddSink(Action<LogEntry> sink) { lock (_gate) _sinks.Add(sink); }

    public void AddConsole(TextWriter? writer = null)
    {
        var w = writer ?? Console.Error;
        AddSink(e => w.WriteLine(Format(e)));
    }

    /// <summary>Appends to a log file (opened once, flushed per line so a crash keeps the tail).</summary>
    public void AddFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _file = new StreamWriter(stream) { AutoFlush = true };
            var f = _file;
            AddSink(e => f.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {Format(e)}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"Log file '{path}' could not be opened: {ex.Message}");
        }
    }

    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "warning: " + e.Message,
        LogLevel.Error => "error: " + e.Message,
        _ => e.Message,
    };

    public void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, EngineObject? context = null)
    {
        var entry = new LogEntry(level, message, context);
        lock (_gate)
        {
            _captured?.Add(entry);
            foreach (var s in _sinks)
            {
                try { s(entry); } catch (IOException) { }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
