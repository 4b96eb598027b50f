using System.Globalization;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Platform;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tools;

/// <summary>How a replay was checked against this game.</summary>
public enum ReplayVerdict { Matches, Departs, NotThisGame }

/// <summary>
/// Replays on the command line (<c>replay show FILE</c>, <c>replay verify FILE [--levels LEVELS]</c>) and the
/// headless re-simulation behind them: the real "Level1" scene in a world of its own, on the shipped levels or
/// the player's level file, the ball fed from the record tick by tick.
/// </summary>
public static class ReplayTools
{
    public const int ExitOk = ExitCodes.Ok;
    /// <summary>The re-simulation departs from the record, or the replay is not for this game or level.</summary>
    public const int ExitDeparts = ExitCodes.Failed;
    /// <summary>The file cannot be read as a replay, the level file cannot be used, or the arguments are wrong.</summary>
    public const int ExitUnreadable = ExitCodes.Usage;

    /// <summary>The words and arguments of the two tools, as their usage lines give them.</summary>
    public const string ShowUsage = "replay show FILE";
    public const string VerifyUsage = "replay verify FILE [--levels LEVELS]";

    /// <summary>The longest reason a replay is not replayed that is printed.</summary>
    const int ProblemLength = 400;

    /// <summary>Prints the header and the result of the replay at <paramref name="path"/>.</summary>
    public static int Show(string path, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var replay))
        {
            return ExitUnreadable;
        }

        var h = replay.Header;
        var r = replay.Result;
        string rules = h.RulesVersion == GameRules.Unknown ? "no rules version" : $"rules version {h.RulesVersion}";
        output.WriteLine($"replay format {h.FormatVersion}, {rules}, made by Rollstar {FileText.Printable(h.GameVersion, ReplayCodec.MaxGameVersionBytes)}");
        string seed = h.RunnerSeed is { } s ? ", runner seed " + s.ToString(CultureInfo.InvariantCulture) : "";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {h.Level}, code line {h.LevelHash:x16}, pieces {h.PieceHash:x16}, move speed {h.MoveSpeed:R}{seed}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result: goal at tick {r.GoalTick} ({RunTime.Format(r.GoalTick)}), {r.StarsText}, final position ({r.FinalPosition.X:R}, {r.FinalPosition.Y:R}, {r.FinalPosition.Z:R})"));
        int withoutPath = ReplayCodec.Write(new Replay(h, replay.Ticks, replay.Checkpoints, r, new GhostPath())).Length;
        long bytes = new FileInfo(path).Length;
        output.WriteLine($"{replay.Ticks.Count} ticks of controls, {replay.Checkpoints.Count} checkpoints, {replay.Path.Count} path places; "
            + $"{bytes} bytes ({withoutPath} without the path)");
        if (h.RulesVersion != GameRules.Version || h.RulesVersion == GameRules.Unknown)
        {
            output.WriteLine($"note: made by another game version (this is Rollstar {LevelFingerprint.GameVersion}, rules version {GameRules.Version})");
        }

        return ExitOk;
    }

    /// <summary>Re-simulates the replay at <paramref name="path"/> and prints <c>ok: level 3 at 0:41.52, 7/8 stars</c>,
    /// or the first tick where the simulation departs from the record (exit 1).</summary>
    public static int Verify(string path, TextWriter output, TextWriter error) => Verify(path, null, output, error);

    /// <summary>As <see cref="Verify(string, TextWriter, TextWriter)"/>, on the levels of the level file
    /// <paramref name="levelFile"/> (a run of the player's own file) instead of the shipped ones. A level file the
    /// game would not play (missing, unreadable, with errors) is one line and exit 2.</summary>
    public static int Verify(string path, string? levelFile, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var replay))
        {
            return ExitUnreadable;
        }

        if (levelFile is not null && LevelChoice.Read(levelFile).Problems is { } problems)
        {
            string first = problems.Errors == 0 ? problems.Shown[0] : $"{problems.Summary}; the first: {problems.Shown[0]}";
            error.WriteLine($"cannot use level file {levelFile}: {first}");
            return ExitUnreadable;
        }

        // The same verdict and line as a check at one tick a frame, in fewer frames.
        var (verdict, line) = Check(replay, null, null, ReplayVerifier.TicksPerFrame, levelFile);
        (verdict == ReplayVerdict.Matches ? output : error).WriteLine(line);
        return verdict == ReplayVerdict.Matches ? ExitOk : ExitDeparts;
    }

    /// <summary>Runs <c>replay verify ARGS</c> (<paramref name="args"/> start after the two words): a replay file,
    /// then at most <c>--levels LEVELS</c>.</summary>
    public static int RunVerify(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 1) return Verify(args[0], null, output, error);
        if (args.Length == 3 && args[1] == "--levels") return Verify(args[0], args[2], output, error);
        error.WriteLine(args.Length == 2 && args[1] == "--levels"
            ? "replay verify: --levels needs a level file"
            : $"usage: Rollstar {VerifyUsage}");
        return ExitUnreadable;
    }

    /// <summary>Re-simulates <paramref name="replay"/> and says in one line how it went: on the shipped levels, on
    /// the level file <paramref name="levelText"/> when one is given (checked already, as the game checks one
    /// before it plays it), or on the level file at <paramref name="levelFile"/>, read as <c>--levels</c> reads it.</summary>
    public static (ReplayVerdict Verdict, string Line) Check(Replay replay, Func<int, float>? frameStep = null, string? levelText = null, string? levelFile = null)
        => Check(replay, frameStep, levelText is null ? null : CheckedLevels.Of(levelText), 1, levelFile);

    internal static (ReplayVerdict Verdict, string Line) Check(Replay replay, Func<int, float>? frameStep, CheckedLevels? levels, int ticksPerFrame = 1, string? levelFile = null)
    {
        var run = Simulate(replay, frameStep, levels, out string? problem, ticksPerFrame, levelFile);
        if (run is null)
        {
            // The reason may quote the replay's own text (its version): printed on one line, escapes written out.
            return (ReplayVerdict.NotThisGame, "not replayed: " + FileText.Printable(problem!, ProblemLength));
        }

        if (ReplayCheck.FirstDeparture(replay, run) is { } d)
        {
            return (ReplayVerdict.Departs, $"departs from the record at tick {d.Tick} ({RunTime.Format(d.Tick)}): {d.What}");
        }

        var r = replay.Result;
        return (ReplayVerdict.Matches, $"ok: level {replay.Header.Level} at {RunTime.Format(r.GoalTick)}, {r.StarsText}{SpeedNote(replay.Header.MoveSpeed)}");
    }

    /// <summary>True when <paramref name="moveSpeed"/> is the speed setting of a fresh install, bit for bit.</summary>
    public static bool IsDefaultSpeed(float moveSpeed)
        => BitConverter.SingleToInt32Bits(moveSpeed) == BitConverter.SingleToInt32Bits(MovementScript.DefaultMoveSpeed);

    /// <summary>Nothing at the default speed; otherwise ", at move speed 6 (the default is 5)": a run at another
    /// speed is another race, and the ok line says so.</summary>
    static string SpeedNote(float moveSpeed) => IsDefaultSpeed(moveSpeed)
        ? ""
        : string.Create(CultureInfo.InvariantCulture, $", at move speed {moveSpeed:R} (the default is {MovementScript.DefaultMoveSpeed:R})");

    /// <summary>
    /// Plays <paramref name="replay"/> headless in a fresh world with this game's content: frames of
    /// <paramref name="frameStep"/>(frame) seconds (0.02 by default), until the ball reaches the goal or runs
    /// one tick past the record. The levels are the shipped ones, those of <paramref name="levelText"/> when it is
    /// given, or those of <paramref name="levelFile"/> as the game reads it for <c>--levels</c>. Null, with the
    /// reason, when the replay is not for this game or level. The world plays with its own offline advert
    /// network and keeps the game's class-wide values to itself, so checks on several threads run side by side.
    /// </summary>
    public static ReplayedRun? Simulate(Replay replay, Func<int, float>? frameStep, out string? problem, string? levelText = null, string? levelFile = null)
        => Simulate(replay, frameStep, levelText is null ? null : CheckedLevels.Of(levelText), out problem, 1, levelFile);

    /// <summary><see cref="Simulate(Replay, Func{int, float}?, out string?, string?, string?)"/> with the levels of
    /// <paramref name="levels"/> (a level file checked without errors) in place of the shipped ones, and with
    /// <paramref name="ticksPerFrame"/> physics ticks a frame in place of <paramref name="frameStep"/>: the ticks
    /// are the same however many a frame carries, and a frame costs the scene's frame work (its UI, cameras,
    /// looks) once for all of them. The last frames carry no more ticks than the record has left, so the run
    /// ends on the tick a run of one tick a frame ends on.</summary>
    internal static ReplayedRun? Simulate(Replay replay, Func<int, float>? frameStep, CheckedLevels? levels, out string? problem, int ticksPerFrame = 1, string? levelFile = null)
    {
        if (levels?.Problem is { } refusedText)
        {
            problem = refusedText;
            return null;
        }

        problem = null;
        _ = PiecesPrepared.Value;
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        using var entered = world.Enter();
        GameContent.Register(world);
        levels?.Use(world);
        if (levelFile is not null)
        {
            LevelChoice.Open(world, levelFile, watch: false);
            if (LevelChoice.Refusal(world) is { } refused)
            {
                problem = $"the level file {levelFile} is not played ({refused.Summary})";
                return null;
            }
        }

        world.Prefs.SetInt(GameSceneControl.ClickedLevel, replay.Header.Level);
        world.Prefs.SetFloat(MovementScript.MoveT, 1f);
        world.Prefs.SetFloat(MovementScript.MoveSpeed, replay.Header.MoveSpeed);
        PiecesPrepared.Value.Wait();
        world.Scenes.LoadImmediately(GameContent.PlayScene);

        var track = world.FindFirst<GameSceneControl>();
        var ball = world.FindWithTag(Tags.Player);
        var movement = ball?.GetComponent<MovementScript>();
        var recorder = ball?.GetComponent<RunRecorder>();
        if (track is null || movement is null || recorder is null)
        {
            problem = "the play scene has no track or no ball";
            return null;
        }

        if (track.Transform.ChildCount == 0 && track.PieceCount == 0)
        {
            problem = levelFile is null
                ? $"level {replay.Header.Level} is not in this game's level file"
                : $"level {replay.Header.Level} is not in {Path.GetFileName(levelFile)}";
            return null;
        }

        recorder.Saves = false;
        if (recorder.Header is not { } here)
        {
            problem = "the play scene has no track";
            return null;
        }

        if (ReplayCheck.Mismatch(replay.Header, here) is { } mismatch)
        {
            problem = mismatch;
            return null;
        }

        movement.Feed = new ReplayFeed(replay);
        var run = new HeadlessRunner(world);
        int limit = replay.Ticks.Count + 1;
        int frame = 0;
        // A frame pattern that never moves time on would never end: stop after ten frames a tick.
        int maxFrames = limit * 10 + 1000;
        while (recorder.Finished is null && movement.RunTicks < limit && frame < maxFrames)
        {
            frame++;
            run.FrameStep = ticksPerFrame > 1
                ? Math.Clamp(limit - movement.RunTicks, 1, ticksPerFrame) * Time.DefaultFixedDeltaTime
                : frameStep?.Invoke(frame) ?? Time.DefaultFixedDeltaTime;
            run.Frame();
        }

        return new ReplayedRun(recorder.Finished, recorder.Finished?.Path ?? recorder.Path, recorder.Checkpoints.ToArray(), movement.RunTicks);
    }

    /// <summary>The first check of a process builds every track piece's meshes and boxes (made once a process,
    /// kept for every world) on the thread pool, a piece a task, while its world is made, rather than one after
    /// another as the play scene prepares: most of a first check's time otherwise. Each piece is made from its
    /// code alone, by one task, so it comes out the same however the tasks fall; the check waits for all of them
    /// before its scene loads, and the scene finds them made.</summary>
    static readonly Lazy<Task> PiecesPrepared = new(() => Task.Run(() => Parallel.ForEach(PieceLibrary.All, PieceBuilder.Prepare)));

    static bool TryRead(string path, TextWriter error, out Replay replay)
    {
        try
        {
            replay = ReplayCodec.ReadFile(path);
            return true;
        }
        catch (ReplayFormatException ex)
        {
            error.WriteLine($"cannot read replay {path}: {ex.Message}");
            replay = null!;
            return false;
        }
    }
}
