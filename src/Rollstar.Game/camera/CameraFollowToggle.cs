using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Cameras;

/// <summary>
/// The settings switch for "Camera follows the track": its caption says ON or OFF, its face takes the matching
/// colour, and a press flips the stored setting (the next level's camera takes it up).
/// </summary>
public sealed class CameraFollowToggle : Component
{
    public Label? state;
    public Graphic? face;
    public Color onColour = Color.White;
    public Color offColour = Color.White;

    protected override void Start() => Show();

    /// <summary>Bound to the switch's button.</summary>
    public void Toggle()
    {
        CameraControllerScript.SetFollowsTrack(World.Prefs, !CameraControllerScript.FollowsTrack(World.Prefs));
        Show();
    }

    private void Show()
    {
        bool on = CameraControllerScript.FollowsTrack(World.Prefs);
        if (state.Exists()) state!.Text = on ? "ON" : "OFF";
        if (face.Exists()) face!.Color = on ? onColour : offColour;
    }
}
