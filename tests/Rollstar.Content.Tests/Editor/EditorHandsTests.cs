/*
 * Plays the editor and the level select through simulated mouse, pad and key input, then reads the
 * session, the document and the 3D track to see what the input did. Input takes effect only when
 * frames run, so the helpers step the world after each press, and tests that aim at a point first
 * let the camera settle. The last two tests look at cost and at choice of file: how few pieces an
 * edit remakes, and how the menu steps through the level files on disk.
 */
using System.Numerics;
using Rollstar.Content.Scenes.Editor;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Editor;
using E = Rollstar.Content.Scenes.Editor.EditorScene.Names;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Editor;

/// <summary>The editor with the mouse and with a pad, and the 3D view remaking only what an edit changed.</summary>
public class EditorHandsTests
{
    [Fact]
    public void A_click_on_a_piece_in_the_view_or_on_the_map_puts_the_cursor_there_and_a_drag_turns_the_camera()
    {
        using var e = new EditorWorld();
        e.Key(Key.Enter);
        // The first Enter made the level and left the cursor on piece 1; six more pieces carry it
        // to 7, and the six steps left below bring it back to 1.
        e.Key(Key.Enter, 6);
        Assert.Equal(7, e.Session.Place.Piece);
        e.Key(Key.Left, 6);
        e.Run.Frame(30); // the camera glides back to the cursor

        // The 3D view: the screen point of the deck of piece 4, ahead of the cursor.
        var camera = Camera.MainIn(e.World)!;
        // PlacementOf counts from 0, as the cursor does, so index 3 is the fourth piece.
        var piece = e.Editor.Reading.PlacementOf(3)!.Value.Position;
        var screen = camera.WorldToScreenPoint(piece);
        // Makes sure the viewport is the topmost element at that point; a panel over it would take
        // the tap and the next check would fail for the wrong reason.
        Assert.Equal(e.Object(E.Viewport), EventSystem.Of(e.World).Raycast(new Vector2(screen.X, screen.Y)));
        e.Run.TapAt(new Vector2(screen.X, screen.Y));
        Assert.Equal(3, e.Session.Place.Piece);

        // The map: the pixel of piece 9.
        var map = e.World.FindFirst<EditorMapView>()!;
        var picture = map.Shown!;
        var pixel = picture.Frame.ToPixel(e.Editor.Reading.PlacementOf(9)!.Value.Position);
        var rect = e.Object(E.Map).RectTransform().ScreenRect;
        // Scales the picture's pixel to the map's rectangle on screen. The picture's rows count
        // down from the top and the screen's up from the bottom, so a pixel a quarter of the way
        // down lies three quarters of the way up.
        e.Run.TapAt(new Vector2(rect.X + pixel.X / picture.Width * rect.Width, rect.Y + (1f - pixel.Y / picture.Height) * rect.Height));
        Assert.Equal(9, e.Session.Place.Piece);

        // A drag across the view turns the camera round the cursor.
        float yaw = e.Session.View.Yaw;
        var from = new Vector2(640, 300);
        e.Run.Input.MousePosition = from;
        e.Run.Hold(true);
        e.Run.Frame();
        // Moves 120 pixels in ten steps with a frame after each, so the editor sees a pointer that
        // travels while held, not a tap.
        for (int i = 1; i <= 10; i++)
        {
            e.Run.Input.MousePosition = from + new Vector2(i * 12, 0);
            e.Run.Frame();
        }

        e.Run.Hold(false);
        e.Run.Frame(2);
        // DeltaAngle takes the short way round, so a yaw that passes 360 degrees is still measured
        // rightly; either direction of turn will do.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, e.Session.View.Yaw)) > 20f, $"the camera turned from {yaw} to {e.Session.View.Yaw}");
        // Letting go at the end of a drag must not count as a click on the piece under the
        // pointer.
        Assert.Equal(9, e.Session.Place.Piece);
    }

    /// <summary>
    /// Each press is one frame down and one frame up; without the frame between, repeated presses
    /// would look like one button held.
    /// </summary>
    static void Pad(EditorWorld e, GamepadButton button, int times = 1)
    {
        e.Run.Input.GamepadConnected = true;
        for (int i = 0; i < times; i++)
        {
            e.Run.Input.GamepadButtonsDown.Add(button);
            e.Run.Frame();
            e.Run.Input.GamepadButtonsDown.Remove(button);
            e.Run.Frame();
        }
    }

    [Fact]
    public void The_pad_walks_the_cursor_and_the_palette_and_edits()
    {
        using var e = new EditorWorld();
        Pad(e, GamepadButton.South);
        Assert.Equal([1], e.Session.Document.Levels);
        Pad(e, GamepadButton.DPadUp, 2);
        Assert.Equal(3, e.Session.Place.Piece);
        // The palette starts at code 1, so Lamps - 1 steps reach Lamps.
        Pad(e, GamepadButton.RightShoulder, PieceLibrary.Lamps - 1);
        Assert.Equal(PieceLibrary.Lamps, e.Session.PaletteCode);
        Pad(e, GamepadButton.West);
        Assert.Equal(PieceLibrary.Lamps, e.Session.Document.Pieces(1)!.Codes[3]);
        Pad(e, GamepadButton.East);
        Assert.Equal(7, e.Session.Document.Pieces(1)!.Count);
        // The keys' names give way to the pad's on the buttons once the pad is used.
        Assert.Equal("A", e.Editor.keyLabels.First(k => k.Action == Game.Control.ControlAction.EditorPlace).Label.Text);
        // Start opens the menu, the east button puts it away again.
        Pad(e, GamepadButton.Start);
        Assert.True(e.IsShown(E.Menu));
        // East was an editing button a moment ago; while the menu is up the press goes to the
        // menu.
        Pad(e, GamepadButton.East);
        Assert.False(e.IsShown(E.Menu));
    }

    [Fact]
    public void The_view_makes_only_the_pieces_an_edit_changes()
    {
        using var e = new EditorWorld();
        e.Key(Key.Enter);
        e.Key(Key.Down, PieceLibrary.Arch - 1);
        e.Key(Key.Enter, 10);
        // A copy, so that the edits below cannot change the list they are compared with.
        var before = e.Track.Pieces.ToList();
        int[] made = new int[4];
        // Moves the cursor back so that pieces follow it; the corner put in later then has
        // something to turn.
        e.Key(Key.Left, 4);
        e.Key(Key.B);        // put in before
        // Made covers the latest edit only and is not a running total, so it has to be read after
        // each one.
        made[0] = e.Track.Made;
        e.Key(Key.Backspace); // take out
        made[1] = e.Track.Made;
        e.Key(Key.Up, PieceLibrary.Arch - PieceLibrary.Corner);
        e.Key(Key.R);        // a corner: the pieces after it turn
        made[2] = e.Track.Made;
        // Read before the undo, which updates the track again.
        int moved = e.Track.Moved;
        e.Key(Key.Z);
        made[3] = e.Track.Made;
        // Putting in makes one piece, taking out makes none, and replacing a piece makes one, as
        // does undoing that.
        Assert.Equal([1, 0, 1, 1], made);
        Assert.True(moved > 5, $"{moved} pieces moved round the corner");
        // Everything else is the same object as before the edits.
        var after = e.Track.Pieces;
        Assert.Equal(before.Count, after.Count);
        // Compares by reference, index by index. The edits cancel out, but the replaced piece was
        // made anew by the undo, so up to two objects may differ.
        Assert.True(before.Zip(after).Count(p => ReferenceEquals(p.First, p.Second)) >= before.Count - 2);
        // The chosen piece turns over the cursor as moving geometry, not merged with the track.
        var preview = e.Track.Transform.Children.Select(c => c.GameObject).Last(g => g.Transform.LocalScale.X < 0.5f);
        Assert.All(preview.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.IsStatic));
        // Inactive children are included because the search would otherwise pass over them, and
        // one with a live collider would go unnoticed.
        Assert.All(preview.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void The_level_select_turns_through_the_files_and_a_file_with_errors_shows_its_problems()
    {
        using var e = new EditorWorld(scene: Scenes.MainMenuScene.Name);
        Directory.CreateDirectory(e.LevelsFolder);
        File.WriteAllText(Path.Combine(e.LevelsFolder, "a-good.txt"), "total levels 2\nlevel 1\n26 1 1 1 1 1 1 25\nend\nlevel 2\n26 1 1 1 1 1 1 1 25\nend\n");
        File.WriteAllText(Path.Combine(e.LevelsFolder, "b-bad.txt"), "total levels 1\nlevel 1\n26 1 x 1 1 1 1 25\nend\n");
        // The files were written after the world opened, so the menu is loaded again to find them.
        // Choosing a file reloads the menu too, hence the wait after each click on the next-file
        // button.
        e.World.Scenes.Load(Scenes.MainMenuScene.Name);
        e.WaitFor(Scenes.MainMenuScene.Name, 10);
        Assert.Equal("Shipped levels", e.Text(N.LevelFileText));
        e.Click(N.NextFileButton);
        e.WaitFor(Scenes.MainMenuScene.Name, 10);
        Assert.Equal("Levels of a-good.txt", e.Text(N.LevelFileText));
        Assert.Equal(2, Game.Level.LevelSet.Of(e.World).TotalLevels);
        Assert.False(e.IsShown(N.LevelButton(3)));
        e.Click(N.NextFileButton);
        e.WaitFor(Scenes.MainMenuScene.Name, 10);
        // A file with errors keeps its place in the turn while the shipped levels are played in
        // its stead; that is why one more click, past the last file, comes to "Shipped levels"
        // without the remark.
        Assert.Equal("Shipped levels (b-bad.txt not used)", e.Text(N.LevelFileText));
        Assert.True(Game.Level.LevelSet.Of(e.World).IsShipped);
        Assert.True(e.IsShown("Level File Notice"), "the problems panel");
        e.Click("Shipped Levels Button");
        Assert.False(e.IsShown("Level File Notice"));
        e.Click(N.NextFileButton);
        e.WaitFor(Scenes.MainMenuScene.Name, 10);
        Assert.Equal("Shipped levels", e.Text(N.LevelFileText));
    }
}
