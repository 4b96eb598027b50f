using System.Numerics;
using Rollstar.Content.Scenes.Editor;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Editor;

namespace Rollstar.Content.Tests.Editor;

/// <summary>
/// The real game content in a world with a data folder on disk, opened in the track editor (or at the main menu)
/// and stepped at 50 frames a second, one physics tick a frame, with the offline ads network. Input goes through the
/// keyboard as a player's does: a key held for a frame and let go.
/// </summary>
internal sealed class EditorWorld : IDisposable
{
    readonly IDisposable _entered;
    readonly bool _ownsData;

    /// <param name="dataFolder">A data folder to work in (kept when the world goes); a fresh one of its own when null.</param>
    public EditorWorld(string? dataFolder = null, string scene = EditorScene.Name)
    {
        _ownsData = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "rollstar-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        World = new World(new WorldOptions { DataDirectory = DataFolder, RethrowExceptions = true });
        _entered = World.Enter();
        World.Log.StartCapture();
        GameContent.Register(World);
        World.Scenes.LoadImmediately(scene);
        Run = new HeadlessRunner(World, 0.02f);
        Run.Frame();
    }

    public string DataFolder { get; }
    public World World { get; }
    public HeadlessRunner Run { get; }

    public string LevelsFolder => Path.Combine(DataFolder, OwnLevelFiles.FolderName);

    public string Scene => World.Scenes.ActiveSceneName;

    public TrackEditor Editor => World.FindFirst<TrackEditor>() ?? throw new InvalidOperationException($"no editor in \"{Scene}\"");

    public EditorSession Session => EditorSession.Of(World) ?? throw new InvalidOperationException("the editor is not open");

    public EditorTrackView Track => World.FindFirst<EditorTrackView>() ?? throw new InvalidOperationException("no 3D view");

    /// <summary>Presses and lets go of a key, a frame each.</summary>
    public void Key(Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Run.Input.KeysDown.Add(key);
            Run.Frame();
            Run.Input.KeysDown.Remove(key);
            Run.Frame();
        }
    }

    /// <summary>Types letters and digits as the keys that make them.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            Key(c switch
            {
                >= 'a' and <= 'z' => Engine.Key.A + (c - 'a'),
                >= '0' and <= '9' => Engine.Key.Alpha0 + (c - '0'),
                ' ' => Engine.Key.Space,
                _ => throw new ArgumentOutOfRangeException(nameof(text), c, "no key types that"),
            });
        }
    }

    /// <summary>Steps frames until <paramref name="scene"/> is the scene up (at most <paramref name="frames"/>).</summary>
    public void WaitFor(string scene, int frames = 200)
    {
        for (int i = 0; i < frames && Scene != scene; i++) Run.Frame();
        Assert.Equal(scene, Scene);
        Run.Frame();
    }

    public GameObject Object(string name)
        => World.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}'");

    public bool IsShown(string name) => World.FindByName(name, includeInactive: true)?.ActiveInHierarchy ?? false;

    public string Text(string name) => Object(name).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{name}' is no label");

    /// <summary>Clicks a button through the pointer, at the centre of its rectangle.</summary>
    public void Click(string name)
    {
        var target = Object(name);
        Assert.True(target.ActiveInHierarchy, $"'{name}' is not on screen");
        Run.TapAt(target.RectTransform().ScreenRect.Center);
    }

    public IEnumerable<string> Errors => World.Log.Captured.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The yaw a piece's object faces, as the builder names it: 0, 90, 180 or -90.</summary>
    public static float YawOf(Transform t)
    {
        var f = t.Forward;
        float yaw = MathF.Round(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        return yaw is 270f or -270f ? -90f : yaw == -180f ? 180f : yaw;
    }

    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
