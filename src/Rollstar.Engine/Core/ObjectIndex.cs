namespace Rollstar.Engine;

/// <summary>A world's objects by tag and its components by type, kept up to date as objects are made,
/// re-tagged and destroyed, so that a lookup looks only at the few objects that can answer it instead of
/// walking the whole tree (a track of thousands of pieces). Activation and the enabled flag are checked at
/// lookup time; the answer is put in hierarchy order (roots in the order they became roots, children
/// depth first), which is the order a walk of the tree finds them in.</summary>
internal sealed class ObjectIndex
{
    /// <summary>Above this many candidates a lookup walks the tree instead of sorting them: the walk stops
    /// at the first hit and costs no more.</summary>
    internal const int MaxSorted = 32;

    readonly Dictionary<string, SlotSet<GameObject>> _byTag = new(StringComparer.Ordinal);
    readonly Dictionary<Type, SlotSet<Component>> _byType = new();
    // For each type asked about: the sets of the concrete types that are assignable to it.
    readonly Dictionary<Type, List<SlotSet<Component>>> _assignable = new();
    readonly List<int> _pathA = new(), _pathB = new();
    long _rootStamp;

    // ---------------------------------------------------------------- upkeep

    internal void BecameRoot(GameObject go) => go.RootStamp = ++_rootStamp;

    static bool Indexed(string? tag) => tag is not null && tag != GameObject.Untagged;

    internal void TagChanged(GameObject go, string? from, string? to)
    {
        if (go.IsDestroyed) return;
        if (Indexed(from) && _byTag.TryGetValue(from!, out var old)) old.Remove(go);
        if (Indexed(to))
        {
            if (!_byTag.TryGetValue(to!, out var set)) _byTag[to!] = set = new SlotSet<GameObject>();
            set.Add(go);
        }
    }

    internal void Destroyed(GameObject go)
    {
        if (Indexed(go.Tag) && _byTag.TryGetValue(go.Tag, out var set)) set.Remove(go);
    }

    internal void ComponentAdded(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var set))
        {
            _byType[type] = set = new SlotSet<Component>();
            _assignable.Clear(); // a new concrete type may answer any query type
        }
        set.Add(c);
    }

    internal void ComponentDestroyed(Component c)
    {
        if (_byType.TryGetValue(c.GetType(), out var set)) set.Remove(c);
    }

    // ---------------------------------------------------------------- candidates

    /// <summary>Every indexed object with the tag (active or not), or null when the tag is not indexed.</summary>
    internal SlotSet<GameObject>? WithTag(string? tag, out bool indexed)
    {
        indexed = Indexed(tag);
        return indexed && _byTag.TryGetValue(tag!, out var set) ? set : null;
    }

    /// <summary>The sets of components that may be a <typeparamref name="T"/>, and how many they hold.</summary>
    internal List<SlotSet<Component>> OfType<T>(out int count) where T : class
    {
        if (!_assignable.TryGetValue(typeof(T), out var sets))
        {
            sets = new List<SlotSet<Component>>();
            foreach (var (type, set) in _byType)
                if (typeof(T).IsAssignableFrom(type)) sets.Add(set);
            _assignable[typeof(T)] = sets;
        }
        count = 0;
        foreach (var s in sets) count += s.Count;
        return sets;
    }

    // ---------------------------------------------------------------- hierarchy order

    /// <summary>Negative when <paramref name="a"/> comes first in hierarchy order (an ancestor comes before
    /// its descendants), 0 for the same object.</summary>
    internal int Compare(GameObject a, GameObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        Path(a, _pathA, out long rootA);
        Path(b, _pathB, out long rootB);
        if (rootA != rootB) return rootA.CompareTo(rootB);
        int n = Math.Min(_pathA.Count, _pathB.Count);
        for (int i = 0; i < n; i++)
            if (_pathA[i] != _pathB[i]) return _pathA[i].CompareTo(_pathB[i]);
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    /// <summary>Hierarchy order, then the components' order on their object.</summary>
    internal int Compare(Component a, Component b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (!ReferenceEquals(a.GameObject, b.GameObject)) return Compare(a.GameObject, b.GameObject);
        return IndexOn(a).CompareTo(IndexOn(b));
    }

    static int IndexOn(Component c)
    {
        var list = c.GameObject.Components;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return int.MaxValue;
    }

    // Sibling indices from just below the root down to the object.
    static void Path(GameObject go, List<int> path, out long root)
    {
        path.Clear();
        var t = go.Transform;
        while (t.Parent is { } parent)
        {
            path.Add(t.GetSiblingIndex());
            t = parent;
        }
        root = t.GameObject.RootStamp;
        path.Reverse();
    }
}
