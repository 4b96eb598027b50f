using System.Globalization;
using System.Numerics;
using System.Text;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Track;

/// <summary>One piece of a built track changed (replaced, inserted, deleted): the track is then what a fresh build
/// of the changed level places, bit for bit, and only what changed is made again.</summary>
public class TrackEditTests
{
    /// <summary>Everything a build leaves that the ball or the game can meet, one line per object, every float
    /// with its bits: the builder's fields and the class-wide values, the fingerprint, and below the builder each
    /// object (name, tag, active flag, local and world placement) with its colliders (kind, trigger, boxes, in the
    /// simulation or not) and static renderers; then for every piece and star, what a ray straight down onto it
    /// meets in the physics world.</summary>
    static List<string> Snapshot(World world, bool hitNames = true)
    {
        var builder = world.FindFirst<GameSceneControl>()!;
        var lines = new List<string>
        {
            $"fields {Cursor(builder.Cursor)} all stars {GameSceneControl.AllStar} collected {GameSceneControl.collectedStars} total levels {GameSceneControl.TotalLevel} header {GameSceneControl.currentLevel}",
            $"hash {LevelFingerprint.PieceHash(builder.Transform):x16} pieces {builder.PieceCount} children {builder.Transform.ChildCount}",
        };
        foreach (var child in builder.Transform.Children) Describe(child, "", lines);
        var physics = PhysicsWorld.Of(world);
        foreach (var child in builder.Transform.Children)
        {
            var from = child.TransformPoint(new Vector3(0.3f, 6f, 0.4f));
            string what = !physics.Raycast(from, -Vector3.UnitY, 40f, out var hit) ? "nothing"
                : hitNames ? $"{hit.GameObject.Name} of {hit.Transform.Parent?.GameObject.Name} at {V(hit.Point)} normal {V(hit.Normal)}"
                : $"at {V(hit.Point)}";
            lines.Add($"ray onto {child.GameObject.Name}: {what}");
        }
        if (builder.Laid is { Looks: { } looks } laid)
        {
            for (int i = 0; i < laid.Count; i++)
            {
                var e = laid[i];
                for (int k = 0; k < e.LookCount && e.Look >= 0; k++)
                    lines.Add($"look {i}.{k} {looks.MeshOf(e.Look + k).Name} {looks.MaterialOf(e.Look + k).Name} {M(looks.PlacementOf(e.Look + k))}");
            }
        }
        return lines;
    }

    static void Describe(Transform t, string indent, List<string> lines)
    {
        var go = t.GameObject;
        lines.Add($"{indent}{go.Name} [{go.Tag}] {(go.ActiveSelf ? "on" : "off")} local {V(t.LocalPosition)} {Q(t.LocalRotation)} {V(t.LocalScale)} world {V(t.Position)} {Q(t.Rotation)}");
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case CompoundBoxCollider compound:
                    lines.Add($"{indent}  boxes {(compound.IsInSimulation ? "joined" : "apart")} {compound.Enabled} {string.Join(" ", compound.Boxes.Select(b => V(b.Center) + V(b.Size) + Q(b.Rotation)))}");
                    break;
                case BoxCollider box:
                    lines.Add($"{indent}  box {(box.IsInSimulation ? "joined" : "apart")} trigger {box.IsTrigger} {V(box.Center)} {V(box.Size)}");
                    break;
                case Collider other:
                    lines.Add($"{indent}  {other.GetType().Name} {(other.IsInSimulation ? "joined" : "apart")}");
                    break;
                case MeshRenderer { IsStatic: true } r:
                    lines.Add($"{indent}  static renderer {r.Mesh?.Name} {r.Material?.Name} {r.Enabled}");
                    break;
            }
        }
        foreach (var child in t.Children) Describe(child, indent + "  ", lines);
    }

    static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"({Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)})";
    static string Q(Quaternion q) => $"({Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)})";
    static string M(Matrix4x4 m) => string.Join(' ', new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43 }.Select(Bits));
    static string Cursor(TrackCursor c)
        => $"{V(c.Position)} yaw {Bits(c.YRotation)} started {c.StartGame} ended {c.EndGame} stars {c.Totalstars}/{c.InstantiateStars} distance {Bits(c.Distance)}";

    /// <summary>The level file as the builder's lines now have it (the edits in).</summary>
    static string EditedFile() => string.Join('\n', GameSceneControl.textArray);

    /// <summary>A level of <paramref name="codes"/> codes whose star spacing an insert or a delete changes.</summary>
    const string StarsMove = "total levels 1\nlevel 1\n26 1 1 1 19 1 1 1 3 1 1 1 14 1 1 1 8 1 1 23 1 1 1 25\nend\n";

    public static TheoryData<string, string?, int, string> Edits => new()
    {
        // name, level file (null: shipped), level, edits ("r 5 2": piece 5 becomes code 2; "i": insert before; "d": delete)
        { "a straight for a hazard: nothing else moves", null, 15, "r 4 2" },
        { "a straight for a corner: the rest turns", null, 15, "r 2 3" },
        { "a corner for a straight", null, 15, "r 7 1" },
        { "a step down for a straight", null, 15, "r 17 1" },
        { "a straight put before the first straight", null, 1, "i 1 1" },
        { "a corner put in the middle", null, 7, "i 20 4" },
        { "a piece put after the goal", null, 1, "i 20 1" },
        { "a piece put before the start", null, 1, "i 0 1" },
        { "a straight taken out", null, 15, "d 10" },
        { "a corner taken out", null, 15, "d 7" },
        { "the goal taken out", null, 1, "d 19" },
        { "a piece put in where the stars space otherwise", StarsMove, 1, "i 5 1" },
        { "a piece taken out where the stars space otherwise", StarsMove, 1, "d 5" },
        { "a stretch rebuilt step by step", null, 15, "r 3 2;i 8 3;d 30;r 40 10;i 41 23;d 1;r 60 4" },
        { "a piece put in and taken out again", null, 15, "i 12 22;d 12" },
    };

    static void Apply(GameSceneControl builder, string edits)
    {
        foreach (var edit in edits.Split(';'))
        {
            var parts = edit.Split(' ');
            int index = int.Parse(parts[1], CultureInfo.InvariantCulture);
            switch (parts[0])
            {
                case "r": builder.ReplacePiece(index, int.Parse(parts[2], CultureInfo.InvariantCulture)); break;
                case "i": builder.InsertPiece(index, int.Parse(parts[2], CultureInfo.InvariantCulture)); break;
                case "d": builder.DeletePiece(index); break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_track_is_the_track_a_fresh_build_of_the_edited_level_places(string name, string? file, int level, string edits)
    {
        List<string> edited, fresh;
        string text;
        using (var track = new TrackWorld(level, file))
        {
            var builder = track.Builder;
            var before = builder.Transform.Children.Select(c => c.GameObject).ToHashSet();
            Apply(builder, edits);
            text = EditedFile();
            track.World.Step(0.02f);
            edited = Snapshot(track.World);
            // Only what changed was made: at most one object a piece edited, a few stars.
            int made = builder.Transform.Children.Count(c => !before.Contains(c.GameObject));
            Assert.True(made <= edits.Split(';').Length + 3, $"{name}: {made} objects made again");
        }
        using (var again = new TrackWorld(level, text))
        {
            again.World.Step(0.02f);
            fresh = Snapshot(again.World);
        }
        Assert.Equal(fresh, edited);
    }

    [Theory]
    [InlineData("r 5 3;i 300 2;d 700;r 1100 8;i 1190 1")]
    [InlineData("d 2;d 2;i 900 4")]
    public void A_laid_track_edited_is_the_laid_track_a_fresh_build_of_the_edited_level_lays(string edits)
    {
        string file = Rollstar.Bench.BigLevel.Repeated15(1200);
        List<string> edited, fresh;
        string text;
        using (var track = new TrackWorld(1, file))
        {
            Assert.True(track.Builder.Laid!.IsLaid);
            // Some pieces made before the edits (the ball came near them), the rest waiting.
            track.Builder.Laid.Make(track.Builder.Laid.PieceEntry(3));
            track.Builder.Laid.Make(track.Builder.Laid.PieceEntry(700));
            Apply(track.Builder, edits);
            text = EditedFile();
            track.Builder.Laid.MakeAll();
            track.World.Step(0.02f);
            // This level lies over itself: of pieces lying exactly on each other, which one a ray meets first (and
            // so the last bit of the normal it gives back) depends on the order their shapes were made in.
            edited = Snapshot(track.World, hitNames: false);
        }
        using (var again = new TrackWorld(1, text))
        {
            again.Builder.Laid!.MakeAll();
            again.World.Step(0.02f);
            fresh = Snapshot(again.World, hitNames: false);
        }
        Assert.Equal(fresh.Where(l => !l.StartsWith("look", StringComparison.Ordinal)), edited.Where(l => !l.StartsWith("look", StringComparison.Ordinal)));
        // The looks: the same meshes at the same places, piece for piece.
        Assert.Equal(fresh.Where(l => l.StartsWith("look", StringComparison.Ordinal)), edited.Where(l => l.StartsWith("look", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_edit_changes_the_code_line_as_a_player_would_and_keeps_the_line_end()
    {
        const string File = "total levels 1\r\nlevel 1\r\n26 1 1 1 3 1 1 1 25\r\nend\r\n";
        using var track = new TrackWorld(1, File);
        var b = track.Builder;
        b.ReplacePiece(2, 14);
        Assert.Equal("26 1 14 1 3 1 1 1 25\r", GameSceneControl.textArray[2]);
        b.InsertPiece(9, 1);
        Assert.Equal("26 1 14 1 3 1 1 1 25 1\r", GameSceneControl.textArray[2]);
        b.DeletePiece(9);
        Assert.Equal("26 1 14 1 3 1 1 1 25\r", GameSceneControl.textArray[2]);
        b.InsertPiece(0, 1);
        b.DeletePiece(5);
        Assert.Equal("1 26 1 14 1 1 1 1 25\r", GameSceneControl.textArray[2]);
        Assert.Equal(9, b.PieceCount);
        Assert.Equal(26, b.PieceCode(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReplacePiece(9, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.InsertPiece(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.InsertPiece(3, PieceLibrary.All.Count + 1));
        Assert.Equal("1 26 1 14 1 1 1 1 25\r", GameSceneControl.textArray[2]);
    }

    [Fact]
    public void A_line_edited_down_to_three_codes_builds_what_a_fresh_build_of_it_does()
    {
        // Three codes are a total-level line, not a code line: the whole line goes, as in a fresh build.
        const string File = "total levels 1\nlevel 1\n26 1 1 25\nend\n";
        string text;
        List<string> edited;
        using (var track = new TrackWorld(1, File))
        {
            track.Builder.DeletePiece(1);
            Assert.Equal(0, track.Builder.PieceCount);
            Assert.Equal(25, GameSceneControl.TotalLevel);
            text = EditedFile();
            track.World.Step(0.02f);
            edited = Snapshot(track.World);
        }
        using var again = new TrackWorld(1, text);
        again.World.Step(0.02f);
        Assert.Equal(Snapshot(again.World), edited);
    }
}
