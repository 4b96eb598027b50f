using Rollstar.Engine;
using Rollstar.Game.Flow;

namespace Rollstar.Game.Cameras;

/// <summary>The settings switch for "Camera follows the track": flips the stored setting.</summary>
public sealed class CameraFollowToggle : SettingSwitch
{
    protected override bool IsOn(PreferenceStore prefs) => CameraControllerScript.FollowsTrack(prefs);

    protected override void Store(PreferenceStore prefs, bool on) => CameraControllerScript.SetFollowsTrack(prefs, on);
}
