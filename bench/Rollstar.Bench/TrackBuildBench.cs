using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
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
/// Opening "Level1" on a long level: the real game content (the pieces, the stars, the ball, camera, HUD and menus)
/// built from a level of many codes, plus the first frame. The level is <see cref="BigLevel.Spiral"/>, a square
/// spiral of right-hand corners whose legs grow, so it never runs into itself (as a real level may not), and it
/// passes over every piece of the library and both step kinds. A level this long is laid: its pieces are drawn from
/// their looks and made only where the ball comes near, so the scene makes a few hundred objects.
/// Goal: 10,000 codes in under 20 ms, and ten times the codes at most ten times as long.
/// <para>Anchors in the same run: <see cref="Layout"/> is the builder's walk alone (read, cut, parse, cursor, stars)
/// with the placements kept in a list; <see cref="RawPhysics"/> makes every body and shape the level has (every piece
/// made), straight with the physics library, and steps it once (the level's static colliders share one body, so this
/// is mostly the library taking in the shapes). The scene makes only what the ball can reach at its start.</para>
/// <para>The job runs with tiered compilation off (each benchmark's code compiled once, fully: a scene built a few
/// times would otherwise be measured partly in its first, quickly compiled code). BigLevelBuild measures the same
/// builds warmed to a steady state instead.</para>
/// <para>Measured on this machine's kind (15 shared cores, load average 17 to 28), in one run with the build before
/// long levels were laid, one after the other: the scene's median 33.85 ms for 10,000 codes (1.00 times the raw
/// physics anchor's 35.44 ms) and 609.97 ms for 100,000 (18.0 times 10,000's) before; 4.09 ms (0.11 times the anchor's
/// 36.89 ms) and 30.78 ms (7.5 times) after, allocating 7.35 MB and 56 MB a build instead of 22 and 194 MB. The walk
/// alone: 0.50 to 0.53 ms and 3.4 to 3.5 ms.</para>
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
// One job for all three (the scene needs a fresh world each time, so one call an iteration), so that the
// ratios to the physics anchor are worked out.
[Config(typeof(TrackBuildBench.FullyCompiled))]
public class TrackBuildBench
{
    sealed class FullyCompiled : ManualConfig
    {
        public FullyCompiled() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15)
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithEnvironmentVariable("DOTNET_TieredCompilation", "0"));
    }

    [Params(10_000, 100_000)]
    public int Codes;

    string _text = "";
    World? _world;
    HeadlessRunner? _run;
    RawBody[] _bodies = [];

    /// <summary>The level measured (see <see cref="BigLevel.Spiral"/>).</summary>
    public static string SpiralLevel(int codes) => BigLevel.Spiral(codes);

    [GlobalSetup]
    public void Setup()
    {
        _text = SpiralLevel(Codes);
        // Build once to learn the bodies and shapes the physics anchor makes.
        NewWorld();
        Build();
        // Every shape the level has, also those that would wait for the ball to come near.
        using (_world!.Enter()) PhysicsWorld.Of(_world).WakeAll();
        _bodies = RawBody.From(PhysicsWorld.Of(_world!).Sim);
        _world!.Dispose();
        _world = null;
    }

    sealed class ListSink : ITrackLayoutSink
    {
        public readonly List<TrackPlacement> Placed = new();
        public void PlacePiece(in TrackPlacement placement) => Placed.Add(placement);
        public void PlaceStar(in TrackPlacement placement) => Placed.Add(placement);
    }

    [Benchmark]
    public int Layout()
    {
        var sink = new ListSink();
        new TrackLayout(1, 26).Run(_text, sink);
        return sink.Placed.Count;
    }

    [Benchmark(Baseline = true)]
    public int RawPhysics() => RawBody.Make(_bodies).RigidBodies.Count;

    void NewWorld()
    {
        _world = new World(new WorldOptions { InMemoryPreferences = true });
        GameContent.Register(_world);
        _world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(_text));
        _world.Prefs.SetInt(GameSceneControl.ClickedLevel, 1);
        _run = new HeadlessRunner(_world, 0.02f);
    }

    [IterationSetup(Target = nameof(Scene))]
    public void SceneSetup()
    {
        _world?.Dispose();
        NewWorld();
    }

    /// <summary>The whole "Level1" build and its first frame (one physics tick).</summary>
    [Benchmark]
    public int Scene() => Build();

    int Build()
    {
        using (_world!.Enter())
        {
            _world.Scenes.LoadImmediately(Level1Name);
            _run!.Frame();
        }

        return _world.Roots.Count;
    }

    const string Level1Name = GameContent.PlayScene;

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

}
