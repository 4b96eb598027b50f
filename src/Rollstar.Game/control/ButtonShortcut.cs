using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>
/// Presses an on-screen button from the keyboard or a gamepad: when <see cref="key"/>, the input button
/// <see cref="inputButton"/> or the gamepad button <see cref="gamepadButton"/> goes down, the first of <see cref="buttons"/> that can be pressed right now
/// (shown and interactable) is clicked, exactly as a tap on it would. Listing the resume button before
/// the pause button makes one key toggle the pause. A press the menu focus took in the same frame (Enter on
/// the focused button, Esc as "back") is not taken again, and a button behind a modal layer that is up (the
/// pause button under the level-complete panel) is never pressed: the layer owns the keys.
/// </summary>
public class ButtonShortcut : Component
{
    /// <summary>The key that presses (None: no key).</summary>
    public Key key;

    /// <summary>The named input button that presses ("Jump"), or empty.</summary>
    public string inputButton = "";

    /// <summary>A gamepad button that presses too (null: none).</summary>
    public GamepadButton? gamepadButton;

    /// <summary>The buttons, in order of preference.</summary>
    public Button[] buttons = [];

    /// <summary>Each frame: when the key, the input button or the pad button went down this frame and the menu focus
    /// did not take that press, clicks the first listed button that is shown and interactable.</summary>
    protected override void Update()
    {
        var input = World.Input;
        bool went = (key != Key.None && input.GetKeyDown(key))
                    || (inputButton.Length > 0 && input.Axes.Contains(inputButton) && input.GetButtonDown(inputButton))
                    || (gamepadButton is { } pad && input.GetGamepadButtonDown(pad));
        var events = World.GetSystem<EventSystem>();
        if (!went || events is { FocusTookInputThisFrame: true })
        {
            return;
        }

        foreach (var button in buttons)
        {
            if (button.Exists() && button.IsInteractableNow && (events is null || events.Reaches(button)))
            {
                button.Press();
                return;
            }
        }
    }
}
