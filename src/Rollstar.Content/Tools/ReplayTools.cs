using System.Globalization;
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
/// Replays on the command line (<c>replay show FILE</c>, <c>replay verify FILE</c>) and the headless
/// re-simulation behind them: the real "Level1" scene in a world of its own, the ball fed from the record
/// tick by tick.
/// </summary>
public static class ReplayTools
{
    public const int ExitOk = 0;
    /// <summary>The re-simulation departs from the record, or the replay is not for this game or level.</summary>
    public const int ExitDeparts = 1;
    /// <summary>The file cannot be read as a replay, or the arguments are wrong.</summary>
    public const int ExitUnreadable = 2;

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
        output.WriteLine($"replay format {h.FormatVersion}, {rules}, made by Rollstar {h.GameVersion}");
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
    public static int Verify(string path, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var replay))
        {
            return ExitUnreadable;
        }

        var (verdict, line) = Check(replay);
        (verdict == ReplayVerdict.Matches ? output : error).WriteLine(line);
        return verdict == ReplayVerdict.Matches ? ExitOk : ExitDeparts;
    }

    /// <summary>Re-simulates <paramref name="replay"/> and says in one line how it went.</summary>
    public static (ReplayVerdict Verdict, string Line) Check(Replay replay, Func<int, float>? frameStep = null)
    {
        var run = Simulate(replay, frameStep, out string? problem);
        if (run is null)
        {
            return (ReplayVerdict.NotThisGame, "not replayed: " + problem);
        }

        if (ReplayCheck.FirstDeparture(replay, run) is { } d)
        {
            return (ReplayVerdict.Departs, $"departs from the record at tick {d.Tick} ({RunTime.Format(d.Tick)}): {d.What}");
        }

        var r = replay.Result;
        return (ReplayVerdict.Matches, $"ok: level {replay.Header.Level} at {RunTime.Format(r.GoalTick)}, {r.StarsText}");
    }

    /// <summary>
    /// Plays <paramref name="replay"/> headless in a fresh world with this game's content: frames of
    /// <paramref name="frameStep"/>(frame) seconds (0.02 by default), until the ball reaches the goal or runs
    /// one tick past the record. Null, with the reason, when the replay is not for this game or level.
    /// </summary>
    public static ReplayedRun? Simulate(Replay replay, Func<int, float>? frameStep, out string? problem)
    {
        problem = null;
        var sdkBefore = MobileAds.Sdk;
        MobileAds.Sdk = new OfflineAdsSdk();
        try
        {
            using var world = new World(new WorldOptions { InMemoryPreferences = true });
            using var entered = world.Enter();
            GameContent.Register(world);
            world.Prefs.SetInt(GameSceneControl.ClickedLevel, replay.Header.Level);
            world.Prefs.SetFloat(MovementScript.MoveT, 1f);
            world.Prefs.SetFloat(MovementScript.MoveSpeed, replay.Header.MoveSpeed);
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
                problem = $"level {replay.Header.Level} is not in this game's level file";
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
                run.FrameStep = frameStep?.Invoke(frame) ?? Time.DefaultFixedDeltaTime;
                run.Frame();
            }

            return new ReplayedRun(recorder.Finished, recorder.Finished?.Path ?? recorder.Path, recorder.Checkpoints.ToArray(), movement.RunTicks);
        }
        finally
        {
            MobileAds.Sdk = sdkBefore;
        }
    }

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
