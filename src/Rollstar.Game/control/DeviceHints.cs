using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>
/// Fits the on-screen controls to the device in the player's hands. While the last input came from the
/// pointer (mouse or touch) the on-screen stick and buttons are shown as they are; once a key or a gamepad is
/// used they fade out (they still take a press, which brings them back) and a small hint line names that
/// device's controls, as the player has bound them. The fade runs on real time, so it goes on while the game is paused.
/// </summary>
public class DeviceHints : Component
{
    /// <summary>The on-screen controls that fade: every graphic under each of these objects.</summary>
    public GameObject[] Controls = [];

    /// <summary>The hint line: shown, with the device's text, while a key or a pad was used last.</summary>
    public GameObject? HintPanel;

    /// <summary>The label on the hint line.</summary>
    public Label? HintLabel;

    /// <summary>What the hint line says for the keyboard; left empty, the line is made from the player's bindings
    /// when the scene starts ("WASD move - Space jump - Q/E camera - Esc pause" with the game's own).</summary>
    public string KeyboardHint = "";

    /// <summary>What the hint line says for a gamepad; left empty, it is made from the bindings likewise.</summary>
    public string GamepadHint = "";

    /// <summary>Seconds a full fade takes (either way).</summary>
    public float FadeSeconds = 0.25f;

    /// <summary>How much of the controls is left when faded (0: gone).</summary>
    public float FadedAlpha;

    private readonly List<(Graphic Graphic, Color Color)> graphics = new();
    private float shown = 1f;

    /// <summary>How far the on-screen controls are shown: 1 fully, <see cref="FadedAlpha"/> when faded.</summary>
    public float ControlsShown => shown;

    /// <summary>The device the controls are set for now.</summary>
    public InputDevice Device => World.Input.LastDevice;

    /// <summary>When the scene starts: makes the hint texts from the player's bindings where the scene data left them
    /// empty, notes every graphic of the on-screen controls with its colour, and sets them for the device used last at
    /// once, without a fade.</summary>
    protected override void Start()
    {
        var bindings = ControlTexts.Of(World);
        if (KeyboardHint.Length == 0)
        {
            KeyboardHint = ControlTexts.Keyboard(bindings);
        }

        if (GamepadHint.Length == 0)
        {
            GamepadHint = ControlTexts.Gamepad(bindings);
        }

        graphics.Clear();
        foreach (var root in Controls)
        {
            if (root is null)
            {
                continue;
            }

            foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                graphics.Add((g, g.Color));
            }
        }

        Apply(World.Input.LastDevice, snap: true);
    }

    /// <summary>Each frame: fades the on-screen controls in (pointer used last) or out (keys or a pad), on real time,
    /// and shows the hint line of the device used last.</summary>
    protected override void Update() => Apply(World.Input.LastDevice, snap: false);

    private void Apply(InputDevice device, bool snap)
    {
        bool pointer = device == InputDevice.Pointer;
        float goal = pointer ? 1f : FadedAlpha;
        float step = FadeSeconds > 0f ? Time.UnscaledDeltaTime / FadeSeconds * (1f - FadedAlpha) : 1f;
        float next = snap ? goal : Mathf.MoveTowards(shown, goal, step);
        if (next != shown || snap)
        {
            shown = next;
            foreach (var (g, color) in graphics)
            {
                if (g.Exists())
                {
                    g.Color = color.WithAlpha(color.A * shown);
                }
            }
        }

        string text = device switch
        {
            InputDevice.Keyboard => KeyboardHint,
            InputDevice.Gamepad => GamepadHint,
            _ => "",
        };
        if (HintLabel is not null && HintLabel.Text != text)
        {
            HintLabel.Text = text;
        }

        bool hint = !pointer && text.Length > 0;
        if (HintPanel is not null && HintPanel.ActiveSelf != hint)
        {
            HintPanel.SetActive(hint);
        }
    }
}
