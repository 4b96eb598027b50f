using System.Numerics;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Menu;

/// <summary>
/// A level's top-down map as a UI sprite, drawn on a worker thread so that opening a picture never holds up a
/// frame (a level of a player's own file may place a great many pieces). The caller asks once and then looks
/// at <see cref="Ready"/> each frame, which costs nothing.
/// </summary>
internal sealed class MapSpriteJob
{
    /// <summary>The path is the picture's side over this many pixels wide.</summary>
    const float PathWidthDivisor = 80f;

    readonly Task<Sprite?> _task;

    MapSpriteJob(Task<Sprite?> task) => _task = task;

    /// <summary>The drawing is over (the sprite is made, or the level could not be drawn).</summary>
    public bool Ready => _task.IsCompleted;

    /// <summary>The picture once <see cref="Ready"/>; null before, or when the level could not be drawn.</summary>
    public Sprite? Sprite => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Waits for the picture (tests and tools; the game only looks at <see cref="Ready"/>).</summary>
    public Sprite? Wait()
    {
        try { _task.Wait(); } catch (AggregateException) { }
        return Sprite;
    }

    /// <summary>Starts drawing level <paramref name="level"/> of <paramref name="text"/> at <paramref name="size"/>
    /// pixels square, with the ball's <paramref name="path"/> over it when one is given (the points are the
    /// caller's to keep: they are read on the worker).</summary>
    public static MapSpriteJob Start(string text, int level, int size, Vector3[]? path = null, int pathColour = LevelMapSprites.PathColour)
        => new(Task.Run(() => Draw(text, level, size, path, pathColour)));

    /// <summary>A level the map cannot draw ends the task faulted, and so shows no picture: the level check is
    /// where a file's faults are told.</summary>
    static Sprite? Draw(string text, int level, int size, Vector3[]? path, int pathColour)
    {
        var picture = LevelMap.Draw(text, level, size, size).Picture;
        // Wider than the map's own line, so that it reads at card size over the pieces' colours.
        if (path is { Length: > 0 }) picture.DrawPath(path, pathColour, MathF.Max(2f, size / PathWidthDivisor));
        return new Sprite($"Level {level} Map", picture.Width, picture.Height, picture.Rgba);
    }
}

/// <summary>
/// The level select's thumbnails: one map a level of the level file in use, drawn the first time that level is
/// shown and kept for as long as the file's text stays the same, across visits to the menu (so coming back to
/// the menu draws nothing again). A new text (another file, or the same file changed) starts afresh.
/// </summary>
internal static class LevelMapSprites
{
    /// <summary>Side of a thumbnail in pixels.</summary>
    public const int ThumbnailSize = 256;

    /// <summary>The colour the ball's path is drawn in (0xRRGGBB).</summary>
    public const int PathColour = 0xFF7A1A;

    static readonly object Gate = new();
    static readonly Dictionary<int, MapSpriteJob> Thumbnails = new();
    static string? _text;

    /// <summary>The thumbnail of a level of <paramref name="text"/>, started now if it was not yet.</summary>
    public static MapSpriteJob Thumbnail(string text, int level)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(text, _text) && !string.Equals(text, _text, StringComparison.Ordinal))
            {
                Thumbnails.Clear();
                _text = text;
            }

            if (!Thumbnails.TryGetValue(level, out var job))
            {
                job = MapSpriteJob.Start(text, level, ThumbnailSize);
                Thumbnails[level] = job;
            }

            return job;
        }
    }
}
