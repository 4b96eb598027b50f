using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>Room made for the physics library's contact bookkeeping up front, so that a contact made in play
/// allocates nothing. The library keeps, per body, a set of the contacts it takes part in (and, for moving
/// bodies, a list of the moving bodies it touches), and per world its contacts in a handful of tables; it
/// makes their storage on first use. In the runner, where the ball keeps meeting ground it has not touched
/// before, that was the only garbage of a frame. The fields reached are the library's own (see
/// <see cref="JitterReach"/>, where each is listed with why).</summary>
static class BodyRoom
{
    // A body's set: the smallest room it grows to on its first contact (reserving it costs what that contact
    // would). A moving body touches more at once (the ball on a joint between pieces, beside a wall).
    const int StillContacts = 1, MovingContacts = 8, Connections = 4;
    // Each of the world's contact tables: room for this many contacts before it grows.
    const int ContactsPerTable = 16;
    // The world's list of groups of bodies falling asleep in a step (moving pieces coming to rest together).
    const int IslandsAsleepAtOnce = 64;
    // The world's pools of spare groups and spare contacts: a body or contact that goes gives its record back
    // to them, so the first objects destroyed in play would grow them.
    const int SpareIslands = 64, SpareContacts = 64;
    // The broadphase tree's list of free nodes: a shape that goes gives its nodes back, and a moving shape gives
    // its nodes back and takes new ones in each step it leaves its box, so a removal in play would grow it.
    const int FreeTreeNodes = 256;

    /// <summary>For a body just made.</summary>
    public static void Make(JBody body, bool moves)
    {
        JitterReach.ContactSet(body).EnsureCapacity(moves ? MovingContacts : StillContacts);
        if (moves) JitterReach.ConnectionList(body).EnsureCapacity(Connections);
    }

    /// <summary>For a world just made.</summary>
    public static void Make(JWorld world)
    {
        foreach (var table in JitterReach.ContactTablesOf(world)) table.EnsureCapacity(ContactsPerTable);
        JitterReach.SleepingIslands(world).EnsureCapacity(IslandsAsleepAtOnce);
        JitterReach.IslandPool(world).EnsureCapacity(SpareIslands);
        JitterReach.ContactPool(world).EnsureCapacity(SpareContacts);
        JitterReach.FreeNodes(world.DynamicTree).EnsureCapacity(FreeTreeNodes);
    }

    /// <summary>Takes <paramref name="shapes"/> off <paramref name="body"/>. The library's call for several shapes
    /// makes a set of their ids each time; a few (an object destroyed in play) go one by one, which makes nothing.</summary>
    public static void RemoveShapes(JBody body, List<RigidBodyShape> shapes)
    {
        if (shapes.Count > OneByOne)
        {
            body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
            return;
        }
        for (int i = 0; i < shapes.Count; i++) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    // One by one, each shape looks through the body's shapes and contacts; the library's call does it once.
    const int OneByOne = 8;
}
