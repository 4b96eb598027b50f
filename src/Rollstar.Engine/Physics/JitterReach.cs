using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>
/// Every member of the physics library (Jitter2) that the engine reaches past the library's public surface, in
/// one place: what each is, what the engine does with it and why, and the one step that sets up a library world
/// with them in the order they need. The library is pinned to exactly <see cref="CheckedVersion"/> (the engine's
/// project file); any other version may have renamed, retyped or dropped any of these. <see cref="Members"/> is
/// checked, member by member, against the library the tests load (<c>JitterReachTests</c>), so a library upgrade
/// fails there, in one place, before anything else. ENGINE.md, "Upgrading Jitter2", says how to go through them.
/// <para>Nothing outside this file names a member of the library that is not public, or writes a field the
/// library keeps read-only; a test holds every accessor of the engine to this file and this list.</para>
/// </summary>
static class JitterReach
{
    /// <summary>The library version every member below was checked against (the one the project file pins).</summary>
    internal const string CheckedVersion = "2.13.0";

    /// <summary>What the engine does with a member.</summary>
    internal enum Use
    {
        /// <summary>Reads a field (a collection it then reserves room in, or an object it passes back to the library).</summary>
        Read,
        /// <summary>Reads and replaces a field.</summary>
        Write,
        /// <summary>Calls a method that is not public.</summary>
        Call,
    }

    /// <summary>One reached member: the library type that declares it (as the library names it), its name, its type
    /// (a field's type, or a method's signature, as reflection prints them), what the engine does with it, whether
    /// only the tests use it, and why.</summary>
    internal sealed record Member(string Owner, string Name, string Type, Use Use, string Why, bool TestsOnly = false);

    const string World = "Jitter2.World";
    const string Body = "Jitter2.Dynamics.RigidBody";
    const string Tree = "Jitter2.Collision.DynamicTree";
    const string Shape = "Jitter2.Collision.Shapes.Shape";
    const string PairSet = "Jitter2.Collision.PairHashSet";
    const string ContactTables = "Jitter2.DataStructures.ShardedDictionary`2";

    /// <summary>Every reached member. <see cref="NewWorld"/> applies the world's in this order.</summary>
    internal static readonly Member[] Members =
    [
        // 1. The pair tests (PairOrder): the same order in every process.
        new(World, "detect", "System.Action`2[Jitter2.Collision.IDynamicTreeProxy,Jitter2.Collision.IDynamicTreeProxy]", Use.Write,
            "The library's test of one pair of shapes. The engine keeps it, puts a test that does nothing in its place, and calls it "
            + "itself for the step's pairs sorted by shape id: the library walks them in the order of a table placed by a hash "
            + "that is seeded anew in every process, and two pairs met in one step were solved in a per-process order."),

        // 2. Room in the contact bookkeeping (BodyRoom), so that a contact made in play allocates nothing.
        new(Body, "InternalContacts", "System.Collections.Generic.HashSet`1[Jitter2.Dynamics.Arbiter]", Use.Read,
            "A body's set of its contacts, made empty: room is reserved when the body is made instead of at its first contact."),
        new(Body, "InternalConnections", "System.Collections.Generic.List`1[Jitter2.Dynamics.RigidBody]", Use.Read,
            "A moving body's list of the moving bodies it touches: room reserved when the body is made."),
        new(World, "arbiters", "Jitter2.DataStructures.ShardedDictionary`2[Jitter2.Dynamics.ArbiterKey,Jitter2.Dynamics.Arbiter]", Use.Read,
            "The world's contacts by key, in an object of a type the library keeps internal: read to reach its tables."),
        new(ContactTables, "dictionaries", "System.Collections.Generic.Dictionary`2[TKey,TValue][]", Use.Read,
            "The tables that hold the world's contacts: room for a few contacts reserved in each when the world is made."),
        new(World, "inactivateIslands", "System.Collections.Generic.Stack`1[System.ValueTuple`2[Jitter2.Collision.Island,System.Boolean]]", Use.Read,
            "The groups of bodies falling asleep in a step: room reserved (moving pieces coming to rest together)."),
        new(World, "islandPool", "System.Collections.Generic.Stack`1[Jitter2.Collision.Island]", Use.Read,
            "Spare group records: a body that goes gives its record back here, so the first objects destroyed in play grew it."),
        new(World, "arbiterPool", "System.Collections.Generic.Stack`1[Jitter2.Dynamics.Arbiter]", Use.Read,
            "Spare contact records, given back by contacts that end: room reserved like the groups'."),
        new(Tree, "freeNodes", "System.Collections.Generic.Stack`1[System.Int32]", Use.Read,
            "The broadphase tree's free nodes: a shape that goes, or a moving shape that leaves its box, gives nodes back here."),

        // 3. The small table of candidate pairs (PairTable).
        new(Tree, "potentialPairs", "Jitter2.Collision.PairHashSet", Use.Read,
            "The table of pairs of shapes whose boxes overlap, which the library walks slot by slot in every step and never makes "
            + "smaller than 16,384 slots: the engine has it resized to its own small size."),
        new(PairSet, "Resize", "Void Resize(Int32)", Use.Call,
            "The table's own resize, which places every pair again by the library's hash and probing: the engine calls it with "
            + "the small size, so it never has to know how the library places pairs."),

        // Shapes (ShapeBuilder): ids kept for a track's shapes made late.
        new(Shape, "ShapeId", "System.UInt64", Use.Write,
            "A shape's id, public but read-only, set by the library from a counter when the shape is made. A long track's "
            + "static shapes are made when the ball comes near; they are given the ids they would have had when their "
            + "collider joined, so pairs sort as they would have and the run is the same."),

        // Only the tests reach these: they check that the small table still holds every pair where the library looks for it.
        new(PairSet, "Slots", "Jitter2.Collision.PairHashSet+Pair[]", Use.Read,
            "The table's slots, to list the pairs it holds.", TestsOnly: true),
        new(PairSet, "Contains", "Boolean Contains(Pair)", Use.Call,
            "The table's own look-up, to find each pair the way the library does.", TestsOnly: true),
        new(PairSet + "+Pair", "ID", "System.Int64", Use.Write,
            "A pair's whole id (its two shape ids), set on a fresh pair to look that pair up.", TestsOnly: true),
    ];

    /// <summary>
    /// A library world set up for the engine, with the changes to the library's own workings applied in order:
    /// 1. the pair tests taken over (<see cref="PairOrder"/>), which must happen first of all, before anything else
    /// subscribes to the world's pre-step (the pairs are tested as the step begins): the world is made here, so
    /// nothing can; 2. room made in its contact bookkeeping (<see cref="BodyRoom"/>); 3. its table of candidate pairs
    /// made small (<see cref="PairTable"/>). Bodies get their room where they are made (<see cref="BodyRoom.Make(JBody, bool)"/>)
    /// and shapes their kept ids where they are made (<see cref="ShapeBuilder"/>).
    /// </summary>
    internal static (JWorld World, PairTable Pairs) NewWorld()
    {
        var world = new JWorld();
        PairOrder.Make(world);
        BodyRoom.Make(world);
        return (world, PairTable.Make(world));
    }

    // ---------------------------------------------------------------- the accessors, each named in the list above

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "detect")]
    internal static extern ref Action<IDynamicTreeProxy, IDynamicTreeProxy> PairTest(JWorld world);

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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    internal static extern ref ulong ShapeId(Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    internal static extern void ResizePairs([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object pairs, int slots);

    // Fields of (or on) types the library keeps internal cannot be reached by an accessor: these are found by
    // reflection, by the names in the list, once a process, and read once a world.
    static readonly FieldInfo? ArbitersField = Find(typeof(JWorld), "arbiters");
    static readonly FieldInfo? TablesField = ArbitersField is null ? null : Find(ArbitersField.FieldType, "dictionaries");
    static readonly FieldInfo? PairsField = Find(typeof(DynamicTree), "potentialPairs");
    static readonly FieldInfo? SlotsField = PairsField is null ? null : Find(PairsField.FieldType, "Slots");

    static FieldInfo? Find(Type owner, string name)
    {
        if (!Array.Exists(Members, m => m.Name == name)) throw new InvalidOperationException($"{name} is reached but not listed");
        return owner.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    }

    /// <summary>The world's contact tables (each a part of its contacts, by key).</summary>
    internal static Dictionary<ArbiterKey, Arbiter>[] ContactTablesOf(JWorld world)
    {
        if (ArbitersField is null || TablesField is null)
            throw new MissingFieldException("The physics library no longer keeps its contacts in World.arbiters.dictionaries.");
        return (Dictionary<ArbiterKey, Arbiter>[])TablesField.GetValue(ArbitersField.GetValue(world))!;
    }

    /// <summary>The tree's table of candidate pairs (an object of the library's internal table type).</summary>
    internal static object PairsOf(DynamicTree tree)
    {
        if (PairsField is null)
            throw new MissingFieldException("The physics library no longer keeps its candidate pairs in DynamicTree.potentialPairs.");
        return PairsField.GetValue(tree)!;
    }

    /// <summary>The slots of a table of candidate pairs (tests): an array of the library's pair type, each one 64-bit id.</summary>
    internal static Array SlotsOf(object pairs)
        => (Array)(SlotsField ?? throw new MissingFieldException("The physics library's pair table has no Slots.")).GetValue(pairs)!;

    /// <summary>Whether the library's own look-up finds the pair <paramref name="id"/> in a table of candidate pairs (tests).</summary>
    internal static bool PairsContain(object pairs, long id)
    {
        var slots = SlotsOf(pairs);
        var pairType = slots.GetType().GetElementType()!;
        // The pair type's one field at offset 0 is the whole id: a zeroed pair with that field set is the pair.
        var pair = RuntimeHelpers.GetUninitializedObject(pairType);
        pairType.GetField("ID")!.SetValue(pair, id);
        return (bool)pairs.GetType().GetMethod("Contains")!.Invoke(pairs, [pair])!;
    }
}
