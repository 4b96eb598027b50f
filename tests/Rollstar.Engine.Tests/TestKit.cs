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

}

/// <summary>A fresh folder under the system temp folder, removed with everything in it at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollstar-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public static implicit operator string(TempDir d) => d.Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
