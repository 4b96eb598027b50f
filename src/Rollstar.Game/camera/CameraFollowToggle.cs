using Rollstar.Engine;
using Rollstar.Game.Flow;

namespace Rollstar.Game.Cameras;

/// <summary>The settings switch for "Camera follows the track": flips the stored setting.</summary>
public sealed class CameraFollowToggle : SettingSwitch
{
    /// <summary>Whether the stored "Camera follows the track" setting is on.</summary>
    /// <param name="prefs">The preference store the setting is kept in.</param>
    protected override bool IsOn(PreferenceStore prefs) => CameraControllerScript.FollowsTrack(prefs);

    /// <summary>Stores the "Camera follows the track" setting.</summary>
    /// <param name="prefs">The preference store the setting is kept in.</param>
    /// <param name="on">The new setting.</param>
    protected override void Store(PreferenceStore prefs, bool on) => CameraControllerScript.SetFollowsTrack(prefs, on);
}
