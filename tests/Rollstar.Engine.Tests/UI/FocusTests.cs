using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>The keyboard and gamepad focus of the event system, on a canvas of boxes (640x360 canvas units
/// on a 1280x720 window).</summary>
public class FocusTests
{
    // A view of six buttons in two rows of three, and a wide one under them:
    //   A(100,280)  B(320,280)  C(540,280)
    //   D(100,180)  E(320,180)  F(540,180)
    //          W(320,60), 400 wide
    sealed class View
    {
        public UiWorld Ui = null!;
        public FocusScope Scope = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();

        public EventSystem Events => EventSystem.Of(Ui.World);
        public string? Focused => Events.Focused?.Name;

        public static View Make(Action<View, UiWorld>? more = null)
        {
            var v = new View();
            v.Ui = UiWorld.Make((s, w) =>
            {
                var root = Engine.UI.Ui.Element(s.Canvas, "View").Stretch();
                v.Scope = root.GameObject.AddComponent<FocusScope>();
                (string, float, float)[] at = [("A", 100, 280), ("B", 320, 280), ("C", 540, 280), ("D", 100, 180), ("E", 320, 180), ("F", 540, 180)];
                foreach (var (name, x, y) in at) v.Add(s, name, new Vector2(x, y), new Vector2(120, 60), root.Transform);
                v.Add(s, "W", new Vector2(320, 60), new Vector2(400, 60), root.Transform);
                more?.Invoke(v, s);
            });
            return v;
        }

        public Button Add(UiWorld s, string name, Vector2 centre, Vector2 size, Transform parent)
        {
            var b = s.Box(name, centre, size, parent).GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        public void Key(Key key, Key? with = null)
        {
            if (with is { } w) Ui.Run.Input.KeysDown.Add(w);
            Ui.Run.Input.KeysDown.Add(key);
            Ui.Run.Frame();
            Ui.Run.Input.KeysDown.Remove(key);
            if (with is { } w2) Ui.Run.Input.KeysDown.Remove(w2);
            Ui.Run.Frame();
        }

        public void Pad(GamepadButton button)
        {
            Ui.Run.Input.GamepadConnected = true;
            Ui.Run.Input.GamepadButtonsDown.Add(button);
            Ui.Run.Frame();
            Ui.Run.Input.GamepadButtonsDown.Remove(button);
            Ui.Run.Frame();
        }

        public void Stick(float x, float y)
        {
            Ui.Run.Input.GamepadConnected = true;
            Ui.Run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = x;
            Ui.Run.Input.GamepadAxes[(int)GamepadAxis.LeftY] = y;
            Ui.Run.Frame();
            Ui.Run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = 0;
            Ui.Run.Input.GamepadAxes[(int)GamepadAxis.LeftY] = 0;
            Ui.Run.Frame();
        }

        /// <summary>Shows the ring (any key) and puts the focus on a button.</summary>
        public void FocusOn(string name)
        {
            Key(Engine.Key.Tab);
            Events.SetFocus(Buttons[name]);
            Ui.Run.Frame();
        }
    }

    public static TheoryData<string, string, string> Moves => new()
    {
        // from, how, to
        { "A", "Right", "B" }, { "B", "Right", "C" }, { "C", "Right", "C" },
        { "E", "Up", "B" }, { "B", "Down", "E" }, { "E", "Left", "D" },
        { "D", "Down", "W" }, { "F", "Down", "W" }, { "W", "Up", "E" },
        { "A", "D", "B" }, { "B", "S", "E" }, { "E", "W", "B" }, { "B", "A", "A" },
        { "A", "pad right", "B" }, { "B", "pad down", "E" },
        { "A", "stick right", "B" }, { "E", "stick up", "B" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Directions_move_the_focus_to_the_nearest_control_that_way(string from, string how, string to)
    {
        var v = View.Make();
        v.FocusOn(from);
        switch (how)
        {
            case "pad right": v.Pad(GamepadButton.DPadRight); break;
            case "pad down": v.Pad(GamepadButton.DPadDown); break;
            case "stick right": v.Stick(0.9f, 0.1f); break;
            case "stick up": v.Stick(-0.2f, 0.8f); break;
            default: v.Key(Enum.Parse<Key>(how)); break;
        }
        Assert.Equal(to, v.Focused);
        Assert.Empty(v.Clicks);
    }

    [Fact]
    public void Tab_and_shift_tab_step_through_in_reading_order_and_wrap_around()
    {
        var v = View.Make();
        v.FocusOn("A");
        var seen = new List<string?>();
        for (int i = 0; i < 7; i++) { v.Key(Key.Tab); seen.Add(v.Focused); }
        Assert.Equal(["B", "C", "D", "E", "F", "W", "A"], seen);
        v.Key(Key.Tab, with: Key.LeftShift);
        Assert.Equal("W", v.Focused);
        v.Pad(GamepadButton.Select);
        Assert.Equal("A", v.Focused);
    }

    public static TheoryData<string> Presses => new() { "Enter", "Space", "pad south" };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Enter_space_and_the_pad_south_button_press_the_focused_control(string how)
    {
        var v = View.Make();
        v.FocusOn("E");
        if (how == "pad south") v.Pad(GamepadButton.South);
        else v.Key(Enum.Parse<Key>(how));
        Assert.Equal(["E"], v.Clicks);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad east")]
    public void Back_presses_the_scope_s_cancel_button_and_only_it(string how)
    {
        var v = View.Make();
        v.Scope.CancelButton = v.Buttons["W"];
        v.FocusOn("A");
        if (how == "pad east") v.Pad(GamepadButton.East);
        else v.Key(Key.Escape);
        Assert.Equal(["W"], v.Clicks);
    }

    [Fact]
    public void The_focus_starts_on_the_scope_s_first_control_else_where_it_says_else_the_first_in_reading_order()
    {
        // Nothing used yet: the ring shows where the focus starts from the first frame, without a key.
        var v = View.Make((v, s) => v.Scope.FirstSelected = v.Buttons["E"]);
        Assert.Equal("E", v.Focused);
        Assert.True(v.Events.FocusRingShown);

        var w = View.Make((w, s) => w.Scope.StartAt = () => w.Buttons["F"]);
        Assert.Equal("F", w.Focused);

        var plain = View.Make();
        Assert.Equal("A", plain.Focused);
        Assert.True(plain.Buttons["A"].Transform.Find(EventSystem.FocusRingName)!.GameObject.ActiveInHierarchy);
    }

    public static TheoryData<string, string, string> FirstKeys => new()
    {
        // the first key of a fresh start, the focus after it, what it pressed
        { "Enter", "A", "A" }, { "Space", "A", "A" }, { "pad south", "A", "A" },
        { "Right", "B", "" }, { "Tab", "B", "" }, { "stick down", "D", "" },
    };

    [Theory]
    [MemberData(nameof(FirstKeys))]
    public void On_a_fresh_start_the_first_key_acts_on_the_focus_the_ring_shows(string how, string focused, string pressed)
    {
        var v = View.Make();
        switch (how)
        {
            case "pad south": v.Pad(GamepadButton.South); break;
            case "stick down": v.Stick(0f, -0.9f); break;
            default: v.Key(Enum.Parse<Key>(how)); break;
        }
        Assert.Equal(focused, v.Focused);
        Assert.Equal(pressed == "" ? [] : [pressed], v.Clicks);
        Assert.True(v.Events.FocusRingShown);
    }

    [Fact]
    public void A_locked_control_takes_the_focus_but_a_press_is_refused()
    {
        int refused = 0;
        var v = View.Make((v, s) =>
        {
            v.Buttons["B"].Enabled = false;             // locked, but shown: still reached
            v.Buttons["B"].FocusWhenUnavailable = true;
            v.Buttons["B"].OnRefusedPress.AddListener(() => refused++);
            v.Buttons["E"].Interactable = false;        // a plain disabled control is passed over
        });
        v.FocusOn("A");
        v.Key(Key.Right);
        Assert.Equal("B", v.Focused);
        v.Key(Key.Enter);
        Assert.Empty(v.Clicks);
        Assert.Equal(1, refused);
        v.Key(Key.Down);
        Assert.Equal("W", v.Focused);
    }

    [Fact]
    public void A_focused_slider_steps_with_left_and_right_and_lets_up_and_down_move_on()
    {
        Slider slider = null!;
        var v = View.Make((v, s) =>
        {
            slider = Engine.UI.Ui.Slider(s.Canvas.Transform.Find("View")!.GameObject.RectTransform(), "Volume", new Vector2(200, 20), 0f, 1f, 0.5f);
            slider.RectTransform.Pin(Vector2.Zero, new Vector2(200, 20), Vector2.Zero);
            slider.RectTransform.Pivot = new Vector2(0.5f);
            slider.RectTransform.AnchoredPosition = new Vector2(320, 120);
        });
        v.FocusOn("E");
        v.Key(Key.Down);
        Assert.Equal("Volume", v.Focused);
        v.Key(Key.Right);
        v.Key(Key.Right);
        Assert.Equal(0.7f, slider.Value, 4);
        v.Key(Key.A);
        Assert.Equal(0.6f, slider.Value, 4);
        for (int i = 0; i < 8; i++) v.Pad(GamepadButton.DPadRight);
        Assert.Equal(1f, slider.Value);
        Assert.Equal("Volume", v.Focused);
        v.Key(Key.Down);
        Assert.Equal("W", v.Focused);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause()
    {
        var v = View.Make();
        v.FocusOn("A");
        v.Ui.Run.Input.KeysDown.Add(Key.Right);
        v.Ui.Run.RunFor(EventSystem.FocusRepeatDelay - 0.05f);
        Assert.Equal("B", v.Focused);
        v.Ui.Run.RunFor(0.1f + EventSystem.FocusRepeatInterval);
        Assert.Equal("C", v.Focused);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_move_only_brings_it_back()
    {
        var v = View.Make();
        v.FocusOn("B");
        var ring = v.Buttons["B"].Transform.Find(EventSystem.FocusRingName);
        Assert.NotNull(ring);
        Assert.True(ring!.GameObject.ActiveInHierarchy);
        Assert.True(v.Buttons["B"].IsFocused);
        Assert.Equal(SelectionState.Highlighted, v.Buttons["B"].CurrentState);

        v.Ui.MouseTo(10, 10); // off every button
        Assert.False(v.Events.FocusRingShown);
        Assert.False(ring.GameObject.ActiveInHierarchy);
        Assert.False(v.Buttons["B"].IsFocused);

        v.Key(Key.Right);
        Assert.Equal("B", v.Focused); // shown again where it was, not moved
        Assert.True(ring.GameObject.ActiveInHierarchy);
        v.Key(Key.Right);
        Assert.Equal("C", v.Focused);
        Assert.Same(v.Buttons["C"].Transform, ring.Parent);
    }

    [Fact]
    public void A_mouse_the_host_only_found_where_it_was_leaves_the_ring_up_and_a_real_move_hides_it()
    {
        var v = View.Make();
        var input = v.Ui.Run.Input;
        input.MousePosition = new Vector2(20, 700); // off every button
        input.MouseWarped = true;
        v.Ui.Run.Frame();
        input.MouseWarped = false;
        Assert.Equal(Vector2.Zero, v.Ui.World.Input.MouseDelta);
        Assert.False(v.Ui.World.Input.PointerUsedThisFrame);
        Assert.True(v.Events.FocusRingShown);
        v.Key(Key.Enter);
        Assert.Equal(["A"], v.Clicks);

        v.Ui.MouseTo(30, 700);
        Assert.True(v.Ui.World.Input.PointerUsedThisFrame);
        Assert.False(v.Events.FocusRingShown);
    }

    [Fact]
    public void The_mouse_keeps_working_as_before_while_a_scope_is_up()
    {
        var v = View.Make();
        v.FocusOn("A");
        var centre = v.Buttons["F"].RectTransform.ScreenRect.Center;
        v.Ui.MouseTo(centre.X, centre.Y);
        v.Ui.MouseDown();
        v.Ui.MouseUp();
        Assert.Equal(["F"], v.Clicks);
    }

    [Fact]
    public void A_dialog_over_a_view_takes_the_keys_and_gives_the_focus_back_where_it_was()
    {
        GameObject dialog = null!;
        Button ok = null!;
        var v = View.Make((v, s) =>
        {
            dialog = Engine.UI.Ui.Element(s.Canvas, "Dialog").Stretch().GameObject;
            var scope = dialog.AddComponent<FocusScope>();
            ok = v.Add(s, "OK", new Vector2(320, 200), new Vector2(100, 50), dialog.Transform);
            v.Add(s, "No", new Vector2(450, 200), new Vector2(100, 50), dialog.Transform);
            scope.CancelButton = ok;
            ok.OnClick.AddListener(() => dialog.SetActive(false));
            dialog.SetActive(false);
        });
        v.FocusOn("C");
        dialog.SetActive(true);
        v.Ui.Run.Frame();
        Assert.Equal("OK", v.Focused);
        v.Key(Key.Left); // nothing of the view below is reached
        Assert.Equal("OK", v.Focused);
        v.Key(Key.Right);
        Assert.Equal("No", v.Focused);
        v.Key(Key.Escape);
        Assert.Equal(["OK"], v.Clicks);
        Assert.False(dialog.ActiveSelf);
        v.Ui.Run.Frame();
        Assert.Equal("C", v.Focused);
    }

    [Fact]
    public void A_control_that_goes_away_hands_the_focus_to_the_nearest_one()
    {
        var v = View.Make();
        v.FocusOn("E");
        v.Buttons["E"].GameObject.SetActive(false);
        v.Ui.Run.Frame();
        Assert.Equal("B", v.Focused); // a row above (100 units), nearer than W below (120) or D beside (220)
    }

    [Fact]
    public void A_move_handler_on_the_focused_control_can_take_the_move_over()
    {
        var v = View.Make((v, s) => v.Buttons["C"].GameObject.AddComponent<Wrap>().To = v.Buttons["D"]);
        v.FocusOn("C");
        v.Key(Key.Right);
        Assert.Equal("D", v.Focused);
        v.Key(Key.Right);
        Assert.Equal("E", v.Focused);
    }

    sealed class Wrap : Component, IFocusMoveHandler
    {
        public Selectable To = null!;
        public void OnFocusMove(FocusMoveData move)
        {
            if (move.Direction != FocusDirection.Right) return;
            move.Use();
            EventSystem.Of(World).SetFocus(To);
        }
    }

    [Fact]
    public void A_scope_that_is_not_modal_waits_for_tab_and_meanwhile_leaves_the_direction_keys_alone()
    {
        var v = View.Make((v, s) => v.Scope.Modal = false);
        var input = v.Ui.World.Input;
        v.Ui.Run.Input.KeysDown.Add(Key.D);
        v.Ui.Run.Frame(10);
        Assert.Null(v.Focused);
        Assert.True(input.GetAxis("Horizontal") > 0f);
        Assert.False(input.UiFocusHasDirections);
        v.Ui.Run.Input.KeysDown.Remove(Key.D);
        v.Ui.Run.Frame();

        v.Key(Key.Tab);
        Assert.Equal("A", v.Focused);
        v.Ui.Run.Input.KeysDown.Add(Key.D);
        v.Ui.Run.Frame(10);
        Assert.True(input.UiFocusHasDirections);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal("B", v.Focused);
        v.Ui.Run.Input.KeysDown.Remove(Key.D);
        v.Ui.Run.Frame();

        v.Key(Key.Escape);
        Assert.Null(v.Events.ActiveFocusScope);
        Assert.False(v.Events.FocusRingShown);
        Assert.Empty(v.Clicks);
    }

    [Fact]
    public void Without_a_scope_nothing_is_focused_and_keys_go_to_the_game()
    {
        var v = View.Make((v, s) => v.Scope.Enabled = false);
        v.Key(Key.Tab);
        v.Key(Key.Enter);
        v.Key(Key.Right);
        Assert.Null(v.Focused);
        Assert.Empty(v.Clicks);
        Assert.False(v.Events.FocusTookInputThisFrame);
    }
}
