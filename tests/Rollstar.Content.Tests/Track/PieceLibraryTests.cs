using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>The piece library as the game loads it, and the pieces it makes.</summary>
public class PieceLibraryTests
{
    static Prefab[] Library(out World world)
    {
        world = new World(new WorldOptions { RethrowExceptions = true });
        TrackContent.Register(world);
        return world.Resources.LoadAll<Prefab>(GameSceneControl.LibraryPath);
    }

    [Fact]
    public void The_library_lists_its_templates_in_code_order()
    {
        var library = Library(out var world);
        using (world)
        {
            Assert.True(library.Length >= 24);
            Assert.Equal(PieceLibrary.Count, library.Length);
            for (int i = 0; i < library.Length; i++)
            {
                Assert.Equal(PieceLibrary.All[i].Path, "Prefabs/" + library[i].Name);
                Assert.StartsWith((i + 1).ToString("D2") + "_", library[i].Name);
            }

            // What the builder relies on: 3 and 4 turn, 8 and 10 step down, 23 steps up, 24 is the star.
            Assert.Equal(PieceRole.Corner, PieceLibrary.Find(3)!.Role);
            Assert.Equal(PieceRole.Corner, PieceLibrary.Find(4)!.Role);
            Assert.Equal(PieceRole.StepDown, PieceLibrary.Find(8)!.Role);
            Assert.Equal(PieceRole.StepDown, PieceLibrary.Find(10)!.Role);
            Assert.Equal(PieceRole.StepUp, PieceLibrary.Find(23)!.Role);
            Assert.Equal(PieceRole.Star, PieceLibrary.All[TrackLayout.StarEntry].Role);
            Assert.Equal(LevelFile.Text, world.Resources.LoadText("Text/levels"));
        }
    }

    public static TheoryData<int> Codes() => new(PieceLibrary.All.Select(p => p.Code));

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_piece_is_drawn_static_and_finished_and_has_its_parts(int code)
    {
        var library = Library(out var world);
        using (world)
        {
            var piece = world.Instantiate(library[code - 1], Vector3.Zero, Quaternion.Identity);
            var info = PieceLibrary.Find(code)!;
            var renderers = piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(renderers);
            if (info.Role == PieceRole.Star)
            {
                var trigger = piece.GetComponent<BoxCollider>()!;
                Assert.True(trigger.IsTrigger);
                Assert.NotNull(piece.GetComponent<DiamondPartical>());
                var effect = piece.Transform.GetChild(0).GameObject;
                Assert.False(effect.ActiveSelf);
                Assert.NotNull(effect.GetComponent<ParticleSystem>());
                return;
            }

            Assert.All(renderers, r => Assert.True(r.IsStatic));
            // Painted in several colours, with a deck and more.
            var colors = renderers[0].Mesh!.Colors!.Distinct().Count();
            Assert.True(colors >= 4, $"{info.Name} has {colors} colours");
            Assert.NotEmpty(piece.GetComponent<CompoundBoxCollider>()!.Boxes);
            Assert.Equal(piece.GetComponent<CompoundBoxCollider>()!.Boxes.Count, piece.GetComponent<CompoundBoxCollider>()!.Boxes.Count(b => b.Size.X > 0 && b.Size.Y > 0 && b.Size.Z > 0));

            var pad = piece.Transform.Find("CatchPad")!.GameObject;
            Assert.Equal(Tags.GameOver, pad.Tag);
            var padCollider = pad.GetComponent<CompoundBoxCollider>()!;
            Assert.False(padCollider.IsTrigger);
            var padBox = Assert.Single(padCollider.Boxes);
            // The pad's top lies 3 below the surface (at the middle of a slope, 3 below the slope's middle).
            float surfaceMid = info.Role is PieceRole.StepDown or PieceRole.StepUp ? TrackGeometry.StepHeight / 2f : 0f;
            Assert.Equal(Quaternion.Identity, padBox.Rotation);
            Assert.Equal(surfaceMid - TrackGeometry.CatchPadDrop, padBox.Center.Y + padBox.Size.Y / 2f, 3);
            Assert.True(padBox.Size.X >= TrackGeometry.TrackWidth + 2 * TrackGeometry.CatchPadMargin - 1e-3f);

            var hazard = piece.Transform.Find("Hazard");
            bool solidHazard = code is PieceLibrary.BlockLeft or PieceLibrary.BlockRight or PieceLibrary.SpikesLeft
                or PieceLibrary.SpikesRight or PieceLibrary.Slalom or PieceLibrary.Posts;
            Assert.Equal(solidHazard, hazard is not null);
            if (hazard is not null)
            {
                Assert.Equal(Tags.GameOver, hazard.GameObject.Tag);
                Assert.False(hazard.GameObject.GetComponent<CompoundBoxCollider>()!.IsTrigger);
            }

            if (info.Role == PieceRole.Goal)
            {
                var goal = piece.Transform.Find("Goal")!;
                Assert.NotNull(goal.GameObject.GetComponent<LevelUnlocker>());
                Assert.True(goal.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.Equal("WinParticle", goal.GetChild(0).GameObject.Name);
                Assert.Equal("Camera", goal.GetChild(1).GameObject.Name);
                Assert.False(goal.GetChild(0).GameObject.ActiveSelf);
                Assert.False(goal.GetChild(1).GameObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void Pieces_look_different_from_each_other()
    {
        var library = Library(out var world);
        using (world)
        {
            var looks = new HashSet<string>();
            foreach (var info in PieceLibrary.All.Where(p => p.Role != PieceRole.Star))
            {
                var mesh = world.Instantiate(library[info.Code - 1], Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!.Mesh!;
                var b = mesh.Bounds;
                var centroid = mesh.Vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / mesh.VertexCount;
                string look = $"{mesh.VertexCount}:{b.Min}:{b.Max}:{centroid}:{string.Join(",", mesh.Colors!.Distinct().OrderBy(c => c.R).ThenBy(c => c.G).ThenBy(c => c.B))}";
                Assert.True(looks.Add(look), $"{info.Name} looks like another piece");
            }
        }
    }
}
