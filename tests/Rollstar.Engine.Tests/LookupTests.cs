using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Tag and type lookups answer as a walk of the tree does: hierarchy order (roots in order,
/// children depth first), skipping inactive objects, disabled components (except where asked) and destroyed
/// ones, whatever order things were made, moved, re-tagged, switched and destroyed in.</summary>
public class LookupTests
{
    interface IMarker { }
    class Marker : Component, IMarker { public int Id; }
    class SubMarker : Marker { }
    class Other : Component { }

    static World NewWorld() => new(new WorldOptions { RethrowExceptions = true });

    [Fact]
    public void Tag_lookups_follow_the_hierarchy_not_creation_order()
    {
        using var w = NewWorld();
        var r1 = new GameObject(w, "r1");
        var r2 = new GameObject(w, "r2");
        var late = new GameObject(w, "late") { Tag = "T" };   // made first, parented under the second root
        late.Transform.SetParent(r2.Transform);
        var early = new GameObject(w, "early") { Tag = "T" }; // made second, under the first root
        early.Transform.SetParent(r1.Transform);

        Assert.Same(early, w.FindWithTag("T"));
        Assert.Equal(new[] { early, late }, w.FindAllWithTag("T"));

        // Moving it under the other root puts it after that root's children.
        early.Transform.SetParent(r2.Transform);
        Assert.Same(late, w.FindWithTag("T"));
        early.Transform.SetSiblingIndex(0);
        Assert.Same(early, w.FindWithTag("T"));

        // An ancestor comes before its descendants; a root made a root again goes to the end.
        r2.Tag = "T";
        Assert.Equal(new[] { r2, early, late }, w.FindAllWithTag("T"));
        late.Transform.SetParent(null);
        Assert.Equal(new[] { r2, early, late }, w.FindAllWithTag("T"));
        r1.Tag = "T";
        Assert.Same(r1, w.FindWithTag("T"));
    }

    [Fact]
    public void Tag_lookups_skip_inactive_and_destroyed_objects_and_follow_tag_changes()
    {
        using var w = NewWorld();
        var run = new HeadlessRunner(w);
        var parent = new GameObject(w, "parent");
        var a = parent.AddChild("a"); a.Tag = "T";
        var b = new GameObject(w, "b") { Tag = "T" };

        Assert.Same(a, w.FindWithTag("T"));
        parent.SetActive(false);
        Assert.Same(b, w.FindWithTag("T"));
        Assert.Equal(new[] { b }, w.FindAllWithTag("T"));
        parent.SetActive(true);
        Assert.Same(a, w.FindWithTag("T"));

        a.Tag = "U";
        Assert.Same(b, w.FindWithTag("T"));
        Assert.Same(a, w.FindWithTag("U"));
        a.Tag = "T";
        Assert.Null(w.FindWithTag("U"));
        Assert.Same(a, w.FindWithTag("T"));

        // Destroyed at the end of the frame: found until then.
        w.Destroy(parent);
        Assert.Same(a, w.FindWithTag("T"));
        run.Frame();
        Assert.Same(b, w.FindWithTag("T"));
        a.Tag = "V"; // a destroyed object's new tag finds nothing
        Assert.Null(w.FindWithTag("V"));

        w.Destroy(b);
        run.Frame();
        Assert.Null(w.FindWithTag("T"));
        Assert.Empty(w.FindAllWithTag("T"));
    }

    [Fact]
    public void Untagged_is_found_by_walking()
    {
        using var w = NewWorld();
        var hidden = new GameObject(w, "hidden");
        hidden.SetActive(false);
        var shown = new GameObject(w, "shown");
        Assert.Same(shown, w.FindWithTag(GameObject.Untagged));
        Assert.Equal(new[] { shown }, w.FindAllWithTag(GameObject.Untagged));
    }

    [Fact]
    public void Type_lookups_follow_the_hierarchy_then_component_order_and_skip_what_is_off()
    {
        using var w = NewWorld();
        var run = new HeadlessRunner(w);
        var r1 = new GameObject(w, "r1");
        var r2 = new GameObject(w, "r2");
        var second = r2.AddComponent<Marker>(); second.Id = 2;
        var child = r1.AddChild("child");
        var first = child.AddComponent<Marker>(); first.Id = 1;
        var sub = child.AddComponent<SubMarker>(); sub.Id = 11;

        Assert.Same(first, w.FindFirst<Marker>());
        Assert.Same(first, w.FindFirst<IMarker>());
        Assert.Same(sub, w.FindFirst<SubMarker>());
        Assert.Equal(new Marker[] { first, sub, second }, w.FindAll<Marker>());
        Assert.Equal(new IMarker[] { first, sub, second }, w.FindAll<IMarker>());
        Assert.Null(w.FindFirst<Other>());
        Assert.Empty(w.FindAll<Other>());

        // A type first made after a lookup was answered is found too.
        var other = r2.AddComponent<Other>();
        Assert.Same(other, w.FindFirst<Other>());
        Assert.Same(first, w.FindFirst<Component>());

        // Disabled components and inactive objects: skipped, unless all are asked for.
        first.Enabled = false;
        Assert.Same(sub, w.FindFirst<Marker>());
        r1.SetActive(false);
        Assert.Same(second, w.FindFirst<Marker>());
        Assert.Equal(new Marker[] { second }, w.FindAll<Marker>());
        Assert.Equal(new Marker[] { first, sub, second }, w.FindAll<Marker>(includeInactive: true));
        r1.SetActive(true);
        first.Enabled = true;

        // Destroyed components and objects: still found in their last frame, then gone.
        w.Destroy(first);
        Assert.Same(first, w.FindFirst<Marker>());
        run.Frame();
        Assert.Same(sub, w.FindFirst<Marker>());
        w.Destroy(r1);
        run.Frame();
        Assert.Equal(new Marker[] { second }, w.FindAll<Marker>(includeInactive: true));
    }

    /// <summary>Random trees, changed at random, against a walk of the tree (<see cref="World.AllObjects"/>):
    /// few candidates (sorted) and many (more than a lookup sorts).</summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 30)]
    [InlineData(3, 80)]
    [InlineData(4, 200)]
    public void Lookups_agree_with_a_walk_of_the_tree(int seed, int objects)
    {
        using var w = NewWorld();
        var run = new HeadlessRunner(w);
        var rng = new Random(seed);
        var all = new List<GameObject>();
        string[] tags = { "A", "B", GameObject.Untagged };
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject(w, "o" + i) { Tag = tags[rng.Next(tags.Length)] };
            if (all.Count > 0 && rng.Next(3) > 0) go.Transform.SetParent(all[rng.Next(all.Count)].Transform);
            if (rng.Next(2) == 0) go.AddComponent<Marker>().Id = i;
            if (rng.Next(4) == 0) go.AddComponent<SubMarker>().Id = 1000 + i;
            all.Add(go);
        }

        for (int round = 0; round < 30; round++)
        {
            for (int k = 0; k < 4; k++)
            {
                var go = all[rng.Next(all.Count)];
                if (go.IsDestroyed) continue;
                switch (rng.Next(7))
                {
                    case 0: go.Tag = tags[rng.Next(tags.Length)]; break;
                    case 1: go.SetActive(!go.ActiveSelf); break;
                    case 2:
                        var to = all[rng.Next(all.Count)];
                        if (!to.IsDestroyed && !to.Transform.IsChildOf(go.Transform)) go.Transform.SetParent(to.Transform);
                        else go.Transform.SetParent(null);
                        break;
                    case 3: go.Transform.SetSiblingIndex(rng.Next(3)); break;
                    case 4: if (go.GetComponent<Marker>() is { } m) m.Enabled = !m.Enabled; break;
                    case 5: if (rng.Next(4) == 0) w.Destroy(go); break;
                    default: if (go.GetComponent<Marker>() is { } d && rng.Next(3) == 0) w.Destroy(d); break;
                }
            }
            if (rng.Next(2) == 0) run.Frame();

            var walk = w.AllObjects().ToList();
            var walkAll = w.AllObjects(includeInactive: true).ToList();
            foreach (var tag in new[] { "A", "B" })
            {
                Assert.Same(walk.FirstOrDefault(g => g.Tag == tag), w.FindWithTag(tag));
                Assert.Equal(walk.Where(g => g.Tag == tag), w.FindAllWithTag(tag));
            }
            var markers = walk.SelectMany(g => g.Components.OfType<Marker>()).Where(c => c.Enabled && !c.IsDestroyed).ToList();
            Assert.Same(markers.FirstOrDefault(), w.FindFirst<Marker>());
            Assert.Equal(markers, w.FindAll<Marker>());
            Assert.Same(markers.OfType<SubMarker>().FirstOrDefault(), w.FindFirst<SubMarker>());
            Assert.Equal(walkAll.SelectMany(g => g.Components.OfType<IMarker>()).Where(c => !((Component)c).IsDestroyed),
                w.FindAll<IMarker>(includeInactive: true));
        }
    }
}
