using System.Globalization;
using System.Numerics;

namespace Rollstar.Game.Replays;

/// <summary>What a re-simulation of a replay did: the run it made (null when the ball never reached the
/// goal within the recorded ticks and one more), its path and checkpoints, and the ticks it ran.</summary>
public sealed record ReplayedRun(Replay? Finished, GhostPath Path, IReadOnlyList<ReplayCheckpoint> Checkpoints, int TicksRun);

/// <summary>Compares a replay with the game it is played in, and with its own re-simulation.</summary>
public static class ReplayCheck
{
    /// <summary>Why a replay does not belong to this game and level (one line), or null when it does.</summary>
    public static string? Mismatch(ReplayHeader recorded, ReplayHeader here)
    {
        // The rules decide, not the build: another build of the same rules plays the run the same, bit for bit.
        if (recorded.RulesVersion != here.RulesVersion || recorded.RulesVersion == GameRules.Unknown)
        {
            string rules = recorded.RulesVersion == GameRules.Unknown
                ? "from before replays named their rules"
                : $"rules version {recorded.RulesVersion}";
            return $"made by another game version (Rollstar {recorded.GameVersion}, {rules}; this game plays rules version {here.RulesVersion}), so it is not replayed as if it matched";
        }

        if (recorded.Level != here.Level)
        {
            return $"made on level {recorded.Level}, not level {here.Level}";
        }

        if (recorded.LevelHash != here.LevelHash)
        {
            return $"level {recorded.Level} has changed since this replay was made (its code line differs), so it is not replayed as if it matched";
        }

        if (recorded.PieceHash != here.PieceHash)
        {
            return $"level {recorded.Level} has changed since this replay was made (its pieces differ), so it is not replayed as if it matched";
        }

        return null;
    }

    /// <summary>The first tick at which <paramref name="replayed"/> differs from <paramref name="recorded"/>,
    /// with what differs; null when the re-simulation matches bit for bit.</summary>
    public static (int Tick, string What)? FirstDeparture(Replay recorded, ReplayedRun replayed)
    {
        var found = new List<(int Tick, string What)>();

        // The path: one place per tick, to the millimetre.
        var a = recorded.Path.Samples;
        var b = replayed.Path.Samples;
        int n = Math.Min(a.Count, b.Count);
        for (int k = 0; k < n; k++)
        {
            if (a[k].X != b[k].X || a[k].Y != b[k].Y || a[k].Z != b[k].Z || a[k].Qx != b[k].Qx || a[k].Qy != b[k].Qy || a[k].Qz != b[k].Qz || a[k].Qw != b[k].Qw)
            {
                found.Add((k, a[k].X == b[k].X && a[k].Y == b[k].Y && a[k].Z == b[k].Z
                    ? $"the ball is at {V(b[k].Position)} as recorded, but turned otherwise"
                    : $"the ball is at {V(b[k].Position)}, the record has {V(a[k].Position)}"));
                break;
            }
        }

        // The checkpoints: exact positions.
        var got = replayed.Checkpoints.ToDictionary(c => c.Tick, c => c.Position);
        foreach (var c in recorded.Checkpoints)
        {
            if (!got.TryGetValue(c.Tick, out var p))
            {
                found.Add((c.Tick, "the re-simulation ended before this checkpoint"));
                break;
            }

            if (!Same(p, c.Position))
            {
                found.Add((c.Tick, $"the ball is at {V(p)}, the record has {V(c.Position)} (exact checkpoint)"));
                break;
            }
        }

        int goal = recorded.Result.GoalTick;
        if (replayed.Finished is not { } run)
        {
            found.Add((goal, $"the ball did not reach the goal at tick {goal} (ran {replayed.TicksRun} ticks)"));
        }
        else if (run.Result.GoalTick != goal)
        {
            found.Add((Math.Min(goal, run.Result.GoalTick), $"the ball reached the goal at tick {run.Result.GoalTick}, the record at tick {goal}"));
        }
        else if (!Same(run.Result.FinalPosition, recorded.Result.FinalPosition))
        {
            found.Add((goal, $"the ball ends at {V(run.Result.FinalPosition)}, the record at {V(recorded.Result.FinalPosition)}"));
        }
        else if (run.Result.Stars != recorded.Result.Stars || run.Result.StarTotal != recorded.Result.StarTotal)
        {
            found.Add((goal, $"{run.Result.StarsText} taken, the record has {recorded.Result.StarsText}"));
        }

        return found.Count == 0 ? null : found.MinBy(f => f.Tick);
    }

    /// <summary>Bit-for-bit equality of two positions.</summary>
    public static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");
}
