using Rollstar.Content.Scenes;
using Rollstar.Content.Scenes.Editor;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using E = Rollstar.Content.Scenes.Editor.EditorScene.Names;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Editor;

/// <summary>The editor keeps the focus rules of every screen: its keys are its own until Tab steps into its buttons,
/// and a menu or a dialog owns the keys while it is up.</summary>
public class EditorFocusTests
{
    [Fact]
    public void Tab_steps_into_the_buttons_and_the_editor_keys_wait_until_Esc_steps_out()
    {
        using var e = new EditorWorld();
        e.Key(Key.Enter);
        Assert.Equal(1, e.Session.Place.Piece);
        e.Key(Key.Tab);
        Assert.NotNull(EventSystem.Of(e.World).ActiveFocusScope);
        string text = e.Session.Document.Text;
        e.Key(Key.Right);
        e.Key(Key.Backspace);
        Assert.Equal(1, e.Session.Place.Piece);
        Assert.Equal(text, e.Session.Document.Text);
        // Esc steps out of the buttons, and is no more than that: the menu stays shut.
        e.Key(Key.Escape);
        Assert.Null(EventSystem.Of(e.World).ActiveFocusScope);
        Assert.False(e.IsShown(E.Menu));
        e.Key(Key.Right);
        Assert.Equal(2, e.Session.Place.Piece);
    }

    [Fact]
    public void The_menu_owns_the_keys_while_it_is_up_and_Esc_puts_it_away()
    {
        using var e = new EditorWorld();
        e.Key(Key.Enter);
        string text = e.Session.Document.Text;
        e.Key(Key.Escape);
        Assert.True(e.IsShown(E.Menu));
        e.Key(Key.Right);
        e.Key(Key.T);
        e.Key(Key.Z);
        Assert.Equal(1, e.Session.Place.Piece);
        Assert.Equal(text, e.Session.Document.Text);
        e.Key(Key.Escape);
        Assert.False(e.IsShown(E.Menu));
        e.Key(Key.Z);
        Assert.Empty(e.Session.Document.Levels);
    }

    [Fact]
    public void The_name_dialog_takes_the_letters_typed_and_edits_nothing_with_them()
    {
        using var e = new EditorWorld();
        e.Key(Key.Enter);
        string text = e.Session.Document.Text;
        e.Key(Key.F2);
        Assert.True(e.IsShown(E.NameDialog));
        e.Key(Key.Backspace, 10);
        e.Type("trz");
        Assert.Equal(text, e.Session.Document.Text);
        Assert.Equal("trz", e.World.FindFirst<EditorNameDialog>()!.Typed);
        // A name Windows keeps is refused, and says so; nothing is written.
        e.Key(Key.Backspace, 3);
        e.Type("con");
        e.Key(Key.Enter);
        Assert.True(e.IsShown(E.NameDialog));
        Assert.Contains("Windows keeps", e.Text("Name Problem"));
        Assert.False(Directory.Exists(e.LevelsFolder) && Directory.EnumerateFileSystemEntries(e.LevelsFolder).Any());
        e.Key(Key.Escape);
        Assert.False(e.IsShown(E.NameDialog));
        Assert.Null(e.Session.Name);
    }

    [Fact]
    public void An_editor_key_bound_in_the_settings_works_in_the_editor()
    {
        using var e = new EditorWorld(scene: MainMenuScene.Name);
        e.Click(N.SettingsButton);
        e.Click(N.SettingsPageButton("Editor"));
        e.Click(N.BindingButton(ControlAction.EditorPlace, BindingSlot.Key));
        e.Key(Key.G);
        e.Run.Frame();
        Assert.Equal("G", e.Object(N.BindingButton(ControlAction.EditorPlace, BindingSlot.Key)).Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);
        // G is nothing in a level: it stays where it is there.
        Assert.Equal(Key.G, PlayerControls.For(e.World)[ControlAction.EditorPlace].Key);
        e.Click(N.CloseEditorKeysButton);
        e.Click(N.CreateButton);
        e.WaitFor(EditorScene.Name);
        e.Key(Key.Enter);
        Assert.Empty(e.Session.Document.Levels);
        e.Key(Key.G);
        Assert.Equal([1], e.Session.Document.Levels);
        Assert.Contains("G", e.Editor.keyLabels.First(k => k.Action == ControlAction.EditorPlace).Label.Text);
    }
}
