using Rollstar.Content;
using Rollstar.Content.Tests;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Tests;

/// <summary>Genuine runs for the boards: the content tests' autopilot plays a level of the real play scene
/// through input only, and the game's own recorder writes the replay. Each run is made once per process.</summary>
internal static class RunKit
{
    static readonly object Gate = new();
    static readonly Dictionary<string, byte[]> Made = new();

    /// <summary>The autopilot's run of <paramref name="level"/>, on the shipped levels or on <paramref name="levelText"/>,
    /// with the speed setting at <paramref name="moveSpeed"/>.</summary>
    public static byte[] Record(int level, string? levelText = null, float moveSpeed = MovementScript.DefaultMoveSpeed)
    {
        string key = $"{level}|{moveSpeed:R}|{levelText}";
        lock (Gate)
        {
            if (Made.TryGetValue(key, out var done)) return done;
            var dir = Path.Combine(Path.GetTempPath(), "rollstar-board-run-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var world = new World(new WorldOptions { DataDirectory = dir, InMemoryPreferences = true, RethrowExceptions = true });
                using var entered = world.Enter();
                GameContent.Register(world);
                if (levelText is not null) UseLevelText(world, levelText);
                world.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
                world.Prefs.SetFloat(MovementScript.MoveT, 1f);
                world.Prefs.SetFloat(MovementScript.MoveSpeed, moveSpeed);
                world.Scenes.LoadImmediately(GameContent.PlayScene);
                var run = new HeadlessRunner(world, 0.02f);
                run.Frame();
                var recorder = world.FindWithTag(Tags.Player)!.GetComponent<RunRecorder>()!;
                recorder.Saves = false;
                var result = new TrackAutopilot(world, run).Play(() => recorder.Finished is not null);
                var replay = recorder.Finished ?? throw new InvalidOperationException($"level {level}: the autopilot did not finish: {result}");
                var bytes = ReplayCodec.Write(replay);
                Made[key] = bytes;
                return bytes;
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    static void UseLevelText(World world, string text)
    {
        world.Resources.Register(LevelFile.ResourcePath, new TextResource(text));
        LevelSet.Use(world, LevelSet.Custom("track.txt", LevelChoice.KeyOf(System.Text.Encoding.UTF8.GetBytes(text)), LevelChoice.TotalLevels(text)));
    }

    /// <summary>Another genuine run of the same level: <paramref name="run"/> with the stick nudged by one step in one
    /// tick (chosen by <paramref name="k"/>), played again by the game's engine, which records its own path and end.</summary>
    public static byte[] Variant(byte[] run, int k, string? levelText = null)
    {
        var replay = ReplayCodec.Read(run);
        lock (Gate)
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                var ticks = replay.Ticks.ToArray();
                int t = 5 + (k * 7919 + attempt * 104729) % Math.Max(1, ticks.Length - 10);
                var c = ticks[t];
                ticks[t] = c with { StickX = c.StickX < BallControls.AxisSteps ? c.StickX + 1 : c.StickX - 1 };
                // The goal tick is not known before the run is played: give it room (the last controls held a
                // while longer), then keep what it reached.
                var padded = ticks.Concat(Enumerable.Repeat(ticks[^1].Held, 250)).ToArray();
                var loose = new Replay(replay.Header, padded, [], replay.Result, new GhostPath());
                var sim = ReplayTools.Simulate(loose, null, out _, levelText);
                if (sim?.Finished is { } finished)
                {
                    return ReplayCodec.Write(finished);
                }
            }
        }

        throw new InvalidOperationException("no variant of the run reached the goal");
    }
}
