using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>Keeps the physics library's table of candidate pairs small. The library keeps the pairs of shapes
/// whose boxes overlap in an open-addressed table of at least 16,384 slots, and walks every slot in every step
/// to find the pairs to test: a track level has a handful of pairs (the ball and the pieces under it), so that
/// walk was most of a tick. The table is given a small array of its own (the same pairs, placed by the
/// library's own hash and probing), so a step walks <see cref="Slots"/> slots. Should the pairs ever fill half
/// of it, the library grows the table back to its own size by itself; once they are few again it is made small
/// again. Like <see cref="BodyRoom"/> this reaches the library's own fields, so its version is pinned exactly
/// and a test fails at once if they are gone.</summary>
sealed class PairTable
{
    /// <summary>Slots of the small table (a power of two). The library prunes pairs that ended by looking at
    /// 1/128 of the slots a step, so this keeps it looking at 8.</summary>
    internal const int Slots = 1024;

    /// <summary>A grown table is made small again once it holds at most this many pairs: far below the half of
    /// <see cref="Slots"/> at which it grows, so a count that hovers does not swap tables every step.</summary>
    internal const int ShrinkAt = Slots / 8;

    static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? SlotsField = PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
    static readonly Type? PairType = SlotsField?.FieldType.GetElementType();

    readonly DynamicTree _tree;
    readonly object _set;
    readonly Array _small;

    PairTable(DynamicTree tree, object set, Array small)
    {
        _tree = tree;
        _set = set;
        _small = small;
    }

    /// <summary>The table of <paramref name="world"/>, made small at once.</summary>
    public static PairTable Make(JWorld world)
    {
        if (PairsField is null || SlotsField is null || PairType is null || Marshal.SizeOf(PairType) != sizeof(long))
            throw new MissingFieldException("The physics library no longer keeps its candidate pairs in DynamicTree.potentialPairs.Slots.");
        var tree = world.DynamicTree;
        var table = new PairTable(tree, PairsField.GetValue(tree)!, Array.CreateInstance(PairType, Slots));
        table.Keep();
        return table;
    }

    /// <summary>The slots the library walks in a step now.</summary>
    public int Length => _tree.HashSetInfo.TotalSize;

    /// <summary>After a step (or a build): puts the pairs back into the small table if the library grew it (or
    /// made its own) and they are few enough. Nothing is allocated; a step that leaves the table alone costs a
    /// comparison.</summary>
    public void Keep()
    {
        var (size, count) = _tree.HashSetInfo;
        if (size == Slots || count > ShrinkAt) return;
        var from = (Array)SlotsField!.GetValue(_set)!;
        var source = Ids(from);
        var target = Ids(_small);
        target.Clear();
        int mask = Slots - 1;
        foreach (long id in source)
        {
            if (id == 0) continue;
            // The library's own placement: its hash of the pair's two ids, then the next free slot.
            int slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (target[slot] != 0) slot = (slot + 1) & mask;
            target[slot] = id;
        }
        SlotsField.SetValue(_set, _small);
    }

    /// <summary>A table's slots as the pair ids they hold (a pair is its two shape ids in one 64-bit word; 0 is an empty slot).</summary>
    static Span<long> Ids(Array slots)
        => MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);

    /// <summary>Whether the library's own table finds <paramref name="id"/> (a pair id as in its slots): for tests.</summary>
    internal bool Contains(long id)
    {
        var contains = PairsField!.FieldType.GetMethod("Contains")!;
        var pair = RuntimeHelpers.GetUninitializedObject(PairType!);
        // The pair struct's one field at offset 0 is the whole id.
        PairType!.GetField("ID")!.SetValue(pair, id);
        return (bool)contains.Invoke(_set, [pair])!;
    }

    /// <summary>The library's hash of a pair, for tests to hold the placement above to the library's.</summary>
    internal static int LibraryHash(int id1, int id2)
    {
        var pair = Activator.CreateInstance(PairType!, id1, id2)!;
        return (int)PairType!.GetMethod("GetHash")!.Invoke(pair, null)!;
    }

    /// <summary>The pair ids in the table now, in slot order (tests).</summary>
    internal long[] PairIds()
    {
        var ids = new List<long>();
        foreach (long id in Ids((Array)SlotsField!.GetValue(_set)!)) if (id != 0) ids.Add(id);
        return ids.ToArray();
    }
}
