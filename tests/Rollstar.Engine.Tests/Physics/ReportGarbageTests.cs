using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Reads every report it gets the way game code does, keeping only values.</summary>
public sealed class ContactReader : Component
{
    public int Enters, Stays, Exits, Points, TriggerStays;
    public Vector3 LastNormal;
    protected override void OnCollisionEnter(Collision c) { Enters++; Read(c); }
    protected override void OnCollisionStay(Collision c) { Stays++; Read(c); }
    protected override void OnCollisionExit(Collision c) { Exits++; Read(c); }
    protected override void OnTriggerStay(Collider other) => TriggerStays++;
    void Read(Collision c)
    {
        foreach (var p in c.Contacts) { Points++; LastNormal = p.Normal; }
    }
}

[Collection(RunsAlone.Name)]
public class ReportGarbageTests
{
    /// <summary>A ball resting on a floor inside a trigger, and a ball driven to and fro across the join of two
    /// boxes, so that pairs start and end touching over and over.</summary>
    static (World world, HeadlessRunner run, ContactReader resting, ContactReader crossing) Scene()
    {
        ContactReader resting = null!, crossing = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            Tests.Scene.Box(w, "floor", new Vector3(-20, -0.5f, 0), new Vector3(10, 1, 10));
            var zone = Tests.Scene.Box(w, "zone", new Vector3(-20, 1, 0), new Vector3(4, 4, 4));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            resting = Tests.Scene.Ball(w, "resting", new Vector3(-20, 0.5f, 0)).AddComponent<ContactReader>();
            resting.GetComponent<Rigidbody>()!.NeverSleep = true;

            Tests.Scene.Box(w, "left", new Vector3(-1, -0.5f, 0), new Vector3(2, 1, 4));
            Tests.Scene.Box(w, "right", new Vector3(1, -0.5f, 0), new Vector3(2, 1, 4));
            var ball = Tests.Scene.Ball(w, "crossing", new Vector3(-1.2f, 0.5f, 0));
            ball.GetComponent<Rigidbody>()!.NeverSleep = true;
            crossing = ball.AddComponent<ContactReader>();
            int tick = 0;
            ball.AddComponent<FixedProbe>().OnFixed = p =>
            {
                var rb = p.GetComponent<Rigidbody>()!;
                var v = rb.Velocity;
                rb.Velocity = new Vector3((tick++ / 60) % 2 == 0 ? 2f : -2f, v.Y, 0f);
            };
        });
        return (world, run, resting, crossing);
    }

    [Fact]
    public void Contact_and_trigger_reports_make_no_garbage_once_running()
    {
        var (world, run, resting, crossing) = Scene();
        using var _ = world;
        run.Ticks(600);   // every pair has started and ended a few times; buffers have grown
        int exitsBefore = crossing.Exits, staysBefore = resting.Stays, triggersBefore = resting.TriggerStays;

        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Ticks(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(600, resting.Stays - staysBefore);
        Assert.Equal(600, resting.TriggerStays - triggersBefore);
        Assert.True(crossing.Exits - exitsBefore >= 4, $"{crossing.Exits - exitsBefore} exits: the ball did not cross the join");
        Assert.Equal(Vector3.UnitY, resting.LastNormal);
        Assert.Equal(0, allocated);
    }

    /// <summary>Pieces of a track (children of one root, or roots of their own) destroyed in play, the one
    /// under a resting ball among them: the ball gets its exit report, falls, and nothing is allocated on the
    /// way, with the static pieces sharing a body or each on its own.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Destroying_track_pieces_in_play_makes_no_garbage(bool shareStaticBodies, bool underOneRoot)
    {
        var pieces = new List<GameObject>();
        ContactReader first = null!, second = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            w.Physics().ShareStaticBodies = shareStaticBodies;
            var track = new GameObject(w, "track");
            for (int i = 0; i < 12; i++)
            {
                var piece = Tests.Scene.Box(w, $"piece{i}", new Vector3(i * 2f, -0.5f, 0), new Vector3(2, 1, 4));
                if (underOneRoot) piece.Transform.SetParent(track.Transform);
                pieces.Add(piece);
            }
            first = Tests.Scene.Ball(w, "first", new Vector3(4, 0.49f, 0)).AddComponent<ContactReader>();
            second = Tests.Scene.Ball(w, "second", new Vector3(16, 0.49f, 0)).AddComponent<ContactReader>();
            first.GetComponent<Rigidbody>()!.NeverSleep = true;
            second.GetComponent<Rigidbody>()!.NeverSleep = true;
        });
        using var _ = world;
        run.Ticks(30);
        // The first piece to go (from under the first ball) sets up the engine's reused lists.
        world.Destroy(pieces[2]);
        run.Ticks(30);
        Assert.Equal(1, first.Exits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Destroy(pieces[8]);   // the piece under the second ball
        world.Destroy(pieces[11]);
        run.Ticks(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, second.Exits);
        Assert.True(second.Transform.Position.Y < 0f, $"the ball stayed at {second.Transform.Position.Y}");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_copy_of_a_report_keeps_its_points_while_the_live_reports_move_on()
    {
        var (world, run, _, crossing) = Scene();
        using var _w = world;
        Collision? copy = null, live = null;
        crossing.GameObject.AddComponent<ReportKeeper>().OnStay = c => { live = c; copy ??= new Collision(c.Collider, c.Contacts); };
        run.Ticks(20);
        var kept = copy!.Contacts.ToArray();
        Assert.NotEmpty(kept);
        run.Ticks(20);   // the ball has rolled on: the reports of these ticks have other points
        Assert.NotEqual(kept, live!.Contacts.ToArray());
        Assert.Equal(kept, copy.Contacts.ToArray());
        Assert.Equal("left", copy.GameObject.Name);
    }
}

public sealed class ReportKeeper : Component
{
    public Action<Collision>? OnStay;
    protected override void OnCollisionStay(Collision c) => OnStay?.Invoke(c);
}
