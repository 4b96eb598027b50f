using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Rollstar.Desktop.Hosting;

/// <summary>Checks that the X server named by DISPLAY is listening before the window library tries to open it
/// (it crashes when it cannot). Only the server's socket is tried: nothing of the X library is loaded here.</summary>
internal static class DisplayProbe
{
    /// <summary>False when DISPLAY names an X server that cannot be reached; true when it can, or when the
    /// value cannot be read (the window library is then left to decide).</summary>
    public static bool CanReachX11()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!TryParse(display, out var host, out int number)) return true;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                // Servers listen on the file and, on Linux, on the same name in the abstract namespace. Tried with
                // the C library's own calls where it has them: the socket classes take several milliseconds to
                // load, and this runs before the window opens.
                if (OperatingSystem.IsLinux() && UnixSocket.TryConnect(path, out bool reached)) { if (reached) return true; }
                else if (Connect(new UnixDomainSocketEndPoint(path))) return true;
                return (OperatingSystem.IsLinux() && Connect(new UnixDomainSocketEndPoint("\0" + path)))
                    || (host.Length == 0 && ConnectTcp("localhost", 6000 + number));
            }
            return ConnectTcp(host, 6000 + number);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    /// <summary>"[host]:display[.screen]".</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    static bool Connect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static bool ConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException) { return false; }
    }

    /// <summary>A stream connection to a Unix socket by file name, made with the C library's socket calls.</summary>
    static unsafe class UnixSocket
    {
        const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;

        [DllImport("libc", EntryPoint = "socket")] static extern int Socket(int domain, int type, int protocol);
        [DllImport("libc", EntryPoint = "connect")] static extern int ConnectTo(int fd, byte* address, int length);
        [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);

        /// <summary>False when the calls could not be made (then <paramref name="reached"/> means nothing); else
        /// whether a server accepted the connection.</summary>
        public static bool TryConnect(string path, out bool reached)
        {
            reached = false;
            // struct sockaddr_un: a 16-bit family, then up to 108 bytes of path ending in a zero.
            var name = System.Text.Encoding.UTF8.GetBytes(path);
            if (name.Length >= 108) return false;
            byte* address = stackalloc byte[110];
            new Span<byte>(address, 110).Clear();
            *(ushort*)address = AfUnix;
            name.CopyTo(new Span<byte>(address + 2, 108));
            try
            {
                int fd = Socket(AfUnix, SockStream | SockCloexec, 0);
                if (fd < 0) return false;
                reached = ConnectTo(fd, address, 2 + name.Length + 1) == 0;
                Close(fd);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }
    }
}
