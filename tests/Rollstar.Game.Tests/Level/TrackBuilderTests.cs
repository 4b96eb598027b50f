using System.Numerics;
using System.Reflection;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Game.Tests.Level;

/// <summary>The track builder in a real scene over real level files.</summary>
public class TrackBuilderTests
{
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>Yaw as the transform reports it, in [0, 360).</summary>
    static float Yaw(float cursorYaw) => cursorYaw < 0 ? cursorYaw + 360f : cursorYaw;

    static string Level1(string codes) => "level 1\n" + codes + "\nend\n";

    [Fact]
    public void Worked_example_places_straights_and_a_corner_at_the_cursor()
    {
        using var scene = TrackWorld.Open(Level1("1 3 1 1 1 1 1"), level: 1);
        var pieces = scene.Pieces();
        Assert.Equal(7, pieces.Count);
        (int code, Vector3 at, float yaw)[] expected =
        [
            (1, new(0, 0, 0), 0),
            (3, new(0, 0, 3.53f), 0),
            (1, new(3.53f, 0, 3.53f), 90),
            (1, new(8.53f, 0, 3.53f), 90),
        ];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].code, pieces[i].Code);
            Near(expected[i].at, pieces[i].Position);
            Assert.Equal(expected[i].yaw, pieces[i].Yaw, 3);
        }

        Assert.Equal(90f, scene.Builder!.yRotation);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Four_corners_turn_through_every_heading_and_come_back_to_the_start(int corner)
    {
        string c = corner.ToString();
        using var scene = TrackWorld.Open(Level1($"{c} {c} {c} {c} 1"), level: 1);
        var pieces = scene.Pieces();
        // Each corner lies where the cursor stands after its step back; the cursor after each turn is
        // (3.53, 0, -1.47), (2.06, 0, -5), (-1.47, 0, -3.53) and back to the origin.
        (Vector3 at, float yaw)[] expected =
        [
            (new(0, 0, -1.47f), 0),
            (new(2.06f, 0, -1.47f), 90),
            (new(2.06f, 0, -3.53f), 180),
            (new(0, 0, -3.53f), -90),
            (new(0, 0, 0), 0),
        ];
        Assert.Equal(expected.Length, pieces.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(i < 4 ? corner : 1, pieces[i].Code);
            Near(expected[i].at, pieces[i].Position);
            Assert.Equal(Yaw(expected[i].yaw), pieces[i].Yaw, 3);
        }

        var b = scene.Builder!;
        Near(new Vector3(0, 0, 5), new Vector3(b.xPosition, b.yPosition, b.zPosition));
        Assert.Equal(0f, b.yRotation);
    }

    [Theory]
    [InlineData(1, 3.53f, -1.47f, 90f)]
    [InlineData(2, 2.06f, -5f, 180f)]
    [InlineData(3, -1.47f, -3.53f, -90f)]
    [InlineData(4, 0f, 0f, 0f)]
    public void Each_corner_leaves_the_cursor_on_the_listed_point(int corners, float x, float z, float yaw)
    {
        // Corners first, then plain straights that the cursor does not reach: a line needs four codes.
        var layout = new TrackLayout(1, 30);
        var line = string.Join(' ', Enumerable.Repeat("3", corners).Concat(Enumerable.Repeat("x", 4 - corners)));
        var error = layout.Run(new[] { "level 1", line }, new RecordingSink());
        if (corners < 4) Assert.Equal(TrackErrorKind.Format, error!.Kind);
        else Assert.Null(error);
        Near(new Vector3(x, 0, z), layout.Cursor.Position);
        Assert.Equal(yaw, layout.Cursor.YRotation);
    }

    /// <summary>The moves the builder fixes: 3 and 4 turn right, 8 and 10 step down, 23 steps up.</summary>
    static CursorMove ExpectedMove(int code) => code switch
    {
        3 or 4 => CursorMove.TurnRight,
        8 or 10 => CursorMove.StepDown,
        23 => CursorMove.StepUp,
        _ => CursorMove.Ahead,
    };

    public static TheoryData<int, float> CodesAndHeadings()
    {
        var data = new TheoryData<int, float>();
        for (int code = 1; code <= 30; code++)
            foreach (float yaw in new[] { 0f, 90f, 180f, -90f })
                data.Add(code, yaw);
        return data;
    }

    [Theory]
    [MemberData(nameof(CodesAndHeadings))]
    public void Every_code_moves_the_cursor_by_its_move_from_every_heading(int code, float yaw)
    {
        static Vector3 Heading(float y) => y switch { 0f => Vector3.UnitZ, 90f => Vector3.UnitX, 180f => -Vector3.UnitZ, _ => -Vector3.UnitX };
        var start = new Vector3(10f, 4f, -20f);
        // Every star of the level already placed, so that only pieces are placed.
        var layout = new TrackLayout(1, 30)
        {
            Cursor = new TrackCursor { XPosition = start.X, YPosition = start.Y, ZPosition = start.Z, YRotation = yaw, StartGame = true, InstantiateStars = 5 },
        };
        var sink = new RecordingSink();
        Assert.Null(layout.Step($"{code} 1 1 1", 1, sink));
        Assert.Equal(4, sink.Placed.Count);
        var (piece, next) = (sink.Placed[0], sink.Placed[1]);
        Assert.Equal(code, piece.Code);
        Assert.Equal(yaw, piece.Yaw);

        var move = ExpectedMove(code);
        Assert.Equal(move, PieceMoves.Of(code));
        var up = new Vector3(0, TrackLayout.StepHeight, 0);
        float turned = yaw == 180f ? -90f : yaw + 90f;
        var (at, after, yawAfter) = move switch
        {
            CursorMove.TurnRight => (start - 1.47f * Heading(yaw), start - 1.47f * Heading(yaw) + 3.53f * Heading(turned), turned),
            CursorMove.StepDown => (start - up, start - up + 5f * Heading(yaw), yaw),
            CursorMove.StepUp => (start, start + 5f * Heading(yaw) + up, yaw),
            _ => (start, start + 5f * Heading(yaw), yaw),
        };
        Near(at, piece.Position);
        Near(after, next.Position);
        Assert.Equal(yawAfter, next.Yaw);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void Step_down_then_up_returns_to_the_former_height(int down)
    {
        using var scene = TrackWorld.Open(Level1($"1 {down} 23 1"), level: 1);
        var pieces = scene.Pieces();
        Near(new(0, 0, 0), pieces[0].Position);
        Near(new(0, -2.2f, 5), pieces[1].Position);   // the step-down lies 2.2 lower
        Near(new(0, -2.2f, 10), pieces[2].Position);  // the step-up starts at the lower height
        Near(new(0, 0, 15), pieces[3].Position);
        Assert.Equal(0f, scene.Builder!.yPosition, 4);
    }

    [Fact]
    public void A_file_with_CR_LF_line_ends_builds_the_same_track_as_with_LF()
    {
        Assert.Contains("\r\n", TrackWorld.Fixture("two-levels-crlf.txt"));
        foreach (int level in new[] { 1, 2 })
        {
            using var lf = TrackWorld.Open(TrackWorld.Fixture("two-levels.txt"), level);
            using var crlf = TrackWorld.Open(TrackWorld.Fixture("two-levels-crlf.txt"), level);
            Assert.NotEmpty(lf.Children());
            Assert.Equal(lf.Children(), crlf.Children());
            Assert.Equal(lf.Info(), crlf.Info());
            Assert.Empty(crlf.Errors());
        }
    }

    [Fact]
    public void An_empty_line_after_the_header_ends_the_block_and_the_level_is_built_empty()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("empty-line-ends-block.txt"), level: 1);
        Assert.Empty(scene.Children());
        Assert.Equal(6, GameSceneControl.AllStar);
        Assert.True(scene.Builder!.endGame);
        Assert.Contains("111ss", scene.Info());
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Three_codes_inside_a_block_are_a_total_level_line_and_are_not_built()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("total-level-line.txt"), level: 1);
        Assert.Equal(9, GameSceneControl.TotalLevel);
        Assert.Equal(4, scene.Pieces().Count);
        Near(Vector3.Zero, scene.Pieces()[0].Position);
    }

    [Fact]
    public void Two_code_lines_in_one_block_continue_the_cursor_and_the_stars()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("two-levels.txt"), level: 2);
        var children = scene.Children();
        var pieces = scene.Pieces();
        Assert.Equal(7 + 14, pieces.Count);
        Near(new(0, 0, 35), pieces[7].Position); // the second line starts where the first left off
        // Level 2 has 7 stars. First line: 7 codes, spacing 1: stars before codes 2 to 7 (six of them).
        // Second line: 14 codes, spacing 2: the seventh star before its third code, then no more.
        Assert.Equal(7, scene.Stars().Count);
        Assert.Equal(7, GameSceneControl.AllStar);
        Assert.Equal(7, scene.Builder!.InstantiateStars);
        var starPositions = scene.Stars().Select(s => s.Position.Z).ToArray();
        Assert.Equal(new[] { 5f, 10, 15, 20, 25, 30, 45 }, starPositions);
        // A star is the child just before the piece it stands in front of.
        int firstStar = children.ToList().FindIndex(c => c.Code == TrackWorld.StarCode);
        Assert.Equal(1, firstStar);
        Assert.Equal(children[firstStar].Position, children[firstStar + 1].Position);
    }

    [Theory]
    // Level 1 has 6 stars. With L codes the spacing is L div 6.
    [InlineData(30, 5, new[] { 5, 10, 15, 20, 25 })]          // an exact multiple: one star short
    [InlineData(31, 5, new[] { 5, 10, 15, 20, 25, 30 })]
    [InlineData(13, 2, new[] { 2, 4, 6, 8, 10, 12 })]
    [InlineData(12, 2, new[] { 2, 4, 6, 8, 10 })]
    [InlineData(4, 0, new[] { 0 })]                          // fewer codes than stars: one star, before the first piece
    public void Stars_go_at_every_spacing_while_the_level_has_stars_left(int codes, int spacing, int[] starTokens)
    {
        var line = string.Join(' ', Enumerable.Repeat("1", codes));
        using var scene = TrackWorld.Open(Level1(line), level: 1);
        var stars = scene.Stars();
        Assert.Equal(starTokens.Length, stars.Count);
        for (int k = 0; k < stars.Count; k++)
            Near(new Vector3(0, 0, starTokens[k] * 5f), stars[k].Position);
        Assert.Equal(6, GameSceneControl.AllStar);
        Assert.Equal(codes, scene.Pieces().Count);
        Assert.Contains("Distance :" + spacing, scene.Info());
    }

    [Fact]
    public void The_log_names_every_line_and_star_with_the_given_texts()
    {
        using var scene = TrackWorld.Open("total levels 2\nlevel 1\n1 1 1 1 1 1 1\nend\n", level: 1);
        string[] expected =
        [
            "word :3",
            "word :2", "Level1",
            "word :7", "Distance :1",
            "Distance+++ :2", "Distance+++ :3", "Distance+++ :4", "Distance+++ :5", "Distance+++ :6", "Distance+++ :7",
            "word :1", "111ss",
            "word :1", "111ss",   // the empty line after the final line feed is an end marker
        ];
        Assert.Equal(expected, scene.Info());
        Assert.Equal(2, GameSceneControl.TotalLevel);
        Assert.Equal(1, GameSceneControl.currentLevel);
        Assert.Equal(5, GameSceneControl.textArray.Count);
        Assert.Equal("", GameSceneControl.textArray[^1]);
    }

    [Fact]
    public void The_label_shows_the_base_count_for_other_levels_and_the_total_after_the_header()
    {
        using (var other = TrackWorld.Open("level 1\n1 1 1 1\nend", level: 3))
        {
            Assert.Equal("5", other.Label!.Text);   // a code line of another level shows the base count
        }

        using var scene = TrackWorld.Open("level 4\n1 1 1 1\nend", level: 4);
        Assert.Equal("9", scene.Label!.Text);
        scene.Label.Text = "changed";
        scene.Run.Frame();
        Assert.Equal("9", scene.Label.Text);
    }

    [Fact]
    public void Collected_stars_are_reset_by_every_code_line_and_the_total_is_fixed_by_the_header()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("two-levels.txt"), level: 1, before: _ => GameSceneControl.collectedStars = 4);
        Assert.Equal(0, GameSceneControl.collectedStars);
        Assert.Equal(6, GameSceneControl.AllStar);
        Assert.Equal(2, GameSceneControl.currentLevel); // the last header read
    }

    [Fact]
    public void Every_piece_and_star_is_made_while_the_builder_fields_stand_where_the_walk_is()
    {
        // Level 1 has 6 stars: five on the first line (spacing 2), one before the first code of the second.
        using var scene = TrackWorld.Open("level 1\n1 3 1 8 23 1 4 1 1 1 1 1\n1 1 3 1\nend\n", level: 1);
        int starsBefore = 0;
        foreach (var child in scene.Builder!.Transform.Children)
        {
            var mark = child.GameObject.GetComponent<PieceMark>()!;
            var seen = mark.BuilderAtCreation;
            Near(child.Position, seen.Position);
            Assert.Equal(Yaw(seen.YRotation), Rotation.ToEuler(child.Rotation).Y, 3);
            Assert.True(seen.StartGame && !seen.EndGame, $"flags {seen.StartGame} {seen.EndGame}");
            Assert.Equal(6, seen.Totalstars);
            Assert.Equal(starsBefore, seen.InstantiateStars);
            if (mark.Code == TrackWorld.StarCode) starsBefore++;
        }

        Assert.Equal(6, starsBefore);
    }

    [Fact]
    public void The_builder_fields_and_the_walk_cursor_match_up_value_for_value_both_ways()
    {
        using var scene = TrackWorld.Open(Level1("1 1 1 1"), level: 1);
        var builder = scene.Builder!;
        var values = typeof(TrackCursor).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.NotEmpty(values);
        FieldInfo Own(FieldInfo value)
        {
            var own = typeof(GameSceneControl).GetField(value.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            Assert.True(own is not null && own.FieldType == value.FieldType, $"the builder has no {value.FieldType.Name} field {value.Name}");
            return own!;
        }

        // One value at a time moved off its start, so a value that is left out or lands on another field shows.
        foreach (var moved in values)
        {
            object cursor = new TrackCursor();
            object start = moved.GetValue(cursor)!;
            moved.SetValue(cursor, start switch { float f => f + 7.25f, int n => n + 42, bool b => !b, _ => throw new InvalidOperationException(moved.Name) });

            builder.Cursor = (TrackCursor)cursor;
            foreach (var value in values)
                Assert.True(Equals(value.GetValue(cursor), Own(value).GetValue(builder)), $"after setting {moved.Name}, the builder's {Own(value).Name} is {Own(value).GetValue(builder)}");

            builder.Cursor = new TrackCursor();
            foreach (var value in values) Own(value).SetValue(builder, value.GetValue(cursor));
            Assert.True(Equals(cursor, builder.Cursor), $"the cursor read from the builder lost {moved.Name}");
        }
    }
}
