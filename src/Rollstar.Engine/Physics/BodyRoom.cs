using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>Room made for the physics library's contact bookkeeping up front, so that a contact made in play
/// allocates nothing. The library keeps, per body, a set of the contacts it takes part in (and, for moving
/// bodies, a list of the moving bodies it touches), and per world its contacts in a handful of tables; it
/// makes their storage on first use. In the runner, where the ball keeps meeting ground it has not touched
/// before, that was the only garbage of a frame. These reach the library's own fields, so its version is
/// pinned exactly and a test fails at once if they are gone.</summary>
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactSet(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> ConnectionList(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    internal static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslands(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    internal static extern ref Stack<Arbiter> ContactPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    internal static extern ref Stack<int> FreeNodes(DynamicTree tree);

    // The world's contact tables sit in an object of an internal type: reached by reflection, once a world.
    static readonly FieldInfo? IndexField = typeof(JWorld).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? TablesField = IndexField?.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>The world's contact tables (each a part of its contacts, by key).</summary>
    internal static Dictionary<ArbiterKey, Arbiter>[] Tables(JWorld world)
    {
        if (IndexField is null || TablesField is null)
            throw new MissingFieldException("The physics library no longer keeps its contacts in World.arbiters.dictionaries.");
        return (Dictionary<ArbiterKey, Arbiter>[])TablesField.GetValue(IndexField.GetValue(world))!;
    }

    /// <summary>For a body just made.</summary>
    public static void Make(JBody body, bool moves)
    {
        ContactSet(body).EnsureCapacity(moves ? MovingContacts : StillContacts);
        if (moves) ConnectionList(body).EnsureCapacity(Connections);
    }

    /// <summary>For a world just made.</summary>
    public static void Make(JWorld world)
    {
        foreach (var table in Tables(world)) table.EnsureCapacity(ContactsPerTable);
        SleepingIslands(world).EnsureCapacity(IslandsAsleepAtOnce);
        IslandPool(world).EnsureCapacity(SpareIslands);
        ContactPool(world).EnsureCapacity(SpareContacts);
        FreeNodes(world.DynamicTree).EnsureCapacity(FreeTreeNodes);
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
