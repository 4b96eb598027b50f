using Rollstar.Game.Editor;
using Rollstar.Game.Level;

namespace Rollstar.Game.Tests.Editor;

/// <summary>Where the stars of a cut of pieces into code lines go, checked against the track builder itself, and the
/// planner that picks the cut for the stars an author asks for.</summary>
public class StarPlanTests
{
    /// <summary>The pieces (from 0) the real builder puts a star over, for a level of <paramref name="level"/> whose code
    /// lines hold <paramref name="lengths"/> codes.</summary>
    internal static List<int> BuilderStars(int level, IReadOnlyList<int> lengths)
    {
        var text = new System.Text.StringBuilder($"level {level}\n");
        foreach (int l in lengths) text.Append(string.Join(' ', Enumerable.Repeat("1", l))).Append('\n');
        text.Append("end\n");
        var sink = new StarSink();
        var error = new TrackLayout(level, 26).Run(text.ToString(), sink);
        Assert.Null(error);
        return sink.Stars;
    }

    sealed class StarSink : ITrackLayoutSink
    {
        public readonly List<int> Stars = new();
        int _pieces;
        public void PlacePiece(in TrackPlacement placement) => _pieces++;
        public void PlaceStar(in TrackPlacement placement) => Stars.Add(_pieces);
    }

    static readonly Func<int, bool> Everywhere = _ => true;
    static int NoStray(int piece) => 0;

    [Fact]
    public void The_spacing_puts_stars_where_the_builder_does_for_every_cut()
    {
        var random = new Random(29);
        for (int trial = 0; trial < 400; trial++)
        {
            int level = random.Next(1, 16);
            var lengths = Enumerable.Range(0, random.Next(1, 6)).Select(_ => random.Next(4, 60)).ToArray();
            Assert.Equal(BuilderStars(level, lengths), StarPlan.Stars(lengths, StarPlan.TotalFor(level)));
        }
    }

    [Fact]
    public void A_plan_gives_back_the_stars_of_any_cut_that_places_them_all()
    {
        var random = new Random(7);
        int tried = 0;
        for (int trial = 0; trial < 600; trial++)
        {
            int level = random.Next(1, 12);
            var lengths = Enumerable.Range(0, random.Next(1, 8)).Select(_ => random.Next(4, 16)).ToArray();
            int pieces = lengths.Sum();
            var stars = StarPlan.Stars(lengths, StarPlan.TotalFor(level)).ToHashSet();
            // A cut short of the total is not one a plan would choose: it places every star it can.
            if (stars.Count < StarPlan.TotalFor(level)) continue;
            tried++;
            var plan = StarPlan.Plan(pieces, StarPlan.TotalFor(level), stars, Everywhere, new HashSet<int>(), NoStray);
            Assert.NotNull(plan);
            Assert.Equal(pieces, plan!.Sum());
            Assert.All(plan, l => Assert.True(l >= StarPlan.MinLine));
            Assert.Equal(stars.Order(), BuilderStars(level, plan));
        }

        Assert.True(tried > 100, $"only {tried} cuts placed every star");
    }

    /// <summary>Every cut of <paramref name="pieces"/> into lines of at least four.</summary>
    static IEnumerable<List<int>> Cuts(int pieces)
    {
        if (pieces == 0)
        {
            yield return new List<int>();
            yield break;
        }

        for (int l = StarPlan.MinLine; l <= pieces; l++)
        {
            if (pieces - l > 0 && pieces - l < StarPlan.MinLine) continue;
            foreach (var rest in Cuts(pieces - l)) yield return [l, .. rest];
        }
    }

    static int Mismatch(IEnumerable<int> stars, IReadOnlySet<int> wanted)
    {
        var set = stars.ToHashSet();
        return set.Count(s => !wanted.Contains(s)) + wanted.Count(w => !set.Contains(w));
    }

    [Fact]
    public void A_plan_misses_no_more_of_the_stars_asked_for_than_the_best_of_every_cut()
    {
        var random = new Random(3);
        for (int trial = 0; trial < 60; trial++)
        {
            int level = random.Next(1, 5), total = StarPlan.TotalFor(level), pieces = random.Next(8, 25);
            var wanted = Enumerable.Range(0, pieces).OrderBy(_ => random.Next()).Take(total).ToHashSet();
            int best = Cuts(pieces).Select(c => StarPlan.Stars(c, total)).Where(s => s.Count == total).Select(s => Mismatch(s, wanted)).DefaultIfEmpty(int.MaxValue).Min();
            var plan = StarPlan.Plan(pieces, total, wanted, Everywhere, new HashSet<int>(), NoStray);
            Assert.NotNull(plan);
            var placed = BuilderStars(level, plan!);
            if (best == int.MaxValue) continue;
            Assert.Equal(total, placed.Count);
            Assert.Equal(best, Mismatch(placed, wanted));
        }
    }

    [Fact]
    public void A_plan_keeps_the_lines_it_was_given_when_they_already_place_the_stars()
    {
        int[] lengths = [5, 4, 5, 4, 5, 9];
        var stars = StarPlan.Stars(lengths, 6).ToHashSet();
        var starts = new HashSet<int> { 0, 5, 9, 14, 18, 23 };
        Assert.Equal(lengths, StarPlan.Plan(32, 6, stars, Everywhere, starts, NoStray));
    }

    [Theory]
    // level, pieces, the piece that must (or must not) carry a star
    [InlineData(1, 20, 7, true)]
    [InlineData(1, 20, 3, false)]
    [InlineData(3, 40, 17, true)]
    [InlineData(3, 40, 0, false)]
    [InlineData(10, 60, 30, true)]
    [InlineData(10, 60, 31, false)]
    public void A_plan_honours_the_piece_an_author_turned_a_star_on_or_off(int level, int pieces, int piece, bool star)
    {
        int total = StarPlan.TotalFor(level);
        var one = StarPlan.Stars([pieces], total).ToHashSet();
        if (star) one.Add(piece);
        else one.Remove(piece);
        var plan = StarPlan.Plan(pieces, total, one, Everywhere, new HashSet<int>(), p => Math.Abs(p - piece), (piece, star));
        Assert.NotNull(plan);
        var placed = BuilderStars(level, plan!);
        Assert.Equal(star, placed.Contains(piece));
        // Every star of the level is placed all the same.
        Assert.Equal(total, placed.Count);
    }

    [Fact]
    public void A_plan_keeps_stars_off_the_pieces_that_take_none_when_it_can()
    {
        // Level 1, 24 pieces; every third piece takes no star.
        bool Welcome(int p) => p % 3 != 1;
        var plan = StarPlan.Plan(24, 6, new HashSet<int>(), Welcome, new HashSet<int>(), NoStray);
        Assert.NotNull(plan);
        Assert.All(BuilderStars(1, plan!), p => Assert.True(Welcome(p), $"a star over piece {p}"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void No_plan_is_made_for_fewer_pieces_than_a_code_line_holds(int pieces)
        => Assert.Null(StarPlan.Plan(pieces, 6, new HashSet<int>(), Everywhere, new HashSet<int>(), NoStray));
}
