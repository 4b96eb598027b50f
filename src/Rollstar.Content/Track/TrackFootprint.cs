using System.Numerics;
using Rollstar.Game.Level;

namespace Rollstar.Content.Track;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct WorldBox(Vector3 Min, Vector3 Max)
{
    public bool Overlaps(WorldBox o, float slack = 1e-3f)
        => Min.X < o.Max.X - slack && o.Min.X < Max.X - slack
           && Min.Y < o.Max.Y - slack && o.Min.Y < Max.Y - slack
           && Min.Z < o.Max.Z - slack && o.Min.Z < Max.Z - slack;
}

/// <summary>
/// Where a placed piece sits and what space it needs, for the level check: its deck, the riding space
/// above it, and its catch pad. Pieces are turned by multiples of 90 degrees, so all of these are
/// axis-aligned boxes.
/// </summary>
public static class TrackFootprint
{
    /// <summary>Head room a ball needs above the surface (rolling and jumping).</summary>
    public const float HeadRoom = 2.5f;
    /// <summary>Clearance kept around a deck.</summary>
    public const float Around = 0.5f;

    static bool IsStep(PieceRole role) => role is PieceRole.StepDown or PieceRole.StepUp;

    /// <summary>A local rectangle (x0..x1 across, z0..z1 along) turned by the yaw and moved to the position.</summary>
    static (Vector2 Min, Vector2 Max) Turn(float yaw, Vector3 at, float x0, float x1, float z0, float z1)
    {
        Vector2 Map(float lx, float lz) => yaw switch
        {
            90f => new Vector2(lz, -lx),
            180f => new Vector2(-lx, -lz),
            -90f => new Vector2(-lz, lx),
            _ => new Vector2(lx, lz),
        };

        var a = Map(x0, z0);
        var b = Map(x1, z1);
        var c = new Vector2(at.X, at.Z);
        return (Vector2.Min(a, b) + c, Vector2.Max(a, b) + c);
    }

    /// <summary>A rectangle in a piece's own frame (x0..x1 across, z0..z1 along its heading) as it lies on
    /// the ground once the piece is placed: min and max of world x and z.</summary>
    public static (Vector2 Min, Vector2 Max) Ground(in TrackPlacement p, float x0, float x1, float z0, float z1)
        => Turn(p.Yaw, p.Position, x0, x1, z0, z1);

    /// <summary>Half the deck's extent along the heading, and across it (<see cref="TrackGeometry.HalfWidth"/>).</summary>
    public static float DeckHalfAlong(PieceRole role) => HalfAlong(role);

    static float HalfAlong(PieceRole role) => role == PieceRole.Corner ? TrackGeometry.HalfWidth : TrackGeometry.HalfLength;

    /// <summary>The deck with its clearance, from the catch pad up to the head room: two pieces whose
    /// rooms meet crowd each other.</summary>
    public static WorldBox Room(in TrackPlacement p, PieceRole role)
    {
        float side = TrackGeometry.HalfWidth + Around, along = HalfAlong(role) + Around;
        var (min, max) = Turn(p.Yaw, p.Position, -side, side, -along, along);
        float low = p.Position.Y - TrackGeometry.CatchPadDrop - TrackGeometry.CatchPadThickness;
        float high = p.Position.Y + HeadRoom + (IsStep(role) ? TrackGeometry.StepHeight : 0f);
        return new WorldBox(new Vector3(min.X, low, min.Y), new Vector3(max.X, high, max.Y));
    }

    /// <summary>The deck with its clearance and the riding space above it: no catch pad may reach into it.</summary>
    public static WorldBox RidingSpace(in TrackPlacement p, PieceRole role)
    {
        var room = Room(p, role);
        return room with { Min = room.Min with { Y = p.Position.Y - TrackGeometry.DeckThickness } };
    }

    /// <summary>The catch pad in the piece's own frame: x0..x1 across, z0..z1 along the heading. It reaches
    /// past the sides; past a corner's far side and past the goal's end, where a ball flies on when it
    /// misses the turn or overruns the finish; behind the start.</summary>
    public static (float X0, float X1, float Z0, float Z1) LocalCatchPad(PieceRole role)
    {
        float m = TrackGeometry.CatchPadMargin, w = TrackGeometry.HalfWidth, l = TrackGeometry.HalfLength;
        return role switch
        {
            PieceRole.Corner => (-w - m, w + m, -w - m, w + TrackGeometry.CornerOvershoot),
            PieceRole.Goal => (-w - m, w + m, -l, l + TrackGeometry.CornerOvershoot),
            PieceRole.Start => (-w - m, w + m, -l - m, l),
            _ => (-w - m, w + m, -l, l),
        };
    }

    /// <summary>Height of the catch pad's top in the piece's frame: the drop below the surface, below the
    /// middle of the slope on a step piece (so a ball falling off either end meets it within a second).</summary>
    public static float CatchPadTop(PieceRole role)
        => (IsStep(role) ? TrackGeometry.StepHeight / 2f : 0f) - TrackGeometry.CatchPadDrop;

    public static WorldBox CatchPad(in TrackPlacement p, PieceRole role)
    {
        var (x0, x1, z0, z1) = LocalCatchPad(role);
        var (min, max) = Turn(p.Yaw, p.Position, x0, x1, z0, z1);
        float top = p.Position.Y + CatchPadTop(role);
        float bottom = top - TrackGeometry.CatchPadThickness;
        return new WorldBox(new Vector3(min.X, bottom, min.Y), new Vector3(max.X, top, max.Y));
    }
}
