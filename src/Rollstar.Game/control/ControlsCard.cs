using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Control;

/// <summary>
/// The controls card of the play scene: shown the first time a level is played, it names the controls of the
/// keyboard, a gamepad and the touch screen (the keys and buttons as the player has bound them), and goes away on the first press of anything (a key, a button, a
/// click, a touch). Once put away it is stored under "ControlsCardShown" and never shown again.
/// </summary>
public class ControlsCard : Component
{
    /// <summary>The card (scene data); shown or hidden by this component.</summary>
    public GameObject? Card;

    /// <summary>The card's keyboard row, gamepad row and last line (scene data): filled from the player's bindings
    /// when the scene starts.</summary>
    public Label? KeyboardText, GamepadText, MoreText;

    /// <summary>Whether the card is up.</summary>
    public bool Showing => Card is not null && Card.ActiveSelf;

    /// <summary>When the scene starts: fills the card's lines from the player's bindings and shows the card unless
    /// "ControlsCardShown" says it was put away before.</summary>
    protected override void Start()
    {
        var bindings = ControlTexts.Of(World);
        if (KeyboardText.Exists())
        {
            KeyboardText!.Text = ControlTexts.Keyboard(bindings);
        }

        if (GamepadText.Exists())
        {
            GamepadText!.Text = ControlTexts.Gamepad(bindings);
        }

        if (MoreText.Exists())
        {
            MoreText!.Text = ControlTexts.More(bindings);
        }

        Card?.SetActive(World.Prefs.GetInt(PreferenceKeys.ControlsCardShown) == 0);
    }

    /// <summary>Each frame while the card is up: the first press of anything (a key, a pad button, a click, a touch)
    /// puts it away and stores "ControlsCardShown".</summary>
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
