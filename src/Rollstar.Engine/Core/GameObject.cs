namespace Rollstar.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";
    // Made on the first component: many scene objects are bare (groups, placeholders, empty pieces).
    List<Component>? _components;
    bool _activeSelf = true;
    int _layer;

    /// <summary>Makes an object in the world that is currently running or building (see <see cref="World.Current"/>).</summary>
    public GameObject(string name = "GameObject") : this(World.Current ?? throw new InvalidOperationException("No current world: make objects inside a scene build, a template build or a frame, or pass the world."), name) { }

    /// <summary>Makes an active, untagged object called <paramref name="name"/> at the origin, as a new root of <paramref name="world"/>. On the main thread only.</summary>
    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Register(this);
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }
    /// <summary>The object's name, for lookups (<see cref="World.FindByName"/>, <see cref="Transform.Find"/>) and logs.</summary>
    public string Name { get; set; }
    string _tag = Untagged;

    /// <summary>The object's tag ("Player", "MainCamera", ...); setting it updates the world's tag index at once.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            World.Index.TagChanged(this, _tag, value);
            _tag = value;
        }
    }
    /// <summary>The object's placement and its place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>The components on the object, in the order they were added.</summary>
    public ReadOnlyItems<Component> Components => new(_components);

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
    }

    /// <summary>The object's own active flag, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Whether the object and every parent are active: only then do its components run.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>Set by <see cref="World.DontDestroyOnLoad"/>: the object survives scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>When the object last became a root: roots keep this order in the world's list.</summary>
    internal long RootStamp { get; set; }
    /// <summary>Creation order, used to keep lookups in a stable order.</summary>
    internal long Serial { get; set; }
    /// <summary>True while the object waits inside a template or scene build for its creation calls.</summary>
    internal bool AwaitingAwake { get; set; }

    /// <summary>Whether the object's tag is <paramref name="tag"/> (ordinal comparison).</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the object's own active flag; components below it get OnEnable or OnDisable (and a first Awake) when that changes whether they run.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        World.StructureChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        if (IsDestroyed) return;
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        World.OnActiveChanged(this, now);
    }

    internal int RootIndex() => World.RootIndexOf(this);

    /// <summary>Adds a new <typeparamref name="T"/>; on an active object it is awoken and enabled before this returns (inside a scene build, after the build).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/>, which must be a <see cref="Component"/> with a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.GameObject = this;
        (_components ??= new List<Component>(2)).Add(c);   // most objects carry one or two
        c.Attached();
        World.StructureChanged();
        World.Index.ComponentAdded(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c)
    {
        // By reference, as a component is only ever equal to itself: the list's own Remove asks for the runtime's
        // default comparer of components, which nothing else uses since the indexes hash by number, so the
        // first component destroyed on its own in play would make one.
        if (_components is not null)
        {
            for (int i = 0; i < _components.Count; i++)
                if (ReferenceEquals(_components[i], c)) { _components.RemoveAt(i); break; }
        }
        World.StructureChanged();
    }

    /// <summary>The first component on this object that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (_components is null) return null;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>Whether this object has a <typeparamref name="T"/>, and the first one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every <typeparamref name="T"/> on this object to <paramref name="results"/>, in component order (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        if (_components is null) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Every <typeparamref name="T"/> on this object, in component order.</summary>
    public T[] GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l.ToArray(); }

    /// <summary>First component of the type on this object or its descendants, depth first in child order.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first; inactive ones only with <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or the nearest parent that has one, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent!)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
            if (t.Parent is null) break;
        }
        return null;
    }

    /// <summary>Makes a child object (local placement at the parent's origin).</summary>
    public GameObject AddChild(string name)
    {
        var child = new GameObject(World, name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    /// <summary>The name and tag, for logs.</summary>
    public override string ToString() => $"{Name} ({Tag})";
}
