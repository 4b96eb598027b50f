using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>
/// The real game content in a world with a real data folder (preferences file and save file on disk), opened at
/// the main menu and stepped at 60 frames a second. Input goes through the pointer: presses and releases at
/// the screen centre of a button. <see cref="Restart"/> ends the run and starts a new one on the same folder.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    IDisposable _entered;

    public MenuWorld(string? dataFolder = null, Action<PreferenceStore>? preferences = null, Vector2? screen = null, Action<World>? beforeMenu = null)
    {
        DataFolder = dataFolder ?? NewFolder();
        _screen = screen ?? new Vector2(1280, 720);
        _beforeMenu = beforeMenu;
        (World, Run, _entered) = Open(preferences);
    }

    readonly Vector2 _screen;
    /// <summary>Runs after the content is registered and before the menu is built, at every start (the
    /// host's choice of level file goes here).</summary>
    readonly Action<World>? _beforeMenu;

    public string DataFolder { get; }
    public World World { get; private set; }
    public HeadlessRunner Run { get; private set; }

    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rollstar-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    (World, HeadlessRunner, IDisposable) Open(Action<PreferenceStore>? preferences)
    {
        // Each start is a world of its own: it starts with no skin count, as a fresh process does.
        var world = new World(new WorldOptions { DataDirectory = DataFolder, RethrowExceptions = true });
        var entered = world.Enter();
        world.Log.StartCapture();
        GameContent.Register(world);
        preferences?.Invoke(world.Prefs);
        // The preferences stand for what was stored before this start: the display settings among them apply.
        if (preferences is not null) Game.Flow.DisplaySettings.Apply(world);
        _beforeMenu?.Invoke(world);
        world.Scenes.LoadImmediately(MainMenuScene.Name);
        var run = new HeadlessRunner(world, 1f / 60f);
        run.Input.ScreenSize = _screen;
        run.Frame(); // everything starts
        return (world, run, entered);
    }

    /// <summary>Ends this run and starts the game again on the same data folder.</summary>
    public void Restart(Action<PreferenceStore>? preferences = null)
    {
        _entered.Dispose();
        World.Dispose();
        (World, Run, _entered) = Open(preferences);
    }

    public SaveManager Save => SaveManager.instance ?? throw new InvalidOperationException("no save manager");
    public CarSelection Shop => World.FindByName(N.Shop)!.GetComponent<CarSelection>()!;
    public LevelSelectMenu Levels => World.FindByName(N.LevelSelect, includeInactive: true)!.GetComponent<LevelSelectMenu>()!;

    public GameObject Object(string name)
        => World.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}'");

    public T Get<T>(string name) where T : class
        => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public bool IsShown(string name) => World.FindByName(name, includeInactive: true)?.ActiveInHierarchy ?? false;

    public LevelButton LevelButton(int slot) => Get<LevelButton>(N.LevelButton(slot));

    /// <summary>Holds or releases the left mouse button where it is.</summary>
    public void Hold(bool held) => Run.Hold(held);

    /// <summary>A press and release at a screen point, each held for a frame.</summary>
    public void TapAt(Vector2 screenPoint) => Run.TapAt(screenPoint);

    /// <summary>Clicks a button through the pointer, at the centre of its rectangle on screen.</summary>
    public void Click(string name)
    {
        var target = Object(name);
        Assert.True(target.ActiveInHierarchy, $"'{name}' is not on screen");
        TapAt(target.RectTransform().ScreenRect.Center);
    }

    /// <summary>What is drawn on top at the centre of an object's rectangle (the pointer's target there).</summary>
    public GameObject? TopmostAt(string name)
        => EventSystem.Of(World).Raycast(Object(name).RectTransform().ScreenRect.Center);

    public IEnumerable<string> Errors => World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
