using System.Globalization;

namespace Rollstar.Engine;

/// <summary>
/// One game process owns a data folder at a time. Each process holds everything it keeps there in memory and
/// writes it back whole, so two on one folder would overwrite each other's money, best times and replays. The
/// owner holds an exclusive lock on the folder's lock file for as long as it runs; the operating system lets go
/// of it when the process ends in any way, a kill included, so a crashed game never locks the player out. The
/// file itself stays (it holds the owner's process id, for people looking) and is never deleted, so two
/// processes can never each lock a file of their own.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    FileStream? _file;

    DataFolderLock(FileStream? file, string path)
    {
        _file = file;
        FilePath = path;
    }

    /// <summary>The name of the lock file in the data folder of the product named <paramref name="productName"/>.</summary>
    public static string FileNameFor(string productName) => productName.ToLowerInvariant() + ".lock";

    /// <summary>The phrase for a data folder another process owns (after "cannot use the data folder DIR: ").</summary>
    public static string InUse(string productName) => $"another {productName} is already using it";

    /// <summary>The lock file held.</summary>
    public string FilePath { get; }

    /// <summary>Takes the data folder <paramref name="folder"/> (which must exist) for this process. Returns the lock,
    /// held until disposed, or null when another process holds it. A lock file that cannot be made (a read-only
    /// folder) gives a lock that holds nothing: such a folder takes no writes anyway.</summary>
    public static DataFolderLock? TryTake(string folder, string productName)
    {
        string path = Path.Combine(folder, FileNameFor(productName));
        if (!Openable(path))
        {
            return new DataFolderLock(null, path); // something odd stands there: play on without the lock
        }

        FileStream file;
        try
        {
            // FileShare.None takes the operating system's exclusive lock on the file, without waiting.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null; // held by another process
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, path);
        }

        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // The id is only a note for people; the lock is what counts.
        }

        return new DataFolderLock(file, path);
    }

    /// <summary>Whether another process holds the data folder <paramref name="folder"/> now. Creates nothing: a
    /// folder or lock file that is not there has no owner.</summary>
    public static bool IsTaken(string folder, string productName)
    {
        string path = Path.Combine(folder, FileNameFor(productName));
        if (!Openable(path))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException) when (File.Exists(path))
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
    }

    /// <summary>Whether the lock file may be opened: nothing there yet, or a regular file. A FIFO or a device in
    /// its place would hold the open for ever, and a link could point anywhere, so those are never opened.</summary>
    static bool Openable(string path) => BoundedFile.KindOf(path, followLinks: false) is PathKind.Missing or PathKind.File;
}
