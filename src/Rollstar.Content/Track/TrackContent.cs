using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>The track mode's content: the piece library under "Prefabs" (template names "NN_Name", so
/// path order is code order), the level file at "Text/levels", and the medal times and runs beside it.</summary>
public static class TrackContent
{
    public static void Register(World world)
    {
        foreach (var piece in PieceLibrary.All)
        {
            var info = piece;
            // Made on first use, or while a scene load prepares: the piece's meshes are built then.
            world.Resources.Register(info.Path, () =>
            {
                PieceBuilder.Prepare(info);
                string name = info.Path.Substring(PieceLibrary.Folder.Length + 1);
                if (info.Role == PieceRole.Star) return new Prefab(name, root => PieceBuilder.Build(info, root));
                // A track piece can also be drawn from its look and made only where the ball comes near (a long
                // track lays its pieces that way).
                return new Prefab(name, root => PieceBuilder.Build(info, root))
                {
                    Look = PieceBuilder.Look(info),
                    BuildBody = root => PieceBuilder.BuildBody(info, root),
                    BodyBounds = PieceBuilder.BodyBounds(info),
                };
            });
        }

        world.Resources.Register(LevelFile.ResourcePath, () => new TextResource(LevelFile.Text));
        MedalFiles.Register(world);
    }

    /// <summary>Adds the hazard floor under the track to the scene being built: every level is laid out
    /// above it (see <see cref="TrackGeometry"/>).</summary>
    public static GameObject AddHazardFloor(World world) => PieceBuilder.MakeHazardFloor(world);
}
