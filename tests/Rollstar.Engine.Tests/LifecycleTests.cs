using System.Collections;
using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

[Collection(RunsAlone.Name)]
public class LifecycleTests
{
    [Fact]
    public void Every_creation_call_of_a_scene_runs_before_any_start_and_start_before_the_first_tick()
    {
        var journal = new List<string>();
        var (_, run) = TestWorld.WithScene(w =>
        {
            foreach (var id in new[] { "a", "b", "c" })
            {
                var r = new GameObject(w, id).AddComponent<Recorder>();
                r.Journal = journal; r.Id = id;
            }
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, journal);
        run.Frame();
        int lastAwake = journal.FindLastIndex(s => s.EndsWith("Awake"));
        int firstStart = journal.FindIndex(s => s.EndsWith("Start"));
        int firstTick = journal.FindIndex(s => s.EndsWith("Update") || s.EndsWith("Fixed") || s.EndsWith("Late"));
        Assert.True(lastAwake < firstStart && firstStart < firstTick);
        Assert.Equal(3, journal.Count(s => s.EndsWith("Start")));
    }

    [Fact]
    public void Object_instantiated_mid_frame_gets_awake_at_once_and_start_before_its_first_tick()
    {
        var journal = new List<string>();
        var template = new Prefab("spawned", go => { var r = go.AddComponent<Recorder>(); r.Journal = journal; r.Id = "s"; });
        bool spawned = false;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var r = new GameObject(w, "spawner").AddComponent<Recorder>();
            r.Journal = new List<string>();
            r.OnUpdate = self =>
            {
                if (spawned) return;
                spawned = true;
                self.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                journal.Add("after-instantiate");
            };
        });
        run.Frame(3);
        Assert.Equal("s.Awake", journal[0]);
        Assert.Equal("s.OnEnable", journal[1]);
        Assert.Equal("after-instantiate", journal[2]);
        int start = journal.IndexOf("s.Start");
        int firstTick = journal.FindIndex(s => s is "s.Update" or "s.Fixed" or "s.Late");
        Assert.True(start > 0 && start < firstTick, string.Join(",", journal));
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_lookups_skip_destroyed_objects()
    {
        var journal = new List<string>();
        GameObject? victim = null;
        var (world, run) = TestWorld.WithScene(w =>
        {
            victim = new GameObject(w, "victim") { Tag = "Target" };
            var r = victim.AddComponent<Recorder>(); r.Journal = journal; r.Id = "v";
            victim.AddChild("child").Tag = "Target";
        });
        run.Frame();
        bool foundDuringFrame = false;
        var killer = new GameObject(world, "killer").AddComponent<Recorder>();
        killer.Journal = new List<string>();
        killer.OnUpdate = self =>
        {
            if (victim!.IsPendingDestroy) return;
            self.Destroy(victim);
            foundDuringFrame = world.FindWithTag("Target") is not null && !victim.IsDestroyed;
        };
        run.Frame(2);
        Assert.True(foundDuringFrame);
        Assert.True(victim!.IsDestroyed);
        Assert.False(victim.Exists());
        Assert.Null(world.FindWithTag("Target"));
        Assert.Null(world.FindFirst<Recorder>() is { Id: "v" } ? victim : null);
        Assert.Equal(1, journal.Count(s => s == "v.OnDestroy"));
        Assert.Equal(1, journal.Count(s => s == "v.OnDisable"));
    }

    [Theory]
    [InlineData(1f / 60f, new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.02f, new[] { 1, 1, 1 })]
    [InlineData(1.0f, new[] { 16, 17, 17 })] // a long frame is clamped to 1/3 s
    public void Physics_ticks_per_frame_follow_the_accumulator(float step, int[] expected)
    {
        var (world, run) = TestWorld.WithScene(_ => { });
        run.FrameStep = step;
        var seen = new List<int>();
        for (int i = 0; i < expected.Length; i++) { run.Frame(); seen.Add(world.Time.FixedStepsThisFrame); }
        Assert.Equal(expected, seen);
    }

    sealed class Waiter : Component
    {
        public bool GameDone, RealDone;
        protected override void Start()
        {
            StartRoutine(Wait(new WaitForSeconds(1f), () => GameDone = true));
            StartRoutine(Wait(new WaitForSecondsRealtime(1f), () => RealDone = true));
        }
        static IEnumerator Wait(object wait, Action then) { yield return wait; then(); }
        public int Fixed;
        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_and_physics_while_real_time_waits_go_on()
    {
        Waiter waiter = null!;
        var (world, run) = TestWorld.WithScene(w => waiter = new GameObject(w, "w").AddComponent<Waiter>());
        world.Time.TimeScale = 0f;
        run.RunFor(2f);
        Assert.True(waiter.RealDone);
        Assert.False(waiter.GameDone);
        Assert.Equal(0, waiter.Fixed);
        Assert.Equal(0f, world.Time.DeltaTime);
        world.Time.TimeScale = 1f;
        run.RunFor(1.1f);
        Assert.True(waiter.GameDone);
        Assert.InRange(waiter.Fixed, 54, 56);
    }

    sealed class Looper : Component
    {
        public int Steps;
        public int Invoked;
        protected override void Start() => StartRoutine(Loop());
        IEnumerator Loop() { while (true) { Steps++; yield return null; } }
        void Ping() => Invoked++;
    }

    [Fact]
    public void Destroying_objects_in_play_drops_only_their_routines_and_delayed_calls_and_makes_no_garbage()
    {
        var loopers = new List<Looper>();
        var (world, run) = TestWorld.WithScene(w =>
        {
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject(w, $"l{i}");
                new GameObject(w, "child").Transform.SetParent(go.Transform);
                go.AddComponent<BoxCollider>();
                loopers.Add(go.AddComponent<Looper>());
            }
        });
        run.Frame(2);
        foreach (var l in loopers) l.Invoke("Ping", 0.5f);
        // The first destruction sets up the engine's reused lists; the next ones must make nothing new.
        world.Destroy(loopers[0].GameObject);
        run.Frame();
        world.Destroy(loopers[1].GameObject);
        world.Destroy(loopers[2]);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        run.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
        int stepsOfSurvivor = loopers[3].Steps;
        run.RunFor(0.6f);
        Assert.Equal(new[] { 0, 0, 0, 1 }, loopers.Select(l => l.Invoked));
        Assert.True(loopers[3].Steps > stepsOfSurvivor, "the survivor's routine stopped");
        Assert.Equal(1, world.Routines.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_delayed_calls_run_by_name_in_game_time()
    {
        Looper looper = null!;
        var (world, run) = TestWorld.WithScene(w => looper = new GameObject(w, "l").AddComponent<Looper>());
        run.Frame(5);
        Assert.Equal(5, looper.Steps); // first step at Start, then one per frame
        looper.GameObject.SetActive(false);
        run.Frame(5);
        looper.GameObject.SetActive(true);
        run.Frame(5);
        Assert.Equal(5, looper.Steps);
        Assert.Equal(0, world.Routines.Count);

        looper.Invoke("Ping", 0.5f);
        world.Time.TimeScale = 0f;
        run.RunFor(1f);
        Assert.Equal(0, looper.Invoked);
        world.Time.TimeScale = 1f;
        run.RunFor(0.6f);
        Assert.Equal(1, looper.Invoked);
    }

    [Fact]
    public void Inactive_instances_defer_creation_until_first_activation()
    {
        var journal = new List<string>();
        var template = new Prefab("sleepy", go =>
        {
            var child = go.AddChild("fx");
            var r = child.AddComponent<Recorder>(); r.Journal = journal; r.Id = "fx";
            child.SetActive(false);
        });
        var (world, run) = TestWorld.WithScene(_ => { });
        var inst = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        run.Frame();
        Assert.Empty(journal);
        inst.Transform.GetChild(0).GameObject.SetActive(true);
        Assert.Equal(new[] { "fx.Awake", "fx.OnEnable" }, journal);
        run.Frame();
        Assert.Contains("fx.Start", journal);
    }

    [Fact]
    public void Scene_reload_keeps_survivors_and_drops_the_rest()
    {
        int builds = 0;
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("A", w =>
        {
            builds++;
            new GameObject(w, "scenery");
            var keeper = new GameObject(w, "keeper" + builds);
            keeper.AddChild("keeper child");
            w.DontDestroyOnLoad(keeper);
        });
        world.Scenes.Register("B", w => new GameObject(w, "other"));
        world.Scenes.LoadImmediately("A");
        var first = world.FindByName("keeper1")!;
        var scenery = world.FindByName("scenery")!;
        var run = new HeadlessRunner(world);
        world.Scenes.Load("B");
        Assert.NotNull(world.FindByName("scenery")); // not before the end of the frame
        run.Frame();
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        Assert.True(scenery.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.NotNull(world.FindByName("keeper child"));
        world.Scenes.Load("A");
        run.Frame();
        Assert.Equal(new[] { "keeper1", "keeper child", "scenery", "keeper2", "keeper child" },
            world.AllObjects().Select(o => o.Name).ToArray());
    }

    sealed class Slow : Component { }

    [Fact]
    public void Async_load_reports_progress_from_real_preparation_and_one_when_switched_in()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.AsyncBudgetPerFrame = TimeSpan.Zero; // one preparation step per frame
        int prepared = 0;
        world.Scenes.Register("Menu", w => new GameObject(w, "menu"));
        world.Scenes.Register("Play", w => new GameObject(w, "play"),
            _ => Enumerable.Range(0, 4).Select(_ => (Action)(() => prepared++)).ToArray());
        world.Scenes.LoadImmediately("Menu");
        var run = new HeadlessRunner(world);
        var op = world.Scenes.LoadAsync("Play")!;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++) { run.Frame(); progress.Add(MathF.Round(op.Progress, 4)); }
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 1f, 1f, 1f }, progress);
        Assert.True(op.IsDone);
        Assert.Equal(4, prepared);
        Assert.Equal("Play", world.Scenes.ActiveSceneName);
    }

    // How long each preparation step takes must not decide the frame the scene comes in on: by default an
    // asynchronous load reads no clock. With a budget (a player's host) it does, and quick steps share a frame.
    [Theory]
    [InlineData(0, null, new[] { 0.225f, 0.45f, 0.675f, 1f, 1f })]
    [InlineData(12, null, new[] { 0.225f, 0.45f, 0.675f, 1f, 1f })]
    [InlineData(0, 3_600_000, new[] { 1f, 1f, 1f, 1f, 1f })]
    public void Async_load_pacing_follows_the_step_count_unless_given_a_time_budget(int stepMilliseconds, int? budgetMilliseconds, float[] expected)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        if (budgetMilliseconds is int ms) world.Scenes.AsyncBudgetPerFrame = TimeSpan.FromMilliseconds(ms);
        world.Scenes.Register("Menu", w => new GameObject(w, "menu"));
        world.Scenes.Register("Play", w => new GameObject(w, "play"),
            _ => Enumerable.Range(0, 4).Select(_ => (Action)(() => Thread.Sleep(stepMilliseconds))).ToArray());
        world.Scenes.LoadImmediately("Menu");
        var run = new HeadlessRunner(world);
        var op = world.Scenes.LoadAsync("Play")!;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++) { run.Frame(); progress.Add(MathF.Round(op.Progress, 4)); }
        Assert.Equal(expected, progress);
        Assert.Equal("Play", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Main_thread_queue_keeps_arrival_order_under_concurrent_producers()
    {
        var (world, run) = TestWorld.WithScene(_ => { });
        var seen = new List<(int producer, int seq)>();
        const int producers = 8, each = 2000;
        Parallel.For(0, producers, p =>
        {
            for (int i = 0; i < each; i++) { int seq = i; world.MainThread.Enqueue(() => seen.Add((p, seq))); }
        });
        int mainThread = Environment.CurrentManagedThreadId;
        bool onMain = true;
        world.MainThread.Enqueue(() => onMain = Environment.CurrentManagedThreadId == mainThread);
        run.Frame();
        Assert.True(onMain);
        Assert.Equal(producers * each, seen.Count);
        foreach (var group in seen.GroupBy(s => s.producer))
            Assert.Equal(Enumerable.Range(0, each), group.Select(g => g.seq));
    }

    sealed class Thrower : Component { protected override void Update() => throw new InvalidOperationException("boom"); }
    sealed class Counter : Component { public int N; protected override void Update() => N++; }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        Counter counter = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            new GameObject(w, "bad").AddComponent<Thrower>();
            counter = new GameObject(w, "good").AddComponent<Counter>();
        }, new WorldOptions());
        world.Log.StartCapture();
        run.Frame(2);
        Assert.Equal(2, counter.N);
        Assert.Equal(2, world.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom")));
    }
}
