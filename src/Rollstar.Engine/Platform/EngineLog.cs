using System.Globalization;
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
/// dropped with one warning to the other sinks.
/// <para>A failure that comes back again and again (a component that throws in every frame) is written in full
/// the first <see cref="RepeatsInFull"/> times; after that the outputs get one line a minute with the count of
/// its repeats (and the count of the rest when the log closes). The log file stops at <see cref="FileLimit"/>
/// bytes with a last line that says so. The capture keeps every line as it was logged.</para>
/// <para>Each line of the log file starts with the date and time and the level's word
/// (<c>2025-01-31 12:00:00.000 warning: ...</c>). Opening a log file keeps the logs of the runs before it: the one
/// at the path becomes <c>NAME.1.log</c>, that one <c>NAME.2.log</c>, and so on, <see cref="FilesKept"/> in all.</para></summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>How many times one warning or error (the same level and text) is written in full.</summary>
    public const int RepeatsInFull = 3;

    /// <summary>How often a repeated failure's count is written.</summary>
    public static readonly TimeSpan RepeatCountInterval = TimeSpan.FromMinutes(1);

    /// <summary>The size the log file stops at unless <see cref="FileLimit"/> says otherwise: 16 MiB.</summary>
    public const long DefaultFileLimit = 16L * 1024 * 1024;

    /// <summary>How many log files a folder keeps: this run's and those of the runs before it.</summary>
    public const int FilesKept = 5;

    /// <summary>How many different failures are followed for repeats; past that, new ones are always written.</summary>
    const int RepeatsFollowed = 1024;

    /// <summary>How often the log looks whether its file is still there (its folder removed while the game runs).</summary>
    static readonly TimeSpan FileCheckInterval = TimeSpan.FromSeconds(1);

    readonly object _gate = new();
    readonly List<Action<LogEntry>> _sinks = new();
    readonly Dictionary<(LogLevel, string), Repeat> _repeats = new();
    readonly TimeProvider _time;
    List<LogEntry>? _captured;
    LogFile? _file;
    string? _filePath;
    long _lastFileCheck;

    sealed class Repeat
    {
        public int Seen;
        public int Held;
        public DateTimeOffset HeldSince;
        public long LastCount;
    }

    /// <summary>A log with no outputs yet; <paramref name="time"/> (the system clock by default) times the
    /// counts of repeated failures.</summary>
    public EngineLog(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _lastFileCheck = _time.GetTimestamp();
    }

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

    /// <summary>The size the log file stops at, in bytes; its last line then says so. Lines go on to the other outputs.</summary>
    public long FileLimit { get; set; } = DefaultFileLimit;

    /// <summary>Writes every entry to a fresh log file at <paramref name="path"/>, one line each, straight to the
    /// file so a crash keeps the tail. The log of the run before, a regular file at the path, is kept first as
    /// <see cref="KeptPath"/>(path, 1), and the older ones move up one, <see cref="FilesKept"/> in all (a crash's
    /// log is still there after the next start). Whatever stands at the path that is not a regular file (a symbolic
    /// link, a FIFO, a device) is replaced, never written through or kept. When the file cannot be opened, one
    /// warning says so and false is returned.</summary>
    public bool AddFile(string path) => AddFile(path, LogFile.Open);

    /// <summary>As <see cref="AddFile(string)"/>, with the opening of the file given (tests: a file on a full disk).</summary>
    internal bool AddFile(string path, Func<string, FileStream> open)
    {
        string? kept = KeepEarlierLogs(path);
        LogFile file;
        try
        {
            file = new LogFile(open(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warning(CannotWrite(path, ex.Message));
            return false;
        }
        lock (_gate)
        {
            CloseFile();
            _file = file;
            _filePath = path;
            _lastFileCheck = _time.GetTimestamp();
        }
        if (kept is not null) Warning(kept);
        return true;
    }

    /// <summary>Where the log of the run <paramref name="back"/> runs before this one is kept: the path itself for
    /// 0, else its name with the number before the extension (<c>rollstar.log</c>, <c>rollstar.1.log</c>, ...).</summary>
    public static string KeptPath(string path, int back)
    {
        if (back == 0) return path;
        string folder = Path.GetDirectoryName(path) ?? "";
        string name = Path.GetFileNameWithoutExtension(path) + "." + back.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path);
        return Path.Combine(folder, name);
    }

    /// <summary>Moves each earlier run's log one place on (the oldest kept goes), by renaming: a link or a FIFO is
    /// never followed, and only regular files are kept. Returns a warning when one of them could not be kept.</summary>
    static string? KeepEarlierLogs(string path)
    {
        // Only a regular file at the path is the log of a run before; without one nothing moves.
        if (BoundedFile.KindOf(path, followLinks: false) != PathKind.File) return null;
        string? note = null;
        for (int back = FilesKept - 1; back >= 1; back--)
        {
            string from = KeptPath(path, back - 1), to = KeptPath(path, back);
            try
            {
                if (BoundedFile.KindOf(from, followLinks: false) != PathKind.File) continue;
                // A rename puts the file in the place of whatever has that name (a link itself, not what it points at).
                File.Move(from, to, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                note ??= $"the log {from} of an earlier run could not be kept as {Path.GetFileName(to)}: {ex.Message}";
            }
        }
        return note;
    }

    /// <summary>
    /// Opens the log file again when the one being written is gone from its place (its folder removed while the
    /// game runs, the file deleted or replaced): the folder is made again as <see cref="DataPaths.Prepare"/> makes
    /// a data folder, and a fresh file starts with a line that says so. The log also does this by itself, looking
    /// at most once a second as lines are written. Returns true when a file is being written afterwards.
    /// </summary>
    public bool Reopen()
    {
        string? note;
        lock (_gate)
        {
            note = ReopenIfGone();
        }
        if (note is not null) Warning(note);
        lock (_gate) return _file is not null;
    }

    static string CannotWrite(string path, string why) => $"the log file {path} cannot be written: {why}";

    /// <summary>A line as the console shows it: "warning: " or "error: " before the text.</summary>
    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "warning: " + e.Message,
        LogLevel.Error => "error: " + e.Message,
        _ => e.Message,
    };

    /// <summary>The word of a level in the log file: "info", "warning" or "error".</summary>
    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    /// <summary>An entry as the log file holds it: each of its lines starts with the local date and time and its
    /// level's word (<c>2025-01-31 12:00:00.000 info: ...</c>), so every line says when and how serious.</summary>
    public static string FileLines(LogLevel level, string message, DateTimeOffset at)
    {
        string head = at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelWord(level) + ": ";
        var text = new StringBuilder(message.Length + head.Length + 2);
        int start = 0;
        string body = message.TrimEnd('\r', '\n');
        while (true)
        {
            int feed = body.IndexOf('\n', start);
            var line = (feed < 0 ? body.AsSpan(start) : body.AsSpan(start, feed - start)).TrimEnd('\r');
            text.Append(head).Append(line).Append(Environment.NewLine);
            if (feed < 0) return text.ToString();
            start = feed + 1;
        }
    }

    byte[] FileBytes(LogLevel level, string message) => Encoding.UTF8.GetBytes(FileLines(level, message, _time.GetLocalNow()));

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
        string? fileNote;
        lock (_gate)
        {
            _captured?.Add(entry);
            fileNote = CheckFile();
            if (level == LogLevel.Info || Passes(entry, out var count)) fileNote ??= Emit(entry);
            else if (count is { } c) fileNote ??= Emit(c);
        }
        if (fileNote is not null) Warning(fileNote);
    }

    /// <summary>Whether a warning or error goes to the outputs in full; when it does not, <paramref name="count"/>
    /// is the line with its count, once a minute.</summary>
    bool Passes(LogEntry entry, out LogEntry? count)
    {
        count = null;
        var key = (entry.Level, entry.Message);
        if (!_repeats.TryGetValue(key, out var r))
        {
            if (_repeats.Count < RepeatsFollowed) _repeats[key] = new Repeat { Seen = 1 };
            return true;
        }

        if (++r.Seen <= RepeatsInFull) return true;
        long now = _time.GetTimestamp();
        if (r.Held == 0) r.HeldSince = _time.GetLocalNow();
        if (r.Seen == RepeatsInFull + 1) r.LastCount = now;
        r.Held++;
        if (_time.GetElapsedTime(r.LastCount, now) >= RepeatCountInterval)
        {
            count = CountLine(entry.Level, entry.Message, r);
            r.LastCount = now;
        }

        return false;
    }

    static LogEntry CountLine(LogLevel level, string message, Repeat r)
    {
        int feed = message.IndexOf('\n');
        string first = feed < 0 ? message : message[..feed];
        var line = new LogEntry(level,
            string.Create(CultureInfo.InvariantCulture, $"{r.Held:N0} more {(r.Held == 1 ? "time" : "times")} since {r.HeldSince:HH:mm:ss}: {FileText.Printable(first.TrimEnd('\r'), 200)}"),
            null);
        r.Held = 0;
        return line;
    }

    /// <summary>Hands one line to the file and the sinks; returns a warning to log when the file was dropped.</summary>
    string? Emit(LogEntry entry)
    {
        string? fileNote = null;
        if (_file is not null)
        {
            try
            {
                var bytes = FileBytes(entry.Level, entry.Message);
                if (!_file.Fits(bytes.Length, FileLimit))
                {
                    string full = string.Create(CultureInfo.InvariantCulture, $"the log file {_filePath} has reached {_file.Written:N0} bytes, its size cap: later lines are not written to it");
                    _file.Write(FileBytes(LogLevel.Warning, full));
                    fileNote = full;
                    CloseFile();
                }
                else _file.Write(bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                // A full disk, a vanished mount: say so once, then the log goes on without its file.
                fileNote = CannotWrite(_filePath!, ex.Message);
                CloseFile();
            }
        }
        foreach (var s in _sinks)
        {
            try { s(entry); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
        return fileNote;
    }

    /// <summary>Looks, at most once a second, whether the file is still in its place; reopens it when not.</summary>
    string? CheckFile()
    {
        if (_file is null) return null;
        long now = _time.GetTimestamp();
        if (_time.GetElapsedTime(_lastFileCheck, now) < FileCheckInterval) return null;
        _lastFileCheck = now;
        return ReopenIfGone();
    }

    string? ReopenIfGone()
    {
        if (_file is null || _filePath is null || _file.StillAt(_filePath)) return null;
        string path = _filePath;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && DataPaths.Prepare(folder) is { } problem)
        {
            CloseFile();
            return CannotWrite(path, $"its folder is gone and cannot be made again ({problem})");
        }

        try
        {
            var file = new LogFile(LogFile.Open(path));
            CloseFile();
            _file = file;
            _filePath = path;
            _file.Write(FileBytes(LogLevel.Warning, $"the log file was gone from {folder} (removed while the game ran): it starts again here"));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CloseFile();
            return CannotWrite(path, ex.Message);
        }
    }

    void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    /// <summary>Writes the counts of the failures held back since their last count, then closes the log file;
    /// never throws. Entries written afterwards still reach the other sinks.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var ((level, message), r) in _repeats)
            {
                if (r.Held > 0) Emit(CountLine(level, message, r));
            }

            _repeats.Clear();
            CloseFile();
        }
    }

    /// <summary>The open log file: its stream, what was written, and which file it is on the disk.</summary>
    sealed class LogFile(FileStream stream) : IDisposable
    {
        readonly PosixFiles.Entry? _identity = PosixFiles.Look(stream.SafeFileHandle);

        public long Written { get; private set; }

        /// <summary>Whether <paramref name="count"/> more bytes fit under <paramref name="limit"/>, with room for the
        /// line that says the cap was reached.</summary>
        public bool Fits(int count, long limit) => Written + count <= Math.Max(0, limit - 512);

        public void Write(byte[] bytes)
        {
            stream.Write(bytes);
            Written += bytes.Length;
        }

        /// <summary>True while <paramref name="path"/> still names this file.</summary>
        public bool StillAt(string path)
        {
            if (_identity is { Kind: PathKind.File } id && PosixFiles.Look(path, follow: false) is { } now)
                return now.Kind == PathKind.File && now.Inode == id.Inode && now.Device == id.Device;
            return File.Exists(path);
        }

        public void Dispose() => stream.Dispose();

        /// <summary>
        /// Opens a fresh log file at <paramref name="path"/>. A regular file there is written over in place; anything
        /// else that is not a folder (a symbolic link, a FIFO, a device, a socket) is replaced by a new file, as the
        /// game's saves replace what stands in their way: the log never writes through a link, and opening it never
        /// waits on a FIFO.
        /// </summary>
        public static FileStream Open(string path)
        {
            var kind = BoundedFile.KindOf(path, followLinks: false);
            if (kind == PathKind.Folder) throw new IOException("it is a folder, not a file");
            if (kind is PathKind.File or PathKind.Missing)
            {
                if (PosixFiles.OpenToWrite(path) is not var (handle, error))
                {
                    // No way to open without following a link here: a link was looked for above.
                    return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
                }

                if (!handle.IsInvalid)
                {
                    // Opened without following a link; a FIFO that has a reader or a device opens too: only a
                    // regular file is kept.
                    if (PosixFiles.Look(handle) is { Kind: PathKind.File })
                    {
                        var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
                        stream.SetLength(0);
                        return stream;
                    }

                    handle.Dispose();
                }
                else
                {
                    handle.Dispose();
                    // A link or a FIFO put there since it was looked at is replaced below; any other failure stands.
                    if (!PosixFiles.IsLoop(error) && !PosixFiles.IsFifoWithoutReader(error)) throw new IOException(PosixFiles.Message(error));
                }
            }

            return Replace(path);
        }

        /// <summary>A new file moved into the place of whatever stands at <paramref name="path"/>.</summary>
        static FileStream Replace(string path)
        {
            string temp = AtomicFile.TempPathFor(path, Environment.ProcessId);
            File.Delete(temp); // a link of that name goes, not what it points at
            var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            try
            {
                File.Move(temp, path, overwrite: true);
                return stream;
            }
            catch
            {
                stream.Dispose();
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }
    }
}
