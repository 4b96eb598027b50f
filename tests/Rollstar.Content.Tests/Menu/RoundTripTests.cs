using System.Numerics;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>
/// Going back and forth between the main menu and the other scenes, as a player does, through the pointer and
/// the keys only: every scene left behind can be collected, and the managed heap after three hundred round trips
/// to a level is where thirty left it.
/// <para>Scenes are played and left inside methods that are not inlined, so the test's own frame (in a debug
/// build every local lives to the end of the method) holds nothing of them but weak references.</para>
/// </summary>
[Collection(RunsAlone.Name)]
public class RoundTripTests(ITestOutputHelper output)
{
    /// <summary>The real game in a world of its own, at the main menu, with a data folder of its own.</summary>
    sealed class GameWorld : IDisposable
    {
        readonly IDisposable _entered;
        readonly string _folder = MenuWorld.NewFolder();

        public GameWorld()
        {
            World = new World(new WorldOptions { DataDirectory = _folder, InMemoryPreferences = true, RethrowExceptions = true });
            _entered = World.Enter();
            World.Log.StartCapture();
            GameContent.Register(World);
            World.Scenes.LoadImmediately(MainMenuScene.Name);
            Run = new HeadlessRunner(World, 1f / 60f);
            Run.Input.ScreenSize = new Vector2(1280, 720);
            Run.Frame();
        }

        public World World { get; }
        public HeadlessRunner Run { get; }
        public int Trips { get; private set; }

        /// <summary>Weak references to every object of the scene that is open now (survivors left out).</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public List<(string Name, WeakReference Ref)> Mark()
            => World.Roots.Where(r => !r.SurvivesSceneLoad).Select(r => (World.Scenes.ActiveSceneName + "/" + r.Name, new WeakReference(r))).ToList();

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Click(string name)
        {
            var target = World.FindByName(name) ?? throw new InvalidOperationException($"no active '{name}' in {World.Scenes.ActiveSceneName} after {Trips} trips");
            Run.TapAt(target.RectTransform().ScreenRect.Center);
        }

        public void Key(Key key)
        {
            Run.Input.KeysDown.Add(key);
            Run.Frame();
            Run.Input.KeysDown.Remove(key);
            Run.Frame();
        }

        public void Hold(Key key, int frames)
        {
            Run.Input.KeysDown.Add(key);
            Run.Frame(frames);
            Run.Input.KeysDown.Remove(key);
        }

        public void WaitFor(string scene)
        {
            Assert.True(Run.RunUntil(() => World.Scenes.ActiveSceneName == scene, 600), $"'{scene}' did not open after {Trips} trips");
            var errors = World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, string.Join("\n", errors));
            World.Log.ClearCaptured();
        }

        /// <summary>Main menu, level 1 (rolling forward for half a second), pause, back to the main menu.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void LevelAndBack(Action? inLevel = null)
        {
            Click(N.LevelButton(1));
            WaitFor(Level1Scene.Name);
            Hold(Engine.Key.W, 30);
            inLevel?.Invoke();
            Key(Engine.Key.Escape);
            Click("MainMenu");
            WaitFor(MainMenuScene.Name);
            Trips++;
        }

        /// <summary>Main menu, the runner (started and held for a second), its menu button.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void RunnerAndBack(Action? inScene = null)
        {
            Click(N.RunnerButton);
            WaitFor(Rollstar.Content.Runner.RunnerScene.Name);
            Click("Start Button");
            Run.Hold(true);
            Run.Frame(60);
            Run.Hold(false);
            Run.Frame();
            inScene?.Invoke();
            Click("Main Menu Button");
            WaitFor(MainMenuScene.Name);
            Trips++;
        }

        /// <summary>Main menu, the playground (rolling for half a second), its menu button.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void PlaygroundAndBack(Action? inScene = null)
        {
            Click(N.PlaygroundButton);
            WaitFor(Scenes.Playground.PlaygroundScene.Name);
            Hold(Engine.Key.W, 30);
            inScene?.Invoke();
            Click("Menu");
            WaitFor(MainMenuScene.Name);
            Trips++;
        }

        public void Dispose()
        {
            _entered.Dispose();
            World.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static long ManagedHeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static string[] StillAlive(List<(string Name, WeakReference Ref)> marked)
    {
        ManagedHeapAfterFullCollection();
        return marked.Where(m => m.Ref.IsAlive).Select(m => m.Name).Distinct().ToArray();
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("runner")]
    [InlineData("playground")]
    public void Every_scene_left_for_the_main_menu_can_be_collected(string where)
    {
        using var game = new GameWorld();
        var marked = new List<(string, WeakReference)>();
        Action<Action?> trip = where switch
        {
            "Level1" => game.LevelAndBack,
            "runner" => game.RunnerAndBack,
            _ => game.PlaygroundAndBack,
        };
        for (int i = 0; i < 3; i++)
        {
            marked.AddRange(game.Mark());                // the menu about to be left
            trip(() => marked.AddRange(game.Mark()));    // the scene about to be left
        }
        game.Run.Frame(); // a destroyed source's last sounds wait a frame for the audio backend

        Assert.Equal([], StillAlive(marked));
    }

    [Fact]
    public void Three_hundred_round_trips_to_a_level_leave_the_heap_where_thirty_left_it()
    {
        using var game = new GameWorld();
        var marked = new List<(string, WeakReference)>();
        while (game.Trips < 29) game.LevelAndBack();
        marked.AddRange(game.Mark());
        game.LevelAndBack(() => marked.AddRange(game.Mark()));
        long after30 = ManagedHeapAfterFullCollection();

        while (game.Trips < 300) game.LevelAndBack();
        long after300 = ManagedHeapAfterFullCollection();

        var figures = $"managed heap after a full collection: {after30 / 1024} KiB after 30 round trips, {after300 / 1024} KiB after 300";
        output.WriteLine(figures);
        Assert.True(after300 <= after30 * 1.03, figures);
        Assert.Equal([], StillAlive(marked));
    }
}
