using System.Runtime.InteropServices;

namespace Rollstar.Desktop.Hosting;

/// <summary>Checks that the X display can be opened before the window library tries (it crashes when it cannot).</summary>
internal static unsafe class DisplayProbe
{
    /// <summary>False when DISPLAY names an X server that cannot be reached; true when it can, or when this
    /// is not an X session (Wayland, other systems) and the window library is left to decide.</summary>
    public static bool CanOpenX11()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
