using System.Diagnostics;
using Rollstar.Content;
using Rollstar.Content.Tests;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Level;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Tests;

/// <summary>
/// The real game in a world of its own on a data folder the test keeps (so that a second start finds what the first
/// left), opened in the play scene at a level or at the main menu, stepped by the headless runner at 50 frames a
/// second with the offline ads network. The boards' session is tuned to try again quickly, and the world's online
/// settings are set as a player sets them.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    readonly IDisposable _entered;

    public GameWorld(string dataDir, string scene, int level = 1, Action<World>? before = null)
    {
        DataDir = dataDir;
        World = new World(new WorldOptions { DataDirectory = dataDir, RethrowExceptions = true });
        _entered = World.Enter();
        World.Log.StartCapture();
        GameContent.Register(World);
        World.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
        var session = OnlineSession.Of(World);
        session.QueueFirstWait = TimeSpan.FromMilliseconds(100);
        session.QueueLongestWait = TimeSpan.FromMilliseconds(500);
        session.RunPollEvery = TimeSpan.FromMilliseconds(50);
        session.RequestTimeout = TimeSpan.FromSeconds(5);
        before?.Invoke(World);
        World.Scenes.LoadImmediately(scene);
        Run = new HeadlessRunner(World, 0.02f);
        Run.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
        Run.Frame();
    }

    public string DataDir { get; }
    public World World { get; }
    public HeadlessRunner Run { get; }
    public OnlineSession Session => OnlineSession.Of(World);

    /// <summary>Turns the boards on with <paramref name="server"/>, as the player does on the settings' online page.</summary>
    public static void GoOnline(World world, Uri server, string name)
    {
        Assert.Null(OnlineSettings.SetServer(world, server.ToString()));
        Assert.Null(OnlineSettings.SetName(world, name));
        OnlineSettings.SetOn(world, true);
    }

    /// <summary>The autopilot plays the level to the goal through the input alone (at another cruising speed than its
    /// own, for another player's run of the same level: the same controls from two players are one run).</summary>
    public Replay PlayToGoal(float? cruise = null)
    {
        var recorder = World.FindWithTag(Tags.Player)!.GetComponent<RunRecorder>()!;
        var pilot = cruise is { } speed ? new TrackAutopilot(World, Run) { CruiseSpeed = speed } : new TrackAutopilot(World, Run);
        var result = pilot.Play(() => recorder.Finished is not null);
        return recorder.Finished ?? throw new InvalidOperationException("the autopilot did not finish: " + result);
    }

    /// <summary>Steps frames, a little real time apart (the server works meanwhile), until <paramref name="condition"/>
    /// holds. The wait is bounded only so that a server that never answers fails the test instead of hanging it.</summary>
    public void Until(Func<bool> condition, string what, int minutes = 3)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(minutes))
                throw new TimeoutException($"never {what}; the log:\n" + string.Join("\n", World.Log.Messages) + "\nthe labels shown:\n"
                    + string.Join("\n", World.FindAll<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0).Select(l => l.Name + ": " + l.Text)));
            Run.Frame();
            Thread.Sleep(2);
        }
    }

    public GameObject Object(string name)
        => World.FindByName(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}'");

    public bool IsShown(string name) => World.FindByName(name, includeInactive: true)?.ActiveInHierarchy ?? false;

    /// <summary>The text of the label <paramref name="child"/> under <paramref name="name"/> (or of <paramref name="name"/> itself).</summary>
    public string Text(string name, string? child = null)
    {
        var o = Object(name);
        if (child is not null) o = o.Transform.Find(child)!.GameObject;
        return o.GetComponent<Label>()!.Text;
    }

    /// <summary>Presses and releases the left mouse button over a button, as a player's click.</summary>
    public void Click(string name)
    {
        var target = Object(name);
        Assert.True(target.ActiveInHierarchy, $"'{name}' is not on screen");
        EventSystem.Of(World).UpdateLayout();
        Run.Input.MousePosition = target.RectTransform().ScreenRect.Center;
        Run.Input.MouseButtons[0] = true;
        Run.Frame();
        Run.Input.MouseButtons[0] = false;
        Run.Frame();
    }

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
    }

    /// <summary>A fresh data folder, removed when disposed.</summary>
    public sealed class Folder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollstar-online-" + Guid.NewGuid().ToString("N"));

        public Folder() => Directory.CreateDirectory(Path);

        public string Outbox => System.IO.Path.Combine(Path, BoardKey.FolderName, UploadQueue.FolderName);

        public int Waiting => Directory.Exists(Outbox) ? Directory.GetFiles(Outbox, "*.upload").Length : 0;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
