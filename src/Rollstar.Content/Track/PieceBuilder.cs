using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>Fills a piece template's root object: geometry, colliders, hazards and catch pad.</summary>
internal static class PieceBuilder
{
    public static void Build(PieceInfo info, GameObject root)
    {
        root.Name = info.Path.Substring(PieceLibrary.Folder.Length + 1);
    }
}
