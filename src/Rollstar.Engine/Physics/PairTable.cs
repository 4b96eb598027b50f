using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>Keeps the physics library's table of candidate pairs small. The library keeps the pairs of shapes
/// whose boxes overlap in an open-addressed table of at least 16,384 slots, and walks every slot in every step
/// to find the pairs to test: a track level has a handful of pairs (the ball and the pieces under it), so that
/// walk was most of a tick. The table is resized to <see cref="Slots"/> slots by the library's own resize (which
/// places the pairs by the library's own hash and probing), so a step walks that many. Should the pairs ever fill
/// half of it, the library grows the table back to its own size by itself; once they are few again it is made
/// small again. The table and its resize are the library's own (see <see cref="JitterReach"/>).
/// <para>Nor does the table take pairs of two static shapes (<see cref="Tested"/>): the library never tests them,
/// yet it files every pair of boxes that touch as they join its tree, so a level whose pieces stand on bodies of
/// their own (or a scene of many static objects) began with thousands of pairs of neighbouring pieces, all walked
/// in every step, twice over with the engine's own pass (<see cref="PairOrder"/>), until the library's pruning
/// had dropped them, a few a step.</para></summary>
sealed class PairTable
{
    /// <summary>Slots of the small table (a power of two, at least 128). The library prunes pairs that ended by
    /// looking at 1/128 of the slots a step, so it looks at one, and at every slot every 128 steps, as it does in a
    /// table of any size. A level or the runner has at most a handful of pairs at once (the ball and the pieces or
    /// obstacles it touches), and the library grows the table once pairs fill half of it.</summary>
    internal const int Slots = 128;

    /// <summary>A grown table is made small again once it holds at most this many pairs: half the count at which it
    /// grows, so a count that hovers does not swap tables every step.</summary>
    internal const int ShrinkAt = Slots / 4;

    readonly DynamicTree _tree;
    readonly object _set;

    PairTable(DynamicTree tree, object set)
    {
        _tree = tree;
        _set = set;
    }

    /// <summary>The table of <paramref name="world"/>, made small at once.</summary>
    public static PairTable Make(JWorld world)
    {
        var tree = world.DynamicTree;
        tree.Filter = Tested;
        var table = new PairTable(tree, JitterReach.PairsOf(tree));
        table.Keep();
        return table;
    }

    /// <summary>The tree's test of whether two shapes make a pair, in place of the library's own (which only turns
    /// away two shapes of one body): also turned away are two shapes of static bodies, which the library's step
    /// would skip anyway. A body that stops being static is woken by the library, and a woken shape is filed again
    /// with every shape it overlaps, so it finds its pairs at once.</summary>
    static bool Tested(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && (ba.Data.MotionType != MotionType.Static || bb.Data.MotionType != MotionType.Static);
    }

    /// <summary>The slots the library walks in a step now.</summary>
    public int Length => _tree.HashSetInfo.TotalSize;

    /// <summary>After a step (or a build): makes the table small again if the library grew it (or made its own)
    /// and the pairs are few enough. That makes a new small table (8 KB), which happens once a world and after a
    /// crowd has gone; a step that leaves the table alone costs a comparison and allocates nothing.</summary>
    public void Keep()
    {
        var (size, count) = _tree.HashSetInfo;
        if (size == Slots || count > ShrinkAt) return;
        JitterReach.ResizePairs(_set, Slots);
    }

    /// <summary>A table's slots as the pair ids they hold (a pair is its two shape ids in one 64-bit word; 0 is an empty slot).</summary>
    static Span<long> Ids(Array slots)
        => MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);

    /// <summary>Whether the library's own table finds <paramref name="id"/> (a pair id as in its slots): for tests.</summary>
    internal bool Contains(long id) => JitterReach.PairsContain(_set, id);

    /// <summary>The pair ids in the table now, in slot order (tests).</summary>
    internal long[] PairIds()
    {
        var slots = JitterReach.SlotsOf(_set);
        if (Marshal.SizeOf(slots.GetType().GetElementType()!) != sizeof(long))
            throw new MissingFieldException("The physics library's pairs are no longer one 64-bit id each.");
        var ids = new List<long>();
        foreach (long id in Ids(slots)) if (id != 0) ids.Add(id);
        return ids.ToArray();
    }
}
