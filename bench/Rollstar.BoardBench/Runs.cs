using System.Diagnostics;
using System.Globalization;
using Rollstar.Content;
using Rollstar.Content.Tests;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Platform;
using Rollstar.Game.Replays;

namespace Rollstar.BoardBench;

/// <summary>
/// Genuine runs for the load: the test autopilot's run of each shipped level, and from it as many other genuine runs
/// as there are players: the stick nudged in one tick by a step or more, then played again by the game's engine,
/// which records the run's own path and end. Made in processes of their own (the game keeps run state in
/// class-wide fields), kept in a cache folder by rules version and build, and made again only when missing.
/// </summary>
public static class Runs
{
    public const string ChildCommand = "variants";

    /// <summary>The autopilot's run of a shipped level.</summary>
    public static Replay Record(int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollstar-bench-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = dir, InMemoryPreferences = true });
            using var entered = world.Enter();
            GameContent.Register(world);
            world.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
            world.Scenes.LoadImmediately(GameContent.PlayScene);
            var run = new HeadlessRunner(world, 0.02f);
            run.Frame();
            var recorder = world.FindWithTag("Player")!.GetComponent<RunRecorder>()!;
            recorder.Saves = false;
            var result = new TrackAutopilot(world, run).Play(() => recorder.Finished is not null);
            return recorder.Finished ?? throw new InvalidOperationException($"level {level}: the autopilot did not finish: {result}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Genuine run number <paramref name="k"/> made from <paramref name="run"/>: tick 5 + k mod span nudged by
    /// 1 + k / span steps, so that every k gives other controls.</summary>
    public static byte[] Variant(Replay run, int k)
    {
        int span = Math.Max(1, run.Ticks.Count - 10);
        for (int attempt = 0; attempt < 50; attempt++)
        {
            // Another try takes a nudge no first try of any player takes: a larger step.
            int key = k + attempt * 1_000_003;
            int t = 5 + key % span;
            int step = 1 + key / span;
            var ticks = run.Ticks.ToArray();
            var c = ticks[t];
            int x = c.StickX + step <= BallControls.AxisSteps ? c.StickX + step : c.StickX - step;
            ticks[t] = c with { StickX = x };
            var padded = ticks.Concat(Enumerable.Repeat(ticks[^1].Held, 250)).ToArray();
            var sim = ReplayTools.Simulate(new Replay(run.Header, padded, [], run.Result, new GhostPath()), null, out _);
            if (sim?.Finished is { } finished) return ReplayCodec.Write(finished);
        }

        throw new InvalidOperationException($"no variant {k} of level {run.Header.Level} reached the goal");
    }

    /// <summary>The child: <c>variants BASE FIRST COUNT OUTDIR</c> writes OUTDIR/K.replay for K from FIRST.</summary>
    public static int Child(string[] args)
    {
        var run = ReplayCodec.ReadFile(args[0]);
        int first = int.Parse(args[1], CultureInfo.InvariantCulture), count = int.Parse(args[2], CultureInfo.InvariantCulture);
        for (int k = first; k < first + count; k++)
        {
            string path = Path.Combine(args[3], k.ToString(CultureInfo.InvariantCulture) + ".replay");
            if (!File.Exists(path)) AtomicFile.Write(path, Variant(run, k));
        }

        return 0;
    }

    /// <summary><paramref name="players"/> genuine runs of each of the first <paramref name="levels"/> levels, made (or
    /// found) in <paramref name="cache"/>; runs[level - 1][player].</summary>
    public static byte[][][] Prepare(string cache, int levels, int players, int processes)
    {
        Directory.CreateDirectory(cache);
        var clock = Stopwatch.StartNew();
        var bases = new string[levels];
        for (int level = 1; level <= levels; level++)
        {
            bases[level - 1] = Path.Combine(cache, $"level-{level:00}.base.replay");
            if (!File.Exists(bases[level - 1])) AtomicFile.Write(bases[level - 1], ReplayCodec.Write(Record(level)));
        }

        var jobs = new List<(string Base, int First, int Count, string Dir)>();
        for (int level = 1; level <= levels; level++)
        {
            string dir = Path.Combine(cache, $"level-{level:00}");
            Directory.CreateDirectory(dir);
            int chunk = Math.Max(1, players / Math.Max(1, processes) / 2);
            for (int first = 0; first < players; first += chunk)
            {
                int count = Math.Min(chunk, players - first);
                bool done = Enumerable.Range(first, count).All(k => File.Exists(Path.Combine(dir, k.ToString(CultureInfo.InvariantCulture) + ".replay")));
                if (!done) jobs.Add((bases[level - 1], first, count, dir));
            }
        }

        if (jobs.Count > 0)
        {
            Console.WriteLine($"making {jobs.Sum(j => j.Count)} genuine runs in {processes} processes ...");
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = processes }, job =>
            {
                var (file, prefix) = Self();
                var start = new ProcessStartInfo(file) { UseShellExecute = false };
                foreach (var a in prefix.Concat([ChildCommand, job.Base, job.First.ToString(CultureInfo.InvariantCulture), job.Count.ToString(CultureInfo.InvariantCulture), job.Dir]))
                    start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"making runs {job.First}.. of {job.Base} failed ({p.ExitCode})");
            });
            Console.WriteLine($"made them in {clock.Elapsed.TotalSeconds:0} s");
        }

        var runs = new byte[levels][][];
        for (int level = 1; level <= levels; level++)
        {
            string dir = Path.Combine(cache, $"level-{level:00}");
            runs[level - 1] = Enumerable.Range(0, players).Select(k => File.ReadAllBytes(Path.Combine(dir, k.ToString(CultureInfo.InvariantCulture) + ".replay"))).ToArray();
        }

        return runs;
    }

    /// <summary>How to start this program again: its app host, or the dotnet host with its assembly.</summary>
    public static (string File, string[] Prefix) Self()
    {
        string assembly = typeof(Runs).Assembly.Location;
        string? host = Environment.ProcessPath;
        if (host is not null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return (host, [assembly]);
        return (host ?? "dotnet", host is null ? [assembly] : []);
    }
}
