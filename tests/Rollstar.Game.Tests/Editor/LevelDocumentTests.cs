using Rollstar.Game.Editor;
using Rollstar.Game.Level;

namespace Rollstar.Game.Tests.Editor;

/// <summary>Editing a level file's text: every edit by the builder's rules, the lines it does not need left as the file
/// had them, and every edit taken back and made again exactly.</summary>
public class LevelDocumentTests
{
    /// <summary>Hazards (5 to 13, 17, 18, 20, 21), corners (3, 4), slopes (8, 10, 23) and the goal (25) take no star.</summary>
    internal static bool Welcome(int code) => code is 1 or 2 or 14 or 15 or 16 or 19 or 22 or 26;

    static LevelDocument Doc(string text) => new(text, Welcome);

    /// <summary>What the real builder makes of level <paramref name="level"/>: the codes it places, and the pieces
    /// (from 0) the stars stand over.</summary>
    static (List<int> Codes, List<int> Stars) Built(string text, int level)
    {
        var sink = new Sink();
        Assert.Null(new TrackLayout(level, 26).Run(text, sink));
        return (sink.Codes, sink.Stars);
    }

    sealed class Sink : ITrackLayoutSink
    {
        public readonly List<int> Codes = new(), Stars = new();
        public void PlacePiece(in TrackPlacement p) => Codes.Add(p.Code);
        public void PlaceStar(in TrackPlacement p) => Stars.Add(Codes.Count);
    }

    const string HandWritten =
        "total levels 2\r\n" +
        "a level file written by hand, with words between its levels\r\n" +
        "level 1\r\n" +
        "26 1 1 15 1 3 1 1 19 1 14 1 19 3 1 15 1 1 1 25\r\n" +
        "end\r\n" +
        "this line is no level's and the builder never reads its words\r\n" +
        "level 2\r\n" +
        "26 1 1 1 3 1 1 8 1 19 3 14 1 14 14 1 14 8 1 3 1 1 1 25\r\n" +
        "end\r\n";

    [Fact]
    public void An_edit_of_one_level_leaves_every_other_line_as_the_file_had_it()
    {
        var doc = Doc(HandWritten);
        Assert.True(doc.Replace(1, 4, 2).Done);
        Assert.True(doc.Insert(1, 7, 14).Done);
        var before = HandWritten.Split('\n');
        var after = doc.Text.Split('\n');
        // Level 1's code line may now be cut in two: every line before it and after it is as it was.
        int grown = after.Length - before.Length;
        Assert.InRange(grown, 0, 4);
        Assert.Equal(before[..3], after[..3]);
        Assert.Equal(before[4..], after[(4 + grown)..]);
        // The edited lines keep the file's line end.
        Assert.All(after[3..(4 + grown)], line => Assert.EndsWith("\r", line));
        Assert.Equal([26, 1, 1, 15, 2, 3, 1, 14, 1, 19, 1, 14, 1, 19, 3, 1, 15, 1, 1, 1, 25], Built(doc.Text, 1).Codes);
    }

    [Fact]
    public void Undo_and_redo_bring_back_the_text_of_every_step_without_limit()
    {
        var doc = Doc(HandWritten);
        var texts = new List<string> { doc.Text };
        var random = new Random(11);
        for (int step = 0; step < 120; step++)
        {
            int level = random.Next(1, 3);
            int n = doc.Pieces(level)!.Count;
            var result = random.Next(5) switch
            {
                0 => doc.Replace(level, random.Next(n), random.Next(1, 27)),
                1 => doc.Insert(level, random.Next(n + 1), random.Next(1, 27)),
                2 => doc.Delete(level, random.Next(n)),
                3 => doc.ToggleStar(level, random.Next(n)),
                _ => doc.Place(level, random.Next(n), 1),
            };
            if (result.Done) texts.Add(doc.Text);
        }

        Assert.True(texts.Count > 60);
        for (int i = texts.Count - 1; i > 0; i--)
        {
            Assert.Equal(texts[i], doc.Text);
            Assert.True(doc.Undo(default).Done);
        }

        Assert.Equal(HandWritten, doc.Text);
        Assert.False(doc.Undo(default).Done);
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.True(doc.Redo(default).Done);
            Assert.Equal(texts[i], doc.Text);
        }
    }

    [Fact]
    public void A_piece_put_in_keeps_the_stars_over_the_pieces_they_were_over_where_the_lines_can_say_so()
    {
        // Six short lines: a star over the first piece of each.
        const string shortLines = "level 1\n26 1 1 1\n1 1 1 1\n14 1 1 1\n15 1 1 1\n1 1 1 1\n1 1 1 1 25\nend\n";
        var doc = Doc(shortLines);
        var (codes, stars) = Built(doc.Text, 1);
        Assert.Equal([0, 4, 8, 12, 16, 20], stars);
        Assert.True(doc.Insert(1, 10, 19).Done);
        var (after, starsAfter) = Built(doc.Text, 1);
        Assert.Equal(codes.Count + 1, after.Count);
        Assert.Equal(19, after[10]);
        Assert.Equal(stars.Select(s => s >= 10 ? s + 1 : s), starsAfter);
        // Only the line that took the piece was written again.
        Assert.Equal(shortLines.Split('\n').Length, doc.Text.Split('\n').Length);
    }

    [Fact]
    public void Where_the_lines_cannot_keep_a_star_the_edit_says_where_it_went()
    {
        var doc = Doc(HandWritten);
        var result = doc.Insert(1, 5, 1);
        Assert.True(result.Done);
        Assert.Contains("star", result.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(6, Built(doc.Text, 1).Stars.Count);
    }

    [Fact]
    public void A_star_turned_on_lands_where_asked_and_the_level_keeps_its_star_total()
    {
        const string plain = "level 1\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n";
        int placed = 0;
        for (int piece = 1; piece < 23; piece++)
        {
            var doc = Doc(plain);
            var (_, stars) = Built(doc.Text, 1);
            if (stars.Contains(piece)) continue;
            var result = doc.ToggleStar(1, piece);
            if (!result.Done)
            {
                // Near the goal the spacing leaves no cut that places every star with one there.
                Assert.True(piece >= 20, result.Message);
                Assert.Equal(plain, doc.Text);
                continue;
            }

            placed++;
            var (_, now) = Built(doc.Text, 1);
            Assert.Contains(piece, now);
            Assert.Equal(6, now.Count);
            Assert.DoesNotContain(23, now); // never over the goal
            // Off again: the star goes, and the total stays.
            Assert.True(doc.ToggleStar(1, piece).Done);
            var (_, off) = Built(doc.Text, 1);
            Assert.DoesNotContain(piece, off);
            Assert.Equal(6, off.Count);
        }

        Assert.True(placed >= 14, $"only {placed} pieces took a star");
    }

    [Fact]
    public void A_star_the_lines_can_place_only_with_another_over_a_hazard_is_refused()
    {
        // Level 1's six stars in 17 pieces with a corner and a block: few cuts keep every star off them.
        const string tight = "level 1\n26 1 14 15 1 1 3 16 22 5 1 1 1 1 1 1 25\nend\n";
        var doc = Doc(tight);
        var refused = Enumerable.Range(1, 15).Where(p => Welcome(Built(tight, 1).Codes[p]) && !Built(doc.Text, 1).Stars.Contains(p))
            .Select(p => (p, doc.ToggleStar(1, p))).Where(r => !r.Item2.Done).ToList();
        Assert.NotEmpty(refused);
        foreach (var (_, result) in refused) Assert.Contains("takes none", result.Message);
        Assert.All(Built(doc.Text, 1).Stars, s => Assert.True(Welcome(Built(doc.Text, 1).Codes[s])));
    }

    [Fact]
    public void The_file_knows_when_it_is_back_where_it_was_saved()
    {
        var doc = Doc(HandWritten);
        Assert.False(doc.Changed);
        doc.Replace(1, 4, 2);
        Assert.True(doc.Changed);
        doc.Undo(default);
        Assert.False(doc.Changed);
        doc.Redo(default);
        doc.MarkSaved();
        Assert.False(doc.Changed);
        doc.Undo(default);
        Assert.True(doc.Changed);
        // Another edit from there is another file, even with the same piece.
        doc.Replace(1, 4, 2);
        Assert.True(doc.Changed);
    }

    [Fact]
    public void A_piece_that_takes_no_star_is_not_given_one()
    {
        var doc = Doc(HandWritten);
        var result = doc.ToggleStar(1, 5); // the corner
        Assert.False(result.Done);
        Assert.Equal(HandWritten, doc.Text);
    }

    [Fact]
    public void A_star_over_a_piece_replaced_by_a_hazard_moves_off_it()
    {
        var doc = Doc(HandWritten);
        var (_, stars) = Built(doc.Text, 1);
        int starred = stars.First(s => s > 0);
        Assert.True(doc.Replace(1, starred, 5).Done);
        var (codes, now) = Built(doc.Text, 1);
        Assert.Equal(5, codes[starred]);
        Assert.DoesNotContain(starred, now);
        Assert.Equal(6, now.Count);
    }

    [Fact]
    public void A_level_keeps_four_pieces_at_least()
    {
        var doc = Doc("level 1\n26 1 1 25\nend\n");
        Assert.False(doc.Delete(1, 2).Done);
        Assert.Equal("level 1\n26 1 1 25\nend\n", doc.Text);
    }

    [Fact]
    public void An_empty_file_gets_its_first_level_with_a_total_level_line_and_every_star()
    {
        var doc = Doc("");
        var result = doc.AddLevel();
        Assert.True(result.Done);
        Assert.StartsWith("total levels 1\nlevel 1\n", doc.Text);
        Assert.EndsWith("end\n", doc.Text);
        var (codes, stars) = Built(doc.Text, 1);
        Assert.Equal(26, codes[0]);
        Assert.Equal(25, codes[^1]);
        Assert.Equal(6, stars.Count);
        Assert.All(stars, s => Assert.True(Welcome(codes[s])));
    }

    [Fact]
    public void Levels_come_and_go_at_the_end_and_the_total_level_line_follows()
    {
        var doc = Doc(HandWritten);
        Assert.True(doc.AddLevel().Done);
        Assert.Equal([1, 2, 3], doc.Levels);
        Assert.StartsWith("total levels 3\r\n", doc.Text);
        Assert.EndsWith("end\r\n", doc.Text);
        Assert.Equal(StarPlan.TotalFor(3) + 2, Built(doc.Text, 3).Codes.Count); // a start, a straight for each star, the goal
        Assert.False(doc.DeleteLevel(2).Done);
        Assert.True(doc.DeleteLevel(3).Done);
        Assert.Equal(HandWritten, doc.Text);
    }

    [Fact]
    public void Pieces_of_a_token_that_is_no_number_can_be_replaced_by_a_piece()
    {
        var doc = Doc("level 1\n26 1 x 1 1 1 1 1 25\nend\n");
        Assert.Null(doc.Pieces(1)!.Codes[2]);
        Assert.True(doc.Replace(1, 2, 14).Done);
        Assert.Equal([26, 1, 14, 1, 1, 1, 1, 1, 25], Built(doc.Text, 1).Codes);
    }
}
