using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game;

namespace Rollstar.Content.Tests.Runner;

/// <summary>
/// A player who times the obstacles by eye. Each frame it looks at where the player and the enemies are and
/// decides, through the pointer alone, whether to hold or let go: it rolls freely up to the next obstacle, stops
/// in front of it, and goes the moment the obstacle has just left the player's path, holding on until past it.
/// It knows nothing of the obstacles' motion beyond what their current and earlier positions show.
/// </summary>
internal sealed class RunnerAutopilot
{
    /// <summary>Clearance kept around the player's path.</summary>
    public const float Margin = 0.2f;

    /// <summary>How many frames after an obstacle leaves the path the autopilot still dares to go.</summary>
    public const int ReactionFrames = 2;

    readonly World _world;
    readonly float _radius;
    readonly Dictionary<int, int> _lastBlockedFrame = new();
    int _committedZone = int.MinValue;
    int _frame;

    public RunnerAutopilot(World world, float playerRadius)
    {
        _world = world;
        _radius = playerRadius;
    }

    /// <summary>Frames spent waiting in front of obstacles so far.</summary>
    public int WaitingFrames { get; private set; }

    /// <summary>True: hold the pointer this frame; false: let go.</summary>
    public bool Decide()
    {
        _frame++;
        var player = _world.FindWithTag(Tags.Player);
        if (player is null) return false;
        var p = player.Transform.Position;
        var zones = Zones(p);

        foreach (var zone in zones)
            if (zone.Blocked) _lastBlockedFrame[zone.Key] = _frame;

        foreach (var zone in zones)
        {
            if (p.Z - _radius - Margin > zone.ZMax) continue; // behind us
            if (zone.Key == _committedZone) return true;     // on our way through
            float entry = zone.ZMin - _radius - Margin;
            const float lookAhead = 0.25f; // more than one frame's travel
            if (p.Z + lookAhead < entry) return true;         // not there yet
            bool justCleared = !zone.Blocked && _lastBlockedFrame.TryGetValue(zone.Key, out int at) && _frame - at <= ReactionFrames;
            if (justCleared)
            {
                _committedZone = zone.Key;
                return true;
            }
            WaitingFrames++;
            return false;
        }
        return true; // nothing left in front: roll to the finish
    }

    /// <summary>A stretch of the level along z that obstacles can reach, and whether one is in the player's path now.</summary>
    readonly record struct Zone(int Key, float ZMin, float ZMax, bool Blocked);

    List<Zone> Zones(Vector3 player)
    {
        var boxes = new List<(float zMin, float zMax, bool blocked)>();
        foreach (var enemy in _world.FindAllWithTag(Tags.Enemy))
        {
            foreach (var box in enemy.GetComponents<BoxCollider>())
            {
                var obb = WorldBox.Of(box);
                float hz = obb.HalfExtentAlong(Vector3.UnitZ);
                // The player's path: a box around the line it rolls along, as tall as the player.
                var path = new WorldBox(new Vector3(player.X, player.Y, obb.Center.Z), Quaternion.Identity,
                    new Vector3(_radius + Margin, _radius + Margin, hz + 1f));
                boxes.Add((obb.Center.Z - hz, obb.Center.Z + hz, obb.Overlaps(path)));
            }
        }
        boxes.Sort((a, b) => a.zMin.CompareTo(b.zMin));

        // Obstacles too close to stop between form one zone.
        var zones = new List<Zone>();
        float gap = 2f * (_radius + Margin) + 0.3f;
        foreach (var b in boxes)
        {
            if (zones.Count > 0 && b.zMin - zones[^1].ZMax < gap)
            {
                var last = zones[^1];
                zones[^1] = last with { ZMax = MathF.Max(last.ZMax, b.zMax), Blocked = last.Blocked || b.blocked };
            }
            else zones.Add(new Zone(0, b.zMin, b.zMax, b.blocked));
        }
        for (int i = 0; i < zones.Count; i++) zones[i] = zones[i] with { Key = (int)MathF.Round(zones[i].ZMin * 10f) };
        return zones;
    }
}

/// <summary>An oriented box in world space, with a separating-axis overlap test.</summary>
internal readonly record struct WorldBox(Vector3 Center, Quaternion Rotation, Vector3 HalfSize)
{
    public static WorldBox Of(BoxCollider box)
    {
        var t = box.Transform;
        var scale = t.LossyScale;
        var half = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z)) / 2f;
        return new WorldBox(t.TransformPoint(box.Center), t.Rotation, half);
    }

    Vector3 Axis(int i) => Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, Rotation);
    float Half(int i) => i == 0 ? HalfSize.X : i == 1 ? HalfSize.Y : HalfSize.Z;

    /// <summary>Half the box's extent along a unit direction.</summary>
    public float HalfExtentAlong(Vector3 d)
        => MathF.Abs(Vector3.Dot(Axis(0), d)) * HalfSize.X + MathF.Abs(Vector3.Dot(Axis(1), d)) * HalfSize.Y + MathF.Abs(Vector3.Dot(Axis(2), d)) * HalfSize.Z;

    public bool Overlaps(WorldBox other)
    {
        var axes = new List<Vector3>(15);
        for (int i = 0; i < 3; i++) { axes.Add(Axis(i)); axes.Add(other.Axis(i)); }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(Axis(i), other.Axis(j));
                if (c.LengthSquared() > 1e-8f) axes.Add(Vector3.Normalize(c));
            }
        var between = other.Center - Center;
        foreach (var a in axes)
            if (MathF.Abs(Vector3.Dot(between, a)) > HalfExtentAlong(a) + other.HalfExtentAlong(a)) return false;
        return true;
    }
}
