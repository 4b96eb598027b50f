using Rollstar.Content.Scenes.Editor;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Editor;
using E = Rollstar.Content.Scenes.Editor.EditorScene.Names;

namespace Rollstar.Content.Tests.Editor;

/// <summary>Files in the editor: one written by hand opened, edited and saved with its words and line ends kept,
/// several levels in one file, and the level check's findings shown on the pieces they are about.</summary>
public class EditorFileTests
{
    const string HandWritten =
        "total levels 1\r\n" +
        "my first track, written by hand: the words between the levels are never read\r\n" +
        "level 1\r\n" +
        "26 1 1 1 1 1 1 25\r\n" +
        "end\r\n" +
        "the end of the file, and more words nobody reads\r\n";

    /// <summary>Writes a file into <c>levels/</c> and opens it with the keys (Esc, down to OPEN..., the first file).</summary>
    static void OpenByKeys(EditorWorld e, string name, string text)
    {
        Directory.CreateDirectory(e.LevelsFolder);
        File.WriteAllText(Path.Combine(e.LevelsFolder, name + ".txt"), text);
        e.Key(Key.Escape);
        e.Key(Key.Down, 2);
        e.Key(Key.Enter);
        Assert.True(e.IsShown(E.OpenDialog));
        e.Key(Key.Enter);
        Assert.Equal(name + ".txt", e.Session.Title);
    }

    [Fact]
    public void A_file_written_by_hand_keeps_its_words_and_line_ends_where_the_edit_does_not_reach()
    {
        using var e = new EditorWorld();
        OpenByKeys(e, "hand", HandWritten);
        e.Key(Key.Right, 2);
        e.Key(Key.Down, PieceLibrary.Lamps - 1);
        e.Key(Key.Enter);
        e.Key(Key.F2); // saved under its own name: no dialog
        Assert.False(e.IsShown(E.NameDialog));
        string saved = File.ReadAllText(Path.Combine(e.LevelsFolder, "hand.txt"));
        var before = HandWritten.Split('\n');
        var after = saved.Split('\n');
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            if (i == 3) Assert.Equal("26 1 1 15 1 1 1 1 25\r", after[i]);
            else Assert.Equal(before[i], after[i]);
        }
    }

    [Fact]
    public void Several_levels_live_in_one_file_with_its_total_level_line_kept_right()
    {
        using var e = new EditorWorld();
        e.Key(Key.Enter);
        e.Click(E.NewLevelButton);
        Assert.Equal([1, 2], e.Session.Document.Levels);
        Assert.Equal(2, e.Session.Place.Level);
        Assert.Equal("LEVEL 2  \u00b7  2 OF 2", e.Text(E.LevelTitle));
        e.Key(Key.Right);
        e.Key(Key.Down, PieceLibrary.Tunnel - 1);
        e.Key(Key.Enter);
        e.Click(E.PreviousLevelButton);
        Assert.Equal(1, e.Session.Place.Level);
        e.Key(Key.F2);
        var dialog = e.World.FindFirst<EditorNameDialog>()!;
        e.Key(Key.Backspace, dialog.Typed.Length);
        e.Type("two");
        e.Key(Key.Enter);
        string path = Path.Combine(e.LevelsFolder, "two.txt");
        string text = File.ReadAllText(path);
        Assert.StartsWith("total levels 2\n", text);
        var output = new StringWriter();
        Assert.Equal(LevelTools.ExitOk, LevelTools.Check(path, output, new StringWriter()));
        Assert.Equal("two.txt: no problems", output.ToString().Trim());
        Assert.Equal(2, LevelChoice.TotalLevels(text));
    }

    [Fact]
    public void A_problem_is_listed_with_its_line_and_token_and_ringed_on_its_piece_in_both_views()
    {
        using var e = new EditorWorld();
        // Piece 4 of level 1 is a block (a hazard): the star the spacing puts over it (every third piece of the twenty)
        // is a warning of the check.
        OpenByKeys(e, "problem", "total levels 1\nlevel 1\n26 1 1 5 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n");
        Assert.Equal("Opened problem.txt: 1 level, 1 warning.", e.Session.Message);
        var reading = e.Editor.Reading;
        var problem = Assert.Single(reading.Problems);
        Assert.Equal((3, 4), (problem.Finding.Line, problem.Finding.Token));
        Assert.Equal(3, problem.Piece);
        Assert.StartsWith("1. line 3, token 4: warning:", e.Text(E.Problems));
        Assert.Contains("1 WARNING", e.Text(E.ProblemsTitle));

        // In the 3D view, a ring round the piece.
        var ring = e.World.FindByName("Problem Ring")!;
        var at = reading.PlacementOf(3)!.Value.Position;
        Assert.True(System.Numerics.Vector3.Distance(at, ring.Transform.Position) < 0.5f);

        // On the map, the check's red ring where the piece is.
        var picture = e.World.FindFirst<EditorMapView>()!.Shown!;
        var p = picture.Frame.ToPixel(at);
        int red = 0;
        for (int y = (int)p.Y - 30; y <= p.Y + 30; y++)
            for (int x = (int)p.X - 30; x <= p.X + 30; x++)
                if (x >= 0 && y >= 0 && x < picture.Width && y < picture.Height && picture.ColourAt(x, y) == 0xF0282E) red++;
        Assert.True(red > 20, $"{red} red pixels round the piece on the map");

        // Saving keeps it all the same, and says it is not validated until mended.
        e.Key(Key.F2);
        Assert.Contains("with 1 warning", e.Session.Message);
        Assert.Contains("not validated", e.Text(E.Validation), StringComparison.OrdinalIgnoreCase);

        // Mending it (the block made a straight again) takes the ring away.
        e.Key(Key.Right, 3 - e.Session.Place.Piece);
        e.Key(Key.R);
        Assert.Empty(e.Editor.Reading.Problems);
        Assert.False(ring.ActiveSelf);
    }
}
