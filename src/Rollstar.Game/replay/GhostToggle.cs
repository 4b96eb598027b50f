using Rollstar.Engine;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>The settings switch for the ghost of the best run: flips the stored "HideGhost" setting.</summary>
public sealed class GhostToggle : SettingSwitch
{
    /// <summary>Whether the ghost is shown (the stored "HideGhost" is not 1).</summary>
    public static bool Shows(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.HideGhost) != 1;

    /// <summary>Whether the ghost shows: "HideGhost" is not 1.</summary>
    /// <param name="prefs">The preference store.</param>
    protected override bool IsOn(PreferenceStore prefs) => Shows(prefs);

    /// <summary>Stores "HideGhost": 0 to show the ghost, 1 to hide it.</summary>
    /// <param name="prefs">The preference store.</param>
    /// <param name="on">Whether the ghost shows.</param>
    protected override void Store(PreferenceStore prefs, bool on) => prefs.SetInt(PreferenceKeys.HideGhost, on ? 0 : 1);
}
