using Rollstar.Engine;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>The settings switch for the ghost of the best run: flips the stored "HideGhost" setting.</summary>
public sealed class GhostToggle : SettingSwitch
{
    /// <summary>Whether the ghost is shown (the stored "HideGhost" is not 1).</summary>
    public static bool Shows(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.HideGhost) != 1;

    protected override bool IsOn(PreferenceStore prefs) => Shows(prefs);

    protected override void Store(PreferenceStore prefs, bool on) => prefs.SetInt(PreferenceKeys.HideGhost, on ? 0 : 1);
}
