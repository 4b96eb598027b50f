namespace Rollstar.Engine;

/// <summary>A scene as data: a name, a build index, a build function that makes its objects, and the
/// preparation steps an asynchronous load runs (and reports progress on) before switching.</summary>
public sealed class SceneDefinition
{
    /// <summary>A scene called <paramref name="name"/>, made by <paramref name="build"/>; <paramref name="prepare"/> gives the steps an asynchronous load runs first.</summary>
    public SceneDefinition(string name, Action<World> build, Func<World, IReadOnlyList<Action>>? prepare = null)
    {
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    /// <summary>The scene's name, as loads and the game refer to it.</summary>
    public string Name { get; }
    /// <summary>The registration order, from 0; -1 before the scene is registered.</summary>
    public int BuildIndex { get; internal set; } = -1;
    /// <summary>Makes the scene's objects in a world.</summary>
    public Action<World> Build { get; }
    /// <summary>The preparation steps an asynchronous load runs before the switch, or null for none.</summary>
    public Func<World, IReadOnlyList<Action>>? Prepare { get; }
}

/// <summary>An asynchronous scene load: progress runs from 0 to 0.9 while the scene is prepared, then
/// jumps to 1 with IsDone once the scene has been switched in. Routines can yield it.</summary>
public sealed class AsyncLoad : IWaitCondition
{
    internal AsyncLoad(SceneDefinition scene, IReadOnlyList<Action> steps)
    {
        Scene = scene;
        Steps = steps;
    }

    /// <summary>The scene being loaded.</summary>
    public SceneDefinition Scene { get; }
    internal IReadOnlyList<Action> Steps { get; }
    internal int NextStep;
    internal bool SwitchRequested;

    /// <summary>0 to 0.9 while preparing, 1 once switched in.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the scene has been switched in.</summary>
    public bool IsDone { get; internal set; }
    bool IWaitCondition.KeepWaiting => !IsDone;
}

/// <summary>The registry of scenes and the pending switch.</summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly List<SceneDefinition> _scenes = new();
    SceneDefinition? _pending;
    AsyncLoad? _pendingAsync;
    readonly List<AsyncLoad> _asyncLoads = new();

    /// <summary>The budget a player's host gives asynchronous loads: 8 ms of main-thread time a frame.</summary>
    public static readonly TimeSpan RealTimeAsyncBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>How much main-thread time an asynchronous load may spend preparing per frame, or null (the
    /// default) for exactly one preparation step a frame. With a budget, each frame runs at least one step and
    /// then as many as fit in it, so a player's loading bar follows what the steps really cost; but the frame a
    /// scene switches in then depends on the machine and its load. Without one, no clock is read and the
    /// switch comes the same number of frames after the request in every run.</summary>
    public TimeSpan? AsyncBudgetPerFrame { get; set; }

    internal SceneManager(World world) { _world = world; }

    /// <summary>The registered scenes, in build-index order.</summary>
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;
    /// <summary>The scene that is loaded, or null before the first.</summary>
    public SceneDefinition? ActiveScene { get; private set; }
    /// <summary>The name of the loaded scene ("" before the first).</summary>
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    /// <summary>The build index of the loaded scene (-1 before the first).</summary>
    public int ActiveSceneBuildIndex => ActiveScene?.BuildIndex ?? -1;
    /// <summary>Number of scene switches so far.</summary>
    public int LoadCount { get; private set; }
    /// <summary>Raised on the main thread after a switch has built and awoken the new scene.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    /// <summary>Registers <paramref name="scene"/> with the next build index.</summary>
    public SceneDefinition Register(SceneDefinition scene)
    {
        if (_scenes.Any(s => s.Name == scene.Name)) throw new InvalidOperationException($"Scene '{scene.Name}' is registered twice.");
        scene.BuildIndex = _scenes.Count;
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>Registers a scene with the next build index (see <see cref="SceneDefinition"/>).</summary>
    public SceneDefinition Register(string name, Action<World> build, Func<World, IReadOnlyList<Action>>? prepare = null)
        => Register(new SceneDefinition(name, build, prepare));

    /// <summary>The scene called <paramref name="name"/>, or null.</summary>
    public SceneDefinition? Find(string name) => _scenes.FirstOrDefault(s => s.Name == name);
    /// <summary>The scene at <paramref name="buildIndex"/>, or null.</summary>
    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _scenes.Count ? _scenes[buildIndex] : null;

    /// <summary>Switches to the scene at the end of the current frame.</summary>
    public void Load(string name) => Request(Find(name), name);
    /// <summary>Switches to the scene at <paramref name="buildIndex"/> at the end of this frame; an unknown index logs an error.</summary>
    public void Load(int buildIndex) => Request(Find(buildIndex), $"#{buildIndex}");

    void Request(SceneDefinition? scene, string what)
    {
        if (scene is null) { _world.Log.Error($"Scene '{what}' is not registered."); return; }
        _pending = scene;
        _pendingAsync = null;
    }

    /// <summary>Begins preparing the scene; it is switched in at the end of the frame in which preparation finishes.</summary>
    public AsyncLoad? LoadAsync(string name)
    {
        var scene = Find(name);
        if (scene is null) { _world.Log.Error($"Scene '{name}' is not registered."); return null; }
        var op = new AsyncLoad(scene, scene.Prepare?.Invoke(_world) ?? Array.Empty<Action>());
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Builds the scene now (used by hosts and tests before the first frame).</summary>
    public void LoadImmediately(string name)
    {
        var scene = Find(name) ?? throw new InvalidOperationException($"Scene '{name}' is not registered.");
        foreach (var step in scene.Prepare?.Invoke(_world) ?? Array.Empty<Action>()) step();
        Switch(scene);
    }

    /// <summary>Advances asynchronous loads within the frame budget.</summary>
    internal void AdvanceAsync()
    {
        if (_asyncLoads.Count == 0) return;
        var budget = AsyncBudgetPerFrame;
        long started = budget is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var op in _asyncLoads)
        {
            if (op.SwitchRequested) continue;
            // At least one step per frame so progress is always made, then as many as fit the budget, if any.
            do
            {
                if (op.NextStep < op.Steps.Count)
                {
                    var step = op.Steps[op.NextStep];
                    try { step(); }
                    catch (Exception ex) when (!_world.RethrowExceptions) { _world.Log.Error($"Preparing scene '{op.Scene.Name}' failed: {ex.Message}"); }
                    op.NextStep++;
                }
                // Exactly 0.9 once every step is done (the float product can land just under it).
                op.Progress = op.NextStep >= op.Steps.Count ? 0.9f : 0.9f * op.NextStep / op.Steps.Count;
            } while (op.NextStep < op.Steps.Count && budget is { } b && System.Diagnostics.Stopwatch.GetElapsedTime(started) < b);

            if (op.NextStep >= op.Steps.Count)
            {
                op.SwitchRequested = true;
                _pending = op.Scene;
                _pendingAsync = op;
            }
        }
    }

    /// <summary>End of frame: performs the requested switch, if any.</summary>
    internal void EndOfFrame()
    {
        if (_pending is null) return;
        var scene = _pending;
        var op = _pendingAsync;
        _pending = null;
        _pendingAsync = null;
        Switch(scene);
        if (op is not null) { op.Progress = 1f; op.IsDone = true; }
        DropFinished(op);
    }

    // Kept apart so the lambda's closure is only made on a switch, not every frame.
    void DropFinished(AsyncLoad? op) => _asyncLoads.RemoveAll(o => o.IsDone || o == op);

    void Switch(SceneDefinition scene)
    {
        _world.UnloadSceneObjects();
        ActiveScene = scene;
        LoadCount++;
        _world.BuildScene(scene);
        SceneLoaded?.Invoke(scene);
    }
}
