using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>Keeps the physics library's table of candidate pairs small. The library keeps the pairs of shapes
/// whose boxes overlap in an open-addressed table of at least 16,384 slots, and walks every slot in every step
/// to find the pairs to test: a track level has a handful of pairs (the ball and the pieces under it), so that
/// walk was most of a tick. The table is resized to <see cref="Slots"/> slots by the library's own resize (which
/// places the pairs by the library's own hash and probing), so a step walks that many. Should the pairs ever fill
/// half of it, the library grows the table back to its own size by itself; once they are few again it is made
/// small again. The table and its resize are the library's own (see <see cref="JitterReach"/>).</summary>
sealed class PairTable
{
    /// <summary>Slots of the small table (a power of two). The library prunes pairs that ended by looking at
    /// 1/128 of the slots a step, so this keeps it looking at 8.</summary>
    internal const int Slots = 1024;

    /// <summary>A grown table is made small again once it holds at most this many pairs: far below the half of
    /// <see cref="Slots"/> at which it grows, so a count that hovers does not swap tables every step.</summary>
    internal const int ShrinkAt = Slots / 8;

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
        var table = new PairTable(tree, JitterReach.PairsOf(tree));
        table.Keep();
        return table;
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
