using System.Numerics;

namespace Rollstar.Game.Level;

/// <summary>
/// Where the track builder's walk stands: the cursor's position and rotation (degrees; only the yaw
/// changes), the block flags and the star counters. <see cref="TrackLayout"/> works on one of these, and
/// <see cref="GameSceneControl"/> keeps the same values in its own fields of the same names (lower-case
/// first letter for the cursor and the flags), so its scene data can start a build elsewhere.
/// <c>new TrackCursor()</c> is the builder's start: at the origin, facing +z, waiting for its header,
/// with the base star count of 5.
/// </summary>
public struct TrackCursor
{
    /// <summary>The builder's start: at the origin, facing +z, waiting for its header, with the base star count of 5.</summary>
    public TrackCursor()
    {
    }

    /// <summary>Cursor position, world units.</summary>
    public float XPosition, YPosition, ZPosition;
    /// <summary>Cursor rotation in degrees; only the yaw changes (0, 90, 180, -90).</summary>
    public float XRotation, YRotation, ZRotation;
    /// <summary>The selected level's header has been read.</summary>
    public bool StartGame;
    /// <summary>An end marker has been read since.</summary>
    public bool EndGame;
    /// <summary>Base star count; the selected level's header adds the level number to it.</summary>
    public int Totalstars = 5;
    /// <summary>Stars placed so far.</summary>
    public int InstantiateStars;
    /// <summary>Star spacing of the code line being built, then the token index of the next star.</summary>
    public float Distance;

    /// <summary>The cursor position as a vector.</summary>
    public readonly Vector3 Position => new(XPosition, YPosition, ZPosition);
}
