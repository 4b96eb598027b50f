using System.Numerics;
using Rollstar.Content.Runner;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Audio;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Tests.Runner;

/// <summary>
/// The real game content in a fresh world, opened at the runner scene and stepped at 60 frames a second by the
/// headless runner. Input goes through the pointer only: presses and releases at screen points. The run state
/// is reset as in a freshly started app, and the ground dice are seeded, so a run repeats exactly.
/// </summary>
internal sealed class RunnerWorld : IDisposable
{
    readonly IDisposable _entered;

    public RunnerWorld(int seed = 1, Action<PreferenceStore>? preferences = null, Action<World>? beforeFirstFrame = null, string? dataFolder = null)
    {
        World = new World(new WorldOptions { RethrowExceptions = true, DataDirectory = dataFolder, InMemoryPreferences = dataFolder is not null });
        _entered = World.Enter();
        ResetRunState();
        EnvironmentManager.RandomSource = new Random(seed);
        World.Log.StartCapture();
        GameContent.Register(World);
        preferences?.Invoke(World.Prefs);
        World.Scenes.LoadImmediately(RunnerScene.Name);
        beforeFirstFrame?.Invoke(World);
        Run = new HeadlessRunner(World, 1f / 60f);
        Run.Frame(); // everything starts; the ground is laid
    }

    /// <summary>The class-wide state as a newly started app has it.</summary>
    public static void ResetRunState() => RunnerState.ResetToAppStart();

    public World World { get; }
    public HeadlessRunner Run { get; }

    public GameObject Player => World.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player");
    public EnvironmentManager Ground => World.FindFirst<EnvironmentManager>() ?? throw new InvalidOperationException("no ground");
    public GameManager Manager => World.FindFirst<GameManager>() ?? throw new InvalidOperationException("no game manager");
    public int PieceCount => Ground.Transform.ChildCount;
    public float Progress => Manager.gameProgressSlider!.Value;

    public Button Button(string name)
        => World.FindByName(name, includeInactive: true)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}'");

    public bool IsShown(string name) => World.FindByName(name, includeInactive: true)?.ActiveInHierarchy ?? false;

    /// <summary>Holds or releases the left mouse button where it is.</summary>
    public void Hold(bool held) => Run.Hold(held);

    /// <summary>A press and release at a screen point, each held for a frame.</summary>
    public void TapAt(Vector2 screenPoint) => Run.TapAt(screenPoint);

    /// <summary>A tap low on the screen, over the track and away from every button ("tap to continue").</summary>
    public void Tap() => TapAt(new Vector2(Run.Input.ScreenSize.X / 2f, Run.Input.ScreenSize.Y / 6f));

    /// <summary>Clicks a visible button through the pointer, at the centre of its rectangle on screen.</summary>
    public void Click(string buttonName)
    {
        var button = Button(buttonName);
        Assert.True(button.GameObject.ActiveInHierarchy, $"'{buttonName}' is not on screen");
        TapAt(button.RectTransform.ScreenRect.Center);
    }

    public void PressStart() => Click("Start Button");

    /// <summary>Plays the current run with a hold strategy (asked once a frame) until it ends or time runs out.
    /// True when the level was completed.</summary>
    public bool Play(Func<bool> hold, float maxSeconds = 180f, Action? eachFrame = null, bool letGoAtTheEnd = true)
    {
        int limit = (int)(maxSeconds * 60f);
        for (int i = 0; i < limit && !GameManager.gameOver && !GameManager.levelCompleted; i++)
        {
            Hold(hold());
            Run.Frame();
            eachFrame?.Invoke();
        }
        if (letGoAtTheEnd) Hold(false);
        Run.Frame(); // the manager sees the end of the run and freezes the game
        return GameManager.levelCompleted && !GameManager.gameOver;
    }

    /// <summary>Presses start and lets the autopilot play the run. True when the level was completed.</summary>
    public bool PlayWithAutopilot(Action? eachFrame = null)
    {
        PressStart();
        var pilot = new RunnerAutopilot(World, RunnerScene.PlayerRadius);
        return Play(pilot.Decide, eachFrame: eachFrame);
    }

    /// <summary>The audio clips started so far, by clip name.</summary>
    public IEnumerable<string> PlayedClips
        => World.Audio().History.Where(r => r.Kind == AudioRequestKind.Play).Select(r => r.Clip?.Name ?? "");

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
    }
}
