using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>
/// The settings page of the player's controls: one row per action with a button for its key, its second key and
/// its pad button, the camera's turn speed and its invert switch, and a reset. Pressing a key button (a click,
/// or Enter on it) waits for the next key, a pad button's for the next pad button: that key or button is bound
/// there and taken from any other action that had it, and the notice line says so. While it waits, Esc cancels
/// (and so does a key while waiting for a pad button, a pad button while waiting for a key, or a click) and
/// Backspace clears the slot. F3 and F11 stay the window's. Two slots that hold the same key (a hand-edited
/// preferences file) are shown in the clash colour and named in the notice line.
/// </summary>
public class ControlsPage : Component
{
    /// <summary>The slot buttons, three an action in <see cref="ControlBindings.All"/> order: key, second key, pad button
    /// (scene data; a page of some of the actions leaves the others' empty).</summary>
    public Button[] cells = [];

    /// <summary>The notice line while nothing has changed yet (scene data).</summary>
    public string idle = GameText.Settings.ControlsIdle;

    /// <summary>The actions the reset button brings back; null: every key and button, the camera's speed and its way up.</summary>
    public ControlAction[]? resets;

    /// <summary>The line under the table: what the last change did, a clash, or how the page works.</summary>
    public Label? notice;

    /// <summary>Shown while a slot waits for its key or button; it keeps the menu's focus still (scene data).</summary>
    public GameObject? prompt;

    /// <summary>The prompt's first line ("Press a key for Jump") and its second (how to cancel).</summary>
    public Label? promptText, promptHint;

    /// <summary>The camera turn speed slider (0.5 to 2) and the label that shows its value.</summary>
    public Slider? cameraSpeed;

    /// <summary>The label beside the camera speed slider, which shows its value ("1.25x").</summary>
    public Label? cameraSpeedText;

    /// <summary>The switch that turns the camera's up and down round; its caption says ON or OFF.</summary>
    public Button? invertPitch;

    /// <summary>The face of a slot button, and of one in a clash; the invert switch's on and off faces.</summary>
    public Color slotColour = Color.White, clashColour = Color.White, onColour = Color.White, offColour = Color.White;

    /// <summary>What a slot with nothing in it shows.</summary>
    public const string Unbound = "\u2014";

    /// <summary>The keys a wait leaves alone: the window's (frame times, full screen).</summary>
    public static readonly Key[] WindowKeys = [Key.F3, Key.F11];

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private int shownVersion = -1;
    private int listening = -1;
    private int listenFrame;
    private bool releasing;
    private Key releaseKey;
    private GamepadButton? releasePad;
    private string message = "";

    /// <summary>The slot waiting for its key or button, if any.</summary>
    public (ControlAction Action, BindingSlot Slot)? Waiting
        => listening < 0 || releasing ? null : ((ControlAction)(listening / 3), (BindingSlot)(listening % 3));

    private PlayerControls Controls => PlayerControls.For(World);

    /// <summary>When the page is shown: any slot still waiting is let go, the notice line is cleared, and the table is
    /// drawn afresh at the next frame.</summary>
    protected override void OnEnable()
    {
        StopListening();
        message = "";
        shownVersion = -1;
    }

    /// <summary>When the page is hidden: a slot still waiting is let go.</summary>
    protected override void OnDisable() => StopListening();

    /// <summary>When the page first starts: draws the table from the player's bindings.</summary>
    protected override void Start() => Refresh();

    /// <summary>Bound to each slot button with its index (action × 3 + slot): waits for the slot's next key or button.</summary>
    public void Listen(int cell)
    {
        if (cell < 0 || cell >= ControlBindings.All.Count * 3)
        {
            return;
        }

        // The focus goes to the slot pressed (by a click too), so that it comes back there once the wait is over.
        if (World.GetSystem<EventSystem>() is { } events && cell < cells.Length && cells[cell].Exists())
        {
            events.SetFocus(cells[cell]);
        }

        listening = cell;
        listenFrame = Time.FrameCount;
        releasing = false;
        var (action, slot) = ((ControlAction)(cell / 3), (BindingSlot)(cell % 3));
        string title = GameText.Settings.Action(action);
        if (promptText.Exists())
        {
            promptText!.Text = GameText.Settings.Prompt(title, slot == BindingSlot.Pad);
        }

        if (promptHint.Exists())
        {
            promptHint!.Text = GameText.Settings.PromptHint(slot == BindingSlot.Pad);
        }

        prompt?.SetActive(true);
    }

    /// <summary>Bound to the reset button: every key and button back to the game's own.</summary>
    public void ResetDefaults()
    {
        StopListening();
        if (resets is null)
        {
            Controls.ResetDefaults();
        }
        else
        {
            Controls.ResetDefaults(resets);
        }

        message = GameText.Settings.Reset;
        Refresh();
    }

    /// <summary>Bound to the camera speed slider's changes.</summary>
    public void CameraSpeedChanged()
    {
        if (cameraSpeed.Exists() && cameraSpeed!.Value != Controls.CameraTurnSpeed)
        {
            Controls.SetCameraTurnSpeed(cameraSpeed.Value);
        }

        Refresh();
    }

    /// <summary>Bound to the invert switch.</summary>
    public void ToggleInvertPitch()
    {
        Controls.SetInvertPitch(!Controls.InvertPitch);
        Refresh();
    }

    /// <summary>Each frame: draws the table again when the bindings changed; while a slot waits, takes the next key or
    /// pad button (not the press that began the wait) and binds it, cancels on Esc, a click or the other kind of input,
    /// clears the slot on Backspace, and keeps the prompt up until the chosen key is let go.</summary>
    protected override void Update()
    {
        if (Controls.Version != shownVersion)
        {
            Refresh();
        }

        if (listening < 0 || Time.FrameCount == listenFrame)
        {
            return; // the press that began the wait is not its answer
        }

        var input = World.Input;
        if (releasing)
        {
            // The prompt stays up until the chosen key is let go, so that it does not move the menu's focus too.
            bool held = (releaseKey != Key.None && input.GetKey(releaseKey)) || (releasePad is { } p && input.GetGamepadButton(p));
            if (!held)
            {
                StopListening();
            }

            return;
        }

        var action = (ControlAction)(listening / 3);
        var slot = (BindingSlot)(listening % 3);
        if (input.PrimaryPointerDown || input.GetMouseButtonDown(MouseButton.Right) || input.GetMouseButtonDown(MouseButton.Middle))
        {
            Cancel();
            return;
        }

        foreach (var key in AllKeys)
        {
            if (!input.GetKeyDown(key) || Array.IndexOf(WindowKeys, key) >= 0)
            {
                continue;
            }

            if (key == Key.Escape || (slot == BindingSlot.Pad && key != Key.Backspace))
            {
                Cancel();
            }
            else if (key == Key.Backspace)
            {
                Clear(action, slot);
            }
            else
            {
                BoundKey(action, slot, key);
            }

            return;
        }

        foreach (var button in AllButtons)
        {
            if (!input.GetGamepadButtonDown(button))
            {
                continue;
            }

            if (slot == BindingSlot.Pad)
            {
                BoundPad(action, button);
            }
            else
            {
                Cancel();
            }

            return;
        }
    }

    private void BoundKey(ControlAction action, BindingSlot slot, Key key)
    {
        var taken = Controls.BindKey(action, slot, key);
        string name = ControlBindings.KeyName(key);
        message = taken is { } t && t.From != action
            ? GameText.Settings.KeyMoved(name, GameText.Settings.Action(t.From), GameText.Settings.Action(action), noneLeft: !Controls[t.From].HasKey)
            : GameText.Settings.KeyBound(GameText.Settings.Action(action), name);
        Release(key, null);
    }

    private void BoundPad(ControlAction action, GamepadButton button)
    {
        var taken = Controls.BindPad(action, button);
        string name = ControlBindings.PadName(button);
        message = taken is { } t
            ? GameText.Settings.PadMoved(name, GameText.Settings.Action(t.From), GameText.Settings.Action(action))
            : GameText.Settings.PadBound(GameText.Settings.Action(action), name);
        Release(Key.None, button);
    }

    private void Clear(ControlAction action, BindingSlot slot)
    {
        if (slot == BindingSlot.Pad)
        {
            Controls.BindPad(action, null);
        }
        else
        {
            Controls.BindKey(action, slot, Key.None);
        }

        message = GameText.Settings.Cleared(GameText.Settings.Action(action), slot switch { BindingSlot.Key => 0, BindingSlot.SecondKey => 1, _ => 2 });
        Release(Key.Backspace, null);
    }

    private void Cancel()
    {
        message = "";
        StopListening();
        Refresh();
    }

    private void Release(Key key, GamepadButton? pad)
    {
        releasing = true;
        releaseKey = key;
        releasePad = pad;
        Refresh();
    }

    private void StopListening()
    {
        listening = -1;
        releasing = false;
        if (prompt is not null && prompt.Exists() && prompt.ActiveSelf)
        {
            prompt.SetActive(false);
        }
    }

    /// <summary>Shows the table, the camera settings and the notice line as they are now.</summary>
    private void Refresh()
    {
        var controls = Controls;
        shownVersion = controls.Version;
        var table = controls.Bindings;
        var clashes = table.Clashes();
        for (int i = 0; i < cells.Length && i < ControlBindings.All.Count * 3; i++)
        {
            var cell = cells[i];
            if (!cell.Exists())
            {
                continue;
            }

            var action = (ControlAction)(i / 3);
            var slot = (BindingSlot)(i % 3);
            string text = table.SlotName(action, slot);
            if (cell.GetComponentInChildren<Label>() is { } caption)
            {
                caption.Text = text.Length > 0 ? text : Unbound;
            }

            bool clash = clashes.Exists(c => (c.A == action && c.SlotA == slot) || (c.B == action && c.SlotB == slot));
            if (cell.GetComponent<Image>() is { } face)
            {
                face.Color = clash ? clashColour : slotColour;
            }
        }

        if (cameraSpeed.Exists() && cameraSpeed!.Value != controls.CameraTurnSpeed)
        {
            cameraSpeed.SetValueWithoutNotify(controls.CameraTurnSpeed);
        }

        if (cameraSpeedText.Exists())
        {
            cameraSpeedText!.Text = controls.CameraTurnSpeed.ToString("0.0", CultureInfo.InvariantCulture) + "x";
        }

        if (invertPitch.Exists())
        {
            if (invertPitch!.GetComponentInChildren<Label>() is { } state)
            {
                state.Text = controls.InvertPitch ? GameText.Settings.On : GameText.Settings.Off;
            }

            if (invertPitch.GetComponent<Image>() is { } face)
            {
                face.Color = controls.InvertPitch ? onColour : offColour;
            }
        }

        if (notice.Exists())
        {
            notice!.Text = message.Length > 0 ? message : clashes.Count > 0 ? ClashText(table, clashes[0]) : idle;
        }
    }

    private static string ClashText(ControlBindings table, BindingClash c)
    {
        string name = table.SlotName(c.A, c.SlotA);
        string what = c.SlotA == BindingSlot.Pad ? GameText.Settings.PadSlot(name) : name;
        return GameText.Settings.Clash(what, GameText.Settings.Action(c.A), GameText.Settings.Action(c.B));
    }
}
