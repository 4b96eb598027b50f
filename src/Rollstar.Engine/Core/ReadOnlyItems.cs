using System.Collections;

namespace Rollstar.Engine;

/// <summary>A read-only view of an object's components or a transform's children. A <c>foreach</c> over it
/// makes no garbage (the layout and the event system walk every UI tree each frame); it is still an
/// <see cref="IReadOnlyList{T}"/> for queries.</summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    static readonly List<T> None = new();
    readonly List<T>? _items;

    internal ReadOnlyItems(List<T>? items) { _items = items; }

    /// <summary>How many items there are.</summary>
    public int Count => _items?.Count ?? 0;
    /// <summary>The item at <paramref name="index"/>.</summary>
    public T this[int index] => (_items ?? None)[index];

    /// <summary>Throws, as a list's enumerator does, when the items change during the walk.</summary>
    public List<T>.Enumerator GetEnumerator() => (_items ?? None).GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A copy of the items, safe to walk while they change.</summary>
    public T[] ToArray() => _items is null || _items.Count == 0 ? [] : _items.ToArray();
}
