using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Content.Scenes.Editor;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Editor;
using Rollstar.Game.Level;
using E = Rollstar.Content.Scenes.Editor.EditorScene.Names;

namespace Rollstar.Content.Tests.Editor;

/// <summary>The editor driven by the keyboard alone, as a player drives it, through to the file it saves, read back
/// by the level tools.</summary>
public class EditorScriptTests
{
    /// <summary>Walks the palette with the keys to <paramref name="code"/> (down from where it is, round the end).</summary>
    static void Choose(EditorWorld e, int code)
    {
        int now = e.Session.PaletteCode;
        int down = (code - now + PieceLibrary.Count) % PieceLibrary.Count;
        if (down <= PieceLibrary.Count / 2) e.Key(Key.Down, down);
        else e.Key(Key.Up, PieceLibrary.Count - down);
        Assert.Equal(code, e.Session.PaletteCode);
    }

    static IReadOnlyList<int?> Codes(EditorWorld e) => e.Session.Document.Pieces(1)!.Codes;

    static int CursorAt(EditorWorld e) => e.Session.Place.Piece;

    /// <summary>Walks the cursor with the keys to piece <paramref name="piece"/>.</summary>
    static void MoveTo(EditorWorld e, int piece)
    {
        int by = piece - CursorAt(e);
        e.Key(by < 0 ? Key.Left : Key.Right, Math.Abs(by));
        Assert.Equal(piece, CursorAt(e));
    }

    /// <summary>The track the 3D view shows, each piece and star as the layout tool prints one (pieces first, then
    /// stars, each in placement order).</summary>
    static (List<string> Pieces, List<string> Stars) Shown(EditorWorld e)
    {
        var view = e.Track;
        var pieces = view.Pieces.Zip(view.ShownPieces, (made, shown) => LevelTools.Describe(new TrackPlacement(
            TrackPlacementKind.Piece, shown.Code, made.Transform.Position, 0, EditorWorld.YawOf(made.Transform), 0, 0, 0))).ToList();
        var stars = view.Transform.Children.Where(c => c.GameObject.Name.EndsWith("Star", StringComparison.Ordinal))
            .Select(t => LevelTools.Describe(new TrackPlacement(TrackPlacementKind.Star, PieceLibrary.Star, t.Position, 0, EditorWorld.YawOf(t), 0, 0, 0))).ToList();
        return (pieces, stars);
    }

    [Fact]
    public void A_twenty_piece_level_built_by_keys_alone_passes_the_check_and_lays_out_as_the_editor_showed_it()
    {
        using var e = new EditorWorld();
        Assert.Empty(e.Session.Document.Levels);

        // An empty file: the first press lays level 1 (a start, a straight for each star, the goal).
        e.Key(Key.Enter);
        Assert.Equal([1], e.Session.Document.Levels);
        Assert.Equal(8, Codes(e).Count);
        Assert.Equal(1, CursorAt(e));

        // Place an arch and lamps after the cursor; the cursor steps onto each.
        Choose(e, PieceLibrary.Arch);
        e.Key(Key.Enter);
        Choose(e, PieceLibrary.Lamps);
        e.Key(Key.Enter);
        Assert.Equal([26, 1, 14, 15, 1, 1, 1, 1, 1, 25], Codes(e));
        Assert.Equal(3, CursorAt(e));

        // Replace the lamps with chevrons, undo it, redo it, undo it again.
        Choose(e, PieceLibrary.Chevrons);
        e.Key(Key.R);
        Assert.Equal(PieceLibrary.Chevrons, Codes(e)[3]);
        Assert.Equal(1, e.Track.Made); // only the piece replaced is made again
        e.Key(Key.Z);
        Assert.Equal(PieceLibrary.Lamps, Codes(e)[3]);
        e.Key(Key.Y);
        Assert.Equal(PieceLibrary.Chevrons, Codes(e)[3]);
        e.Key(Key.Z);
        Assert.Equal(PieceLibrary.Lamps, Codes(e)[3]);

        // Walk on and turn the track once, with straights either side of the corner.
        e.Key(Key.Right, 2);
        Choose(e, PieceLibrary.Corner);
        e.Key(Key.Enter);
        Choose(e, PieceLibrary.Tunnel);
        e.Key(Key.Enter);
        Choose(e, PieceLibrary.Bridge);
        e.Key(Key.Enter);
        Choose(e, PieceLibrary.BlockLeft);
        e.Key(Key.Enter);
        Choose(e, PieceLibrary.Straight);
        e.Key(Key.Enter, 3);
        Assert.Equal(1, e.Track.Made);

        // Stars: on over a plain piece without one (the first the lines can give one to: level 1's six stars leave
        // them little choice); a corner takes none.
        var pieces = e.Session.Document.Pieces(1)!;
        int plain = -1;
        for (int i = 1; i < pieces.Count - 1 && plain < 0; i++)
        {
            if (e.Editor.Reading.HasStar(i) || !PalettePieces.TakesStars(pieces.Codes[i]!.Value)) continue;
            MoveTo(e, i);
            e.Key(Key.T);
            if (e.Editor.Reading.HasStar(i)) plain = i;
        }

        Assert.True(plain > 0, "no plain piece took a star");
        Assert.Equal(StarPlan.TotalFor(1), e.Editor.Reading.Stars.Count);
        Assert.All(e.Editor.Reading.Stars, s => Assert.True(PalettePieces.TakesStars(Codes(e)[s.Piece]!.Value)));
        string before = e.Session.Document.Text;
        int corner = e.Session.Document.Pieces(1)!.Codes.ToList().IndexOf(PieceLibrary.Corner);
        MoveTo(e, corner);
        e.Key(Key.T);
        Assert.Equal(before, e.Session.Document.Text);
        Assert.Contains("takes no star", e.Session.Message);

        // A test play from the piece after the corner, and back with Esc: the editor is where it was.
        MoveTo(e, corner + 1);
        var place = e.Session.Place;
        var view = e.Session.View;
        var on = e.Editor.Reading.PlacementOf(place.Piece)!.Value;
        e.Key(Key.F6);
        e.WaitFor(Level1Scene.Name);
        Assert.True(e.IsShown("Editor Test Bar"));
        var ball = e.World.FindWithTag(Tags.Player)!;
        var (start, _) = TrackEditor.BallStartOn(on);
        Assert.True(Vector3.Distance(start, ball.Transform.Position) < 0.5f, $"the ball starts at {ball.Transform.Position}, the piece is at {on.Position}");
        Assert.True(Vector2.Distance(new Vector2(on.Position.X, on.Position.Z), new Vector2(ball.Transform.Position.X, ball.Transform.Position.Z)) < TrackGeometry.HalfLength);
        e.Run.Frame(40);
        e.Key(Key.Escape);
        e.WaitFor(EditorScene.Name);
        Assert.Equal(place, e.Session.Place);
        Assert.Equal(view, e.Session.View);
        Assert.Contains("Back from the test play", e.Text(E.Message));

        // On to twenty pieces, the goal last.
        Choose(e, PieceLibrary.Lamps);
        while (Codes(e).Count < 20) e.Key(Key.Enter);
        Assert.Equal(20, Codes(e).Count);
        Assert.Equal(PieceLibrary.Goal, Codes(e)[^1]);

        // Save: the name dialog offers a free name; type another and press Enter.
        e.Key(Key.F2);
        Assert.True(e.IsShown(E.NameDialog));
        e.Key(Key.Backspace, "track-1".Length);
        e.Type("keys");
        e.Key(Key.Enter);
        Assert.False(e.IsShown(E.NameDialog));
        string path = Path.Combine(e.LevelsFolder, "keys.txt");
        Assert.True(File.Exists(path), e.Session.Message);
        Assert.Equal(e.Session.Document.Text, File.ReadAllText(path));

        // The level check passes it, without a warning.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(LevelTools.ExitOk, LevelTools.Check(path, output, error));
        Assert.Equal("keys.txt: no problems", output.ToString().Trim());

        // The layout tool lays out the pieces and stars the 3D view showed, where it showed them.
        output = new StringWriter();
        Assert.Equal(LevelTools.ExitOk, LevelTools.Layout(path, 1, output, error));
        var laid = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var (shownPieces, shownStars) = Shown(e);
        Assert.Equal(20, shownPieces.Count);
        Assert.Equal(StarPlan.TotalFor(1), shownStars.Count);
        Assert.Equal(laid.Where(l => l.StartsWith("piece ", StringComparison.Ordinal)), shownPieces);
        Assert.Equal(laid.Where(l => l.StartsWith("star ", StringComparison.Ordinal)), shownStars);
        Assert.Equal(e.Editor.Reading.LayoutText(), output.ToString());
        Assert.Empty(e.Errors);
    }
}
