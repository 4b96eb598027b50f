using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A failing system hook or object build leaves the frame going and the thread as it found it.</summary>
public class FrameSafetyTests
{
    public enum Hook { FrameStart, FixedStep, FrameEnd }

    sealed class FailingSystem(Hook failIn) : WorldSystem
    {
        public override int Order => -1;
        protected internal override void OnFrameStart() { if (failIn == Hook.FrameStart) throw new InvalidOperationException("boom"); }
        protected internal override void OnFixedStep(float dt) { if (failIn == Hook.FixedStep) throw new InvalidOperationException("boom"); }
        protected internal override void OnFrameEnd() { if (failIn == Hook.FrameEnd) throw new InvalidOperationException("boom"); }
    }

    sealed class CountingSystem : WorldSystem
    {
        public int FrameStarts, FixedSteps, FrameEnds;
        public override int Order => 1;
        protected internal override void OnFrameStart() => FrameStarts++;
        protected internal override void OnFixedStep(float dt) => FixedSteps++;
        protected internal override void OnFrameEnd() => FrameEnds++;
    }

    sealed class Counter : Component
    {
        public int Updates, FixedUpdates;
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => FixedUpdates++;
    }

    [Theory]
    [InlineData(Hook.FrameStart)]
    [InlineData(Hook.FixedStep)]
    [InlineData(Hook.FrameEnd)]
    public void A_failing_system_hook_is_logged_and_the_frame_goes_on(Hook failIn)
    {
        Counter counter = null!;
        var (world, run) = TestWorld.WithScene(w => counter = new GameObject(w, "ticker").AddComponent<Counter>(), new WorldOptions());
        world.AddSystem(new FailingSystem(failIn));
        var later = world.AddSystem(new CountingSystem());
        world.Log.StartCapture();
        run.FrameStep = 0.05f; // two or three physics ticks a frame
        run.Frame(4);

        Assert.Equal(4, world.Time.FrameCount);
        Assert.Equal(10, world.Time.FixedStepCount);
        Assert.Equal(10, counter.FixedUpdates);
        Assert.Equal(4, counter.Updates);
        // The systems after the failing one still get every call.
        Assert.Equal((4, 10, 4), (later.FrameStarts, later.FixedSteps, later.FrameEnds));
        int expectedErrors = failIn == Hook.FixedStep ? 10 : 4;
        Assert.Equal(expectedErrors, world.Log.Captured.Count(e => e.Level == LogLevel.Error && e.Message.Contains("FailingSystem failed") && e.Message.Contains("boom")));
    }

    sealed class FailsOnAwake : Component { protected override void Awake() => throw new InvalidOperationException("awake failed"); }

    public static TheoryData<string> Builds => new() { "instance placed in the world", "instance under a parent", "scene" };

    static void BuildFailing(World world, string what)
    {
        var template = new Prefab("Broken", root => root.AddComponent<FailsOnAwake>());
        switch (what)
        {
            case "instance placed in the world": world.Instantiate(template, Vector3.One, Quaternion.Identity); break;
            case "instance under a parent": world.Instantiate(template, parent: null); break;
            default:
                world.Scenes.Register("Broken", w => new GameObject(w, "broken").AddComponent<FailsOnAwake>());
                world.Scenes.LoadImmediately("Broken");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_build_that_throws_gives_the_thread_its_current_world_back(string what)
    {
        var (world, _) = TestWorld.WithScene(_ => { });   // lets the exception through
        using var other = new World();
        using (other.Enter())
        {
            var ex = Assert.Throws<InvalidOperationException>(() => BuildFailing(world, what));
            Assert.Equal("awake failed", ex.Message);
            Assert.Same(other, World.Current);
        }
        Assert.Null(World.Current);

        // The world builds again as usual afterwards: the next instance is awoken before it returns.
        var ok = world.Instantiate(new Prefab("Fine", root => root.AddComponent<Counter>()));
        Assert.True(ok.GetComponent<Counter>()!.Awoken);
    }

    [Fact]
    public void Long_frames_catch_up_at_most_the_named_number_of_ticks()
    {
        var (world, run) = TestWorld.WithScene(_ => { });
        var seen = new List<int>();
        foreach (float frame in new[] { 0.5f, 1f, 10f, 0.34f, 3600f })
        {
            run.FrameStep = frame;
            for (int i = 0; i < 6; i++) { run.Frame(); seen.Add(world.Time.FixedStepsThisFrame); }
        }
        Assert.Equal(World.MaxCatchUpTicks, seen.Max());
        Assert.True(seen.Min() >= World.MaxCatchUpTicks - 1, string.Join(", ", seen));

        // A faster time scale runs that many times more ticks from the same clamped frame.
        world.Time.TimeScale = 4f;
        run.FrameStep = 10f;
        run.Frame(3);
        Assert.InRange(world.Time.FixedStepsThisFrame, 4 * World.MaxCatchUpTicks - 4, 4 * World.MaxCatchUpTicks);
    }
}
