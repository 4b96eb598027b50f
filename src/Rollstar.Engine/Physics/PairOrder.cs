using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>Tests the step's shape pairs in the order of their shapes' ids, the same in every process. The
/// library tests the pairs whose boxes overlap in the order they sit in its pair table, and places them there by
/// a hash that is seeded anew in every process; the pairs that touch for the first time in a step get their
/// contact records in that order, and contacts are solved in the order of their records. So when a step found
/// two new pairs at once (the ball landing across a joint of two pieces), one process solved them one way
/// round and another the other way, and a replay drifted off its path in another run. Here, before the
/// library's own pass, the overlapping pairs are gathered, sorted by the ids of their two shapes, and tested
/// one by one; the library's pass is left with nothing to do. A step that meets at most one new pair makes its
/// records exactly as before. The library's own pair test is a field of its world (see <see cref="JitterReach"/>).</summary>
sealed class PairOrder
{
    static readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> Nothing = static (_, _) => { };

    /// <summary>One pair found in the table: its shapes' ids (lower first) and the two as the library gave them.</summary>
    struct Found : IComparable<Found>
    {
        public ulong Lo, Hi;
        public IDynamicTreeProxy A, B;

        public readonly int CompareTo(Found other)
        {
            int c = Lo.CompareTo(other.Lo);
            return c != 0 ? c : Hi.CompareTo(other.Hi);
        }
    }

    readonly JWorld _world;
    readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _detect;
    readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _gather;
    Found[] _found = new Found[64];
    int _count;

    PairOrder(JWorld world, Action<IDynamicTreeProxy, IDynamicTreeProxy> detect)
    {
        _world = world;
        _detect = detect;
        _gather = Gather;
    }

    /// <summary>Takes over the pair tests of <paramref name="world"/>: it must be the first handler of the world's
    /// <see cref="JWorld.PreStep"/>, since the pairs are tested as the step begins. <see cref="JitterReach.NewWorld"/>
    /// makes it so.</summary>
    public static PairOrder Make(JWorld world)
    {
        ref var field = ref JitterReach.PairTest(world);
        if (field is null)
            throw new MissingFieldException("The physics library no longer tests its pairs through World.detect.");
        var order = new PairOrder(world, field);
        field = Nothing;
        world.PreStep += order.Detect;
        return order;
    }

    void Gather(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        ulong ia = ulong.MaxValue, ib = ulong.MaxValue;
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            // What the library's test turns away before it looks at the shapes (two bodies asleep, or neither
            // of them moved by the solver: pieces of track side by side) is not kept or sorted. With no
            // filter of our own in the way, leaving them out changes nothing the test would have done.
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (_world.BroadPhaseFilter is null
                && ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)))
                return;
            (ia, ib) = (sa.ShapeId, sb.ShapeId);
        }
        // A proxy that is not a shape of a body is left to the library's test, which refuses it.
        if (_count == _found.Length) Array.Resize(ref _found, _count * 2);
        _found[_count++] = ia < ib ? new Found { Lo = ia, Hi = ib, A = a, B = b } : new Found { Lo = ib, Hi = ia, A = a, B = b };
    }

    void Detect(Jitter2.TimeStep _)
    {
        _count = 0;
        // The same pairs the library's pass would test: both proxies there, allowed by the tree's filter, boxes overlapping.
        _world.DynamicTree.EnumerateOverlaps(_gather, false);
        // Every pair is there once, so the order is total.
        Array.Sort(_found, 0, _count);
        try
        {
            for (int i = 0; i < _count; i++) _detect(_found[i].A, _found[i].B);
        }
        finally
        {
            Array.Clear(_found, 0, _count);
            _count = 0;
        }
    }
}
