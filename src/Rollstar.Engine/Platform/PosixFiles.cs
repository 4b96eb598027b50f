using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rollstar.Engine;

/// <summary>
/// The few calls of the C library that .NET does not offer: what kind of thing stands at a path (a FIFO and a
/// device look like empty files to <see cref="FileInfo"/>), and an open that cannot block on a FIFO and does
/// not follow a symbolic link. Linux on x64 and arm64 only, where the numbers below hold; everywhere else (and
/// where the call is missing or refused) <see cref="Available"/> is false and callers fall back on .NET alone.
/// </summary>
internal static class PosixFiles
{
    // statx(2): one layout on every Linux architecture.
    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1, StatxMode = 0x2, StatxIno = 0x100, StatxSize = 0x200;

    const int ENOENT = 2, EPERM = 1, ENOTDIR = 20, ELOOP = 40, ENOSYS = 38, ENXIO = 6;

    // open(2) flags shared by x64 and arm64; O_NOFOLLOW differs between them.
    const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, ONonBlock = 0x800, OCloExec = 0x80000;
    static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    struct Statx
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint Uid;
        public uint Gid;
        public ushort Mode;
        public ushort Spare;
        public ulong Inode;
        public ulong Size;
        public ulong Blocks;
        public ulong AttributesMask;
        // The four timestamps (16 bytes each), then the device numbers.
        public long ATime, ATimeNs, BTime, BTimeNs, CTime, CTimeNs, MTime, MTimeNs;
        public uint RDevMajor, RDevMinor, DevMajor, DevMinor;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatxPath(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out Statx buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    static bool _refused;

    /// <summary>True where the calls below can be made.</summary>
    public static bool Available => !_refused && OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>What one entry is, with its device and inode, or null when the calls cannot be made here.</summary>
    public readonly record struct Entry(PathKind Kind, ulong Device, ulong Inode, long Size, int Error);

    /// <summary>Looks at <paramref name="path"/> (through symbolic links when <paramref name="follow"/>),
    /// never opening it. Null when the call cannot be made on this system.</summary>
    public static Entry? Look(string path, bool follow)
    {
        if (!Available) return null;
        return Call(() => StatxPath(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType | StatxMode | StatxIno | StatxSize, out var s) == 0
            ? Of(s)
            : Failed(Marshal.GetLastPInvokeError()));
    }

    /// <summary>What the open file <paramref name="handle"/> is.</summary>
    public static Entry? Look(SafeFileHandle handle)
    {
        if (!Available) return null;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            return Call(() => StatxPath(fd, "", AtEmptyPath, StatxType | StatxMode | StatxIno | StatxSize, out var s) == 0
                ? Of(s)
                : Failed(Marshal.GetLastPInvokeError()));
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Opens <paramref name="path"/> to read without blocking on a FIFO (the check that it is a regular
    /// file comes after). Null when the call cannot be made here; an invalid handle with the error otherwise.</summary>
    public static (SafeFileHandle Handle, int Error)? OpenToRead(string path) => OpenRaw(path, ORdOnly | ONonBlock | OCloExec, 0);

    /// <summary>Opens (or creates, mode 0644) <paramref name="path"/> to write, without following a symbolic link
    /// and without blocking on a FIFO. Null when the call cannot be made here.</summary>
    public static (SafeFileHandle Handle, int Error)? OpenToWrite(string path) => OpenRaw(path, OWrOnly | OCreat | ONoFollow | ONonBlock | OCloExec, 0x1A4);

    static (SafeFileHandle, int)? OpenRaw(string path, int flags, uint mode)
    {
        if (!Available) return null;
        try
        {
            int fd = Open(path, flags, mode);
            int error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            return (new SafeFileHandle(fd, ownsHandle: fd >= 0), error);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _refused = true;
            return null;
        }
    }

    /// <summary>The error's text as the C library gives it ("No such file or directory").</summary>
    public static string Message(int error) => Marshal.GetPInvokeErrorMessage(error);

    /// <summary>True for the errors that mean there is nothing at the path.</summary>
    public static bool IsMissing(int error) => error is ENOENT or ENOTDIR;

    /// <summary>True for a symbolic link met where none may be followed, or a loop of them.</summary>
    public static bool IsLoop(int error) => error == ELOOP;

    /// <summary>True when a FIFO with no reader refused a write open that may not block.</summary>
    public static bool IsFifoWithoutReader(int error) => error == ENXIO;

    static Entry? Call(Func<Entry?> call)
    {
        try
        {
            var e = call();
            // A system without the call, or a sandbox that refuses it: use .NET alone from now on.
            if (e is { Kind: PathKind.Unknown, Error: ENOSYS or EPERM })
            {
                _refused = true;
                return null;
            }

            return e;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _refused = true;
            return null;
        }
    }

    static Entry Of(in Statx s)
    {
        var kind = (s.Mode & 0xF000) switch
        {
            0x8000 => PathKind.File,
            0x4000 => PathKind.Folder,
            0xA000 => PathKind.SymbolicLink,
            0x1000 => PathKind.Fifo,
            0x2000 or 0x6000 => PathKind.Device,
            0xC000 => PathKind.Socket,
            _ => PathKind.Unknown,
        };
        return new Entry(kind, ((ulong)s.DevMajor << 32) | s.DevMinor, s.Inode, (long)s.Size, 0);
    }

    static Entry Failed(int error) => new(
        IsMissing(error) ? PathKind.Missing : error == ELOOP ? PathKind.LinkLoop : PathKind.Unknown, 0, 0, 0, error);
}
