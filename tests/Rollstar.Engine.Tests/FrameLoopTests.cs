using System.Collections;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>
/// The frame loop as a component lives it: the order of one frame's phases, the routines that wait for a
/// physics tick, when starts are run (and when they never are), what a switched-off component misses, frame
/// times no clock should give, a component that throws, and the focus going and coming back.
/// </summary>
public class FrameLoopTests
{
    /// <summary>Notes every call it gets in a journal, as "id.Call", and runs what a test hands it.</summary>
    sealed class Probe : Component
    {
        public List<string>? Journal;
        public string Id = "";
        public Action<Probe>? OnStart, OnUpdate;
        /// <summary>Routines started at Start: one a frame, and one after every physics tick.</summary>
        public bool Routines;
        void Note(string what) => Journal?.Add($"{Id}.{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start()
        {
            Note("Start");
            if (Routines)
            {
                StartRoutine(EveryFrame());
                StartRoutine(EveryTick());
            }
            OnStart?.Invoke(this);
        }
        protected override void FixedUpdate() => Note("Fixed");
        protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => Note("Late");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected override void OnApplicationFocus(bool hasFocus) => Note(hasFocus ? "Focus" : "Blur");

        IEnumerator EveryFrame()
        {
            while (true) { Note("Routine"); yield return null; }
        }

        IEnumerator EveryTick()
        {
            while (true) { yield return WaitForFixedUpdate.Instance; Note("AfterTick"); }
        }
    }

    /// <summary>A probe on an object of its own, made as a template instance so its fields are set before its Awake.</summary>
    static Probe Spawn(World world, string id, List<string> journal, Action<Probe>? setup = null, Transform? parent = null)
    {
        var go = world.Instantiate(new Prefab(id, root =>
        {
            var p = root.AddComponent<Probe>();
            p.Journal = journal;
            p.Id = id;
            setup?.Invoke(p);
        }), parent);
        return go.GetComponent<Probe>()!;
    }

    static (World World, HeadlessRunner Run) Empty(float frameStep = 0.02f, bool rethrow = true)
    {
        var (world, run) = TestWorld.WithScene(_ => { }, new WorldOptions { RethrowExceptions = rethrow });
        run.FrameStep = frameStep;
        return (world, run);
    }

    /// <summary>What the journal gained over one frame.</summary>
    static string[] Frame(HeadlessRunner run, List<string> journal)
    {
        journal.Clear();
        run.Frame();
        return journal.ToArray();
    }

    static string[] Of(string id, params string[] calls) => calls.Select(c => $"{id}.{c}").ToArray();

    [Fact]
    public void A_frame_runs_each_tick_and_its_waiting_routines_then_the_frame_ticks_the_routines_and_the_late_ticks()
    {
        var journal = new List<string>();
        var (world, run) = Empty(frameStep: 0.05f); // two or three physics ticks a frame
        Spawn(world, "p", journal, p => p.Routines = true);

        // The first frame starts it: its frame routine takes its first step at once.
        Assert.Equal(Of("p", "Awake", "OnEnable"), journal.ToArray());
        Assert.Equal(Of("p", "Start", "Routine", "Fixed", "AfterTick", "Fixed", "AfterTick", "Update", "Late"), Frame(run, journal));
        Assert.Equal(Of("p", "Fixed", "AfterTick", "Fixed", "AfterTick", "Fixed", "AfterTick", "Update", "Routine", "Late"), Frame(run, journal));
        Assert.Equal(Of("p", "Fixed", "AfterTick", "Fixed", "AfterTick", "Update", "Routine", "Late"), Frame(run, journal));

        // Held still, no tick runs, so the routine that waits for one waits; the rest of the frame goes on.
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 3; i++) Assert.Equal(Of("p", "Update", "Routine", "Late"), Frame(run, journal));
        world.Time.TimeScale = 1f;
        Assert.Equal(Of("p", "Fixed", "AfterTick", "Fixed", "AfterTick", "Fixed", "AfterTick", "Update", "Routine", "Late"), Frame(run, journal));
    }

    [Fact]
    public void A_routine_that_waits_for_the_physics_tick_resumes_once_after_every_tick_even_many_in_one_frame()
    {
        var journal = new List<string>();
        var (world, run) = Empty(frameStep: 0.02f);
        Spawn(world, "p", journal, p => p.Routines = true);
        run.Frame();
        int ticksBefore = world.Time.FixedStepCount;
        journal.Clear();
        foreach (float step in new[] { 0.02f, 0.2f, 0.007f, 0.5f, 0.013f, 1f / 60f })
        {
            run.FrameStep = step;
            run.Frame(7);
        }
        int ticks = world.Time.FixedStepCount - ticksBefore;
        Assert.True(ticks > 40, $"{ticks} ticks");
        Assert.Equal(ticks, journal.Count(j => j == "p.AfterTick"));
        Assert.Equal(ticks, journal.Count(j => j == "p.Fixed"));
        // Each resumes right after its own tick, before the next one.
        var ticksAndResumes = journal.Where(j => j is "p.Fixed" or "p.AfterTick").ToArray();
        for (int i = 0; i < ticksAndResumes.Length; i++) Assert.Equal(i % 2 == 0 ? "p.Fixed" : "p.AfterTick", ticksAndResumes[i]);
    }

    public enum MadeIn { PhysicsTick, FrameTick, Routine, LateTick }

    public static TheoryData<MadeIn, string[], string[]> MadeMidFrame => new()
    {
        // Made in a phase, started at the next flush point of the same frame, ticking from the next phase on.
        { MadeIn.PhysicsTick, Of("s", "Awake", "OnEnable", "Start", "Update", "Late"), Of("s", "Fixed", "Update", "Late") },
        { MadeIn.FrameTick, Of("s", "Awake", "OnEnable", "Start", "Late"), Of("s", "Fixed", "Update", "Late") },
        { MadeIn.Routine, Of("s", "Awake", "OnEnable", "Start", "Late"), Of("s", "Fixed", "Update", "Late") },
        { MadeIn.LateTick, Of("s", "Awake", "OnEnable"), Of("s", "Start", "Fixed", "Update", "Late") },
    };

    sealed class Maker : Component
    {
        public MadeIn When;
        public Action? Make;
        bool _made;
        protected override void Start() { if (When == MadeIn.Routine) StartRoutine(Later()); }
        IEnumerator Later() { while (Make is null) yield return null; Once(); }
        void Once() { if (!_made && Make is not null) { _made = true; Make(); } }
        protected override void FixedUpdate() { if (When == MadeIn.PhysicsTick) Once(); }
        protected override void Update() { if (When == MadeIn.FrameTick) Once(); }
        protected override void LateUpdate() { if (When == MadeIn.LateTick) Once(); }
    }

    [Theory]
    [MemberData(nameof(MadeMidFrame))]
    public void A_component_made_during_a_frame_is_started_before_the_next_phase_ticks_it(MadeIn when, string[] firstFrame, string[] nextFrame)
    {
        var journal = new List<string>();
        var (world, run) = Empty();
        var maker = world.Instantiate(new Prefab("maker", root => root.AddComponent<Maker>().When = when)).GetComponent<Maker>()!;
        run.Frame(); // the maker starts and ticks once
        maker.Make = () => Spawn(world, "s", journal);
        Assert.Equal(firstFrame, Frame(run, journal));
        Assert.Equal(nextFrame, Frame(run, journal));
    }

    public static TheoryData<string> BeforeStart => new()
    {
        "disabled", "its object switched off", "its parent switched off", "destroyed in the late tick it was made in", "its scene unloaded",
    };

    [Theory]
    [MemberData(nameof(BeforeStart))]
    public void A_component_taken_out_of_play_before_its_start_is_never_started_or_ticked_while_out(string how)
    {
        var journal = new List<string>();
        var (world, run) = Empty();
        world.Scenes.Register("Other", _ => { });
        var parent = new GameObject(world, "parent");
        Probe? probe = null;
        Action? back = null;
        switch (how)
        {
            case "disabled":
                probe = Spawn(world, "p", journal);
                probe.Enabled = false;
                back = () => probe.Enabled = true;
                break;
            case "its object switched off":
                probe = Spawn(world, "p", journal);
                probe.GameObject.SetActive(false);
                back = () => probe.GameObject.SetActive(true);
                break;
            case "its parent switched off":
                probe = Spawn(world, "p", journal, parent: parent.Transform);
                parent.SetActive(false);
                back = () => parent.SetActive(true);
                break;
            case "destroyed in the late tick it was made in":
                var maker = world.Instantiate(new Prefab("maker", root => root.AddComponent<Maker>().When = MadeIn.LateTick)).GetComponent<Maker>()!;
                maker.Make = () => world.Destroy(Spawn(world, "p", journal).GameObject);
                break;
            default:
                Spawn(world, "p", journal);
                world.Scenes.LoadImmediately("Other");
                break;
        }

        run.Frame(3);
        var gone = how.StartsWith("destroyed") || how.StartsWith("its scene") ? Of("p", "Awake", "OnEnable", "OnDisable", "OnDestroy") : Of("p", "Awake", "OnEnable", "OnDisable");
        Assert.Equal(gone, journal.ToArray());
        if (back is null) return;

        // Back in play, it starts once, before its first tick.
        journal.Clear();
        back();
        run.Frame(2);
        Assert.Equal(Of("p", "OnEnable", "Start", "Fixed", "Update", "Late", "Fixed", "Update", "Late"), journal.ToArray());
    }

    [Fact]
    public void A_component_switched_on_during_the_frame_ticks_is_started_before_it_is_ticked()
    {
        var journal = new List<string>();
        var (world, run) = Empty();
        Probe later = null!;
        var first = Spawn(world, "a", journal);
        later = Spawn(world, "b", journal);   // after the first in every tick list
        later.Enabled = false;
        run.Frame();
        first.OnUpdate = _ => { if (!later.Enabled) later.Enabled = true; };
        Assert.Equal([.. Of("a", "Fixed"), .. Of("a", "Update"), .. Of("b", "OnEnable", "Start"), .. Of("a", "Late"), .. Of("b", "Late")], Frame(run, journal));
    }

    public static TheoryData<string> SwitchedOff => new() { "disabled", "its object switched off", "its parent switched off" };

    [Theory]
    [MemberData(nameof(SwitchedOff))]
    public void A_component_switched_off_gets_no_ticks_until_it_is_switched_on_and_is_not_started_again(string how)
    {
        var journal = new List<string>();
        var (world, run) = Empty();
        var parent = new GameObject(world, "parent");
        var probe = Spawn(world, "p", journal, parent: parent.Transform);
        run.Frame(2);
        Action<bool> set = how switch
        {
            "disabled" => on => probe.Enabled = on,
            "its object switched off" => on => probe.GameObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };

        journal.Clear();
        set(false);
        run.Frame(5);
        Assert.Equal(Of("p", "OnDisable"), journal.ToArray());

        journal.Clear();
        set(true);
        run.Frame();
        Assert.Equal(Of("p", "OnEnable", "Fixed", "Update", "Late"), journal.ToArray());
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MinValue)]
    public void A_frame_time_no_clock_can_give_counts_as_no_time_and_the_game_goes_on_as_before(float bad)
    {
        var journal = new List<string>();
        var (world, run) = Empty();
        var probe = Spawn(world, "p", journal);
        int waited = 0;
        probe.OnStart = p => { p.StartRoutine(Wait(new WaitForSeconds(0.2f))); p.StartRoutine(Wait(new WaitForSecondsRealtime(0.2f))); };
        IEnumerator Wait(object wait) { yield return wait; waited++; }
        run.Frame(5);
        var t = world.Time;
        var before = (t.GameTime, t.RealTimeSinceStartup, t.FixedTime, t.FixedStepCount);

        world.Step(bad);
        Assert.Equal(before, (t.GameTime, t.RealTimeSinceStartup, t.FixedTime, t.FixedStepCount));
        Assert.Equal((0f, 0f, 0f, 0), (t.DeltaTime, t.UnscaledDeltaTime, t.FrameDeltaTime, t.FixedStepsThisFrame));
        Assert.Equal(6, t.FrameCount);

        // Then each frame of 0.02 s runs its one tick again, and the waits end on time.
        var ticks = new List<int>();
        for (int i = 0; i < 10; i++) { run.Frame(); ticks.Add(t.FixedStepsThisFrame); }
        Assert.Equal(Enumerable.Repeat(1, 10), ticks);
        Assert.Equal(15, t.FixedStepCount);
        Assert.Equal(0.3, t.GameTime, 5);
        Assert.Equal(0.3, t.RealTimeSinceStartup, 5);
        Assert.Equal(2, waited);
        Assert.Equal(16, journal.Count(j => j == "p.Update")); // a frame of no time is still a frame
    }

    public enum FailIn { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy, OnApplicationFocus, Routine, DelayedCall }

    /// <summary>Throws from the one hook it is told to.</summary>
    sealed class Failing : Component
    {
        public FailIn In;
        void Fail(FailIn where) { if (In == where) throw new InvalidOperationException("boom in " + where); }
        protected override void Awake() => Fail(FailIn.Awake);
        protected override void OnEnable() => Fail(FailIn.OnEnable);
        protected override void Start()
        {
            Fail(FailIn.Start);
            if (In == FailIn.Routine) StartRoutine(Steps());
            if (In == FailIn.DelayedCall) Invoke(nameof(Called), 0.03f);
        }
        IEnumerator Steps() { yield return null; Fail(FailIn.Routine); }
        void Called() => Fail(FailIn.DelayedCall);
        protected override void FixedUpdate() => Fail(FailIn.FixedUpdate);
        protected override void Update() => Fail(FailIn.Update);
        protected override void LateUpdate() => Fail(FailIn.LateUpdate);
        protected override void OnDisable() => Fail(FailIn.OnDisable);
        protected override void OnDestroy() => Fail(FailIn.OnDestroy);
        protected override void OnApplicationFocus(bool hasFocus) => Fail(FailIn.OnApplicationFocus);
    }

    /// <summary>Four frames of one tick each with a failing component beside a good one: the focus goes after
    /// the first, and the failing one's object is destroyed in the third.</summary>
    static (World World, Failing Bad, Probe Good, List<string> Journal) FailingScene(FailIn where, bool rethrow)
    {
        var journal = new List<string>();
        var (world, run) = Empty(rethrow: rethrow);
        world.Log.StartCapture();
        var good = Spawn(world, "good", journal);
        var bad = world.Instantiate(new Prefab("bad", root => root.AddComponent<Failing>().In = where)).GetComponent<Failing>()!;
        run.Frame();
        world.App.SetFocus(false);
        run.Frame();
        world.Destroy(bad.GameObject);
        run.Frame(2);
        return (world, bad, good, journal);
    }

    public static TheoryData<FailIn, string, int> Failures => new()
    {
        { FailIn.Awake, "Failing on 'bad' failed: System.InvalidOperationException: boom in Awake", 1 },
        { FailIn.OnEnable, "Failing on 'bad' failed: System.InvalidOperationException: boom in OnEnable", 1 },
        { FailIn.Start, "Failing on 'bad' failed: System.InvalidOperationException: boom in Start", 1 },
        { FailIn.FixedUpdate, "Failing on 'bad' failed in Fixed: System.InvalidOperationException: boom in FixedUpdate", 3 },
        { FailIn.Update, "Failing on 'bad' failed in Update: System.InvalidOperationException: boom in Update", 3 },
        { FailIn.LateUpdate, "Failing on 'bad' failed in Late: System.InvalidOperationException: boom in LateUpdate", 3 },
        { FailIn.OnDisable, "Failing on 'bad' failed: System.InvalidOperationException: boom in OnDisable", 1 },
        { FailIn.OnDestroy, "Failing on 'bad' failed: System.InvalidOperationException: boom in OnDestroy", 1 },
        { FailIn.OnApplicationFocus, "Failing on 'bad' failed: System.InvalidOperationException: boom in OnApplicationFocus", 1 },
        { FailIn.Routine, "Failing on 'bad' failed: System.InvalidOperationException: boom in Routine", 1 },
        { FailIn.DelayedCall, "Failing on 'bad' failed: ", 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_component_that_throws_is_logged_once_for_each_failure_naming_it_and_the_game_goes_on(FailIn where, string line, int times)
    {
        var (world, bad, good, journal) = FailingScene(where, rethrow: false);
        var errors = world.Log.Captured.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.True(errors.Length == times, string.Join("\n", errors.Select(e => e.Message)));
        foreach (var e in errors)
        {
            Assert.StartsWith(line, e.Message);
            Assert.Contains("boom in " + where, e.Message);
            Assert.Same(bad, e.Context);
        }

        // The good component beside it lived every frame of it.
        Assert.Equal(4, world.Time.FrameCount);
        Assert.Equal(4, journal.Count(j => j == "good.Update"));
        Assert.Equal(4, journal.Count(j => j == "good.Late"));
        Assert.Equal(4, journal.Count(j => j == "good.Fixed"));
        Assert.Contains("good.Blur", journal);
        Assert.True(bad.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void With_exceptions_let_through_a_component_that_throws_stops_the_caller(FailIn where, string line, int times)
    {
        var ex = Assert.ThrowsAny<Exception>(() => FailingScene(where, rethrow: true));
        Assert.Contains("boom in " + where, ex.ToString());
        Assert.NotEmpty(line);
        Assert.True(times > 0);
    }

    sealed class Plain : Component { public int Ticks; protected override void Update() => Ticks++; }

    [Fact]
    public void Focus_lost_and_regained_reaches_every_live_component_that_listens_in_hierarchy_order_once_per_change()
    {
        var journal = new List<string>();
        var (world, run) = Empty();
        var root = Spawn(world, "root", journal);
        Spawn(world, "child", journal, parent: root.Transform);
        var off = Spawn(world, "off", journal);
        off.Enabled = false;
        var hidden = Spawn(world, "hidden", journal);
        hidden.GameObject.SetActive(false);
        var plain = new GameObject(world, "plain").AddComponent<Plain>();
        Spawn(world, "last", journal);
        run.Frame();

        journal.Clear();
        world.App.SetFocus(false);
        Assert.False(world.App.HasFocus);
        Assert.Equal(new[] { "root.Blur", "child.Blur", "last.Blur" }, journal.ToArray());

        journal.Clear();
        world.App.SetFocus(false);   // no change, no call
        Assert.Empty(journal);

        off.Enabled = true;
        journal.Clear();
        world.App.SetFocus(true);
        Assert.True(world.App.HasFocus);
        Assert.Equal(new[] { "root.Focus", "child.Focus", "off.Focus", "last.Focus" }, journal.ToArray());
        run.Frame();
        Assert.Equal(2, plain.Ticks);
    }
}
