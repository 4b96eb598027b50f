namespace Rollstar.Engine.Tests;

/// <summary>The time scale as the world's own scale times one request per owner, in a world stepped at 60 frames
/// a second (50 physics ticks in a second of game time).</summary>
public class TimeScaleTests
{
    sealed class Asker : Component { }

    static (World World, HeadlessRunner Run, Asker[] Owners) Make(int owners)
    {
        var made = new Asker[owners];
        var (world, run) = TestWorld.WithScene(w =>
        {
            for (int i = 0; i < owners; i++) made[i] = new GameObject(w, $"owner {i}").AddComponent<Asker>();
        });
        world.Scenes.Register("Other", _ => { });
        run.Frame();
        return (world, run, made);
    }

    static int TicksInOneSecond(World world, HeadlessRunner run)
    {
        int before = world.Time.FixedStepCount;
        run.Frame(60);
        return world.Time.FixedStepCount - before;
    }

    public static TheoryData<float, float[], float> Combinations => new()
    {
        // the world's own scale, the owners' requests, the scale time runs at
        { 1f, [], 1f },
        { 1f, [2f], 2f },
        { 1f, [2f, 1f], 2f },
        { 1f, [0.5f, 4f], 2f },
        { 1f, [2f, 0f], 0f },     // a pause stops a replay watched at 2x
        { 1f, [0f, 4f], 0f },
        { 0.5f, [2f], 1f },
        { 0f, [2f], 0f },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Time_runs_at_the_world_s_own_scale_times_every_request(float own, float[] requests, float expected)
    {
        var (world, run, owners) = Make(requests.Length);
        world.Time.TimeScale = own;
        for (int i = 0; i < requests.Length; i++) world.Time.RequestTimeScale(owners[i], requests[i]);
        Assert.Equal(expected, world.Time.TimeScale);
        Assert.InRange(TicksInOneSecond(world, run), 50 * expected - 1, 50 * expected + 1);
    }

    [Fact]
    public void An_owner_s_next_request_replaces_its_last_and_withdrawing_it_gives_the_others_back()
    {
        var (world, run, owners) = Make(2);
        var (replay, pause) = (owners[0], owners[1]);
        world.Time.RequestTimeScale(replay, 2f);
        world.Time.RequestTimeScale(pause, 0f);
        Assert.Equal(0, TicksInOneSecond(world, run));

        world.Time.RequestTimeScale(replay, 4f); // the speed changes under the pause, which still holds
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.True(world.Time.WithdrawTimeScale(pause));
        Assert.False(world.Time.WithdrawTimeScale(pause));
        Assert.Equal(4f, world.Time.TimeScale);
        Assert.InRange(TicksInOneSecond(world, run), 199, 201);
        Assert.True(world.Time.TryGetTimeScaleRequest(replay, out float speed));
        Assert.Equal(4f, speed);
        Assert.False(world.Time.TryGetTimeScaleRequest(pause, out _));
    }

    public static TheoryData<string> Goings => new() { "component destroyed", "object destroyed", "scene unloaded" };

    [Theory]
    [MemberData(nameof(Goings))]
    public void A_request_goes_with_its_owner_and_one_kept_across_loads_stays(string how)
    {
        var (world, run, owners) = Make(2);
        var (going, kept) = (owners[0], owners[1]);
        world.DontDestroyOnLoad(kept.GameObject);
        world.Time.RequestTimeScale(going, 0f);
        world.Time.RequestTimeScale(kept, 2f);
        Assert.Equal(0f, world.Time.TimeScale);

        switch (how)
        {
            case "component destroyed": world.Destroy(going); break;
            case "object destroyed": world.Destroy(going.GameObject); break;
            default: world.Scenes.Load("Other"); break;
        }
        run.Frame();
        Assert.True(going.IsDestroyed);
        Assert.False(world.Time.TryGetTimeScaleRequest(going, out _));
        Assert.Equal(2f, world.Time.TimeScale);
        Assert.InRange(TicksInOneSecond(world, run), 99, 101);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_is_negative_or_not_finite_is_refused(float bad)
    {
        var (world, _, owners) = Make(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.RequestTimeScale(owners[0], bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = bad);
        Assert.Equal(1f, world.Time.TimeScale);
    }
}
