using System.Reflection;
using Raylib_cs;

namespace Rollstar.Desktop.Rendering;

/// <summary>The window's icon: the game's ball-and-star picture (packaging/rollstar.png, drawn by
/// packaging/make-icon.py), embedded in the app so a window shows it wherever the app was copied to.</summary>
internal static class WindowIcon
{
    public const string Resource = "Icons/rollstar.png";

    /// <summary>The icon's PNG bytes, or null when the build carries none.</summary>
    public static byte[]? Png()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(Resource);
        if (stream is null) return null;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Gives the open window the icon. A picture that does not decode leaves the window's default.</summary>
    public static void Apply()
    {
        if (Png() is not { } png) return;
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width <= 0 || image.Height <= 0) return;
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
