using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>The one-line text field: typed by keys and the mouse, and while it is typed in it owns the keyboard and
/// the pad, so that nothing else reacts to a key (a focus move, a press, a game's own key or axis).</summary>
public class TextFieldTests
{
    /// <summary>Notes every key and the "Jump" and "Horizontal" axes as the rest of the game reads them.</summary>
    sealed class KeyProbe : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            var input = World.Input;
            foreach (var k in Enum.GetValues<Key>())
                if (k != Key.None && input.GetKeyDown(k)) Seen.Add(k.ToString());
            if (input.GetButtonDown("Jump")) Seen.Add("Jump button");
            if (input.GetAxisRaw("Horizontal") != 0) Seen.Add("Horizontal axis");
            if (input.GetGamepadButtonDown(GamepadButton.South)) Seen.Add("pad South");
        }
    }

    //   Field (320,260), 400 wide;  A (200,140)  B (440,140)
    sealed class Form
    {
        public UiWorld Ui = null!;
        public TextField Field = null!;
        public Label Shown = null!;
        public Button A = null!, B = null!, Back = null!;
        public KeyProbe Probe = null!;
        public readonly List<string> Said = new();

        public EventSystem Events => EventSystem.Of(Ui.World);
        public InputFrame Input => Ui.Run.Input;

        public static Form Make(Action<TextField>? setUp = null)
        {
            var f = new Form();
            f.Ui = UiWorld.Make((s, w) =>
            {
                var root = Engine.UI.Ui.Element(s.Canvas, "Form").Stretch();
                var scope = root.GameObject.AddComponent<FocusScope>();
                var box = s.Box("Field", new Vector2(320, 260), new Vector2(400, 50), root.Transform);
                f.Field = box.GameObject.AddComponent<TextField>();
                f.Shown = Engine.UI.Ui.Label(box.GetComponent<Image>()!, "Text", "", 20f, TextAnchor.MiddleLeft, new Vector2(380, 40));
                f.Field.TextLabel = f.Shown;
                f.Field.Placeholder = "your name";
                setUp?.Invoke(f.Field);
                f.Field.OnSubmit.AddListener(t => f.Said.Add("submit " + t));
                f.Field.OnCancel.AddListener(() => f.Said.Add("cancel"));
                f.A = s.Box("A", new Vector2(200, 140), new Vector2(120, 60), root.Transform).GameObject.AddComponent<Button>();
                f.B = s.Box("B", new Vector2(440, 140), new Vector2(120, 60), root.Transform).GameObject.AddComponent<Button>();
                f.Back = s.Box("Back", new Vector2(320, 40), new Vector2(120, 40), root.Transform).GameObject.AddComponent<Button>();
                f.A.OnClick.AddListener(() => f.Said.Add("A"));
                f.B.OnClick.AddListener(() => f.Said.Add("B"));
                f.Back.OnClick.AddListener(() => f.Said.Add("back"));
                scope.FirstSelected = f.Field;
                scope.CancelButton = f.Back;
                f.Probe = new GameObject(w, "Probe").AddComponent<KeyProbe>();
            });
            return f;
        }

        /// <summary>A key pressed and let go over two frames.</summary>
        public void Key(Key key)
        {
            Input.KeysDown.Add(key);
            Ui.Run.Frame();
            Input.KeysDown.Remove(key);
            Ui.Run.Frame();
        }

        public void Pad(GamepadButton button)
        {
            Input.GamepadConnected = true;
            Input.GamepadButtonsDown.Add(button);
            Ui.Run.Frame();
            Input.GamepadButtonsDown.Remove(button);
            Ui.Run.Frame();
        }

        /// <summary>Types as a player does: each character's key goes down (Shift held for a capital) and the
        /// character reaches the window in that frame; then the key comes up.</summary>
        public void Type(string text)
        {
            foreach (char c in text)
            {
                var key = KeyOf(c);
                bool shift = char.IsUpper(c);
                if (shift) Input.KeysDown.Add(Engine.Key.LeftShift);
                if (key != Engine.Key.None) Input.KeysDown.Add(key);
                Ui.Run.Type(c.ToString());
                if (key != Engine.Key.None) Input.KeysDown.Remove(key);
                if (shift) Input.KeysDown.Remove(Engine.Key.LeftShift);
                Ui.Run.Frame();
            }
        }

        static Key KeyOf(char c) => c switch
        {
            >= 'a' and <= 'z' => Engine.Key.A + (c - 'a'),
            >= 'A' and <= 'Z' => Engine.Key.A + (c - 'A'),
            >= '0' and <= '9' => Engine.Key.Alpha0 + (c - '0'),
            ' ' => Engine.Key.Space,
            _ => Engine.Key.None,
        };

        public void Click(Component target)
        {
            Ui.MouseTo(target.GameObject.RectTransform().ScreenRect.Center.X, target.GameObject.RectTransform().ScreenRect.Center.Y);
            Ui.MouseDown();
            Ui.MouseUp();
        }
    }

    [Fact]
    public void Typed_by_the_keys_the_field_takes_every_key_and_nothing_else_reacts_until_the_enter_that_ends_it_is_let_go()
    {
        var f = Form.Make();
        // The focus starts on the field, its ring showing: the first key acts.
        Assert.Equal(f.Field, f.Events.Focused);
        f.Probe.Seen.Clear();

        f.Key(Key.Enter);
        Assert.True(f.Field.IsEditing);
        // W, A, S and D move the focus, Space presses, Tab steps; a game reads them as keys, axes and buttons.
        f.Type("Ada Swd");
        f.Key(Key.Backspace);
        f.Key(Key.Left);
        f.Key(Key.Left);
        f.Type("9");
        f.Key(Key.Right);
        f.Type("x");
        Assert.Equal("Ada 9Sxw", f.Field.Text);
        Assert.Equal(f.Field, f.Events.Focused);
        Assert.Empty(f.Said);
        Assert.Empty(f.Probe.Seen);

        // Enter ends it; held on, it presses nothing (the focused field, the buttons) and no game key sees it.
        f.Input.KeysDown.Add(Key.Enter);
        f.Ui.Run.Frame(5);
        Assert.False(f.Field.IsEditing);
        Assert.Equal(["submit Ada 9Sxw"], f.Said);
        Assert.Empty(f.Probe.Seen);
        Assert.Null(f.Ui.World.Input.KeysOwner);

        // Let go and pressed again, keys are everyone's again: a move, then a press of the button it reached.
        f.Input.KeysDown.Remove(Key.Enter);
        f.Ui.Run.Frame();
        f.Key(Key.Down);
        Assert.Contains("Down", f.Probe.Seen);
        Assert.NotEqual<Selectable?>(f.Field, f.Events.Focused);
        f.Key(Key.Space);
        Assert.Equal(2, f.Said.Count);
    }

    public static TheoryData<string, string> Endings => new()
    {
        { "Enter", "submit Bo" },
        { "Tab", "submit Bo" },
        { "pad South", "submit Bo" },
        { "Escape", "cancel" },
        { "pad East", "cancel" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Enter_tab_or_the_pads_south_button_keep_the_text_and_esc_or_east_give_back_the_old_one_pressing_no_back_button(string how, string said)
    {
        var f = Form.Make();
        f.Field.Text = "Al";
        f.Click(f.Field);
        Assert.True(f.Field.IsEditing);
        f.Key(Key.Backspace);
        f.Key(Key.Backspace);
        f.Type("Bo");
        if (how.StartsWith("pad ", StringComparison.Ordinal)) f.Pad(Enum.Parse<GamepadButton>(how[4..]));
        else f.Key(Enum.Parse<Key>(how));

        Assert.False(f.Field.IsEditing);
        Assert.Equal([said], f.Said);
        Assert.Equal(said == "cancel" ? "Al" : "Bo", f.Field.Text);
        Assert.Equal(said == "cancel" ? "Al" : "Bo", f.Shown.Text);
        Assert.Equal([], f.Probe.Seen.Where(s => s != "Tab"));
    }

    [Fact]
    public void A_click_starts_the_typing_and_a_press_elsewhere_ends_it_keeping_the_text()
    {
        var f = Form.Make();
        Assert.Equal("your name", f.Shown.Text);
        f.Click(f.Field);
        Assert.True(f.Field.IsEditing);
        f.Type("Cy");
        // A press in the field itself goes on typing.
        f.Click(f.Field);
        Assert.True(f.Field.IsEditing);
        f.Type("d");
        f.Click(f.B);
        Assert.False(f.Field.IsEditing);
        Assert.Equal("Cyd", f.Field.Text);
        Assert.Equal("submit Cyd", f.Said[0]);
    }

    [Fact]
    public void The_field_takes_only_the_characters_it_accepts_up_to_its_length_and_not_the_space_that_began_the_typing()
    {
        var f = Form.Make(field =>
        {
            field.MaxLength = 5;
            field.Accepts = c => char.IsAsciiLetterOrDigit(c);
        });
        // Space presses the focused field, and the same press types a space: that one is not taken.
        f.Input.KeysDown.Add(Key.Space);
        f.Ui.Run.Type(" ");
        f.Input.KeysDown.Remove(Key.Space);
        f.Ui.Run.Frame();
        Assert.True(f.Field.IsEditing);
        f.Type("a b-c\u00e9d1234");
        Assert.Equal("abcd1", f.Field.Text);
    }

    [Fact]
    public void A_field_switched_off_while_typed_in_gives_the_keys_back()
    {
        var f = Form.Make();
        f.Click(f.Field);
        f.Type("Ed");
        f.Field.GameObject.SetActive(false);
        f.Ui.Run.Frame();
        Assert.False(f.Field.IsEditing);
        Assert.Null(f.Ui.World.Input.KeysOwner);
        f.Probe.Seen.Clear();
        f.Key(Key.D);
        Assert.Contains("D", f.Probe.Seen);
    }
}
