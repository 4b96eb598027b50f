using Raylib_cs;
using Rollstar.Engine;
using Rollstar.Game.Flow;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Hosting;

/// <summary>
/// The player's window settings put into effect: the stored size, borderless full screen, vsync and frame cap when
/// the window opens, and each change the settings ask for (<see cref="Application.Display"/>) as soon as the frame
/// it was asked in is over. F11 switches full screen as it always has, and the switch is stored. <c>--size</c> wins
/// over the stored size; runs with a script or a screenshot keep their own window (they must repeat exactly).
/// </summary>
internal sealed class WindowSettings
{
    readonly bool _follow;
    int _applied = -1;
    DisplayRequest _current;

    WindowSettings(bool follow, DisplayRequest opening)
    {
        _follow = follow;
        _current = opening;
    }

    /// <summary>What the window opens with: the stored settings (read from the data folder's preferences, which
    /// this does not write), unless the command line gives a size or the run must repeat exactly.</summary>
    public static WindowSettings Opening(Options o)
    {
        var size = new DisplayRequest(o.Width, o.Height, false, !o.FixedStep, 0);
        if (o.FixedStep) return new WindowSettings(false, size);
        DisplayRequest stored;
        try { stored = DisplaySettings.Window(PreferenceStore.InFolder(DataPaths.Resolve(Product.Name, o.DataDir))); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { stored = DisplayRequest.Default; }
        if (o.SizeGiven) stored = stored with { Width = o.Width, Height = o.Height };
        return new WindowSettings(true, stored);
    }

    /// <summary>The window's size in pixels as it opens.</summary>
    public int Width => _current.Width;
    public int Height => _current.Height;

    /// <summary>The flags the window is made with.</summary>
    public ConfigFlags Flags => ConfigFlags.ResizableWindow | (_current.VSync ? ConfigFlags.VSyncHint : 0);

    /// <summary>Once the window is open and the world taken: full screen and the frame cap as stored; what the world
    /// asks for at its start is what the window opened with.</summary>
    public void Opened(World world)
    {
        _applied = world.App.DisplayVersion;
        if (_follow)
        {
            if (_current.Borderless && !IsBorderless) Raylib.ToggleBorderlessWindowed();
            Raylib.SetTargetFPS(_current.FrameCap);
        }
        world.App.ReportBorderless(IsBorderless);
    }

    static bool IsBorderless => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once a frame: F11 switches full screen (and keeps the choice); a change the game asked for is made.</summary>
    public void Frame(World world)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            if (_follow) DisplaySettings.SetBorderless(world, IsBorderless);
            _current = _current with { Borderless = IsBorderless };
        }

        if (_follow && world.App.DisplayVersion != _applied)
        {
            _applied = world.App.DisplayVersion;
            Apply(world.App.Display);
        }
        world.App.ReportBorderless(IsBorderless);
    }

    void Apply(DisplayRequest want)
    {
        if (want.Borderless != IsBorderless) Raylib.ToggleBorderlessWindowed();
        if (!want.Borderless && (Raylib.GetScreenWidth() != want.Width || Raylib.GetScreenHeight() != want.Height))
        {
            Raylib.SetWindowSize(want.Width, want.Height);
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > want.Width && mh > want.Height) Raylib.SetWindowPosition((mw - want.Width) / 2, (mh - want.Height) / 2);
        }
        if (want.VSync != _current.VSync)
        {
            if (want.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (want.FrameCap != _current.FrameCap) Raylib.SetTargetFPS(want.FrameCap);
        _current = want;
    }
}
