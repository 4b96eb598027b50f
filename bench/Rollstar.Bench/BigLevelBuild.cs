using System.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollstar.Content;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Platform;
using JWorld = Jitter2.World;

namespace Rollstar.Bench;

/// <summary>
/// Opening "Level1" on a long level and its first frame (one physics tick), headless, beside two anchors, all in one
/// process and in turns (scene, walk, physics, scene, ...), so each round's three meet the same machine:
/// <c>dotnet run -c Release --project bench/Rollstar.Bench -- bigbuild [--codes N,N] [--rounds R] [--level spiral|15]</c>.
/// <para>The level is <see cref="BigLevel.Spiral"/> (the level of <see cref="TrackBuildBench"/>) by default. The scene
/// is the real game content (every piece, the stars, the ball, camera, HUD and menus) in a fresh world each round.
/// The anchors: the builder's walk alone (read, cut, parse, cursor, stars; the placements kept in a list), and raw
/// physics: every body and shape the level has, made straight with the physics library in a world of its own and
/// stepped once (the level's static colliders share one body, so this is the library taking in the shapes).</para>
/// <para>Each level is first built until 3 s have passed and at least 8 times (the runtime has compiled the code for
/// good by then: the figures stop falling), then measured; a full collection runs before each timed build. The
/// figures are medians, with the ratios to the anchors as the medians of the rounds' own ratios.</para>
/// <para>Measured in two runs of each, in turns with the build before long levels were laid (A B A B; 15 shared cores,
/// load average 8 to 13): 10,000 codes in 38.03 and 27.90 ms before (0.84 and 0.80 times raw physics' 44.67 and 35.73
/// ms; 24,794 objects), 4.14 and 3.84 ms after (0.10 times raw physics' 38.42 and 37.35 ms; 241 objects): 0.11 and
/// 0.14 of before, pair by pair. 100,000 codes in 453.49 and 474.72 ms before (11.9 and 17.0 times 10,000's), 29.51
/// and 31.03 ms after (7.1 and 8.1 times 10,000's; 0.065 of before in both pairs). The walk alone: 0.36 to 0.44 ms
/// and 3.5 to 3.7 ms, the same in both builds.</para>
/// <para>Again on later code (5 rounds, load average 3): 10,000 codes 3.53 ms against raw physics' 32.26 ms (0.11
/// times), 100,000 codes 26.48 ms (7.5 times 10,000's; raw physics 368.01 ms); the walk 0.30 and 3.05 ms.</para>
/// </summary>
public static class BigLevelBuild
{
    public static int Run(string[] args)
    {
        var codes = (StringArg(args, "--codes") ?? "10000,100000").Split(',').Select(int.Parse).ToArray();
        int rounds = RenderBench.Arg(args, "--rounds", 15);
        bool spiral = (StringArg(args, "--level") ?? "spiral") == "spiral";
        Console.WriteLine($"# {(spiral ? "spiral" : "level 15 laid over itself")}: \"Level1\" built and its first frame, against the builder's walk and raw physics; {rounds} rounds after warming up (medians)");
        Console.WriteLine($"{"codes",8} {"scene ms",10} {"walk ms",9} {"physics ms",11} {"scene/walk",11} {"scene/physics",14} {"objects",9} {"heap MiB",9}");
        foreach (int n in codes)
        {
            string text = spiral ? BigLevel.Spiral(n) : BigLevel.Repeated15(n);
            var bodies = RawBodiesOf(text);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 8 || clock.Elapsed < TimeSpan.FromSeconds(3); i++)
            {
                Scene(text, out _, out _);
                Walk(text);
                RawPhysics(bodies);
            }
            var scene = new List<double>();
            var walk = new List<double>();
            var raw = new List<double>();
            int objects = 0;
            long heap = 0;
            for (int r = 0; r < rounds; r++)
            {
                scene.Add(Scene(text, out objects, out heap));
                walk.Add(Walk(text));
                raw.Add(RawPhysics(bodies));
            }
            var toWalk = scene.Zip(walk, (a, b) => a / b).ToList();
            var toRaw = scene.Zip(raw, (a, b) => a / b).ToList();
            Console.WriteLine($"{n,8} {Median(scene),10:0.00} {Median(walk),9:0.00} {Median(raw),11:0.00} {Median(toWalk),10:0.00}x {Median(toRaw),13:0.00}x {objects,9} {heap / 1048576.0,9:0.0}");
        }
        return 0;
    }

    /// <summary>The scene built and stepped once in a fresh world; its milliseconds, the objects it holds and the
    /// managed heap it keeps after a full collection.</summary>
    static double Scene(string text, out int objects, out long heap)
    {
        var world = new World(new WorldOptions { InMemoryPreferences = true });
        try
        {
            GameContent.Register(world);
            world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(text));
            world.Prefs.SetInt(GameSceneControl.ClickedLevel, 1);
            var run = new HeadlessRunner(world, 0.02f);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(true);
            long t0 = Stopwatch.GetTimestamp();
            using (world.Enter())
            {
                world.Scenes.LoadImmediately(GameContent.PlayScene);
                run.Frame();
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            objects = world.AllObjects(includeInactive: true).Count();
            heap = GC.GetTotalMemory(true) - before;
            return ms;
        }
        finally { world.Dispose(); }
    }

    sealed class ListSink : ITrackLayoutSink
    {
        public readonly List<TrackPlacement> Placed = new();
        public void PlacePiece(in TrackPlacement placement) => Placed.Add(placement);
        public void PlaceStar(in TrackPlacement placement) => Placed.Add(placement);
    }

    static double Walk(string text)
    {
        long t0 = Stopwatch.GetTimestamp();
        var sink = new ListSink();
        new TrackLayout(1, 26).Run(text, sink);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static double RawPhysics(RawBody[] bodies)
    {
        long t0 = Stopwatch.GetTimestamp();
        RawBody.Make(bodies);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Every body and shape of the level, with every piece made (also those that would wait for the ball).</summary>
    static RawBody[] RawBodiesOf(string text)
    {
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        GameContent.Register(world);
        world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(text));
        world.Prefs.SetInt(GameSceneControl.ClickedLevel, 1);
        var run = new HeadlessRunner(world, 0.02f);
        using (world.Enter())
        {
            world.Scenes.LoadImmediately(GameContent.PlayScene);
            run.Frame();
            PhysicsWorld.Of(world).WakeAll();
        }
        return RawBody.From(PhysicsWorld.Of(world).Sim);
    }

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
