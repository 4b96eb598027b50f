using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Flow;

/// <summary>
/// The player's display and access settings, kept in the preferences and put into effect at once: the graphics
/// quality, the window (its size, borderless full screen, vsync, a frame cap), the UI's size, the play camera's
/// field of view, a colour-blind-safe look, less motion and larger text. <see cref="Apply"/> puts the stored ones
/// into a world when the game starts; each setter stores its value and applies it. The window itself is the host's:
/// the world only keeps what is asked for (<see cref="Application.Display"/>).
/// </summary>
public static class DisplaySettings
{
    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>The UI sizes offered, in percent.</summary>
    public static readonly int[] UiScales = [75, 100, 125, 150, 175, 200];

    /// <summary>The play camera's field of view: the narrowest, the widest, and the play scene's own.</summary>
    public const float MinFieldOfView = 50f, MaxFieldOfView = 90f, DefaultFieldOfView = 62f;

    /// <summary>How much larger the larger text is.</summary>
    public const float LargerTextScale = 1.2f;

    /// <summary>Puts every stored setting that lives in the world into effect: the quality, the UI's size, the
    /// text's, the motion, and the window asked for. The game calls it once, as a world is made.</summary>
    public static void Apply(World world)
    {
        var prefs = world.Prefs;
        int quality = prefs.GetInt(PreferenceKeys.QualityLevel, -1);
        if (quality >= 0) world.App.SetQualityLevel(quality);
        world.App.SetUiScale(UiScale(prefs) / 100f);
        world.App.SetTextScale(LargerText(prefs) ? LargerTextScale : 1f);
        world.App.ReducedMotion = ReduceMotion(prefs);
        world.App.RequestDisplay(Window(prefs));
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The window as stored: its size (1280 x 720 when none or a size no window has), borderless, vsync, the cap.</summary>
    public static DisplayRequest Window(PreferenceStore prefs)
    {
        int w = prefs.GetInt(PreferenceKeys.WindowWidth), h = prefs.GetInt(PreferenceKeys.WindowHeight);
        if (w < 320 || h < 240 || w > 16384 || h > 16384) (w, h) = (DisplayRequest.Default.Width, DisplayRequest.Default.Height);
        int cap = prefs.GetInt(PreferenceKeys.FrameCap);
        if (Array.IndexOf(FrameCaps, cap) < 0) cap = 0;
        return new DisplayRequest(w, h, prefs.GetInt(PreferenceKeys.Borderless) == 1, prefs.GetInt(PreferenceKeys.VSync, 1) != 0, cap);
    }

    /// <summary>The UI's size in percent: one of <see cref="UiScales"/>, 100 when none is stored.</summary>
    public static int UiScale(PreferenceStore prefs)
    {
        int percent = prefs.GetInt(PreferenceKeys.UiScale, 100);
        return Array.IndexOf(UiScales, percent) >= 0 ? percent : 100;
    }

    /// <summary>The play camera's field of view in degrees (the play scene's own when none is stored).</summary>
    public static float FieldOfView(PreferenceStore prefs)
    {
        float fov = prefs.GetFloat(PreferenceKeys.FieldOfView, DefaultFieldOfView);
        return float.IsFinite(fov) && fov >= MinFieldOfView && fov <= MaxFieldOfView ? fov : DefaultFieldOfView;
    }

    /// <summary>Whether hazards, stars and the ghost wear a pattern or a shape besides their colour.</summary>
    public static bool ColourSafe(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.ColourSafe) == 1;

    /// <summary>Whether what only moves to look alive keeps still.</summary>
    public static bool ReduceMotion(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.ReduceMotion) == 1;

    /// <summary>Whether text is drawn a size larger.</summary>
    public static bool LargerText(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.LargerText) == 1;

    // ---------------------------------------------------------------- setting: stored and applied at once

    /// <summary>The graphics quality level (0 low to 2 high).</summary>
    public static void SetQuality(World world, int level)
    {
        world.App.SetQualityLevel(level);
        world.Prefs.SetInt(PreferenceKeys.QualityLevel, world.App.QualityLevel);
    }

    /// <summary>A window of that size; out of full screen, as choosing a size means.</summary>
    public static void SetWindowSize(World world, int width, int height)
    {
        world.Prefs.SetInt(PreferenceKeys.WindowWidth, width);
        world.Prefs.SetInt(PreferenceKeys.WindowHeight, height);
        world.Prefs.SetInt(PreferenceKeys.Borderless, 0);
        world.App.RequestDisplay(Window(world.Prefs));
    }

    /// <summary>Borderless full screen, or back to the window.</summary>
    public static void SetBorderless(World world, bool on)
    {
        world.Prefs.SetInt(PreferenceKeys.Borderless, on ? 1 : 0);
        world.App.RequestDisplay(Window(world.Prefs));
    }

    /// <summary>Vsync on or off.</summary>
    public static void SetVSync(World world, bool on)
    {
        world.Prefs.SetInt(PreferenceKeys.VSync, on ? 1 : 0);
        world.App.RequestDisplay(Window(world.Prefs));
    }

    /// <summary>The most frames a second (0: none).</summary>
    public static void SetFrameCap(World world, int cap)
    {
        world.Prefs.SetInt(PreferenceKeys.FrameCap, Array.IndexOf(FrameCaps, cap) >= 0 ? cap : 0);
        world.App.RequestDisplay(Window(world.Prefs));
    }

    /// <summary>The UI's size in percent (one of <see cref="UiScales"/>; another goes to the nearest).</summary>
    public static void SetUiScale(World world, int percent)
    {
        int nearest = UiScales.MinBy(s => Math.Abs(s - percent));
        world.Prefs.SetInt(PreferenceKeys.UiScale, nearest);
        world.App.SetUiScale(nearest / 100f);
    }

    /// <summary>The play camera's field of view, kept within 50 to 90 degrees.</summary>
    public static void SetFieldOfView(World world, float degrees)
    {
        float fov = float.IsFinite(degrees) ? Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
        world.Prefs.SetFloat(PreferenceKeys.FieldOfView, fov);
    }

    /// <summary>The colour-blind-safe look (a level takes it up when it is next built).</summary>
    public static void SetColourSafe(World world, bool on) => world.Prefs.SetInt(PreferenceKeys.ColourSafe, on ? 1 : 0);

    /// <summary>Less motion, at once.</summary>
    public static void SetReduceMotion(World world, bool on)
    {
        world.Prefs.SetInt(PreferenceKeys.ReduceMotion, on ? 1 : 0);
        world.App.ReducedMotion = on;
    }

    /// <summary>Larger text, at once.</summary>
    public static void SetLargerText(World world, bool on)
    {
        world.Prefs.SetInt(PreferenceKeys.LargerText, on ? 1 : 0);
        world.App.SetTextScale(on ? LargerTextScale : 1f);
    }
}

/// <summary>Sets the camera on its object to the player's field of view, and keeps it there when the setting
/// changes (the play scene's camera).</summary>
public sealed class FieldOfViewSetting : Component
{
    Camera? _camera;

    /// <summary>At creation: finds the camera on its object.</summary>
    protected override void Awake() => _camera = GetComponent<Camera>();

    /// <summary>When the scene starts: gives the camera the stored field of view.</summary>
    protected override void Start() => Apply();

    /// <summary>Each frame, after the others: gives the camera the field of view again when the setting
    /// changed.</summary>
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (_camera is null) return;
        float fov = DisplaySettings.FieldOfView(World.Prefs);
        if (_camera.fieldOfView != fov) _camera.fieldOfView = fov;
    }
}
