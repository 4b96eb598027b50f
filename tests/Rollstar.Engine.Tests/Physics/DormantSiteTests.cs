using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A dormant site: a place whose objects are made only when a moving body or a query comes near, before
/// the step or the query goes on, once.</summary>
public class DormantSiteTests
{
    /// <summary>A row of 2 m tiles along x, none made: each is a site that makes its tile when woken.</summary>
    sealed class TileSites : Component, IDormantSite
    {
        public int Tiles;
        public readonly List<int> Woken = new();
        public readonly Dictionary<int, int> Handles = new();

        public static Bounds TileBounds(int i) => new(new Vector3(2 * i, -0.5f, 0), new Vector3(1, 0.5f, 1));

        protected override void Awake()
        {
            var physics = PhysicsWorld.Of(World);
            for (int i = 0; i < Tiles; i++) Handles[i] = physics.AddDormantSite(this, i, TileBounds(i));
        }

        public void Wake(int key)
        {
            Woken.Add(key);
            var tile = Scene.Box(World, "tile " + key, new Vector3(2 * key, -0.5f, 0), new Vector3(2, 1, 2));
            tile.Transform.SetParent(Transform, true);
        }
    }

    static (World World, HeadlessRunner Run, TileSites Sites, GameObject Ball) Row(Vector3 ballAt, Vector3 velocity = default)
    {
        TileSites sites = null!;
        GameObject ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var row = new GameObject(w, "row");
            sites = row.AddComponent<TileSites>();
            sites.Tiles = 300;
            ball = Scene.Ball(w, "ball", ballAt);
            ball.GetComponent<Rigidbody>()!.Velocity = velocity;
        });
        return (world, run, sites, ball);
    }

    [Fact]
    public void Only_the_sites_near_a_moving_body_are_woken_and_before_the_step_that_meets_them()
    {
        // The ball starts resting on tile 5: it is there for the very first step.
        var (world, run, sites, ball) = Row(new Vector3(10, 0.5f, 0));
        var physics = world.Physics();
        Assert.Equal(300, physics.WaitingSites);
        Assert.Empty(sites.Woken);
        run.Ticks(1);
        Assert.Contains(5, sites.Woken);
        Assert.InRange(sites.Woken.Count, 3, 20);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.01);
        run.Ticks(30);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.01);
        // Each woken once, in the order they lie along the row within their cells.
        Assert.Equal(sites.Woken.Distinct().Count(), sites.Woken.Count);
        Assert.Equal(300 - sites.Woken.Count, physics.WaitingSites);
    }

    [Fact]
    public void A_ball_rolling_on_wakes_the_tiles_ahead_of_it_in_time_and_rolls_as_on_a_row_made_at_once()
    {
        var (_, run, sites, ball) = Row(new Vector3(10, 0.5f, 0), new Vector3(12, 0, 0));
        var (_, madeRun, _, madeBall) = TileRowWorld.Row(300);
        madeBall.GetComponent<Rigidbody>()!.Velocity = new Vector3(12, 0, 0);
        for (int i = 0; i < 150; i++)
        {
            run.Ticks(1);
            madeRun.Ticks(1);
            Assert.True(ball.Transform.Position.Y > 0.3f, $"tick {i}: the ball fell to {ball.Transform.Position}");
            Assert.True(Vector3.Distance(ball.Transform.Position, madeBall.Transform.Position) < 0.01f,
                $"tick {i}: {ball.Transform.Position} against {madeBall.Transform.Position} on the row made at once");
        }
        Assert.True(ball.Transform.Position.X > 20f, $"the ball only came to {ball.Transform.Position}");
        int under = (int)MathF.Round(ball.Transform.Position.X / 2);
        Assert.Contains(under + 2, sites.Woken);
        Assert.DoesNotContain(under + 40, sites.Woken);
    }

    [Fact]
    public void A_ray_far_from_any_moving_body_wakes_the_sites_it_passes_and_meets_what_they_made()
    {
        var (world, run, sites, _) = Row(new Vector3(10, 0.5f, 0));
        run.Ticks(2);
        int before = sites.Woken.Count;
        Assert.Equal("tile 250", TileRowWorld.Down(world, 500.2f, out float y));
        Assert.Equal(0f, y, 1e-4);
        Assert.Contains(250, sites.Woken);
        Assert.InRange(sites.Woken.Count - before, 1, 3);
        // A sweep along the row from inside tile 200: it meets tile 201, made for it.
        Assert.True(Physics.SphereCast(world, new Vector3(400.5f, -0.5f, 0.3f), 0.2f, Vector3.UnitX, 1000f, out var along));
        Assert.Equal("tile 201", along.GameObject.Name);
    }

    [Fact]
    public void A_site_moved_wakes_where_it_now_lies_and_one_removed_never_wakes()
    {
        var (world, run, sites, _) = Row(new Vector3(10, 0.5f, 0));
        var physics = world.Physics();
        // Tile 250's site brought to where tile 150 lies; tile 150's taken away.
        physics.MoveDormantSite(sites.Handles[250], TileSites.TileBounds(150));
        physics.RemoveDormantSite(sites.Handles[150]);
        Assert.False(physics.IsSiteWaiting(sites.Handles[150]));
        run.Ticks(1);
        TileRowWorld.Down(world, 300.2f, out _);
        Assert.Contains(250, sites.Woken);
        Assert.DoesNotContain(150, sites.Woken);
        Assert.False(physics.IsSiteWaiting(sites.Handles[250]));
        // A handle that has woken is free: moving or removing it again does nothing.
        physics.RemoveDormantSite(sites.Handles[250]);
        physics.MoveDormantSite(sites.Handles[250], TileSites.TileBounds(3));
        run.Ticks(1);
        Assert.Single(sites.Woken, k => k == 250);
    }

    [Fact]
    public void Woken_sites_give_the_same_ride_however_the_frames_fall()
    {
        List<Vector3> Ride(float frame)
        {
            var (world, _, _, ball) = Row(new Vector3(10, 0.5f, 0), new Vector3(9, 0, 0.5f));
            var run = new HeadlessRunner(world, frame);
            var path = new List<Vector3>();
            while (world.Physics().StepCount < 120)
            {
                run.Frame();
                path.Add(ball.Transform.Position);
            }
            return path;
        }

        var at50 = Ride(0.02f);
        var at60 = Ride(1f / 60f);
        // The ticks are the same; the frames that carry them differ: the ball ends where it did, bit for bit.
        Assert.Equal(at50[^1], at60[^1]);
    }
}
