using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollstar.Engine.Tests;

/// <summary>The engine makes room in the physics library's own contact bookkeeping; these are the library's
/// internals, so a new library version without them must fail here, loudly, before anything else.</summary>
public class BodyRoomTests
{
    [Fact]
    public void The_library_still_keeps_contacts_where_the_engine_makes_room_for_them()
    {
        var sim = new Jitter2.World { Gravity = new JVector(0, -9.81f, 0) };
        BodyRoom.Make(sim);
        var floor = sim.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(10, 1, 10));
        BodyRoom.Make(floor, moves: false);
        var ball = sim.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(0, 0.99f, 0);
        BodyRoom.Make(ball, moves: true);

        Assert.True(JitterReach.ContactSet(ball).EnsureCapacity(0) >= 8);
        Assert.True(JitterReach.ContactSet(floor).EnsureCapacity(0) >= 1);
        Assert.True(JitterReach.ConnectionList(ball).Capacity >= 4);
        var tables = JitterReach.ContactTablesOf(sim);
        Assert.NotEmpty(tables);
        Assert.All(tables, t => Assert.True(t.EnsureCapacity(0) >= 16));
        Assert.True(JitterReach.SleepingIslands(sim).EnsureCapacity(0) >= 64);
        Assert.True(JitterReach.IslandPool(sim).EnsureCapacity(0) >= 64);
        Assert.True(JitterReach.ContactPool(sim).EnsureCapacity(0) >= 64);
        Assert.True(JitterReach.FreeNodes(sim.DynamicTree).EnsureCapacity(0) >= 256);

        // They are the library's live records, not copies: the ball resting on the floor is in them.
        for (int i = 0; i < 5; i++) sim.Step(0.02f, false);
        Assert.Single(ball.Contacts);
        Assert.Single(JitterReach.ContactSet(ball));
        Assert.Same(JitterReach.ContactSet(ball).Single(), JitterReach.ContactSet(floor).Single());
        Assert.Equal(1, tables.Sum(t => t.Count));
    }
}
