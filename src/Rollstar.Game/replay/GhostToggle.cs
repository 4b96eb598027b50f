using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>
/// The settings switch for the ghost of the best run: its caption says ON or OFF, its face takes the matching
/// colour, and a press flips the stored "HideGhost" setting (the next level takes it up).
/// </summary>
public sealed class GhostToggle : Component
{
    public Label? state;
    public Graphic? face;
    public Color onColour = Color.White;
    public Color offColour = Color.White;

    /// <summary>Whether the ghost is shown (the stored "HideGhost" is not 1).</summary>
    public static bool Shows(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.HideGhost) != 1;

    protected override void Start() => Show();

    /// <summary>Bound to the switch's button.</summary>
    public void Toggle()
    {
        World.Prefs.SetInt(PreferenceKeys.HideGhost, Shows(World.Prefs) ? 1 : 0);
        Show();
    }

    private void Show()
    {
        bool on = Shows(World.Prefs);
        if (state.Exists()) state!.Text = on ? "ON" : "OFF";
        if (face.Exists()) face!.Color = on ? onColour : offColour;
    }
}
