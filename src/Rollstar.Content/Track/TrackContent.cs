using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>Registers the track mode's content: the piece library under "Prefabs" and the level file.</summary>
public static class TrackContent
{
    public static void Register(World world)
    {
        foreach (var piece in PieceLibrary.All)
        {
            var info = piece;
            world.Resources.Register(info.Path, () => new Prefab(info.Path.Substring(PieceLibrary.Folder.Length + 1), root => PieceBuilder.Build(info, root)));
        }

        world.Resources.Register(LevelFile.ResourcePath, () => new TextResource(LevelFile.Text));
    }
}
