using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Settings for a new world.</summary>
public sealed class WorldOptions
{
    /// <summary>Data folder for preferences, the save file and the log. Null: a fresh temp folder and
    /// in-memory preferences (tests).</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Keep preferences in memory even when a data folder is given.</summary>
    public bool InMemoryPreferences { get; init; }
    /// <summary>Write the log to a file in the data folder.</summary>
    public bool LogToFile { get; init; }
    /// <summary>Let exceptions from components escape the frame (tests); otherwise they are logged.</summary>
    public bool RethrowExceptions { get; init; }
    /// <summary>Print the log here (hosts: standard error), from the first line on, so what goes wrong while
    /// the world is made (a log file that cannot be opened) is seen too.</summary>
    public TextWriter? Console { get; init; }
    /// <summary>The least level printed to <see cref="Console"/>; the log file gets every line.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Warning;
    /// <summary>The product's name: the log file in the data folder is its lower-case form plus ".log", and a
    /// world without a data folder makes its temp folder under that lower-case name.</summary>
    public string ProductName { get; init; } = "Game";
}

/// <summary>A subsystem that takes part in the frame (physics, UI events). See ENGINE.md for the order.</summary>
public abstract class WorldSystem
{
    /// <summary>The world the system belongs to, set when it is added.</summary>
    public World World { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>After the input snapshot, before physics: UI pointer events (ENGINE.md, One frame, step 3).</summary>
    protected internal virtual void OnFrameStart() { }
    /// <summary>One physics step of <paramref name="dt"/> seconds, right after the components' physics ticks (ENGINE.md, One frame, step 5).</summary>
    protected internal virtual void OnFixedStep(float dt) { }
    /// <summary>After the late ticks, before destruction and scene switches (ENGINE.md, One frame, step 8).</summary>
    protected internal virtual void OnFrameEnd() { }
    /// <summary>After a scene switch has built the new scene (ENGINE.md, One frame, step 9), or by an immediate load.</summary>
    protected internal virtual void OnSceneLoaded() { }

    // Called without a delegate so the frame allocates nothing.
    internal void CallFrameStart(World w)
    {
        try { OnFrameStart(); }
        catch (Exception ex) when (!w.RethrowExceptions) { w.Log.Error($"{GetType().Name} failed: {ex}"); }
    }

    internal void CallFrameEnd(World w)
    {
        try { OnFrameEnd(); }
        catch (Exception ex) when (!w.RethrowExceptions) { w.Log.Error($"{GetType().Name} failed: {ex}"); }
    }
}

/// <summary>One running game: objects, components, time, routines, scenes, resources and services.
/// Step it one frame at a time; nothing runs between steps.</summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? _current;

    readonly List<GameObject> _roots = new();
    readonly List<Component> _updaters = new();
    readonly List<Component> _fixedUpdaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<Component> _startQueue = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly Stack<List<GameObject>> _buildScopes = new();
    // Finished scopes' lists, reused so an instantiation allocates no list of its own.
    readonly Stack<List<GameObject>> _freeScopes = new();
    readonly List<WorldSystem> _systems = new();
    WorldSystem[] _systemsSnapshot = [];
    readonly List<Component> _scratch = new();
    bool _tickListsDirty;
    double _accumulator;
    long _structure;
    internal readonly ObjectIndex Index = new();
    long _serial;
    string? _tempFolder;

    /// <summary>The world that is stepping or building on this thread.</summary>
    public static World? Current => _current;

    /// <summary>Makes a world: its log, preferences, data folder (or a fresh temp folder) and services; nothing runs until <see cref="Step"/>. Use a world from one thread at a time.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        RethrowExceptions = options.RethrowExceptions;
        Log = new EngineLog();
        if (options.Console is not null) Log.AddConsole(options.Console, options.ConsoleLevel);
        string dataDir;
        string? problem = null;
        if (options.DataDirectory is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), options.ProductName.ToLowerInvariant() + "-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            _tempFolder = TempFolders.Add(dataDir);
        }
        else
        {
            dataDir = DataPaths.Normalize(options.DataDirectory);
            // A folder the game cannot use (a file in the way, no access) leaves the world without one:
            // preferences live in memory, there is no log file, and the host tells the player.
            problem = DataPaths.Prepare(dataDir);
            if (problem is null)
            {
                foreach (var name in AtomicFile.RemoveLeftovers(dataDir)) Log.Info($"removed {name}, left by a write that was cut short");
            }
        }
        if (options.LogToFile && problem is null) Log.AddFile(Path.Combine(dataDir, options.ProductName.ToLowerInvariant() + ".log"));
        Prefs = options.DataDirectory is null || options.InMemoryPreferences || problem is not null
            ? PreferenceStore.InMemory()
            : PreferenceStore.InFolder(dataDir, Log);
        App = new Application(this, dataDir, problem);
        Time = new Time();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore();
        MainThread = new MainThreadQueue();
        Input = new InputState();

    }

    /// <summary>Whether exceptions from components escape the frame (<see cref="WorldOptions.RethrowExceptions"/>).</summary>
    public bool RethrowExceptions { get; }
    /// <summary>The world's clock: frame and physics steps, game and real time, the time scale.</summary>
    public Time Time { get; }
    /// <summary>The world's log (console, file, capture).</summary>
    public EngineLog Log { get; }
    /// <summary>Int and float preferences, kept in the data folder.</summary>
    public PreferenceStore Prefs { get; }
    /// <summary>The application: data folder, quitting, quality levels, focus.</summary>
    public Application App { get; }
    /// <summary>Every running routine and delayed call of the world's components.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>Scene registration, loading and switching.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Text and templates by resource path.</summary>
    public ResourceStore Resources { get; }
    /// <summary>Work handed over from other threads, run at the start of the next frame (any thread may enqueue).</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>This frame's input snapshot.</summary>
    public InputState Input { get; }
    /// <summary>The root objects, in creation order (survivors of a scene load first).</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Counts changes to what is live and where it sits: an object made, parented, moved among its
    /// siblings, activated or destroyed, a component made live or not, a canvas's sort order. Caches built
    /// from the hierarchy (the UI's canvas order and graphics) stay good while it holds still.</summary>
    internal long StructureVersion => _structure;
    internal void StructureChanged() => _structure++;

    // Bumped by every transform write and every change of a UI rectangle or canvas setting: what UI layout
    // reads. An element laid out at the current value (and structure, and window size) is up to date.
    long _layout;
    internal long LayoutVersion => _layout;
    internal void LayoutChanged() => _layout++;

    /// <summary>Makes this the current world of the calling thread until disposed.</summary>
    public IDisposable Enter()
    {
        var previous = _current;
        _current = this;
        return new Restore(previous);
    }

    sealed class Restore(World? previous) : IDisposable { public void Dispose() => _current = previous; }

    // ---------------------------------------------------------------- systems

    /// <summary>Adds <paramref name="system"/>, ordered by <see cref="WorldSystem.Order"/>; one added mid-frame joins from the next phase on.</summary>
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemsSnapshot = _systems.ToArray(); // a system added mid-frame joins from the next phase on
        return system;
    }

    /// <summary>The first system that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>The world's <typeparamref name="T"/>, made and added on first use.</summary>
    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame. <paramref name="realDeltaSeconds"/> is the real time since the last frame.</summary>
    public void Step(float realDeltaSeconds, InputFrame? input = null)
    {
        var previous = _current;
        _current = this;
        try { StepCore(realDeltaSeconds, input); }
        finally { _current = previous; }
    }

    void StepCore(float realDelta, InputFrame? input)
    {
        if (realDelta < 0 || !float.IsFinite(realDelta)) realDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.FrameDeltaTime = MathF.Min(realDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.RealTimeSinceStartup += realDelta;
        t.GameTime += t.FrameDeltaTime;
        t.FixedStepsThisFrame = 0;

        // 1. Work handed over from other threads.
        MainThread.Drain(this);
        // 2. Input snapshot, then UI pointer events.
        Input.BeginFrame(input, realDelta);
        foreach (var s in _systemsSnapshot) s.CallFrameStart(this);
        // 3. Asynchronous scene preparation.
        Scenes.AdvanceAsync();

        // 4. Physics ticks: 0..n per frame, each 0.02 s of game time.
        _accumulator += t.FrameDeltaTime;
        double fixedDt = t.FixedDeltaTime;
        while (_accumulator >= fixedDt - 1e-9)
        {
            _accumulator -= fixedDt;
            t.InFixedStep = true;
            FlushStarts();
            Tick(_fixedUpdaters, Phase.Fixed);
            foreach (var s in _systemsSnapshot) s.OnFixedStep((float)fixedDt);
            t.FixedStepCount++;
            t.FixedStepsThisFrame++;
            t.FixedTime += fixedDt;
            Routines.RunFixedPhase();
            t.InFixedStep = false;
        }

        // 5. Frame ticks, 6. routines and delayed calls, 7. late ticks.
        FlushStarts();
        Tick(_updaters, Phase.Update);
        Routines.RunFramePhase();
        FlushStarts();
        Tick(_lateUpdaters, Phase.Late);
        foreach (var s in _systemsSnapshot) s.CallFrameEnd(this);

        // 8. End of frame: destruction, then a requested scene switch.
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        if (_tickListsDirty) CompactTickLists();
    }

    enum Phase { Update, Fixed, Late }

    void Tick(List<Component> list, Phase phase)
    {
        int n = list.Count; // components added during the phase wait for the next one
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.Live || !c.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.CallUpdate(); break;
                    case Phase.Fixed: c.CallFixedUpdate(); break;
                    default: c.CallLateUpdate(); break;
                }
            }
            catch (Exception ex) when (!RethrowExceptions)
            {
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {phase}: {ex}", c);
            }
        }
    }

    void FlushStarts()
    {
        // Start may create more objects whose Start must also run before their first tick.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.QueuedStart = false;
            if (c.Started || c.IsDestroyed || !c.Live) continue;
            c.Started = true;
            Call(c, Lifecycle.Start);
        }
        _startQueue.Clear();
    }

    /// <summary>Runs a component callback; an exception is logged (or rethrown in tests) without stopping the frame.</summary>
    internal void Guard(Component? c, Action action)
    {
        try { action(); }
        catch (Exception ex) when (!RethrowExceptions) { ReportFailure(c, ex); }
    }

    internal enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>A creation or destruction call, guarded as <see cref="Guard"/> does but without a delegate:
    /// objects are made and destroyed during play, and that should make no garbage of the engine's own.</summary>
    void Call(Component c, Lifecycle what)
    {
        try
        {
            switch (what)
            {
                case Lifecycle.Awake: c.CallAwake(); break;
                case Lifecycle.OnEnable: c.CallOnEnable(); break;
                case Lifecycle.Start: c.CallStart(); break;
                case Lifecycle.OnDisable: c.CallOnDisable(); break;
                default: c.CallOnDestroy(); break;
            }
        }
        catch (Exception ex) when (!RethrowExceptions) { ReportFailure(c, ex); }
    }

    /// <summary>Logs an exception a component callback threw, as <see cref="Guard"/> does.</summary>
    internal void ReportFailure(Component? c, Exception ex)
    {
        var who = c is null ? "engine" : $"{c.GetType().Name} on '{c.GameObject.Name}'";
        Log.Error($"{who} failed: {ex}", c);
    }

    // ---------------------------------------------------------------- objects and components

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
    internal void RemoveRoot(GameObject go) { _roots.Remove(go); _structure++; }
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void OnComponentAdded(Component c)
    {
        var tick = TickInfo.Of(c.GetType());
        if (tick.Update) _updaters.Add(c);
        if (tick.Fixed) _fixedUpdaters.Add(c);
        if (tick.Late) _lateUpdaters.Add(c);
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
            if (!c.Started && !c.QueuedStart && c.Live) { c.QueuedStart = true; _startQueue.Add(c); }
        }
        else Call(c, Lifecycle.OnDisable);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        _structure++;
        _scratch.Clear();
        CollectSubtreeComponents(go, _scratch);
        var comps = _scratch.ToArray();
        _scratch.Clear(); // it would keep the last switched subtree, and its scene, alive after an unload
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

    static void CollectSubtreeComponents(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components) into.Add(c);
        foreach (var child in go.Transform.Children) CollectSubtreeComponents(child.GameObject, into);
    }

    /// <summary>Objects made inside the scope wait for their creation calls until it ends.</summary>
    internal void BeginBuild() => _buildScopes.Push(_freeScopes.Count > 0 ? _freeScopes.Pop() : new List<GameObject>());

    readonly Stack<List<Component>> _freeAwakeLists = new();

    internal void EndBuild()
    {
        var made = _buildScopes.Pop();
        try
        {
            foreach (var go in made) go.AwaitingAwake = false;
            // The components each object had when the build ended (an Awake may add more, awoken as they come),
            // copied into a list kept for the next build rather than an array per object.
            var comps = _freeAwakeLists.Count > 0 ? _freeAwakeLists.Pop() : new List<Component>();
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
            finally
            {
                comps.Clear();
                _freeAwakeLists.Push(comps);
            }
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
    public GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var previous = _current;
        _current = this;
        BeginBuild();
        GameObject root;
        try
        {
            root = new GameObject(this, template.Name);
            template.Build(root);
            root.Transform.SetPositionAndRotation(position, rotation);
            if (parent is not null) root.Transform.SetParent(parent, true);
        }
        finally
        {
            EndBuild();
            _current = previous;
        }
        return root;
    }

    /// <summary>Makes an instance under a parent, keeping the template's own local placement.</summary>
    public GameObject Instantiate(Prefab template, Transform? parent = null)
    {
        var previous = _current;
        _current = this;
        BeginBuild();
        GameObject root;
        try
        {
            root = new GameObject(this, template.Name);
            template.Build(root);
            if (parent is not null) root.Transform.SetParent(parent, false);
        }
        finally
        {
            EndBuild();
            _current = previous;
        }
        return root;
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
        var previous = _current;
        _current = this;
        bool outer = BuildingScene;
        BuildingScene = true;
        BeginBuild();
        try { scene.Build(this); }
        finally
        {
            try { EndBuild(); }
            finally
            {
                BuildingScene = outer;
                _current = previous;
            }
        }
        foreach (var s in _systemsSnapshot) Guard(null, s.OnSceneLoaded);
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>Every live object in hierarchy order (roots in creation order, children depth first).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var root in _roots.ToArray())
            foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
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
        if (count <= ObjectIndex.MaxSorted)
        {
            Component? best = null;
            foreach (var set in sets)
                foreach (var c in set)
                {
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

    static GameObject? FindNameIn(GameObject go, string name, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
            if (FindNameIn(child.GameObject, name, includeInactive) is { } hit) return hit;
        return null;
    }

    // ---------------------------------------------------------------- focus

    internal void BroadcastFocus(bool focused)
    {
        foreach (var go in AllObjects().ToArray())
            foreach (var c in go.Components.ToArray())
                if (c.Live && TickInfo.Of(c.GetType()).Focus) Guard(c, () => c.CallOnApplicationFocus(focused));
    }

    /// <summary>Closes the log and removes the world's temp data folder if it made one.</summary>
    public void Dispose()
    {
        Log.Dispose();
        if (_tempFolder is not null) TempFolders.Remove(_tempFolder);
        _tempFolder = null;
        if (_current == this) _current = null;
    }

    /// <summary>The temp data folders of worlds made without one: each goes when its world is disposed, and
    /// those of worlds never disposed go when the process ends.</summary>
    static class TempFolders
    {
        static readonly HashSet<string> Live = new();
        static bool _hooked;

        public static string Add(string folder)
        {
            lock (Live)
            {
                Live.Add(folder);
                if (!_hooked)
                {
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => { lock (Live) { foreach (var f in Live) Delete(f); Live.Clear(); } };
                    _hooked = true;
                }
            }
            return folder;
        }

        public static void Remove(string folder)
        {
            lock (Live) Live.Remove(folder);
            Delete(folder);
        }

        static void Delete(string folder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Which lifecycle methods a component type overrides (cached per type).</summary>
    internal sealed class TickInfo
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TickInfo> Cache = new();
        public bool Update, Fixed, Late, Focus;

        public static TickInfo Of(Type t) => Cache.GetOrAdd(t, static type => new TickInfo
        {
            Update = ComponentHooks.Overrides(type, "Update"),
            Fixed = ComponentHooks.Overrides(type, "FixedUpdate"),
            Late = ComponentHooks.Overrides(type, "LateUpdate"),
            Focus = ComponentHooks.Overrides(type, "OnApplicationFocus", typeof(bool)),
        });
    }
}
