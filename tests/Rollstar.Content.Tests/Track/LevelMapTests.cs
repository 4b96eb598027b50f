using System.Numerics;
using System.Text;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>The map of a level: every shipped level drawn and read back from its PNG, pieces found in their
/// kind's colour where the track walk put them; paths laid over it; files made to hurt it.</summary>
public class LevelMapTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollstar-levelmap-" + Guid.NewGuid().ToString("N"));

    public LevelMapTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    sealed class Placements : ITrackLayoutSink
    {
        public readonly List<TrackPlacement> Pieces = new();
        public void PlacePiece(in TrackPlacement p) => Pieces.Add(p);
        public void PlaceStar(in TrackPlacement p) { }
    }

    static List<TrackPlacement> PiecesOf(string text, int level)
    {
        var sink = new Placements();
        Assert.Null(new TrackLayout(level, PieceLibrary.Count).Run(text, sink));
        return sink.Pieces;
    }

    static PieceRole RoleOf(int code) => PieceLibrary.Find(code)!.Role;

    /// <summary>A point of a piece's deck clear of its details and of a star at its centre.</summary>
    static Vector3 DeckPoint(in TrackPlacement p)
    {
        var (lx, lz) = RoleOf(p.Code) == PieceRole.Corner ? (-0.45f, 0.2f) : (0.2f, -2.0f);
        var (min, max) = TrackFootprint.Ground(p, lx, lx, lz, lz);
        return new Vector3((min.X + max.X) / 2f, p.Position.Y, (min.Y + max.Y) / 2f);
    }

    static bool Covers(in TrackPlacement p, Vector3 at)
    {
        float along = RoleOf(p.Code) == PieceRole.Corner ? TrackGeometry.HalfWidth : TrackGeometry.HalfLength;
        var (min, max) = TrackFootprint.Ground(p, -TrackGeometry.HalfWidth - 0.3f, TrackGeometry.HalfWidth + 0.3f, -along - 0.3f, along + 0.3f);
        return at.X >= min.X && at.X <= max.X && at.Z >= min.Y && at.Z <= max.Y;
    }

    /// <summary>The kind whose colour has the nearest hue and saturation: shading by height darkens a colour
    /// without moving it there.</summary>
    static PieceRole? KindOf(int rgb)
    {
        static Vector3 Chroma(int c)
        {
            var v = new Vector3(c >> 16 & 0xFF, c >> 8 & 0xFF, c & 0xFF);
            float sum = v.X + v.Y + v.Z;
            return sum == 0 ? Vector3.Zero : v / sum;
        }

        var roles = new[] { PieceRole.Start, PieceRole.Straight, PieceRole.Corner, PieceRole.StepDown, PieceRole.StepUp, PieceRole.Hazard, PieceRole.Goal };
        var here = Chroma(rgb);
        var best = roles.MinBy(r => Vector3.Distance(here, Chroma(PieceLibrary.KindColour(r))));
        return Vector3.Distance(here, Chroma(PieceLibrary.KindColour(best))) < 0.03f ? best : null;
    }

    public static TheoryData<int> ShippedLevels => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_is_drawn_with_every_piece_in_its_kinds_colour(int level)
    {
        var map = LevelMap.Draw(LevelFile.Text, level, 512, 512);
        Assert.True(map.HeaderSeen);
        Assert.Null(map.Stop);
        Assert.Null(map.Cut);
        Assert.Equal(5 + level, map.Stars);

        var png = PngImage.Read(map.Picture.EncodePng());
        Assert.Equal((512, 512), (png.Width, png.Height));
        Assert.Equal(map.Picture.Rgba, png.Rgba);

        var pieces = PiecesOf(LevelFile.Text, level);
        Assert.Equal(pieces.Count, map.Pieces);
        var frame = map.Picture.Frame;
        var start = frame.ToPixel(pieces[0].Position);
        var goal = frame.ToPixel(pieces[^1].Position);
        int checkedPieces = 0;
        foreach (var (p, i) in pieces.Select((p, i) => (p, i)))
        {
            var at = frame.ToPixel(DeckPoint(p));
            Assert.InRange(at.X, 0, 511);
            Assert.InRange(at.Y, 0, 511);
            bool end = i == 0 || i == pieces.Count - 1;
            // The rings and letters round the start and the goal lie over the pieces next to them.
            float near = MathF.Max(60f, 6f * frame.PixelsPerMetre);
            if (!end && (Vector2.Distance(at, start) < near || Vector2.Distance(at, goal) < near)) continue;
            // Where a lap crosses over another, the higher deck is the one seen.
            if (pieces.Any(o => !o.Equals(p) && Covers(o, DeckPoint(p)) && o.Position.Y > p.Position.Y)) continue;
            int colour = png.ColourAt((int)at.X, (int)at.Y);
            Assert.True(KindOf(colour) == RoleOf(p.Code),
                $"level {level}: piece {p.Code} at line {p.Line}, token {p.Token} shows {colour:X6}, not the colour of {RoleOf(p.Code)}");
            checkedPieces++;
        }

        Assert.True(checkedPieces >= pieces.Count / 2, $"only {checkedPieces} of {pieces.Count} pieces were looked at");
        // The corners of the picture are ground, not track.
        foreach (var (x, y) in new[] { (511, 0), (511, 511) })
            Assert.Contains(png.ColourAt(x, y), new[] { LevelMap.Background, LevelMap.GridLine });
    }

    [Fact]
    public void A_higher_piece_is_drawn_lighter_than_a_lower_one_of_the_same_kind()
    {
        // Straights, two steps down, straights: the later straights lie 4.4 below the first ones.
        const string text = "level 1\n26 1 1 1 8 8 1 1 1 1 1 1 1 25\nend\n";
        var map = LevelMap.Draw(text, 1, 512, 512);
        var pieces = PiecesOf(text, 1);
        int ColourOf(TrackPlacement p)
        {
            var at = map.Picture.Frame.ToPixel(DeckPoint(p));
            return map.Picture.ColourAt((int)at.X, (int)at.Y);
        }

        static int Brightness(int c) => (c >> 16 & 0xFF) + (c >> 8 & 0xFF) + (c & 0xFF);
        Assert.Equal(PieceRole.Straight, KindOf(ColourOf(pieces[2])));
        Assert.Equal(PieceRole.Straight, KindOf(ColourOf(pieces[8])));
        Assert.True(Brightness(ColourOf(pieces[2])) > Brightness(ColourOf(pieces[8])) * 1.5);
    }

    [Fact]
    public void A_path_laid_over_the_map_shows_where_it_goes_and_nowhere_else()
    {
        var map = LevelMap.Draw(LevelFile.Text, 1, 400, 400);
        var before = (byte[])map.Picture.Rgba.Clone();
        var path = PiecesOf(LevelFile.Text, 1).Select(p => p.Position + new Vector3(0, 0.3f, 0)).ToList();
        // Points far off the picture are cut away, not walked.
        path.Add(new Vector3(1e9f, 0, -1e9f));
        map.Picture.DrawPath(path, 0x00FF00, 3f);

        var frame = map.Picture.Frame;
        foreach (var p in path.Take(path.Count - 1))
        {
            var at = frame.ToPixel(p);
            Assert.Equal(0x00FF00, map.Picture.ColourAt((int)at.X, (int)at.Y));
        }

        int changed = 0;
        for (int i = 0; i < before.Length; i += 4)
            if (before[i] != map.Picture.Rgba[i] || before[i + 1] != map.Picture.Rgba[i + 1]) changed++;
        Assert.InRange(changed, 100, 400 * 400 / 4);
    }

    static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();

    public static TheoryData<string, string> HostileFiles => new()
    {
        { "no header for the level", "level 2\n26 1 1 1 25\nend\n" },
        { "empty file", "" },
        { "a code line of spaces", "level 1\n" + new string(' ', 200_000) + "\nend\n" },
        { "odd bytes", "level 1\n26 \0 \uFFFD \uD800 1 1 25\nend\n" },
        { "a code past the library", "level 1\n26 1 1 99 1 25\nend\n" },
        { "random characters", RandomText(300_000, 7) },
        { "a straight run far past the floor", "level 1\n" + string.Join(' ', Enumerable.Repeat("1", 150_000)) + "\nend\n" },
        { "more pieces than a map draws", "level 1\n" + string.Join(' ', Enumerable.Repeat("1", 250_000)) + "\nend\n" },
        { "corners piled on one spot", "level 1\n" + string.Join(' ', Enumerable.Repeat("3", 120_000)) + "\nend\n" },
        { "a thousand levels", string.Concat(Enumerable.Range(1, 1000).Select(n => $"level {n}\n26 1 1 1 1 1 25\nend\n")) },
        { "one level with 5000 headers", Repeat("level 1\n26 1 1 1 1 1 1 1 25\nend\n", 5000) },
    };

    static string RandomText(int length, int seed)
    {
        var random = new Random(seed);
        const string alphabet = "\n  0123489\r\t-level";
        var b = new StringBuilder(length);
        for (int i = 0; i < length; i++) b.Append(alphabet[random.Next(alphabet.Length)]);
        return b.ToString();
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_gives_a_bounded_map_and_says_what_it_left_out(string name, string text)
    {
        var map = LevelMap.Draw(text, 1, 256, 256);
        Assert.Equal(256 * 256 * 4, map.Picture.Rgba.Length);
        Assert.InRange(map.Pieces, 0, LevelMap.MaxPieces);
        PngImage.Read(map.Picture.EncodePng());

        switch (name)
        {
            case "no header for the level" or "empty file":
                Assert.False(map.HeaderSeen);
                Assert.Equal(0, map.Pieces);
                break;
            case "a code past the library":
                Assert.Equal(TrackErrorKind.Index, map.Stop!.Kind);
                Assert.Equal((2, 4), (map.Stop.Line, map.Stop.Token));
                Assert.Equal(new Vector3(0, 0, 15), map.StopAt);
                Assert.Equal(3, map.Pieces);
                break;
            case "a straight run far past the floor":
                Assert.Null(map.Cut);
                Assert.Equal(150_000, map.Pieces);
                break;
            case "more pieces than a map draws":
                Assert.Equal(LevelMap.MaxPieces, map.Pieces);
                Assert.Contains($"more than {LevelMap.MaxPieces} pieces", map.Cut);
                break;
            case "corners piled on one spot":
                Assert.InRange(map.Pieces, 1, 119_999);
                Assert.Contains("lie so deep on each other", map.Cut);
                break;
            case "a thousand levels":
                Assert.Equal(7, map.Pieces);
                Assert.Null(map.Cut);
                break;
        }
    }

    static (int Exit, string[] Out, string[] Err) Capture(Func<TextWriter, TextWriter, int> run)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int exit = run(o, e);
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return (exit, Lines(o), Lines(e));
    }

    string Write(string text)
    {
        var path = Path.Combine(_dir, "levels.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Preview_writes_the_map_of_a_shipped_level_as_a_png()
    {
        string png = Path.Combine(_dir, "map.png");
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(["preview", LevelFile.ShippedPath, "--level", "15", "--out", png, "--size", "300"], o, e));
        Assert.Equal(0, exit);
        Assert.Empty(err);
        Assert.Equal([$"{png}: level 15, 82 pieces, 20 stars, 300x300 pixels"], output);
        var image = PngImage.Read(File.ReadAllBytes(png));
        Assert.Equal((300, 300), (image.Width, image.Height));
        Assert.Equal(LevelMap.Draw(LevelFile.Text, 15, 300, 300).Picture.Rgba, image.Rgba);
        Assert.Equal(["map.png"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Preview_of_a_build_that_stops_draws_what_was_placed_and_rings_the_stop()
    {
        string png = Path.Combine(_dir, "map.png");
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(["preview", Write("level 1\n26 1 1 99 1 25\nend\n"), "--level", "1", "--out", png], o, e));
        Assert.Equal(1, exit);
        Assert.Single(output);
        Assert.StartsWith("levels.txt:2:4: index error", Assert.Single(err));
        Assert.EndsWith("(ringed on the map)", err[0]);
        Assert.Equal(1024, PngImage.Read(File.ReadAllBytes(png)).Width);
    }

    [Fact]
    public void Check_with_out_rings_each_problem_of_the_level_on_its_map()
    {
        // A hazard under the first star and a code with no piece on level 2; level 1 is clean.
        string text = "total levels 2\nlevel 1\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\nlevel 2\n26 1 1 1 1 1 5 1 1 1 1 1 1 99 1 1 1 1 1 1 1 25\nend\n";
        string path = Write(text);
        string png = Path.Combine(_dir, "check.png");
        var (plainExit, plain, _) = Capture((o, e) => LevelTools.Run(["check", path], o, e));
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(["check", path, "--out", png], o, e));
        Assert.Equal(plainExit, exit);
        Assert.Empty(err);
        // The report is the plain check's, then the map's lines.
        Assert.Equal(plain, output.Take(plain.Length));
        Assert.StartsWith($"{png}: level 2, ", output[plain.Length]);
        var marks = output.Skip(plain.Length + 1).ToArray();
        Assert.NotEmpty(marks);
        Assert.All(marks.Select((m, i) => (m, i)), x => Assert.StartsWith($"{png}: mark {x.i + 1}: levels.txt:6:", x.m));
        Assert.Contains(marks, m => m.Contains("levels.txt:6:14: error: index error"));

        var unmarked = LevelMap.Draw(text, 2, LevelMap.DefaultSize, LevelMap.DefaultSize).Picture.Rgba;
        Assert.NotEqual(unmarked, PngImage.Read(File.ReadAllBytes(png)).Rgba);
    }

    [Theory]
    [InlineData("preview", "f.txt", "--level", "1")]
    [InlineData("preview", "f.txt", "--out", "m.png")]
    [InlineData("preview", "f.txt", "--level", "1", "--out", "m.jpg")]
    [InlineData("preview", "f.txt", "--level", "1", "--out", "m.png", "--size", "10")]
    [InlineData("preview", "f.txt", "--level", "1", "--out", "m.png", "--size", "99999")]
    [InlineData("preview", "f.txt", "--level", "one", "--out", "m.png")]
    [InlineData("preview", "f.txt", "--level", "1", "--out", "m.png", "--level", "2")]
    [InlineData("preview", "f.txt", "--level", "1", "--out", "m.png", "--colour")]
    [InlineData("check", "f.txt", "--level", "1")]
    public void Wrong_map_arguments_print_one_line_and_exit_2(params string[] args)
    {
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(args, o, e));
        Assert.Empty(output);
        Assert.Single(err);
        Assert.Equal(2, exit);
    }

    [Fact]
    public void A_level_file_too_big_for_a_map_is_refused_before_it_is_read()
    {
        string path = Path.Combine(_dir, "huge.txt");
        using (var f = File.Create(path)) f.SetLength(LevelTools.MaxMapFileBytes + 1);
        string png = Path.Combine(_dir, "map.png");
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(["preview", path, "--level", "1", "--out", png], o, e));
        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Contains($"a map is drawn from files of at most {LevelTools.MaxMapFileBytes} bytes", Assert.Single(err));
        Assert.False(File.Exists(png));
    }
}
