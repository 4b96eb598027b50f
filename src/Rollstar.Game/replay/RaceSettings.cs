using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>The settings switch for the run clock on the play scene's screen: flips the stored "HideClock".</summary>
public sealed class ClockToggle : SettingSwitch
{
    /// <summary>Whether the clock is shown (the stored "HideClock" is not 1).</summary>
    public static bool Shows(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.HideClock) != 1;

    /// <summary>Whether the clock shows: "HideClock" is not 1.</summary>
    protected override bool IsOn(PreferenceStore prefs) => Shows(prefs);

    /// <summary>Stores "HideClock": 0 to show the clock, 1 to hide it.</summary>
    protected override void Store(PreferenceStore prefs, bool on) => prefs.SetInt(PreferenceKeys.HideClock, on ? 0 : 1);
}

/// <summary>
/// The settings' choice of the run the ghost rolls: the player's best (0) or the level's medal run (1), stored as
/// "GhostRun". Each choice has its button; the one chosen takes <see cref="chosenColour"/>.
/// </summary>
public sealed class GhostChoice : Component
{
    /// <summary>The buttons' faces, in the order of the choices: the best, the medal run.</summary>
    public Graphic?[] faces = [];

    /// <summary>Face colours of the buttons: the choice stored, and the other.</summary>
    public Color chosenColour = Color.White;
    /// <inheritdoc cref="chosenColour"/>
    public Color otherColour = Color.White;

    /// <summary>The choice stored now: 0 the best, 1 the medal run.</summary>
    public static int Chosen(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.GhostRun) == 1 ? 1 : 0;

    /// <summary>Each time it is shown: lights the button of the choice stored.</summary>
    protected override void OnEnable() => Show();

    /// <summary>Bound to the buttons, with the choice's number.</summary>
    public void Choose(int run)
    {
        World.Prefs.SetInt(PreferenceKeys.GhostRun, run == 1 ? 1 : 0);
        Show();
    }

    void Show()
    {
        int chosen = Chosen(World.Prefs);
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i].Exists()) faces[i]!.Color = i == chosen ? chosenColour : otherColour;
        }
    }
}
