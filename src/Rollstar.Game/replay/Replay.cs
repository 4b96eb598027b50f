using System.Numerics;

namespace Rollstar.Game.Replays;

/// <summary>What a replay says about the game and the level it was made in: the file's format, the build that
/// wrote it (shown, never compared), the level and its hashes, the runner's seed, the speed setting, and the rules
/// the run was played by (<see cref="GameRules"/>; <see cref="GameRules.Unknown"/> in a file of the first format),
/// which is what decides whether this game can play it again.</summary>
public sealed record ReplayHeader(
    int FormatVersion,
    string GameVersion,
    int Level,
    ulong LevelHash,
    ulong PieceHash,
    long? RunnerSeed,
    float MoveSpeed,
    int RulesVersion = GameRules.Version);

/// <summary>How the recorded run ended: the tick the ball entered the goal, where it was then, the stars.</summary>
public sealed record ReplayResult(int GoalTick, Vector3 FinalPosition, int Stars, int StarTotal)
{
    /// <summary>The stars as the game prints them ("7/8 stars").</summary>
    public string StarsText => $"{Stars}/{StarTotal} stars";
}

/// <summary>The ball's exact position after a tick, kept now and then so a re-simulation can be checked
/// along the way and not only at the end.</summary>
public readonly record struct ReplayCheckpoint(int Tick, Vector3 Position);

/// <summary>
/// One finished track run: the header, the controls of every physics tick from the first (index 0 is
/// tick 1) to the goal tick, checkpoints, the result, and the ball's path for the ghost.
/// </summary>
public sealed class Replay
{
    /// <summary>A finished run made of its parts.</summary>
    /// <param name="header">The game and level it was made in.</param>
    /// <param name="ticks">The controls of every tick, tick 1 first, up to the goal tick.</param>
    /// <param name="checkpoints">The ball's positions every <see cref="CheckpointEvery"/> ticks.</param>
    /// <param name="result">How it ended.</param>
    /// <param name="path">The ball's path, for the ghost.</param>
    public Replay(ReplayHeader header, IReadOnlyList<BallControls> ticks, IReadOnlyList<ReplayCheckpoint> checkpoints, ReplayResult result, GhostPath path)
    {
        Header = header;
        Ticks = ticks;
        Checkpoints = checkpoints;
        Result = result;
        Path = path;
    }

    /// <summary>The format this game writes: 2 names the rules version of the run.</summary>
    public const int CurrentFormatVersion = 2;

    /// <summary>The oldest format this game reads: 1, which names only the build stamp of the game that wrote it.</summary>
    public const int FirstFormatVersion = 1;

    /// <summary>Ticks between checkpoints (one second).</summary>
    public const int CheckpointEvery = 50;

    /// <summary>The game and level the run was made in.</summary>
    public ReplayHeader Header { get; }
    /// <summary>The controls of every tick, tick 1 first, up to the goal tick.</summary>
    public IReadOnlyList<BallControls> Ticks { get; }
    /// <summary>The ball's exact position every <see cref="CheckpointEvery"/> ticks.</summary>
    public IReadOnlyList<ReplayCheckpoint> Checkpoints { get; }
    /// <summary>How the run ended.</summary>
    public ReplayResult Result { get; }
    /// <summary>Where the ball was after every tick, for the ghost.</summary>
    public GhostPath Path { get; }

    /// <summary>The run's time in ticks (the goal tick).</summary>
    public int TimeTicks => Result.GoalTick;

    /// <summary>The controls of run tick <paramref name="tick"/> (from 1); past the end, no input at all.</summary>
    public BallControls ControlsAt(int tick)
    {
        if (tick >= 1 && tick <= Ticks.Count)
        {
            return Ticks[tick - 1];
        }

        return Ticks.Count > 0 ? Ticks[^1].Held with { Horizontal = 0, Vertical = 0, StickX = 0, StickZ = 0 } : default;
    }
}

/// <summary>Feeds a replay's controls to the ball, tick by tick.</summary>
public interface IBallControlFeed
{
    /// <summary>The controls of run tick <paramref name="tick"/>, counted from 1.</summary>
    BallControls Next(int tick);
}

/// <summary>The plain feed: the recorded controls of each tick.</summary>
public sealed class ReplayFeed(Replay replay) : IBallControlFeed
{
    /// <summary>The replay fed.</summary>
    public Replay Replay { get; } = replay;

    /// <summary>The recorded controls of run tick <paramref name="tick"/> (see <see cref="Replay.ControlsAt"/>).</summary>
    public BallControls Next(int tick) => Replay.ControlsAt(tick);
}
