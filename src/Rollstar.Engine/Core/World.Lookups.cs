/*
 * Answers queries for objects and components in one of two ways: by filtering the candidate sets
 * kept by `Index`, or by walking down from `_roots`. Type finds choose by the number of
 * candidates, tag finds by whether the index covers the tag, and name finds always walk. Index
 * candidates are put in order with `Index.Compare`, while a walk meets objects in order already,
 * so both ways must keep the same filters to give the same answer. Only `IsDestroyed` is tested,
 * so an object queued by `Destroy` is still found until the queue is processed.
 */
namespace Rollstar.Engine;

public sealed partial class World
{
    // Lookups: the hierarchy walk and the finds by type, tag and name (from the object index where it
    // answers), all in hierarchy order.

    /// <summary>Every live object in hierarchy order (roots in creation order, children depth first).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        // The copy lets the caller add or remove roots inside its loop, which would otherwise make
        // the list's enumerator throw; roots added meanwhile are not visited.
        foreach (var root in _roots.ToArray())
            foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    /// <summary>
    /// Yields a parent before its children: a root A with children B and C, where B holds D, gives
    /// A, B, D, C.
    /// </summary>
    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // Tested when the walk reaches the object, so one destroyed or deactivated by the caller
        // earlier in the loop is skipped with its whole subtree.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
            foreach (var d in Walk(child.GameObject, includeInactive)) yield return d;
    }

    /// <summary>The first active and enabled component of a type in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class
    {
        var sets = Index.OfType<T>(out int count);
        if (count == 0) return null;
        // Up to this many candidates, one pass keeps the earliest match and needs no sort. Above
        // it, the walk can stop at its first hit.
        if (count <= ObjectIndex.MaxSorted)
        {
            Component? best = null;
            foreach (var set in sets)
                foreach (var c in set)
                {
                    // Candidates are not reached through their parents here, so the whole chain
                    // must be checked with `ActiveInHierarchy`.
                    if (c is not T || !c.Enabled || c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                    if (best is null || Index.Compare(c, best) < 0) best = c;
                }
            return best as T;
        }
        foreach (var root in _roots)
        {
            var found = FindIn<T>(root);
            if (found is not null) return found;
        }
        return null;
    }

    static T? FindIn<T>(GameObject go) where T : class
    {
        // `ActiveSelf` is enough because the walk only gets here through parents that passed the
        // same test.
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        foreach (var c in go.Components)
            if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        foreach (var child in go.Transform.Children)
        {
            var f = FindIn<T>(child.GameObject);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> not destroyed, in hierarchy order; disabled ones and those on inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var sets = Index.OfType<T>(out int count);
        // The count is taken before the filters below, so a count above zero can still end in an
        // empty array.
        if (count == 0) return [];
        var list = new List<T>();
        if (count <= ObjectIndex.MaxSorted)
        {
            var found = new List<Component>();
            foreach (var set in sets)
                foreach (var c in set)
                {
                    if (c is not T || c.IsDestroyed || c.GameObject.IsDestroyed) continue;
                    if (!includeInactive && (!c.Enabled || !c.GameObject.ActiveInHierarchy)) continue;
                    found.Add(c);
                }
            found.Sort(Index.Compare);
            // C# allows no direct cast from `Component` to the type parameter, hence the step
            // through `object`.
            foreach (var c in found) list.Add((T)(object)c);
            return list.ToArray();
        }
        foreach (var root in _roots.ToArray()) CollectAll(root, list, includeInactive);
        return list.ToArray();
    }

    static void CollectAll<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) return;
        foreach (var c in go.Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) into.Add(t);
        foreach (var child in go.Transform.Children.ToArray()) CollectAll(child.GameObject, into, includeInactive);
    }

    /// <summary>The first active object with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        var set = Index.WithTag(tag, out bool indexed);
        if (!indexed)
        {
            foreach (var root in _roots)
                if (FindTagIn(root, tag) is { } hit) return hit;
            return null;
        }
        // The index covers this tag but holds no set for it, so there is nothing to walk for.
        if (set is null) return null;
        GameObject? best = null;
        foreach (var go in set)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (best is null || Index.Compare(go, best) < 0) best = go;
        }
        return best;
    }

    static GameObject? FindTagIn(GameObject go, string tag)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        if (go.Tag == tag) return go;
        foreach (var child in go.Transform.Children)
            if (FindTagIn(child.GameObject, tag) is { } hit) return hit;
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>, in hierarchy order, from the tag index.</summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        var set = Index.WithTag(tag, out bool indexed);
        // `AllObjects` leaves out inactive objects by default and yields in order, matching the
        // filter and sort below.
        if (!indexed) return AllObjects().Where(g => g.Tag == tag).ToArray();
        if (set is null) return [];
        var found = new List<GameObject>();
        foreach (var go in set)
            if (!go.IsDestroyed && go.ActiveInHierarchy) found.Add(go);
        found.Sort(Index.Compare);
        return found.ToArray();
    }

    /// <summary>The first object called <paramref name="name"/> in hierarchy order (inactive ones only with <paramref name="includeInactive"/>), or null.</summary>
    public GameObject? FindByName(string name, bool includeInactive = false)
    {
        foreach (var root in _roots)
            if (FindNameIn(root, name, includeInactive) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Depth first, so a child of the first root wins over a later root of the same name. Without
    /// `includeInactive`, an inactive object hides its whole subtree, even children that are active
    /// themselves.
    /// </summary>
    static GameObject? FindNameIn(GameObject go, string name, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
            if (FindNameIn(child.GameObject, name, includeInactive) is { } hit) return hit;
        return null;
    }
}
