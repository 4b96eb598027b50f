using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Control;

/// <summary>
/// The controls card of the play scene: shown the first time a level is played, it names the controls of the
/// keyboard, a gamepad and the touch screen, and goes away on the first press of anything (a key, a button, a
/// click, a touch). Once put away it is stored under "ControlsCardShown" and never shown again.
/// </summary>
public class ControlsCard : Component
{
    /// <summary>The card (scene data); shown or hidden by this component.</summary>
    public GameObject? Card;

    /// <summary>Whether the card is up.</summary>
    public bool Showing => Card is not null && Card.ActiveSelf;

    protected override void Start()
    {
        Card?.SetActive(World.Prefs.GetInt(PreferenceKeys.ControlsCardShown) == 0);
    }

    protected override void Update()
    {
        if (!Showing || !World.Input.AnyPressThisFrame)
        {
            return;
        }

        Card!.SetActive(false);
        World.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1);
    }
}
