using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The settings' controls page in the real menu, worked by the keyboard or a pad alone: rebinding, the
/// wait for a key and its ways out, clashes, the reset, the camera settings; and what a rebinding does in a level
/// and after the game starts again.</summary>
public class ControlsPageTests
{
    /// <summary>One device's presses, each held for a frame and let go.</summary>
    sealed class Hands(MenuWorld menu, bool pad = false)
    {
        HeadlessRunner Run => menu.Run;

        public void Key(Key key)
        {
            Run.Input.KeysDown.Add(key);
            Run.Frame();
            Run.Input.KeysDown.Remove(key);
            Run.Frame();
        }

        public void Pad(GamepadButton button)
        {
            Run.Input.GamepadConnected = true;
            Run.Input.GamepadButtonsDown.Add(button);
            Run.Frame();
            Run.Input.GamepadButtonsDown.Remove(button);
            Run.Frame();
        }

        public void Step() { if (pad) Pad(GamepadButton.Select); else Key(Engine.Key.Tab); }

        public void Press() { if (pad) Pad(GamepadButton.South); else Key(Engine.Key.Enter); }

        public void Back() { if (pad) Pad(GamepadButton.East); else Key(Engine.Key.Escape); }

        public void Right() { if (pad) Pad(GamepadButton.DPadRight); else Key(Engine.Key.Right); }

        /// <summary>Steps the focus through the controls in reading order until it is on <paramref name="name"/>.</summary>
        public void FocusOn(string name)
        {
            for (int i = 0; i < 60 && Focused(menu) != name; i++) Step();
            Assert.Equal(name, Focused(menu));
        }

        /// <summary>From the level select to the controls page, with this device alone.</summary>
        public void OpenControls()
        {
            FocusOn(N.SettingsButton);
            Press();
            Assert.True(menu.IsShown(N.SettingsCard));
            FocusOn(N.SettingsPageButton("Controls"));
            Press();
            Assert.True(menu.IsShown(N.ControlsCard), "the controls page is not up");
            Assert.False(menu.IsShown(N.SettingsCard));
        }
    }

    static string? Focused(MenuWorld menu) => EventSystem.Of(menu.World).Focused?.Name;

    static bool RingOn(MenuWorld menu, string name)
    {
        var es = EventSystem.Of(menu.World);
        return es.FocusRingShown && es.Focused?.Name == name;
    }

    static string Cell(MenuWorld menu, ControlAction action, BindingSlot slot)
        => Caption(menu, N.BindingButton(action, slot));

    static string Caption(MenuWorld menu, string button) => menu.Object(button).Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text;

    static Color Face(MenuWorld menu, ControlAction action, BindingSlot slot) => menu.Get<Image>(N.BindingButton(action, slot)).Color;

    static string Notice(MenuWorld menu) => menu.Get<Label>(N.ControlsNotice).Text;

    static PlayerControls Controls(MenuWorld menu) => PlayerControls.For(menu.World);

    // ---------------------------------------------------------------- in a level

    /// <summary>Opens level 1 from the menu and waits until the ball has settled on the track.</summary>
    static MovementScript PlayLevel1(MenuWorld menu)
    {
        var w = menu.World;
        w.Prefs.SetInt(GameSceneControl.ClickedLevel, 1);
        w.Scenes.Load(SceneNames.Level1);
        Assert.True(menu.Run.RunUntil(() => w.Scenes.ActiveSceneName == SceneNames.Level1 && w.FindWithTag(Tags.Player) is not null, 600));
        var ball = w.FindWithTag(Tags.Player)!.GetComponent<MovementScript>()!;
        Assert.True(menu.Run.RunUntil(() => ball.isGounded, 300), "the ball never touched the track");
        menu.Run.Frame(30);
        return ball;
    }

    /// <summary>The fastest the ball goes up within half a second of a press of <paramref name="key"/>.</summary>
    static float RiseAfter(MenuWorld menu, Key key)
    {
        var body = menu.World.FindWithTag(Tags.Player)!.GetComponent<Rigidbody>()!;
        menu.Run.Input.KeysDown.Add(key);
        menu.Run.Frame();
        menu.Run.Input.KeysDown.Remove(key);
        float most = 0f;
        for (int i = 0; i < 30; i++)
        {
            menu.Run.Frame();
            most = MathF.Max(most, body.Velocity.Y);
        }

        menu.Run.Frame(90); // down again
        return most;
    }

    static float CameraYaw(MenuWorld menu) => menu.World.FindWithTag(Tags.MainCamera)!.GetComponent<CameraControllerScript>()!.Yaw;

    [Fact]
    public void Jump_rebound_to_J_by_keys_alone_jumps_with_J_in_a_level_and_again_after_the_game_starts_anew()
    {
        using var menu = new MenuWorld();
        var hands = new Hands(menu);
        hands.OpenControls();
        hands.FocusOn(N.BindingButton(ControlAction.Jump, BindingSlot.Key));
        hands.Press();
        Assert.True(menu.IsShown(N.ControlsPrompt), "Enter on the jump key does not wait for a key");
        Assert.Equal("Press a key for Jump", menu.Get<Label>("Prompt Text").Text);

        hands.Key(Key.J);
        Assert.False(menu.IsShown(N.ControlsPrompt));
        Assert.Equal("J", Cell(menu, ControlAction.Jump, BindingSlot.Key));
        // J was camera left's second key: the clash is named, and the key taken from camera left.
        Assert.Equal("J moved from Camera left to Jump.", Notice(menu));
        Assert.Equal(ControlsPage.Unbound, Cell(menu, ControlAction.CameraLeft, BindingSlot.SecondKey));
        Assert.Equal("Q", Cell(menu, ControlAction.CameraLeft, BindingSlot.Key));
        menu.Run.Frame();
        Assert.True(RingOn(menu, N.BindingButton(ControlAction.Jump, BindingSlot.Key)), $"focus on {Focused(menu)}");

        hands.Back();
        Assert.False(menu.IsShown(N.SettingsPanel));

        foreach (var start in new[] { "this run", "a new start on the same folder" })
        {
            if (start != "this run") menu.Restart();
            PlayLevel1(menu);
            Assert.True(RiseAfter(menu, Key.J) > 3f, $"{start}: J does not jump");
            Assert.True(RiseAfter(menu, Key.Space) < 0.5f, $"{start}: Space still jumps");

            // J no longer turns the camera; Q still does.
            float yaw = CameraYaw(menu);
            menu.Run.Input.KeysDown.Add(Key.J);
            menu.Run.RunFor(0.5f);
            menu.Run.Input.KeysDown.Remove(Key.J);
            Assert.Equal(yaw, CameraYaw(menu));
            menu.Run.Input.KeysDown.Add(Key.Q);
            menu.Run.RunFor(0.5f);
            menu.Run.Input.KeysDown.Remove(Key.Q);
            Assert.True(CameraYaw(menu) < yaw - 20f, $"{start}: Q does not turn the camera");
        }
    }

    public static TheoryData<string, BindingSlot> WaysOut => new()
    {
        { "Esc", BindingSlot.Key },
        { "a pad button while waiting for a key", BindingSlot.Key },
        { "a key while waiting for a pad button", BindingSlot.Pad },
        { "Esc while waiting for a pad button", BindingSlot.Pad },
        { "a click", BindingSlot.Key },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_wait_for_a_key_ends_without_a_change_on_its_ways_out_and_the_page_stays_open(string what, BindingSlot slot)
    {
        using var menu = new MenuWorld();
        var hands = new Hands(menu);
        hands.OpenControls();
        string cell = N.BindingButton(ControlAction.Jump, slot);
        hands.FocusOn(cell);
        hands.Press();
        Assert.True(menu.IsShown(N.ControlsPrompt));
        Assert.Equal(slot == BindingSlot.Pad ? "Press a pad button for Jump" : "Press a key for Jump", menu.Get<Label>("Prompt Text").Text);

        switch (what)
        {
            case "a pad button while waiting for a key": hands.Pad(GamepadButton.North); break;
            case "a key while waiting for a pad button": hands.Key(Key.J); break;
            case "a click": menu.TapAt(new Vector2(20, 20)); break;
            default: hands.Key(Key.Escape); break;
        }

        Assert.False(menu.IsShown(N.ControlsPrompt), what);
        Assert.True(menu.IsShown(N.ControlsCard), $"{what} closed the page");
        Assert.True(Controls(menu).Bindings.SameAs(ControlBindings.Defaults()), what);
        Assert.Equal(GameText.Settings.ControlsIdle, Notice(menu));
        Assert.DoesNotContain(menu.World.Prefs.Keys, k => k.StartsWith("Controls.", StringComparison.Ordinal));

        // The page goes on from the same slot; back closes the settings.
        if (what != "a click")
        {
            Assert.Equal(cell, Focused(menu));
        }

        hands.FocusOn(cell);
        hands.Back();
        Assert.False(menu.IsShown(N.SettingsPanel), what);
    }

    [Fact]
    public void A_slot_clicked_and_answered_on_the_keyboard_keeps_the_focus_there()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        menu.Click(N.SettingsPageButton("Controls"));
        string cell = N.BindingButton(ControlAction.CameraUp, BindingSlot.SecondKey);
        menu.Click(cell);
        Assert.True(menu.IsShown(N.ControlsPrompt));
        new Hands(menu).Key(Key.U);
        menu.Run.Frame();
        Assert.Equal("U", Cell(menu, ControlAction.CameraUp, BindingSlot.SecondKey));
        Assert.True(RingOn(menu, cell), $"focus on {Focused(menu)}");
    }

    [Fact]
    public void Backspace_while_waiting_clears_the_slot_and_the_window_keys_are_not_taken()
    {
        using var menu = new MenuWorld();
        var hands = new Hands(menu);
        hands.OpenControls();
        hands.FocusOn(N.BindingButton(ControlAction.CameraLeft, BindingSlot.SecondKey));
        hands.Press();
        hands.Key(Key.F11);
        hands.Key(Key.F3);
        Assert.True(menu.IsShown(N.ControlsPrompt), "a window key ended the wait");
        hands.Key(Key.Backspace);
        Assert.False(menu.IsShown(N.ControlsPrompt));
        Assert.Equal(ControlsPage.Unbound, Cell(menu, ControlAction.CameraLeft, BindingSlot.SecondKey));
        Assert.Equal("Camera left has no second key now.", Notice(menu));
        Assert.True(menu.World.Input.Axes.TryGet("Horizontal Camera", out var camera));
        Assert.Equal([Key.Q], camera.NegativeKeys);
    }

    [Fact]
    public void Reset_brings_every_key_and_the_camera_settings_back_and_a_new_start_reads_the_defaults()
    {
        using var menu = new MenuWorld();
        var hands = new Hands(menu);
        hands.OpenControls();
        foreach (var (action, slot, key) in new[] { (ControlAction.Jump, BindingSlot.Key, Key.J), (ControlAction.RollForward, BindingSlot.Key, Key.T) })
        {
            hands.FocusOn(N.BindingButton(action, slot));
            hands.Press();
            hands.Key(key);
        }

        hands.FocusOn(N.InvertPitchButton);
        hands.Press();
        Assert.Equal("ON", Caption(menu, N.InvertPitchButton));
        Assert.False(Controls(menu).Bindings.SameAs(ControlBindings.Defaults()));

        hands.FocusOn(N.ResetControlsButton);
        hands.Press();
        Assert.Equal("Every key and button is back to the game's own.", Notice(menu));
        var defaults = ControlBindings.Defaults();
        foreach (var action in ControlBindings.Actions)
        {
            foreach (var slot in ControlBindings.Slots)
            {
                string shown = defaults.SlotName(action, slot);
                Assert.Equal(shown.Length > 0 ? shown : ControlsPage.Unbound, Cell(menu, action, slot));
            }
        }

        Assert.Equal("OFF", Caption(menu, N.InvertPitchButton));
        Assert.True(menu.World.Input.Axes.TryGet("Horizontal Camera", out var camera));
        Assert.Equal([Key.Q, Key.J], camera.NegativeKeys);

        menu.Restart();
        Assert.True(Controls(menu).Bindings.SameAs(defaults));
        Assert.False(Controls(menu).InvertPitch);
        Assert.True(menu.World.Input.Axes.TryGet("Jump", out var jump));
        Assert.Equal([Key.Space], jump.PositiveKeys);
    }

    [Fact]
    public void The_page_works_on_a_pad_alone_and_a_taken_button_is_named()
    {
        using var menu = new MenuWorld();
        var hands = new Hands(menu, pad: true);
        hands.OpenControls();
        hands.FocusOn(N.BindingButton(ControlAction.Restart, BindingSlot.Pad));
        hands.Press();
        Assert.Equal("Press a pad button for Restart", menu.Get<Label>("Prompt Text").Text);

        // The pad's south button presses in the menus; waiting, it is the answer, and jump gives it up.
        hands.Pad(GamepadButton.South);
        Assert.False(menu.IsShown(N.ControlsPrompt));
        Assert.Equal("A", Cell(menu, ControlAction.Restart, BindingSlot.Pad));
        Assert.Equal(ControlsPage.Unbound, Cell(menu, ControlAction.Jump, BindingSlot.Pad));
        Assert.Equal("Pad A moved from Jump to Restart. Jump has no pad button now.", Notice(menu));
        Assert.True(menu.World.Input.Axes.TryGet("Restart", out var restart));
        Assert.Equal([GamepadButton.South], restart.PositiveGamepadButtons);

        // The camera speed slider steps by tenths on the d-pad.
        hands.FocusOn(N.CameraSpeedSlider);
        hands.Right();
        hands.Right();
        Assert.Equal("1.2x", menu.Get<Label>(N.CameraSpeedText).Text);
        Assert.Equal(1.2f, Controls(menu).CameraTurnSpeed, 4);

        hands.Back();
        Assert.False(menu.IsShown(N.SettingsPanel));
        menu.Restart();
        Assert.Equal(1.2f, Controls(menu).CameraTurnSpeed, 4);
        Assert.Equal(GamepadButton.South, Controls(menu)[ControlAction.Restart].Pad);
        new Hands(menu, pad: true).OpenControls();
        Assert.Equal(1.2f, menu.Get<Slider>(N.CameraSpeedSlider).Value, 4);
        Assert.Equal("1.2x", menu.Get<Label>(N.CameraSpeedText).Text);
    }

    [Fact]
    public void A_clash_in_a_hand_edited_file_is_shown_on_both_slots_until_one_is_changed()
    {
        // Jump on J, which camera left still has as its second key.
        string folder = MenuWorld.NewFolder();
        File.WriteAllText(Path.Combine(folder, Engine.PreferenceStore.FileName), "{ \"Controls.Jump.Key\": { \"int\": 74 } }");
        using var menu = new MenuWorld(folder);
        var hands = new Hands(menu);
        hands.OpenControls();
        Assert.Equal(MenuArt.Coral, Face(menu, ControlAction.Jump, BindingSlot.Key));
        Assert.Equal(MenuArt.Coral, Face(menu, ControlAction.CameraLeft, BindingSlot.SecondKey));
        Assert.Equal(MenuArt.Slate, Face(menu, ControlAction.CameraLeft, BindingSlot.Key));
        Assert.Equal("J is bound to both Jump and Camera left: press one of them to change it.", Notice(menu));

        hands.FocusOn(N.BindingButton(ControlAction.Jump, BindingSlot.Key));
        hands.Press();
        hands.Key(Key.Space);
        Assert.Equal(MenuArt.Slate, Face(menu, ControlAction.Jump, BindingSlot.Key));
        Assert.Equal(MenuArt.Slate, Face(menu, ControlAction.CameraLeft, BindingSlot.SecondKey));
        Assert.Equal("Jump: Space.", Notice(menu));
    }

    public static TheoryData<int, int> Windows => MenuLayoutTests.Windows;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_controls_page_fits_the_window_and_nothing_on_it_overlaps(int width, int height)
    {
        var window = new Vector2(width, height);
        using var menu = new MenuWorld(screen: window);
        menu.Click(N.SettingsButton);
        menu.Click(N.SettingsPageButton("Controls"));
        var card = menu.Object(N.ControlsCard).RectTransform().ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= window.X && card.YMax <= window.Y, $"the card ({card}) leaves the {window} window");

        var parts = menu.Object(N.ControlsCard).GetComponentsInChildren<RectTransform>()
            .Where(r => r.GameObject != menu.Object(N.ControlsCard) && r.Transform.Parent == menu.Object(N.ControlsCard).Transform)
            .Select(r => (name: r.GameObject.Name, rect: r.ScreenRect)).ToArray();
        Assert.True(parts.Length > 50, $"{parts.Length} parts");
        foreach (var (name, r) in parts)
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{name} ({r}) leaves the card");
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
            {
                var a = parts[i].rect; var b = parts[j].rect;
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{parts[i].name} ({a}) overlaps {parts[j].name} ({b}) at {window}");
            }

        foreach (var button in menu.Object(N.ControlsCard).GetComponentsInChildren<Button>())
            Assert.Same(button.GameObject, menu.TopmostAt(button.Name));
    }
}
