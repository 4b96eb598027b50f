using System.Globalization;

namespace Rollstar.Engine;

/// <summary>Crash-safe file replacement: write a temp file beside the target, flush it to disk, rename over.
/// A crash at any point leaves either the old file or the new one, never a torn one. Every atomic write of the
/// game goes through here, so every temp file has one name, after its process (<c>.prefs.json.1234.tmp</c>),
/// and the ones a killed write left go at the next start, in the data folder and the folders below it
/// (<see cref="RemoveLeftovers"/>). A missing folder is made again, so a data folder removed while the game
/// runs comes back with the next write of any kind.</summary>
public static class AtomicFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash leaves the old file or the new one; makes the folder when missing.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, Replace, ownerOnly: false);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, for a secret: on Unix the file is readable and
    /// writable by its owner only, from the moment its temp file is made.</summary>
    public static void WriteOwnerOnly(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, Replace, ownerOnly: true);

    /// <summary>Same as <see cref="Write(string, ReadOnlySpan{byte})"/> with the last step, the rename of the
    /// temp file over the target, given (to show what a failure there leaves).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string, string> replace) => Write(path, bytes, replace, ownerOnly: false);

    static void Write(string path, ReadOnlySpan<byte> bytes, Action<string, string> replace, bool ownerOnly)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = TempPathFor(full, Environment.ProcessId);
        ClearTemp(temp);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                // A mode is given only to a file that is made: a temp file left over is not reused.
                File.Delete(temp);
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            replace(temp, full);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> in UTF-8, atomically.</summary>
    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    static void Replace(string temp, string target) => File.Move(temp, target, overwrite: true);

    /// <summary>The temp file a write of <paramref name="path"/> by process <paramref name="processId"/> goes through.</summary>
    public static string TempPathFor(string path, int processId)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + processId.ToString(CultureInfo.InvariantCulture) + ".tmp");
    }

    /// <summary>What stands at this process's temp name was left by an earlier process with the same id. A file
    /// there goes first, so that a pipe left at that name cannot hold the write up waiting for a reader; a link is
    /// written through and a folder makes the write fail, as they would anyway.</summary>
    static void ClearTemp(string temp)
    {
        var info = new FileInfo(temp);
        if (info.Exists && info.LinkTarget is null) File.Delete(temp);
    }

    /// <summary>Deletes the temp files in <paramref name="folder"/> and the folders below it that writes of
    /// processes no longer running left behind (a kill between writing and renaming). A temp file of a running
    /// process may be a write in progress and stays, and so does every other file; links to folders are not
    /// followed. Returns the paths deleted, relative to <paramref name="folder"/>; never throws.</summary>
    public static IReadOnlyList<string> RemoveLeftovers(string folder)
    {
        var removed = new List<string>();
        Sweep(folder, folder, depth: 0, removed);
        return removed;
    }

    /// <summary>How deep below the data folder a sweep looks (the replays of a level file lie two down).</summary>
    const int SweepDepth = 4;

    static void Sweep(string root, string folder, int depth, List<string> removed)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (ProcessOf(Path.GetFileName(path)) is not { } pid || IsRunning(pid)) continue;
                try
                {
                    File.Delete(path);
                    removed.Add(Path.GetRelativePath(root, path));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            if (depth >= SweepDepth) return;
            foreach (var sub in Directory.EnumerateDirectories(folder))
            {
                if (new DirectoryInfo(sub).LinkTarget is not null) continue;
                Sweep(root, sub, depth + 1, removed);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The process id in a temp file name ".NAME.PID.tmp", or null when the name is not one of ours.</summary>
    static int? ProcessOf(string fileName)
    {
        var stem = fileName[..^".tmp".Length];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1) return null; // the name before the id must not be empty
        return int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (System.ComponentModel.Win32Exception) { return true; } // it exists but is not ours to look at
    }
}
