using System.Diagnostics.CodeAnalysis;

namespace Rollstar.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    static int _lastKey;

    /// <summary>A number of its own for hashed sets (the world's indexes): the runtime's identity hash costs
    /// far more the first time it is asked for, and a level build puts tens of thousands of objects in sets.</summary>
    internal readonly int HashKey = Interlocked.Increment(ref _lastKey);

    /// <summary>Where the object stands in the one world index set that holds it (a component in its type's set,
    /// an object in its tag's set), or -1.</summary>
    internal int IndexSlot = -1;

    /// <summary>True once the object has been torn down at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy request and the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>The existence test the game uses: null or destroyed both count as absent.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;
}

/// <summary>Extension form of <see cref="EngineObject.Exists"/>.</summary>
public static class EngineObjectExtensions
{
    /// <summary><c>x.Exists()</c>: false for null and for destroyed objects and components.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}

/// <summary>Hashes engine objects by their own number; equal only to themselves.</summary>
internal sealed class ByHashKey<T> : IEqualityComparer<T> where T : EngineObject
{
    public static readonly ByHashKey<T> Instance = new();
    public bool Equals(T? a, T? b) => ReferenceEquals(a, b);
    public int GetHashCode(T o) => o.HashKey;
}

/// <summary>An unordered set of engine objects, each of which is in at most one such set at a time: an object
/// keeps its place in <see cref="EngineObject.IndexSlot"/>, so adding is an append and removing moves the last
/// one into the hole. A level build puts tens of thousands of objects in the world's indexes, which is a run of
/// appends here instead of hashing and rehashing.</summary>
internal sealed class SlotSet<T> where T : EngineObject
{
    T[] _items = [];

    public int Count { get; private set; }

    /// <summary>Adds <paramref name="item"/> unless it is already in a set.</summary>
    public void Add(T item)
    {
        if (item.IndexSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        item.IndexSlot = Count;
        _items[Count++] = item;
    }

    /// <summary>Takes <paramref name="item"/> out, when it is in this set.</summary>
    public bool Remove(T item)
    {
        int slot = item.IndexSlot;
        if ((uint)slot >= (uint)Count || !ReferenceEquals(_items[slot], item)) return false;
        var last = _items[--Count];
        _items[slot] = last;
        last.IndexSlot = slot;
        _items[Count] = null!;
        item.IndexSlot = -1;
        return true;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(SlotSet<T> set)
    {
        int _i = -1;
        public readonly T Current => set._items[_i];
        public bool MoveNext() => ++_i < set.Count;
    }
}
