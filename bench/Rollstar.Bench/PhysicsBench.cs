using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollstar.Engine;
using JWorld = Jitter2.World;

namespace Rollstar.Bench;

/// <summary>One ball rolling for 3,000 physics ticks over a track of 2,000 static pieces with 100 triggers:
/// the engine's physics (world frames of one tick each, with seam smoothing, trigger and contact reports)
/// against the same bodies stepped directly with the physics library (triggers as a bare filter).
/// Goal: the engine at most 1.2 times the library doing the same work. The library as it comes walks its whole
/// table of candidate pairs (16,384 slots) in every step and files a pair for every two pieces that touch, which
/// the engine does not (<see cref="PairTable"/>: 128 slots, no pairs of two static shapes); the third case is the
/// library stepped directly with the same table, so the engine is held to the library doing the same work.
/// <para>Fully compiled code is measured: each case runs in a process of its own with tiered compilation off
/// (<see cref="FullyCompiled"/>), so no iteration runs code the runtime has not optimised yet. The same two cases
/// interleaved in one process, round by round with the ratio of each round: <see cref="PhysicsTicks"/>
/// (<c>-- physics</c>).</para>
/// <para>Measured (load average 13 to 26): here, the engine took 13.71 ms for the 3,000 ticks (median, 4.6 us a tick)
/// against 12.91 ms for the library with the same table, 1.06 times, and 50.2 ms for the library as it comes. The code
/// before the pair table took no static pairs and was 128 slots, measured the same way: 29.95 against 25.27 ms (1.19
/// times). Interleaved in one process on one processor, tiered compilation off, three runs of 20 rounds: 1.023, 1.023
/// and 1.057 times (4.14 to 4.29 us a tick against 4.03 to 4.05), the code before 1.076 to 1.084 (7.99 to 8.29 us
/// against 7.46 to 7.64). With the library's own friction and drag on its bodies (its ball slowed to a quarter of the
/// engine's, so it did less), the same program gave 1.10 to 1.21 times, and 1.13 to 1.18 for the code before.</para></summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[Config(typeof(FullyCompiled))]
public class PhysicsBench
{
    public const int Pieces = 2000, Triggers = 100, Ticks = 3000;
    const float PieceLength = 1.37f, Radius = 0.5f, Speed = 8f;
    const float Dt = 0.02f;
    // The engine's defaults (a collider's material, a rigid body's angular drag), given to the library's bodies
    // too: with the library's own (friction 0.2, damping on both speeds) its ball slowed to a quarter of the
    // engine's and met a quarter of the pieces.
    const float Friction = 0.6f, AngularDrag = 0.05f;

    World _world = null!;
    JWorld _raw = null!;

    /// <summary>Pieces laid end to end in a straight line, each piece a box; triggers sit over every 20th piece.</summary>
    static (Vector3 center, Vector3 size) Piece(int i) => (new Vector3(i * PieceLength, -0.5f, 0), new Vector3(PieceLength, 1f, 3f));

    static Vector3 TriggerCenter(int t) => Piece(t * 20).center + new Vector3(0, 1.5f, 0);

    internal sealed class Counter : Component
    {
        public int Enters;
        protected override void OnTriggerEnter(Collider other) => Enters++;
    }

    [IterationSetup(Target = nameof(Engine))]
    public void SetupEngine()
    {
        _world = new World();
        _world.Scenes.Register("Track", w =>
        {
            for (int i = 0; i < Pieces; i++)
            {
                var (c, s) = Piece(i);
                var go = new GameObject(w, "piece");
                go.Transform.Position = c;
                go.AddComponent<BoxCollider>().Size = s;
            }
            for (int t = 0; t < Triggers; t++)
            {
                var go = new GameObject(w, "star");
                go.Transform.Position = TriggerCenter(t);
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 2, 1);
                box.IsTrigger = true;
                go.AddComponent<Counter>();
            }
            var ball = new GameObject(w, "ball");
            ball.Transform.Position = new Vector3(0, Radius - 0.01f, 0);
            ball.AddComponent<SphereCollider>().Radius = Radius;
            var rb = ball.AddComponent<Rigidbody>();
            rb.MaxAngularVelocity = 100f;
            rb.NeverSleep = true;
            rb.Velocity = new Vector3(Speed, 0, 0);
            rb.AngularVelocity = new Vector3(0, 0, -Speed / Radius);
        });
        _world.Scenes.LoadImmediately("Track");
    }

    [Benchmark]
    public void Engine()
    {
        for (int i = 0; i < Ticks; i++) _world.Step(Dt);
    }

    [IterationCleanup(Target = nameof(Engine))]
    public void CleanupEngine() => _world.Dispose();

    sealed class TriggerFilter : INarrowPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> TriggerShapes = new();
        public int Overlaps;
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float pen)
        {
            if (TriggerShapes.Contains(a) || TriggerShapes.Contains(b)) { Overlaps++; return false; }
            return true;
        }
    }

    [IterationSetup(Target = nameof(JitterDirect))]
    public void SetupRaw() => SetupRaw(smallTable: false);

    /// <summary>The library's world with the bodies of the engine's case; with <paramref name="smallTable"/>, its
    /// table of candidate pairs is the engine's from the start, as the engine's world has it.</summary>
    void SetupRaw(bool smallTable)
    {
        _raw = new JWorld { Gravity = new JVector(0, -9.81f, 0) };
        if (smallTable) _rawPairs = PairTable.Make(_raw);
        var filter = new TriggerFilter();
        _raw.NarrowPhaseFilter = filter;
        for (int i = 0; i < Pieces; i++)
        {
            var (c, s) = Piece(i);
            var b = _raw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = c;
            b.Friction = Friction;
            b.Restitution = 0f;
            b.AddShape(new BoxShape(s));
        }
        for (int t = 0; t < Triggers; t++)
        {
            var b = _raw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = TriggerCenter(t);
            var shape = new BoxShape(1, 2, 1);
            b.AddShape(shape);
            filter.TriggerShapes.Add(shape);
        }
        var ball = _raw.CreateRigidBody();
        ball.Position = new JVector(0, Radius - 0.01f, 0);
        ball.AddShape(new SphereShape(Radius));
        ball.SetMassInertia(1f);
        ball.DeactivationTime = TimeSpan.MaxValue;
        // The engine's ball: its materials, no linear drag, the default angular drag of 0.05 a second.
        ball.Friction = Friction;
        ball.Restitution = 0f;
        ball.Damping = (0f, AngularDrag * Dt / (1f + AngularDrag * Dt));
        ball.Velocity = new JVector(Speed, 0, 0);
        ball.AngularVelocity = new JVector(0, 0, -Speed / Radius);
        _rawPairs?.Keep();
    }

    [Benchmark(Baseline = true)]
    public void JitterDirect()
    {
        for (int i = 0; i < Ticks; i++) _raw.Step(Dt, false);
    }

    [IterationCleanup(Target = nameof(JitterDirect))]
    public void CleanupRaw()
    {
        _raw.Clear();
        _rawPairs = null;
    }

    PairTable? _rawPairs;

    [IterationSetup(Target = nameof(JitterDirectSmallPairTable))]
    public void SetupRawSmall() => SetupRaw(smallTable: true);

    [Benchmark]
    public void JitterDirectSmallPairTable()
    {
        for (int i = 0; i < Ticks; i++)
        {
            _raw.Step(Dt, false);
            _rawPairs!.Keep();
        }
    }

    [IterationCleanup(Target = nameof(JitterDirectSmallPairTable))]
    public void CleanupRawSmall() => CleanupRaw();

    /// <summary>One launch, 3 warm-up and 15 measured iterations of one call each, tiered compilation off.</summary>
    public sealed class FullyCompiled : ManualConfig
    {
        public FullyCompiled() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(3)
            .WithIterationCount(15).WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }
}
