using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Removes objects from inside contact callbacks.</summary>
public sealed class Wrecker : Component
{
    public string? DestroyOtherOnEnter, DestroySelfOnEnter, DeactivateOtherOnEnter;
    protected override void OnCollisionEnter(Collision c)
    {
        if (c.GameObject.Name == DestroyOtherOnEnter) Destroy(c.GameObject);
        if (c.GameObject.Name == DestroySelfOnEnter) Destroy(GameObject);
        if (c.GameObject.Name == DeactivateOtherOnEnter) c.GameObject.SetActive(false);
    }
}

public class LifecycleContactTests
{
    [Fact]
    public void Ball_touching_two_boxes_of_one_track_piece_gets_one_enter_and_every_contact_point()
    {
        ContactLog log = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var piece = new GameObject(w, "piece");
            piece.AddComponent<CompoundBoxCollider>()
                .AddBox(new Vector3(-1, -0.5f, 0), new Vector3(2, 1, 2))
                .AddBox(new Vector3(1, -0.5f, 0), new Vector3(2, 1, 2));
            log = Scene.Ball(w, "ball", new Vector3(0, 0.5f, 0)).AddComponent<ContactLog>();   // right over the join
        });
        run.Ticks(20);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(20 - log.Events[0].Tick, log.Count("stay"));
        var last = log.Events[^1].Collision!;
        Assert.True(last.ContactCount >= 2, $"{last.ContactCount} contacts");
        Assert.All(last.Contacts, c => Assert.Equal(Vector3.UnitY, c.Normal));
        Assert.All(last.Contacts, c => Assert.InRange(c.Separation, -0.02f, 0f));
        Assert.IsType<CompoundBoxCollider>(last.Collider);
    }

    [Fact]
    public void Destroying_the_floor_gives_the_ball_one_exit_and_it_falls()
    {
        ContactLog log = null!;
        GameObject floor = null!;
        Rigidbody ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            floor = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var go = Scene.Ball(w, "ball", new Vector3(0, 0.5f, 0));
            ball = go.GetComponent<Rigidbody>()!;
            log = go.AddComponent<ContactLog>();
        });
        run.Ticks(150);   // asleep
        world.Destroy(floor);
        run.Ticks(30);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("exit", log.Events[^1].Kind);
        Assert.True(ball.Position.Y < -0.5f);
    }

    [Theory]
    [InlineData("other")]
    [InlineData("self")]
    [InlineData("deactivate")]
    public void Objects_removed_inside_contact_callbacks_stop_their_reports_cleanly(string how)
    {
        ContactLog floorLog = null!, ballLog = null!;
        GameObject ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var floor = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floorLog = floor.AddComponent<ContactLog>();
            var wrecker = floor.AddComponent<Wrecker>();
            ball = Scene.Ball(w, "ball", new Vector3(0, 1, 0));
            ballLog = ball.AddComponent<ContactLog>();
            var selfWrecker = ball.AddComponent<Wrecker>();
            switch (how)
            {
                case "other": wrecker.DestroyOtherOnEnter = "ball"; break;
                case "self": selfWrecker.DestroySelfOnEnter = "floor"; break;
                default: wrecker.DeactivateOtherOnEnter = "ball"; break;
            }
        });
        run.Ticks(60);
        Assert.Equal(1, floorLog.Count("enter"));
        Assert.True(floorLog.Count("stay") <= 1);           // at most the rest of the frame's ticks
        Assert.True(floorLog.Count("exit") <= 1);
        Assert.True(ballLog.Count("stay") <= 1);
        if (how != "deactivate") Assert.True(ball.IsDestroyed);
        else Assert.False(ball.ActiveInHierarchy);
        run.Ticks(10);
        Assert.Equal(0, world.FindAll<ContactLog>().Sum(l => l.Events.Count(e => e.Tick > 60)));
    }

    [Fact]
    public void Collider_added_before_its_rigid_body_and_colliders_on_children_move_with_the_body()
    {
        GameObject body = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            body = new GameObject(w, "dumbbell");
            body.Transform.Position = new Vector3(0, 3, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 0.2f);
            var left = body.AddChild("left");
            left.Transform.LocalPosition = new Vector3(-1, 0, 0);
            left.AddComponent<SphereCollider>().Radius = 0.5f;
            var right = body.AddChild("right");
            right.Transform.LocalPosition = new Vector3(1, 0, 0);
            right.AddComponent<SphereCollider>().Radius = 0.5f;
            body.AddComponent<Rigidbody>();
        });
        foreach (var c in body.GetComponentsInChildren<Collider>()) Assert.Same(body.GetComponent<Rigidbody>(), c.AttachedRigidbody);
        run.Ticks(100);
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.02);   // resting on its two end spheres
        Assert.True(world.Physics().Raycast(new Vector3(1, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("right", hit.GameObject.Name);

        // Without the rigid body the colliders stay where they are, as static ones.
        body.GetComponent<Rigidbody>()!.Enabled = false;
        run.Ticks(5);
        Assert.Null(body.GetComponentInChildren<SphereCollider>()!.AttachedRigidbody);
        Assert.True(world.Physics().Raycast(new Vector3(-1, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("left", hit.GameObject.Name);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through()
    {
        Rigidbody ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).Layer = 3;
            ball = Scene.Ball(w, "ball", new Vector3(0, 1, 0)).GetComponent<Rigidbody>()!;
            ball.GameObject.Layer = 4;
        });
        world.Physics().IgnoreLayerCollision(3, 4);
        Assert.True(world.Physics().GetIgnoreLayerCollision(4, 3));
        run.Ticks(60);
        Assert.True(ball.Position.Y < -2f);
    }
}
