using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// The real game content in a world of its own, opened straight into "Level1" at a level, as the desktop
/// host does with <c>--level N</c>: a data folder of its own (save file; preferences in memory unless asked), the offline ads
/// network, the headless runner at 50 frames a second (one physics tick a frame).
/// </summary>
public sealed class PlayWorld : IDisposable
{
    readonly IDisposable _entered;

    readonly bool _ownsData;

    /// <param name="dataDir">A data folder to play in (kept when the world goes); a fresh one of its own when null.</param>
    public PlayWorld(int level, Action<World>? before = null, IAdsSdk? ads = null, float frameStep = 0.02f, bool filePreferences = false, string? dataDir = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "rollstar-level-" + Guid.NewGuid().ToString("N"));
        World = new World(new WorldOptions { DataDirectory = DataDir, InMemoryPreferences = !filePreferences, RethrowExceptions = true });
        _entered = World.Enter();
        if (ads is not null) MobileAds.Install(World, ads);
        World.Log.StartCapture();
        GameContent.Register(World);
        World.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
        before?.Invoke(World);
        World.Scenes.LoadImmediately(GameContent.PlayScene);
        Run = new HeadlessRunner(World, frameStep);
        Run.Frame();
    }

    public string DataDir { get; }
    public World World { get; }
    public HeadlessRunner Run { get; }

    public GameObject Ball => World.FindWithTag(Tags.Player)!;
    public GameObject CompletePanel => World.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(1).GameObject;
    public Image Rating => CompletePanel.Transform.GetChild(4).GameObject.GetComponent<Image>()!;
    public GameObject PauseMenu => World.FindByName("PauseMenu", includeInactive: true)!;
    public GameObject ComingSoon => World.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(2).GameObject;
    public SaveManager Save => SaveManager.instance!;

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Key(Engine.Key key)
    {
        Run.Input.KeysDown.Add(key);
        Run.Frame();
        Run.Input.KeysDown.Remove(key);
        Run.Frame();
    }

    /// <summary>An active button by object name (in the HUD or the menus).</summary>
    public Button Button(string name) => World.FindByName(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");

    /// <summary>Presses and releases the left mouse button over an element, as a player's click.</summary>
    public void Click(Component element)
    {
        var at = element.GameObject.RectTransform().ScreenRect.Center;
        Run.Input.MousePosition = at;
        Run.Input.MouseButtons[0] = true;
        Run.Frame();
        Run.Input.MouseButtons[0] = false;
        Run.Frame();
    }

    public void Seconds(float seconds) => Run.Frame((int)MathF.Round(seconds / Run.FrameStep));

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
