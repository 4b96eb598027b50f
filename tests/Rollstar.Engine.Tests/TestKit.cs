using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    public List<string>? Journal;
    public string Id = "";
    public Action<Recorder>? OnUpdate;
    void Note(string what) => Journal?.Add($"{Id}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Note("Fixed");
    protected override void LateUpdate() => Note("Late");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public static class TestWorld
{
    public static (World world, HeadlessRunner run) WithScene(Action<World> build, WorldOptions? options = null)
    {
        var world = new World(options ?? new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("Test", build);
        world.Scenes.LoadImmediately("Test");
        return (world, new HeadlessRunner(world));
    }

    public static string NewTempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "rollstar-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
