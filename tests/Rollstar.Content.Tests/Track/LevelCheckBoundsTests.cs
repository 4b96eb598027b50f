using System.Numerics;
using System.Text;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>The level check on files made to hurt it: huge lines, thousands of levels, blocks that never
/// end, tracks driven round and round. Its report stays short and its counts stay exact.</summary>
public class LevelCheckBoundsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollstar-levelbounds-" + Guid.NewGuid().ToString("N"));

    public LevelCheckBoundsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    const string Good = "26 1 1 1 1 1 1 1 1 1 1 1 25";

    static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    static string Levels(int count, Func<int, string> block) => string.Concat(Enumerable.Range(1, count).Select(block));

    static string RandomText(int length, int seed)
    {
        var random = new Random(seed);
        const string alphabet = "\n  0123489x\r\t-";
        var b = new StringBuilder(length);
        for (int i = 0; i < length; i++) b.Append(alphabet[random.Next(alphabet.Length)]);
        return b.ToString();
    }

    static string Hostile(string name) => name switch
    {
        "a code line of spaces" => "level 1\n" + new string(' ', 100_000) + "\nend\n",
        "3000 small levels" => Levels(3000, n => $"level {n}\n{Good}\nend\n"),
        "50000 codes with no piece" => "level 1\n" + string.Join(' ', Enumerable.Repeat("99", 50_000)) + "\nend\n",
        "30000 lines of two codes in a block" => "level 1\n" + Repeat("1 1\n", 30_000) + "end\n",
        "one level with 8000 headers" => Repeat($"level 1\n{Good}\nend\n", 8000),
        "5000 levels without end markers" => Levels(5000, n => $"level {n}\n{Good}\n"),
        "20000 code lines outside any block" => Repeat(Good + "\n", 20_000),
        "random characters" => RandomText(200_000, 11),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string, int, int, int, ProblemKind, int> Cases => new()
    {
        // name, exit, errors, warnings, the kind that floods the report, how many of it
        { "a code line of spaces", 1, 100_001, 0, ProblemKind.PieceCodeFormat, 100_001 },
        // Levels 1 to 7 place all their stars; from level 8 on there are more stars than 13 codes can space out.
        { "3000 small levels", 1, 2993, 3, ProblemKind.MissingStars, 2993 },
        { "50000 codes with no piece", 1, 50_000, 0, ProblemKind.PieceCodeIndex, 50_000 },
        // Each "1 1" is a header of level 1 inside its own block: a short line, a block without an end, a second header.
        { "30000 lines of two codes in a block", 1, 30_000 + 30_000 + 1 + 1, 30_000, ProblemKind.ShortLine, 30_000 },
        // Each header counts one star more and its block places one more; the straight run leaves the floor,
        // and its 104,000 pieces are more than a level may place.
        { "one level with 8000 headers", 1, 2, 8000, ProblemKind.SecondHeader, 7999 },
        // Every block runs into the next level's header; the last is closed by the file's final empty line.
        { "5000 levels without end markers", 1, 5000, 3, ProblemKind.NoEndMarker, 4999 },
        // With no level header at all, the file has nothing to play: one error besides the flood.
        { "20000 code lines outside any block", 1, 1, 20_000, ProblemKind.OutsideBlock, 20_000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_flood_of_one_kind_shows_the_first_ones_and_counts_the_rest(string name, int exit, int errors, int warnings, ProblemKind flood, int floodCount)
    {
        string text = Hostile(name);
        var report = LevelCheck.Run(text);
        Assert.Equal(errors, report.Errors);
        Assert.Equal(warnings, report.Warnings);

        var shown = report.Problems.Where(p => p.Kind == flood).ToList();
        Assert.Equal(LevelCheck.LinesPerKind, shown.Count);
        var more = Assert.Single(report.LeftOut, l => l.Kind == flood);
        Assert.Equal(floodCount - LevelCheck.LinesPerKind, more.Count);
        // The ones shown are the first ones in the file.
        Assert.Equal(shown.OrderBy(p => p.Line).ThenBy(p => p.Token), shown);

        var path = Path.Combine(_dir, "levels.txt");
        File.WriteAllText(path, text);
        var o = new StringWriter();
        Assert.Equal(exit, LevelTools.Check(path, o, new StringWriter()));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(report.Problems.Count + report.LeftOut.Count + 1, lines.Length);
        string what = more.Severity == ProblemSeverity.Error ? "errors" : "warnings";
        Assert.Contains($"levels.txt: and {floodCount - LevelCheck.LinesPerKind} more {what}: {LeftOutProblems.Describe(flood)}", lines);
        Assert.Equal($"levels.txt: {Count(errors, "error")}, {Count(warnings, "warning")}", lines[^1]);
    }

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    [Theory]
    [InlineData("a code line of spaces")]
    [InlineData("3000 small levels")]
    [InlineData("30000 lines of two codes in a block")]
    [InlineData("5000 levels without end markers")]
    [InlineData("random characters")]
    public void No_kind_shows_more_than_the_set_number_and_every_finding_is_counted(string name)
    {
        var report = LevelCheck.Run(Hostile(name));
        foreach (var kind in report.Problems.GroupBy(p => p.Kind))
            Assert.True(kind.Count() <= LevelCheck.LinesPerKind, $"{kind.Key}: {kind.Count()} lines");
        Assert.Equal(report.Errors + report.Warnings, report.Problems.Count + report.LeftOut.Sum(l => l.Count));
        foreach (var left in report.LeftOut)
            Assert.Equal(LevelCheck.LinesPerKind, report.Problems.Count(p => p.Kind == left.Kind));
        Assert.True(report.Problems.Count + report.LeftOut.Count <= Enum.GetValues<ProblemKind>().Length * (LevelCheck.LinesPerKind + 1));
    }

    [Fact]
    public void Findings_of_one_kind_are_taken_in_line_order_across_levels()
    {
        // Level 1 has a second header at the end, so it is judged last although its findings lie first:
        // it counts 7 stars and places 6, one over a corner and one over the goal. From level 8 on the
        // levels place too few stars, and level 7's last star stands over the goal.
        var text = "level 1\n26 1 3 1 1 1 1 1 1 1 1 1 25\nend\n"
                   + Levels(30, n => $"level {n + 1}\n{Good}\nend\n")
                   + "level 1\n\nend\n";
        var report = LevelCheck.Run(text, PieceLibrary.Count, PieceLibrary.Find, linesPerKind: 2);
        var missing = report.Problems.Where(p => p.Kind == ProblemKind.MissingStars).Select(p => p.Line).ToArray();
        Assert.Equal([1, 22], missing);
        var stars = report.Problems.Where(p => p.Kind == ProblemKind.StarOverPiece).Select(p => (p.Line, p.Token)).ToArray();
        Assert.Equal([(2, 3), (2, 13)], stars);
    }

    [Fact]
    public void A_block_that_runs_into_another_level_is_followed_up_to_that_header()
    {
        // Level 1's own line has a star over a hazard block and no goal; its block runs on into level 2's.
        var text = "level 1\n26 1 5 1 1 1 1 1 1 1 1 1 1\nlevel 2\n" + Good + "\nend\n";
        var report = LevelCheck.Run(text);
        var messages = report.Problems.Select(p => p.Format("f")).ToArray();
        Assert.Equal(
        [
            "f:1: error: level 1 has no end marker: its block runs on past the header at line 3",
            "f:2:3: warning: level 1: a star stands over piece 5 (BlockLeft), not over a plain straight",
        ], messages);
    }

    // ---- crowding: the grid against the plain search over every pair ----

    /// <summary>The crowding rule searched the plain way: every earlier piece, column by column of 10 m.</summary>
    static (int Crowded, TrackPlacement Earlier, TrackPlacement Later, bool Pad)? Crowding(IReadOnlyList<TrackPlacement> pieces)
    {
        const float cell = 10f;
        var roles = pieces.Select(p => PieceLibrary.Find(p.Code)?.Role ?? PieceRole.Straight).ToArray();
        var rooms = pieces.Select((p, i) => TrackFootprint.Room(p, roles[i])).ToArray();
        var rides = pieces.Select((p, i) => TrackFootprint.RidingSpace(p, roles[i])).ToArray();
        var pads = pieces.Select((p, i) => TrackFootprint.CatchPad(p, roles[i])).ToArray();
        WorldBox Reach(int i) => new(Vector3.Min(rooms[i].Min, pads[i].Min), Vector3.Max(rooms[i].Max, pads[i].Max));
        (int, int, int, int) Columns(WorldBox b) => ((int)MathF.Floor(b.Min.X / cell), (int)MathF.Floor(b.Max.X / cell), (int)MathF.Floor(b.Min.Z / cell), (int)MathF.Floor(b.Max.Z / cell));

        int crowded = 0;
        (TrackPlacement, TrackPlacement, bool)? first = null;
        for (int i = 0; i < pieces.Count; i++)
        {
            (int X, int Z, int J, bool Pad)? best = null;
            var (ax0, ax1, az0, az1) = Columns(Reach(i));
            for (int j = 0; j < i - 2; j++)
            {
                bool room = rooms[i].Overlaps(rooms[j]);
                if (!room && !pads[i].Overlaps(rides[j]) && !pads[j].Overlaps(rides[i])) continue;
                var (bx0, bx1, bz0, bz1) = Columns(Reach(j));
                int x = Math.Max(ax0, bx0), z = Math.Max(az0, bz0);
                Assert.True(x <= Math.Min(ax1, bx1) && z <= Math.Min(az1, bz1));
                if (best is null || (x, z, j).CompareTo((best.Value.X, best.Value.Z, best.Value.J)) < 0) best = (x, z, j, !room);
            }

            if (best is null) continue;
            crowded++;
            first ??= (pieces[best.Value.J], pieces[i], best.Value.Pad);
        }

        return first is var (a, b, pad) ? (crowded, a, b, pad) : null;
    }

    sealed class Pieces : ITrackLayoutSink
    {
        public readonly List<TrackPlacement> Placed = new();
        public void PlacePiece(in TrackPlacement placement) => Placed.Add(placement);
        public void PlaceStar(in TrackPlacement placement) { }
    }

    static string Track(int seed)
    {
        var random = new Random(seed);
        // Straights, corners both ways round, steps, hazards; now and then a lap driven again and again.
        string[] codes = ["1", "1", "1", "2", "3", "3", "4", "8", "10", "23", "5", "14"];
        var track = new List<string> { "26" };
        int length = random.Next(30, 160);
        while (track.Count < length)
        {
            if (random.Next(8) == 0)
            {
                var lap = random.Next(2) == 0 ? "1 3 1 3 1 3 1 3" : "1 1 3 8 1 3 1 1 3 23 1 3";
                for (int k = random.Next(2, 12); k > 0; k--) track.AddRange(lap.Split(' '));
            }
            else track.Add(codes[random.Next(codes.Length)]);
        }

        track.Add("25");
        return "level 1\n" + string.Join(' ', track) + "\nend\n";
    }

    static string Lapped(string lap, int laps) => "level 1\n26 " + Repeat(lap + " ", laps) + "25\nend\n";

    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string>
        {
            // A spiral whose laps stack 13.2 apart, and the same with laps only 3 step-downs apart.
            "spiral up",
            "spiral down",
            // A short loop driven 300 times at one height, and back and forth along one straight.
            "loop",
            "back and forth",
        };
        for (int seed = 0; seed < 150; seed++) data.Add($"random {seed}");
        return data;
    }

    static string TrackNamed(string name) => name switch
    {
        "spiral up" => Lapped("23 23 23 23 23 23 3 1 1 1 1 1 1 3 1 1 1 1 1 1 3 1 1 1 1 1 1 3", 40),
        "spiral down" => Lapped("8 8 8 3 1 1 1 3 1 1 1 3 1 1 1 3", 40),
        "loop" => Lapped("1 3 1 3 1 3 1 3", 300),
        "back and forth" => Lapped("1 1 3 3 1 1 3 3", 200),
        _ => Track(int.Parse(name["random ".Length..])),
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Crowding_is_found_as_a_search_of_every_earlier_piece_finds_it(string track)
    {
        string text = TrackNamed(track);
        var sink = new Pieces();
        Assert.Null(new TrackLayout(1, PieceLibrary.Count).Run(text, sink));
        var expected = Crowding(sink.Placed);

        var found = LevelCheck.Run(text).Problems.Where(p => p.Kind == ProblemKind.Crowded).ToList();
        if (expected is not var (crowded, a, b, pad))
        {
            Assert.Empty(found);
            return;
        }

        string how = pad ? "a catch pad of one lies in the other's riding space" : "the track overlaps itself";
        string more = crowded > 1 ? $"; {crowded - 1} more pieces of this level crowd the track" : "";
        var problem = Assert.Single(found);
        Assert.Equal((b.Line, b.Token), (problem.Line, problem.Token));
        Assert.Equal($"level 1: piece {b.Code} here crowds piece {a.Code} at line {a.Line}, token {a.Token}: {how} (keep laps apart, or at least 3 step-downs below each other){more}", problem.Message);
    }
}
