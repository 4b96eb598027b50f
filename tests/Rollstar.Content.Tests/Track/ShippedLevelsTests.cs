using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>The level file as it ships, walked by the game's builder.</summary>
public class ShippedLevelsTests
{
    sealed class Recorder : ITrackLayoutSink
    {
        public readonly List<TrackPlacement> Placed = new();
        public void PlacePiece(in TrackPlacement p) => Placed.Add(p);
        public void PlaceStar(in TrackPlacement p) => Placed.Add(p);
    }

    static List<TrackPlacement> Build(int level, out TrackLayout layout)
    {
        layout = new TrackLayout(level, PieceLibrary.Count);
        var sink = new Recorder();
        Assert.Null(layout.Run(LevelFile.Text, sink));
        return sink.Placed;
    }

    static string[] CodeLines() => TrackLayout.SplitLines(LevelFile.Text).Where(l => TrackLayout.SplitTokens(l).Length >= 4).ToArray();

    [Fact]
    public void The_file_holds_fifteen_levels_with_a_total_level_line_and_end_markers()
    {
        var lines = TrackLayout.SplitLines(LevelFile.Text);
        Assert.Equal("total levels 15", lines[0]);
        for (int n = 1; n <= 15; n++)
        {
            int header = Array.IndexOf(lines, $"level {n}");
            Assert.True(header > 0, $"no header for level {n}");
            Assert.Equal("end", lines[header + 2]);
        }

        Assert.Equal(15, CodeLines().Length);
        Assert.Equal("", lines[^1]); // a final line feed
        Assert.DoesNotContain('\r', LevelFile.Text);
    }

    [Fact]
    public void Levels_grow_from_about_20_codes_to_about_80()
    {
        var counts = CodeLines().Select(l => TrackLayout.SplitTokens(l).Length).ToArray();
        Assert.InRange(counts[0], 18, 24);
        Assert.InRange(counts[^1], 75, 85);
        for (int i = 1; i < counts.Length; i++) Assert.True(counts[i] > counts[i - 1], $"level {i + 1} is not longer than level {i}");
    }

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_starts_at_the_start_piece_ends_at_the_goal_and_places_all_its_stars(int level)
    {
        var placed = Build(level, out var layout);
        var pieces = placed.Where(p => p.Kind == TrackPlacementKind.Piece).ToList();
        var stars = placed.Where(p => p.Kind == TrackPlacementKind.Star).ToList();
        int total = 5 + level;
        Assert.Equal(total, layout.Cursor.Totalstars);
        Assert.NotEqual(0, pieces.Count % total); // no exact multiple: the last star is placed too
        Assert.Equal(total, stars.Count);
        Assert.Equal(PieceLibrary.Start, pieces[0].Code);
        Assert.Equal(PieceLibrary.Goal, pieces[^1].Code);
        Assert.Equal(1, pieces.Count(p => p.Code == PieceLibrary.Goal));
        Assert.DoesNotContain(pieces, p => p.Code == PieceLibrary.Star);
        // Every star stands over a plain straight, where the ball rolls through it.
        for (int i = 0; i < placed.Count; i++)
        {
            if (placed[i].Kind != TrackPlacementKind.Star) continue;
            var under = PieceLibrary.Find(placed[i + 1].Code)!;
            Assert.True(under.StarsAllowed, $"level {level}: star before {under.Name} at token {placed[i].Token}");
        }

        Assert.All(pieces, p => Assert.True(p.Position.Y > TrackGeometry.LowestPieceHeight));
    }

    [Fact]
    public void Difficulty_rises_hazards_appear_from_level_3_and_become_common()
    {
        double Share(int level)
        {
            var pieces = Build(level, out _).Where(p => p.Kind == TrackPlacementKind.Piece).ToList();
            return pieces.Count(p => PieceLibrary.Find(p.Code)!.Role == PieceRole.Hazard) / (double)pieces.Count;
        }

        Assert.Equal(0, Share(1));
        Assert.Equal(0, Share(2));
        Assert.True(Share(3) > 0);
        Assert.True(Share(15) > Share(5));
        Assert.True(Share(15) >= 0.2, $"level 15 hazard share {Share(15):P0}");
        // The hardest pieces (gaps, open corners, the narrow plank) wait for the later levels.
        int[] hard = [PieceLibrary.Gap, PieceLibrary.CornerOpen, PieceLibrary.Narrow];
        for (int level = 1; level <= 7; level++)
            Assert.DoesNotContain(Build(level, out _), p => p.Kind == TrackPlacementKind.Piece && hard.Contains(p.Code));
    }
}
