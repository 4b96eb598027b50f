using System.Globalization;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Control;

/// <summary>
/// The player's own controls in one world: the binding table (<see cref="ControlBindings"/>) feeding the input
/// axes, how fast the camera keys and the right stick turn the track camera, and whether their up and down are
/// turned round. Read from the preferences once when the game starts (<see cref="For"/>); every change made
/// here is stored at once and reaches the axes in the next frame.
/// </summary>
public sealed class PlayerControls : WorldSystem
{
    /// <summary>Slowest and fastest camera turn, times the usual rate.</summary>
    public const float MinCameraTurnSpeed = 0.5f, MaxCameraTurnSpeed = 2f;

    private ControlBindings bindings = ControlBindings.Defaults();

    /// <summary>The world's player controls, read from its preferences and put on its axes the first time they are asked for.</summary>
    public static PlayerControls For(World world)
    {
        if (world.GetSystem<PlayerControls>() is { } controls)
        {
            return controls;
        }

        controls = world.AddSystem(new PlayerControls());
        controls.Load();
        return controls;
    }

    /// <summary>How fast the camera keys and the right stick turn the track camera in this world: the stored
    /// setting once the game has read it, else 1.</summary>
    public static float CameraTurnSpeedOf(World world) => world.GetSystem<PlayerControls>()?.CameraTurnSpeed ?? 1f;

    /// <summary>The binding of one action.</summary>
    public ActionBinding this[ControlAction action] => bindings[action];

    /// <summary>A copy of the whole table.</summary>
    public ControlBindings Bindings => bindings.Clone();

    /// <summary>How fast the camera keys and the right stick turn, times the usual rate (0.5 to 2).</summary>
    public float CameraTurnSpeed { get; private set; } = 1f;

    /// <summary>Whether the camera keys' and the right stick's up and down are turned round.</summary>
    public bool InvertPitch { get; private set; }

    /// <summary>Goes up with every change, so a page showing the controls knows to show them again.</summary>
    public int Version { get; private set; }

    /// <summary>Binds a key to one of an action's key slots (<see cref="Key.None"/> clears it), stores it and
    /// puts it on the axes; returns the slot the key was taken from, if another had it.</summary>
    public TakenBinding? BindKey(ControlAction action, BindingSlot slot, Key key)
    {
        var taken = bindings.BindKey(action, slot, key);
        Changed();
        return taken;
    }

    /// <summary>Binds a pad button to an action (null clears it), stores it and puts it on the axes; returns the
    /// action it was taken from, if another had it.</summary>
    public TakenBinding? BindPad(ControlAction action, GamepadButton? button)
    {
        var taken = bindings.BindPad(action, button);
        Changed();
        return taken;
    }

    /// <summary>Sets the camera turn speed (kept within 0.5 to 2) and stores it.</summary>
    public void SetCameraTurnSpeed(float speed)
    {
        if (!float.IsFinite(speed))
        {
            return;
        }

        CameraTurnSpeed = Math.Clamp(speed, MinCameraTurnSpeed, MaxCameraTurnSpeed);
        World.Prefs.SetFloat(PreferenceKeys.CameraTurnSpeed, CameraTurnSpeed);
        Version++;
    }

    /// <summary>Turns the camera's up and down round (or back) and stores it.</summary>
    public void SetInvertPitch(bool invert)
    {
        InvertPitch = invert;
        World.Prefs.SetInt(PreferenceKeys.InvertCameraPitch, invert ? 1 : 0);
        Apply();
        Version++;
    }

    /// <summary>Every key and button back to the game's own, the camera at its usual speed and the right way up.</summary>
    public void ResetDefaults()
    {
        bindings = ControlBindings.Defaults();
        bindings.Write(World.Prefs);
        if (CameraTurnSpeed != 1f || World.Prefs.HasKey(PreferenceKeys.CameraTurnSpeed))
        {
            CameraTurnSpeed = 1f;
            World.Prefs.SetFloat(PreferenceKeys.CameraTurnSpeed, 1f);
        }

        if (InvertPitch || World.Prefs.HasKey(PreferenceKeys.InvertCameraPitch))
        {
            InvertPitch = false;
            World.Prefs.SetInt(PreferenceKeys.InvertCameraPitch, 0);
        }

        Apply();
        Version++;
    }

    /// <summary>The keys and buttons of <paramref name="actions"/> back to the game's own (the editor's page resets its
    /// own actions and leaves the level's alone).</summary>
    public void ResetDefaults(IEnumerable<ControlAction> actions)
    {
        bindings.ResetOnly(actions);
        Changed();
    }

    /// <summary>Whether a key or the pad button of <paramref name="action"/> went down this frame (the editor's actions
    /// feed no input axis: they are read from the table).</summary>
    public bool WentDown(ControlAction action)
    {
        var b = bindings[action];
        var input = World.Input;
        return (b.Key != Key.None && input.GetKeyDown(b.Key)) || (b.SecondKey != Key.None && input.GetKeyDown(b.SecondKey))
               || (b.Pad is { } pad && input.GetGamepadButtonDown(pad));
    }

    /// <summary>Whether a key or the pad button of <paramref name="action"/> is held.</summary>
    public bool Held(ControlAction action)
    {
        var b = bindings[action];
        var input = World.Input;
        return (b.Key != Key.None && input.GetKey(b.Key)) || (b.SecondKey != Key.None && input.GetKey(b.SecondKey))
               || (b.Pad is { } pad && input.GetGamepadButton(pad));
    }

    private void Changed()
    {
        bindings.Write(World.Prefs);
        Apply();
        Version++;
    }

    private void Load()
    {
        var prefs = World.Prefs;
        var log = World.Log;
        bindings = ControlBindings.Read(prefs, log);

        if (prefs.HasKey(PreferenceKeys.CameraTurnSpeed))
        {
            float speed = prefs.GetFloat(PreferenceKeys.CameraTurnSpeed, float.NaN);
            if (float.IsFinite(speed) && speed >= MinCameraTurnSpeed && speed <= MaxCameraTurnSpeed)
            {
                CameraTurnSpeed = speed;
            }
            else
            {
                string held = float.IsNaN(speed) ? "a value that is no number" : speed.ToString(CultureInfo.InvariantCulture);
                log.Warning($"Preference \"{PreferenceKeys.CameraTurnSpeed}\" holds {held}, not a speed from 0.5 to 2; the camera turns at 1.");
            }
        }

        if (prefs.HasKey(PreferenceKeys.InvertCameraPitch))
        {
            int a = prefs.GetInt(PreferenceKeys.InvertCameraPitch, 0), b = prefs.GetInt(PreferenceKeys.InvertCameraPitch, 1);
            if (a == b && a is 0 or 1)
            {
                InvertPitch = a == 1;
            }
            else
            {
                string held = a == b ? a.ToString(CultureInfo.InvariantCulture) : "a number that is not whole";
                log.Warning($"Preference \"{PreferenceKeys.InvertCameraPitch}\" holds {held}, not 0 or 1; the camera's up and down stay as they are.");
            }
        }

        Apply();
    }

    private void Apply()
    {
        var axes = World.Input.Axes;
        bindings.ApplyTo(axes);
        if (axes.TryGet("Vertical Camera", out var pitch))
        {
            pitch.Invert = InvertPitch;
        }
    }
}
