using System.Numerics;

namespace Rollstar.Engine;

public sealed partial class World
{
    // Objects and components: registration, creation calls, activation, template instances and scene
    // builds (one build helper), destruction at the end of the frame, scene unloads.

    internal void Register(GameObject go)
    {
        go.Serial = ++_serial;
        Index.BecameRoot(go);
        _roots.Add(go);
        _structure++;
        if (_buildScopes.Count > 0)
        {
            go.AwaitingAwake = true;
            _buildScopes.Peek().Add(go);
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (!go.IsDestroyed) { Index.BecameRoot(go); _roots.Add(go); }
        _structure++;
    }
    internal void RemoveRoot(GameObject go)
    {
        // From the end: an object is made a root and is mostly parented straight after (a piece's parts).
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_roots[i], go)) { _roots.RemoveAt(i); break; }
        _structure++;
    }
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void OnComponentAdded(Component c)
    {
        var tick = TickInfo.Of(c.GetType());
        if (tick.Update) _updaters.Add(c);
        if (tick.Fixed) _fixedUpdaters.Add(c);
        if (tick.Late) _lateUpdaters.Add(c);
        c.SkipsStart = !tick.Starts;
        var go = c.GameObject;
        if (!go.AwaitingAwake && go.ActiveInHierarchy) AwakeComponent(c);
    }

    void AwakeComponent(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        Call(c, Lifecycle.Awake);
        RefreshLive(c);
    }

    /// <summary>Brings OnEnable / OnDisable up to date with the enabled flag and the hierarchy.</summary>
    internal void RefreshLive(Component c)
    {
        bool should = c.Awoken && c.Enabled && !c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy;
        if (should == c.Live) return;
        c.Live = should;
        _structure++;
        if (should)
        {
            Call(c, Lifecycle.OnEnable);
            if (!c.Started && !c.QueuedStart && c.Live)
            {
                // A component with no Start and no tick has nothing to wait for: a track's colliders and
                // renderers (tens of thousands) skip the start queue.
                if (c.SkipsStart) c.Started = true;
                else { c.QueuedStart = true; _startQueue.Add(c); }
            }
        }
        else Call(c, Lifecycle.OnDisable);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        _structure++;
        // The subtree's components as they were when it switched: a hook may switch another subtree meanwhile.
        var comps = RentList<Component>(_freeComponentLists);
        try
        {
            CollectSubtreeComponents(go, comps);
            foreach (var c in comps)
            {
                if (nowActive)
                {
                    if (!c.GameObject.ActiveInHierarchy || c.GameObject.AwaitingAwake) continue;
                    if (!c.Awoken) AwakeComponent(c); else RefreshLive(c);
                }
                else
                {
                    RefreshLive(c);
                    if (!c.GameObject.ActiveInHierarchy) Routines.StopAll(c);
                }
            }
        }
        finally { ReturnList(_freeComponentLists, comps); }   // cleared: it keeps no scene alive after an unload
    }

    static void CollectSubtreeComponents(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components) into.Add(c);
        foreach (var child in go.Transform.Children) CollectSubtreeComponents(child.GameObject, into);
    }

    /// <summary>Objects made inside the scope wait for their creation calls until it ends.</summary>
    internal void BeginBuild() => _buildScopes.Push(_freeScopes.Count > 0 ? _freeScopes.Pop() : new List<GameObject>());

    internal void EndBuild()
    {
        var made = _buildScopes.Pop();
        try
        {
            foreach (var go in made) go.AwaitingAwake = false;
            // The components each object had when the build ended (an Awake may add more, awoken as they come),
            // copied into a list kept for the next build rather than an array per object.
            var comps = RentList<Component>(_freeComponentLists);
            try
            {
                foreach (var go in made)
                {
                    if (go.IsDestroyed || !go.ActiveInHierarchy || go.Components.Count == 0) continue;
                    comps.Clear();
                    foreach (var c in go.Components) comps.Add(c);
                    foreach (var c in comps) AwakeComponent(c);
                }
            }
            finally { ReturnList(_freeComponentLists, comps); }
        }
        finally
        {
            made.Clear();
            // A whole scene's list is not kept for the rest of the run.
            if (made.Capacity <= 1024) _freeScopes.Push(made);
        }
    }

    /// <summary>Makes an instance of a template at a world position and rotation, optionally under a parent
    /// (world placement kept). Its components get their creation calls before this returns.</summary>
    public GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(false, (template, position, rotation, parent), static (world, s) =>
        {
            var root = new GameObject(world, s.template.Name);
            s.template.Build(root);
            root.Transform.SetPositionAndRotation(s.position, s.rotation);
            if (s.parent is not null) root.Transform.SetParent(s.parent, true);
            return root;
        });

    /// <summary>Makes an instance under a parent, keeping the template's own local placement.</summary>
    public GameObject Instantiate(Prefab template, Transform? parent = null) =>
        Build(false, (template, parent), static (world, s) =>
        {
            var root = new GameObject(world, s.template.Name);
            s.template.Build(root);
            if (s.parent is not null) root.Transform.SetParent(s.parent, false);
            return root;
        });

    /// <summary>The one way objects are made in bulk (a template instance, a scene): <paramref name="build"/> runs
    /// with this as the current world inside a build scope, so what it makes waits for its creation calls until
    /// the whole build is done and then gets them in creation order. A scene build also sets
    /// <see cref="BuildingScene"/> for its duration. Whatever <paramref name="build"/> throws, the scope is closed
    /// and the thread's current world and the scene flag are put back. The build is a static function with its
    /// state passed in, so making an object in play allocates no closure.</summary>
    TResult Build<TState, TResult>(bool sceneBuild, TState state, Func<World, TState, TResult> build)
    {
        var previous = _current;
        _current = this;
        bool outer = BuildingScene;
        BuildingScene = outer || sceneBuild;
        BeginBuild();
        try { return build(this, state); }
        finally
        {
            try { EndBuild(); }
            finally
            {
                BuildingScene = outer;
                _current = previous;
            }
        }
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsPendingDestroy) return;
        target.IsPendingDestroy = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Marks the root of <paramref name="go"/> to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SurvivesSceneLoad = true;
    }

    void ProcessDestroyQueue()
    {
        // Destruction callbacks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        TearDown(go);
        go.Transform.DetachForDestroy();
        _roots.Remove(go);
        _structure++;
    }

    void TearDown(GameObject go)
    {
        // Copies of the children and components as they are (a callback may change them), in reused lists:
        // destroying an object during play makes no garbage.
        var children = RentList<Transform>(_freeTransformLists);
        try
        {
            foreach (var child in go.Transform.Children) children.Add(child);
            foreach (var child in children) TearDown(child.GameObject);
        }
        finally { ReturnList(_freeTransformLists, children); }
        var comps = RentList<Component>(_freeComponentLists);
        try
        {
            foreach (var c in go.Components) comps.Add(c);
            foreach (var c in comps) DestroyComponentCore(c);
        }
        finally { ReturnList(_freeComponentLists, comps); }
        Index.Destroyed(go);
        go.IsDestroyed = true;
    }

    // One list per level of nesting (a tree torn down, or a destruction callback destroying more).
    readonly Stack<List<Transform>> _freeTransformLists = new();
    readonly Stack<List<Component>> _freeComponentLists = new();

    static List<T> RentList<T>(Stack<List<T>> free) => free.Count > 0 ? free.Pop() : new List<T>();

    static void ReturnList<T>(Stack<List<T>> free, List<T> list)
    {
        list.Clear();
        // A scene's worth of roots is not kept for the rest of the run.
        if (list.Capacity <= 256) free.Push(list);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentCore(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        _structure++;
        if (c.Live) { c.Live = false; Call(c, Lifecycle.OnDisable); }
        if (c.Awoken) Call(c, Lifecycle.OnDestroy);
        c.IsDestroyed = true;
        Index.ComponentDestroyed(c);
        Routines.Clear(c);
        _tickListsDirty = true;
    }

    void CompactTickLists()
    {
        _updaters.RemoveAll(c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(c => c.IsDestroyed);
        _tickListsDirty = false;
    }

    // ---------------------------------------------------------------- scenes

    internal void UnloadSceneObjects()
    {
        foreach (var go in _roots.ToArray())
        {
            if (go.SurvivesSceneLoad) continue;
            TearDown(go);
            _roots.Remove(go);
        }
        // Anything queued for destruction that was unloaded anyway is done with.
        ProcessDestroyQueue();
        CompactTickLists();
    }

    /// <summary>True while a scene's build function and its objects' creation calls run.</summary>
    internal bool BuildingScene { get; private set; }

    internal void BuildScene(SceneDefinition scene)
    {
        Build(true, scene, static (world, s) => { s.Build(world); return true; });
        foreach (var s in _systemsSnapshot) Guard(null, s.OnSceneLoaded);
    }
}
