using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Flow;

/// <summary>
/// A settings switch for one stored on/off setting: its caption says ON or OFF, its face takes the matching
/// colour, and a press flips the setting (a level takes it up when it next opens).
/// </summary>
public abstract class SettingSwitch : Component
{
    /// <summary>The caption that says ON or OFF.</summary>
    public Label? state;
    /// <summary>The switch's face, coloured by the setting.</summary>
    public Graphic? face;
    /// <summary>The face's colour while the setting is on.</summary>
    public Color onColour = Color.White;
    /// <summary>The face's colour while the setting is off.</summary>
    public Color offColour = Color.White;

    /// <summary>Whether the setting is on now.</summary>
    protected abstract bool IsOn(PreferenceStore prefs);

    /// <summary>Stores the setting.</summary>
    protected abstract void Store(PreferenceStore prefs, bool on);

    bool? _shown;

    /// <summary>When it starts: shows the stored setting.</summary>
    protected override void Start() => Show();

    /// <summary>Shows the setting again when it changed elsewhere (F11 for full screen, a reset).</summary>
    protected override void Update()
    {
        if (_shown != IsOn(World.Prefs)) Show();
    }

    /// <summary>Bound to the switch's button.</summary>
    public void Toggle()
    {
        Store(World.Prefs, !IsOn(World.Prefs));
        Show();
    }

    private void Show()
    {
        bool on = IsOn(World.Prefs);
        _shown = on;
        if (state.Exists()) state!.Text = on ? GameText.Settings.On : GameText.Settings.Off;
        if (face.Exists()) face!.Color = on ? onColour : offColour;
    }
}
