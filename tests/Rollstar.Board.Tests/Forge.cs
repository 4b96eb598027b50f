using Rollstar.Game.Replays;

namespace Rollstar.Board.Tests;

/// <summary>Replays changed the way a cheat would change them, each written again by the game's writer so that its
/// checksum fits: the file reads, and only re-simulation or the board's rules can tell.</summary>
internal static class Forge
{
    /// <summary>The goal moved <paramref name="ticks"/> earlier: the controls and checkpoints cut to the new goal
    /// tick, the result claiming it with the ball where it really was then, and no path (a file may have none).</summary>
    public static byte[] GoalEarlier(byte[] bytes, int ticks)
    {
        var r = ReplayCodec.Read(bytes);
        int goal = r.TimeTicks - ticks;
        var result = r.Result with { GoalTick = goal, FinalPosition = r.Path.Samples[goal].Position };
        return ReplayCodec.Write(new Replay(r.Header, r.Ticks.Take(goal).ToArray(), r.Checkpoints.Where(c => c.Tick <= goal).ToArray(), result, new GhostPath()));
    }

    /// <summary>The same run, its header naming another level.</summary>
    public static byte[] OnLevel(byte[] bytes, int level)
    {
        var r = ReplayCodec.Read(bytes);
        return ReplayCodec.Write(new Replay(r.Header with { Level = level }, r.Ticks, r.Checkpoints, r.Result, r.Path));
    }

    /// <summary>The same run, its header naming other rules.</summary>
    public static byte[] WithRules(byte[] bytes, int rules)
    {
        var r = ReplayCodec.Read(bytes);
        return ReplayCodec.Write(new Replay(r.Header with { RulesVersion = rules }, r.Ticks, r.Checkpoints, r.Result, r.Path));
    }

    /// <summary>The same run written again by another build: the same controls in other bytes.</summary>
    public static byte[] FromBuild(byte[] bytes, string gameVersion)
    {
        var r = ReplayCodec.Read(bytes);
        return ReplayCodec.Write(new Replay(r.Header with { GameVersion = gameVersion }, r.Ticks, r.Checkpoints, r.Result, r.Path));
    }
}
