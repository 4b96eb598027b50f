using System.Diagnostics;
using System.Net.Sockets;

namespace Rollstar.Engine.Tests;

/// <summary>Things a hostile or careless hand puts where the game expects a file.</summary>
public static class HostilePaths
{
    /// <summary>Makes a FIFO at <paramref name="path"/> (nothing ever writes to it).</summary>
    public static string Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && File.Exists(path), "mkfifo failed");
        return path;
    }

    /// <summary>Makes a listening Unix socket at <paramref name="path"/>; dispose it to close the socket.</summary>
    public static Socket Socket(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
        return s;
    }

    /// <summary>Two symbolic links that point at each other; <paramref name="path"/> is one of them.</summary>
    public static string LinkLoop(string path)
    {
        File.CreateSymbolicLink(path, path + ".other");
        File.CreateSymbolicLink(path + ".other", path);
        return path;
    }

    /// <summary>Runs <paramref name="read"/> on a worker and fails the test if it has not returned within a
    /// minute (a read that blocks on a FIFO never would): a guard against hanging, not a speed goal.</summary>
    public static T WithoutHanging<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "the read never returned: it blocked");
        return task.Result;
    }
}
