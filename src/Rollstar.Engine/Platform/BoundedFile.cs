using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Rollstar.Engine;

/// <summary>What stands at a path, as seen without opening it.</summary>
public enum PathKind
{
    /// <summary>Nothing (or a path through something that is not a folder).</summary>
    Missing,
    /// <summary>A regular file.</summary>
    File,
    /// <summary>A folder.</summary>
    Folder,
    /// <summary>A FIFO (named pipe): opening it to read waits for a writer.</summary>
    Fifo,
    /// <summary>A character or block device (/dev/zero, a disk).</summary>
    Device,
    /// <summary>A socket.</summary>
    Socket,
    /// <summary>A symbolic link (only when links are not followed).</summary>
    SymbolicLink,
    /// <summary>Symbolic links that point round in a circle (or too deep a chain of them).</summary>
    LinkLoop,
    /// <summary>Something this system does not say.</summary>
    Unknown,
}

/// <summary>Why a bounded read gave no bytes.</summary>
public enum FileReadFailure
{
    /// <summary>The bytes were read.</summary>
    None,
    /// <summary>There is no file at the path.</summary>
    Missing,
    /// <summary>A folder stands at the path.</summary>
    Folder,
    /// <summary>Something that is not a regular file stands there: a FIFO, a device, a socket, a link loop.</summary>
    NotAFile,
    /// <summary>The file holds more bytes than the reader takes.</summary>
    TooLarge,
    /// <summary>Opening or reading failed (no permission, an I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="BoundedFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct FileRead(byte[]? Bytes, FileReadFailure Failure, PathKind Kind, long Length, string? Reason)
{
    /// <summary>True when <see cref="Bytes"/> holds the whole file.</summary>
    public bool Succeeded => Failure == FileReadFailure.None;
}

/// <summary>
/// The one way the game and its tools read a file that comes from outside the program: saves, preferences,
/// records, replays, level files, scripts, advert settings, every file named on the command line. It reads
/// regular files only, and at most the limit the caller gives: a FIFO, a device or a socket in a file's place
/// is refused before it is opened (on Linux it is opened without blocking, and checked again once open), a
/// file that is or grows larger than the limit is refused after reading one byte past it. It never throws.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads the whole of <paramref name="path"/>, following symbolic links, when it is a regular file
    /// of at most <paramref name="limit"/> bytes.</summary>
    public static FileRead Read(string path, long limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        try
        {
            return PosixFiles.Available ? ReadPosix(path, limit) : ReadManaged(path, limit);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(FileReadFailure.Unreadable, PathKind.Unknown, ex.Message);
        }
    }

    /// <summary>Reads <paramref name="path"/> as <see cref="Read"/> does and decodes it as <see cref="File.ReadAllText(string)"/>
    /// does: UTF-8 unless a byte-order mark says otherwise. The text is null when the read failed.</summary>
    public static (string? Text, FileRead Read) ReadText(string path, long limit)
    {
        var read = Read(path, limit);
        return (read.Bytes is { } bytes ? Decode(bytes) : null, read);
    }

    /// <summary>Text from bytes the way the game reads its text files: UTF-8 unless a byte-order mark says otherwise;
    /// bytes that are not text become replacement characters.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>What stands at <paramref name="path"/>: through symbolic links when <paramref name="followLinks"/>,
    /// else the entry itself (<see cref="PathKind.SymbolicLink"/> for a link). Never opens it, never throws.</summary>
    public static PathKind KindOf(string path, bool followLinks = true)
    {
        try
        {
            if (PosixFiles.Look(path, followLinks) is { } e) return e.Kind;
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null) return PathKind.SymbolicLink;
            if (Directory.Exists(path)) return PathKind.Folder;
            return info.Exists ? PathKind.File : PathKind.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return PathKind.Unknown;
        }
    }

    /// <summary>What a thing that is not a regular file is, in a few words: "a FIFO (named pipe)", "a device", ...</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "nothing",
        PathKind.File => "a file",
        PathKind.Folder => "a folder",
        PathKind.Fifo => "a FIFO (named pipe)",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        PathKind.SymbolicLink => "a symbolic link",
        PathKind.LinkLoop => "a loop of symbolic links",
        _ => "something that is not a file",
    };

    /// <summary>The reason for a thing that is not a regular file: "it is a FIFO (named pipe), not a regular file".</summary>
    public static string NotAFile(PathKind kind) => kind switch
    {
        PathKind.Folder => "it is a folder, not a file",
        PathKind.LinkLoop => "it is a loop of symbolic links, not a file",
        _ => $"it is {Describe(kind)}, not a regular file",
    };

    /// <summary>The reason for a file over the limit.</summary>
    public static string TooLarge(long length, long limit)
        => string.Create(CultureInfo.InvariantCulture, $"it is {length:N0} bytes or more; at most {limit:N0} bytes are read");

    static FileRead Failed(FileReadFailure failure, PathKind kind, string reason, long length = 0) => new(null, failure, kind, length, reason);

    static FileRead Refuse(PathKind kind) => kind switch
    {
        PathKind.Missing => Failed(FileReadFailure.Missing, kind, "there is no such file"),
        PathKind.Folder => Failed(FileReadFailure.Folder, kind, NotAFile(kind)),
        _ => Failed(FileReadFailure.NotAFile, kind, NotAFile(kind)),
    };

    static FileRead ReadPosix(string path, long limit)
    {
        // Look first, so a FIFO or a device is never opened at all...
        var before = PosixFiles.Look(path, follow: true);
        if (before is null) return ReadManaged(path, limit);
        var b = before.Value;
        if (b.Kind == PathKind.Unknown) return Failed(FileReadFailure.Unreadable, b.Kind, PosixFiles.Message(b.Error));
        if (b.Kind != PathKind.File) return Refuse(b.Kind);

        // ...and open without blocking, so one swapped in meanwhile cannot hold the game; then look again.
        if (PosixFiles.OpenToRead(path) is not var (handle, error)) return ReadManaged(path, limit);
        using (handle)
        {
            if (handle.IsInvalid)
            {
                return PosixFiles.IsMissing(error) ? Refuse(PathKind.Missing) : Failed(FileReadFailure.Unreadable, PathKind.File, PosixFiles.Message(error));
            }

            if (PosixFiles.Look(handle) is { } open && open.Kind != PathKind.File)
                return open.Kind == PathKind.Unknown ? Failed(FileReadFailure.Unreadable, open.Kind, PosixFiles.Message(open.Error)) : Refuse(open.Kind);
            return ReadOpen(handle, b.Size, limit);
        }
    }

    static FileRead ReadManaged(string path, long limit)
    {
        if (Directory.Exists(path)) return Refuse(PathKind.Folder);
        if (!File.Exists(path)) return Refuse(PathKind.Missing);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            // A regular file can always seek; a pipe, a console or a device cannot.
            if (!stream.CanSeek) return Refuse(PathKind.Unknown);
            return ReadOpen(stream.SafeFileHandle, stream.Length, limit);
        }
        catch (FileNotFoundException)
        {
            return Refuse(PathKind.Missing);
        }
        catch (DirectoryNotFoundException)
        {
            return Refuse(PathKind.Missing);
        }
    }

    /// <summary>Reads an open regular file whose size was <paramref name="size"/>: at most one byte past the
    /// limit, whatever the size said, so a file that grows while it is read is still bounded.</summary>
    static FileRead ReadOpen(SafeFileHandle handle, long size, long limit)
    {
        if (size > limit) return Failed(FileReadFailure.TooLarge, PathKind.File, TooLarge(size, limit), size);
        var bytes = new byte[size];
        long offset = 0;
        while (offset < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan((int)offset), offset);
            if (n == 0) break;
            offset += n;
        }

        if (offset < bytes.Length) return Succeeded(bytes[..(int)offset]);

        // The size was right unless the file grew since (or says nothing of its size, as /proc files do).
        Span<byte> probe = stackalloc byte[1];
        if (RandomAccess.Read(handle, probe, offset) == 0) return Succeeded(bytes);
        long total = offset + 1;
        if (total > limit) return Failed(FileReadFailure.TooLarge, PathKind.File, TooLarge(total, limit), total);
        using var grown = new MemoryStream();
        grown.Write(bytes);
        grown.Write(probe);
        // Up to one byte past the limit, and no further.
        var chunk = new byte[81920];
        while (true)
        {
            int n = RandomAccess.Read(handle, chunk.AsSpan(0, (int)Math.Min(chunk.Length, limit - total + 1)), total);
            if (n == 0) return Succeeded(grown.ToArray());
            total += n;
            if (total > limit) return Failed(FileReadFailure.TooLarge, PathKind.File, TooLarge(total, limit), total);
            grown.Write(chunk, 0, n);
        }
    }

    static FileRead Succeeded(byte[] bytes) => new(bytes, FileReadFailure.None, PathKind.File, bytes.Length, null);
}

/// <summary>Text that came from a file, made safe to print on one line of a console or a label.</summary>
public static class FileText
{
    /// <summary>The longest piece of a file's text a message quotes, in characters.</summary>
    public const int QuotedLength = 80;

    /// <summary><paramref name="text"/> with every control character written out (\n, \r, \t, \e, \u0007 ...), so
    /// it cannot break a line or move a terminal's cursor, and cut after <paramref name="maxChars"/> characters
    /// with "..." (and the length of the whole) after it.</summary>
    public static string Printable(string text, int maxChars = QuotedLength)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        int i = 0;
        for (; i < text.Length && i < maxChars; i++)
        {
            char c = text[i];
            // A pair is not cut in two at the end.
            if (i == maxChars - 1 && char.IsHighSurrogate(c) && i + 1 < text.Length) break;
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\u001b': sb.Append("\\e"); break;
                default:
                    // Control characters, the line and paragraph separators, and halves of a pair cut apart.
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || (char.IsSurrogate(c) && !IsWholePair(text, i)))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }

        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length:N0} characters)");
        return sb.ToString();
    }

    static bool IsWholePair(string text, int i) => char.IsHighSurrogate(text[i])
        ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
        : i > 0 && char.IsHighSurrogate(text[i - 1]);
}
