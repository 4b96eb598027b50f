using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Flow;

/// <summary>
/// The settings' display page: its buttons choose a window size, a frame cap and the UI's size, its slider the play
/// camera's field of view (each stored and applied at once, <see cref="DisplaySettings"/>), and it shows what is in
/// use: the chosen button of each row lit, the window's size now, the UI's size and the field of view in figures.
/// The full-screen and vsync switches are <see cref="BorderlessToggle"/> and <see cref="VSyncToggle"/>.
/// </summary>
public sealed class DisplayPage : Component
{
    /// <summary>The window size buttons (in the order of <see cref="DisplaySettings.WindowSizes"/>) and the line that
    /// says the window's size now.</summary>
    public Image[] windowButtons = [];
    /// <inheritdoc cref="windowButtons"/>
    public Label? windowNow;
    /// <summary>The frame cap buttons (in the order of <see cref="DisplaySettings.FrameCaps"/>).</summary>
    public Image[] capButtons = [];
    /// <summary>The UI's size in percent ("125 %").</summary>
    public Label? uiScaleText;
    /// <summary>The field of view's slider, in degrees, and the figure beside it ("62°").</summary>
    public Slider? fieldOfView;
    /// <inheritdoc cref="fieldOfView"/>
    public Label? fieldOfViewText;
    /// <summary>Face colours of the buttons: the one in use in its row, and the others.</summary>
    public Color chosenColour = Color.White;
    /// <inheritdoc cref="chosenColour"/>
    public Color otherColour = Color.White;

    /// <summary>What the window line says: the size as "1600 × 900", in a window or full screen.</summary>
    public Func<int, int, bool, string> WindowLine = GameText.Display.Now;

    (int W, int H, bool Full, int Cap, int Scale, float Fov)? _shown;

    /// <summary>Bound to the window size buttons, with the size's index.</summary>
    public void ChooseWindowSize(int index)
    {
        if (index < 0 || index >= DisplaySettings.WindowSizes.Length) return;
        var (w, h) = DisplaySettings.WindowSizes[index];
        DisplaySettings.SetWindowSize(World, w, h);
    }

    /// <summary>Bound to the frame cap buttons, with the cap's index.</summary>
    public void ChooseFrameCap(int index)
    {
        if (index >= 0 && index < DisplaySettings.FrameCaps.Length) DisplaySettings.SetFrameCap(World, DisplaySettings.FrameCaps[index]);
    }

    /// <summary>Bound to the UI size's arrows: one size smaller or larger.</summary>
    public void SmallerUi() => StepUi(-1);
    /// <inheritdoc cref="SmallerUi"/>
    public void LargerUi() => StepUi(1);

    void StepUi(int by)
    {
        int i = Array.IndexOf(DisplaySettings.UiScales, DisplaySettings.UiScale(World.Prefs));
        int next = Math.Clamp(i + by, 0, DisplaySettings.UiScales.Length - 1);
        DisplaySettings.SetUiScale(World, DisplaySettings.UiScales[next]);
    }

    /// <summary>Bound to the field of view slider.</summary>
    public void FieldOfViewChanged()
    {
        if (fieldOfView.Exists()) DisplaySettings.SetFieldOfView(World, fieldOfView!.Value);
    }

    /// <summary>Each time the page is shown: shows what is in use afresh on the next frame.</summary>
    protected override void OnEnable() => _shown = null;

    /// <summary>Each frame: when the window, the frame cap, the UI's size or the field of view changed (here or
    /// elsewhere), lights the chosen buttons and writes the figures again.</summary>
    protected override void Update()
    {
        var prefs = World.Prefs;
        var screen = World.Input.ScreenSize;
        var window = DisplaySettings.Window(prefs);
        var now = ((int)screen.X, (int)screen.Y, window.Borderless, window.FrameCap, DisplaySettings.UiScale(prefs), DisplaySettings.FieldOfView(prefs));
        if (_shown == now) return;
        _shown = now;

        for (int i = 0; i < windowButtons.Length && i < DisplaySettings.WindowSizes.Length; i++)
        {
            var (w, h) = DisplaySettings.WindowSizes[i];
            bool chosen = !window.Borderless && w == window.Width && h == window.Height;
            if (windowButtons[i].Exists()) windowButtons[i].Color = chosen ? chosenColour : otherColour;
        }

        if (windowNow.Exists()) windowNow!.Text = WindowLine(now.Item1, now.Item2, window.Borderless);
        for (int i = 0; i < capButtons.Length && i < DisplaySettings.FrameCaps.Length; i++)
            if (capButtons[i].Exists()) capButtons[i].Color = DisplaySettings.FrameCaps[i] == window.FrameCap ? chosenColour : otherColour;
        if (uiScaleText.Exists()) uiScaleText!.Text = now.Item5.ToString(CultureInfo.InvariantCulture) + " %";
        if (fieldOfView.Exists() && fieldOfView!.Value != now.Item6) fieldOfView.SetValueWithoutNotify(now.Item6);
        if (fieldOfViewText.Exists()) fieldOfViewText!.Text = MathF.Round(now.Item6).ToString(CultureInfo.InvariantCulture) + "\u00B0";
    }
}

/// <summary>The switch of borderless full screen (F11 switches it too).</summary>
public sealed class BorderlessToggle : SettingSwitch
{
    /// <summary>Whether borderless full screen is on, as stored.</summary>
    protected override bool IsOn(PreferenceStore prefs) => DisplaySettings.Window(prefs).Borderless;
    /// <summary>Stores borderless full screen and applies it at once.</summary>
    protected override void Store(PreferenceStore prefs, bool on) => DisplaySettings.SetBorderless(World, on);
}

/// <summary>The switch of vsync.</summary>
public sealed class VSyncToggle : SettingSwitch
{
    /// <summary>Whether vsync (waiting for the screen's refresh) is on, as stored.</summary>
    protected override bool IsOn(PreferenceStore prefs) => DisplaySettings.Window(prefs).VSync;
    /// <summary>Stores vsync (waiting for the screen's refresh) and applies it at once.</summary>
    protected override void Store(PreferenceStore prefs, bool on) => DisplaySettings.SetVSync(World, on);
}

/// <summary>The switch of the colour-blind-safe look.</summary>
public sealed class ColourSafeToggle : SettingSwitch
{
    /// <summary>Whether the colour-blind-safe look is on, as stored.</summary>
    protected override bool IsOn(PreferenceStore prefs) => DisplaySettings.ColourSafe(prefs);
    /// <summary>Stores the colour-blind-safe look and applies it at once.</summary>
    protected override void Store(PreferenceStore prefs, bool on) => DisplaySettings.SetColourSafe(World, on);
}

/// <summary>The switch of less motion.</summary>
public sealed class ReduceMotionToggle : SettingSwitch
{
    /// <summary>Whether less motion is on, as stored.</summary>
    protected override bool IsOn(PreferenceStore prefs) => DisplaySettings.ReduceMotion(prefs);
    /// <summary>Stores less motion and applies it at once.</summary>
    protected override void Store(PreferenceStore prefs, bool on) => DisplaySettings.SetReduceMotion(World, on);
}

/// <summary>The switch of larger text.</summary>
public sealed class LargerTextToggle : SettingSwitch
{
    /// <summary>Whether larger text is on, as stored.</summary>
    protected override bool IsOn(PreferenceStore prefs) => DisplaySettings.LargerText(prefs);
    /// <summary>Stores larger text and applies it at once.</summary>
    protected override void Store(PreferenceStore prefs, bool on) => DisplaySettings.SetLargerText(World, on);
}
