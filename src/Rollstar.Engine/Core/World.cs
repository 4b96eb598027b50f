namespace Rollstar.Engine;

/// <summary>One running game: objects, components, time, routines, scenes, resources and services.
/// Step it one frame at a time; nothing runs between steps.</summary>
public sealed partial class World : IDisposable
{
    // The world stepping or building on this thread: set by Step and the builds, always put back before they return.
    [ThreadStatic] static World? _current;
    // The world entered (Enter) in this thread's flow of control: it follows an async test or tool across awaits.
    static readonly AsyncLocal<World?> Entered = new();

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
    bool _tickListsDirty;
    double _accumulator;
    long _structure;
    internal readonly ObjectIndex Index = new();
    long _serial;
    string? _tempFolder;

    /// <summary>The world that is stepping or building on this thread, else the one entered with <see cref="Enter"/>
    /// in this thread's flow of control (it follows the flow across <c>await</c>s); null when there is neither.</summary>
    public static World? Current => _current ?? Entered.Value;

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

    /// <summary>Makes this the current world of the calling flow of control until disposed (then the one entered
    /// before is current again): of this thread, and of the code that continues after an <c>await</c> in it, on
    /// whichever thread that runs. Hosts, tools and tests enter a world to use the static shortcuts (and the
    /// game's class-wide values) between frames; a world stepping or building on a thread is current there
    /// whatever is entered.</summary>
    public IDisposable Enter()
    {
        var previous = Entered.Value;
        Entered.Value = this;
        return new Restore(previous);
    }

    sealed class Restore(World? previous) : IDisposable { public void Dispose() => Entered.Value = previous; }

    // ---------------------------------------------------------------- per-world values

    object?[] _locals = [];

    /// <summary>The world's own <typeparamref name="T"/>, made on first use and kept as long as the world: the home
    /// of values a game keeps class-wide (its static fields), one set per world, so that two worlds, on one
    /// thread or two, never see each other's. Use it from the thread stepping the world, like the rest of it.</summary>
    public T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.Index;
        var locals = _locals;
        if ((uint)slot < (uint)locals.Length && locals[slot] is T value) return value;
        return MakeLocal<T>(slot);
    }

    T MakeLocal<T>(int slot) where T : class, new()
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        var value = new T();
        _locals[slot] = value;
        return value;
    }

    // A slot number per type, handed out once a process.
    static int _localSlots;
    static class LocalSlot<T> { internal static readonly int Index = Interlocked.Increment(ref _localSlots) - 1; }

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

    /// <summary>Tells the components that want to know (<see cref="Application.Closing"/>), closes the log and removes the world's temp data folder if it made one.</summary>
    public void Dispose()
    {
        App.RaiseClosing();
        Log.Dispose();
        if (_tempFolder is not null) TempFolders.Remove(_tempFolder);
        _tempFolder = null;
        if (_current == this) _current = null;
        if (Entered.Value == this) Entered.Value = null;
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
}
