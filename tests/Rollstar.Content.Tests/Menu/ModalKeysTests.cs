/*
 * These tests open each modal layer in the menu, play, runner and playground scenes and feed it
 * keys or pad buttons, checking that focus and presses stay on that layer. Cases maps a readable
 * name to a factory that builds a world and wraps it in a Modal, which knows how to find the layer
 * and bring it up again. The single theory runs each case once with the keyboard and once with the
 * pad. It first moves the focus about, then tries the back, confirm and game keys one at a time,
 * reopening the layer before each because the previous key may have closed it or changed scene.
 * Listeners on the buttons record what was really pressed.
 */
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Runner;
using Rollstar.Content.Scenes;
using Rollstar.Content.Scenes.Playground;
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tests.Replays;
using Rollstar.Content.Tests.Runner;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Flow;
using Rollstar.Game.Replays;
using Rollstar.Game.Runner;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>Every modal layer of every scene owns the keys and the pad while it is up: the focus moves only among
/// its own controls, and no key or pad button presses anything behind it (a hidden level tile, the advert button,
/// the pause button under the level-complete panel, the runner's buttons under its cards).</summary>
public class ModalKeysTests
{
    /// <summary>A scene with one modal layer in it: the layer while it is up, and how to bring it up again from
    /// wherever the last key left the game (closed, another scene).</summary>
    sealed class Modal(World world, HeadlessRunner run, Func<GameObject?> root, Action open, IDisposable owner) : IDisposable
    {
        public World World { get; } = world;
        public HeadlessRunner Run { get; } = run;
        /// <summary>
        /// Looked up on each read and never kept, because reopening may load the scene again and
        /// replace the object.
        /// </summary>
        public GameObject? Root => root();
        public bool Up => Root is { ActiveInHierarchy: true };

        /// <summary>
        /// Does nothing when the layer is already up, so it can be called before each key. The
        /// check after it makes a failed opening show here and not as a misleading focus error
        /// later.
        /// </summary>
        public void Open()
        {
            if (!Up) open();
            Assert.True(Up, "the modal layer did not come up");
        }

        /// <summary>
        /// The owner is the world that the case was built on, so disposing the modal also ends that
        /// world.
        /// </summary>
        public void Dispose() => owner.Dispose();
    }

    /// <summary>
    /// Finds inactive objects too, since a modal layer normally exists hidden before it is opened,
    /// and gives null when the scene has no such object.
    /// </summary>
    static GameObject? Named(World w, string name) => w.FindByName(name, includeInactive: true);

    /// <summary>
    /// A case that needs a special start, such as a prepared data folder, passes its own menu;
    /// otherwise a fresh one is made. Either way the Modal owns it. Two frames follow each opening
    /// so that the layer is active and settled before it is tested.
    /// </summary>
    static Modal InMenu(Func<MenuWorld, GameObject?> root, Action<MenuWorld> open, MenuWorld? menu = null)
    {
        menu ??= new MenuWorld();
        var m = menu;
        return new Modal(m.World, m.Run, () => root(m), () => { open(m); m.Run.Frame(2); }, m);
    }

    static MenuViews Views(MenuWorld m) => m.World.FindFirst<MenuViews>()!;

    /// <summary>
    /// The root is the whole settings panel, whichever page shows, so the cases differ only in the
    /// page that opening selects.
    /// </summary>
    static Modal SettingsPage(int page) => InMenu(m => m.Object(N.SettingsPanel), m =>
    {
        Views(m).OpenSettings();
        Views(m).ShowSettingsPage(page);
    });

    /// <summary>The level files these tests write, in a folder of this test run's own, removed when it ends.</summary>
    static readonly Lazy<string> LevelFiles = new(() =>
    {
        // Created when the first case asks for it and shared by the later ones. It is deleted as
        // the process exits, and a failure to delete is ignored so that cleaning up can't fail the
        // run.
        string folder = Directory.CreateTempSubdirectory("rollstar-modal-levels-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return folder;
    });

    /// <summary>A level file with errors in it, written to a fresh temp file.</summary>
    static string BadLevelFile(int variant)
    {
        string path = Path.Combine(LevelFiles.Value, $"bad-{Guid.NewGuid():N}.txt");
        // The word beginning with "nope" stands in a row that otherwise holds numbers, so with
        // variant 0 the row reads "1 2 2 nope0 2". The variant makes one file's text differ from
        // another's.
        File.WriteAllText(path, $"total levels 2\nlevel 1\n1 2 2 nope{variant} 2\nend\nlevel 2\n1 2\nend\n");
        return path;
    }

    /// <summary>
    /// Reopening works in stages: leave a replay if one is playing, load the level scene if it is
    /// gone or has no player, and only then call the case's own opener. The before action reaches
    /// the world ahead of the level, which is how a case chooses its level file.
    /// </summary>
    static Modal InPlay(int level, Func<PlayWorld, GameObject?> root, Action<PlayWorld> open, Action<World>? before = null)
    {
        var game = new PlayWorld(level, before: before, frameStep: 1f / 60f);
        return new Modal(game.World, game.Run, () => root(game), () =>
        {
            // A replay watched from the level-complete panel goes back to it first.
            if (ReplayWatch.IsReplaying(game.World) && game.World.FindFirst<ReplayWatcher>() is { } watcher)
            {
                watcher.Exit();
                // Leaving the replay takes some frames, so this waits for the player to exist
                // again, for at most 300 frames or five seconds.
                game.Run.RunUntil(() => !ReplayWatch.IsReplaying(game.World) && game.World.FindWithTag(Tags.Player) is not null, 300);
                game.Run.Frame(2);
            }
            // Both conditions matter: a key may have led to another scene, or the scene may be the
            // right one but without its player.
            if (game.World.Scenes.ActiveSceneName != Level1Scene.Name || game.World.FindWithTag(Tags.Player) is null)
            {
                game.World.Scenes.Load(Level1Scene.Name);
                game.Run.RunUntil(() => game.World.Scenes.ActiveSceneName == Level1Scene.Name && game.World.FindWithTag(Tags.Player) is not null, 300);
                game.Run.Frame(2);
            }
            open(game);
            game.Run.Frame(2);
        }, game);
    }

    static PauseAndGameOverMenu Nav(World w) => w.FindFirst<PauseAndGameOverMenu>()!;

    /// <summary>Puts the ball in the goal and waits for the level-complete panel.</summary>
    static void Finish(PlayWorld game)
    {
        // An opener may find the level already finished, and moving the ball again would then
        // serve no purpose.
        if (game.CompletePanel.ActiveInHierarchy) return;
        var goal = game.World.FindFirst<LevelUnlocker>()!;
        var trigger = goal.GetComponent<BoxCollider>()!;
        // The trigger's centre is given in the goal's own space, so it is converted to world space
        // before the ball is placed there.
        game.Ball.Transform.Position = goal.Transform.TransformPoint(trigger.Center);
        // Clears the speed left from before, so that the ball doesn't fly straight out of the
        // trigger.
        game.Ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        Assert.True(game.Run.RunUntil(() => game.CompletePanel.ActiveInHierarchy, 600), "the level-complete panel did not open");
    }

    static Modal InRunner(Func<RunnerWorld, GameObject?> root, Action<RunnerWorld> open)
    {
        var rw = new RunnerWorld();
        return new Modal(rw.World, rw.Run, () => root(rw), () =>
        {
            // The runner is loaded again when another scene is active or when its manager is gone,
            // since the openers reach the cards through that manager.
            if (rw.World.Scenes.ActiveSceneName != RunnerScene.Name || !rw.World.FindFirst<GameManager>().Exists())
            {
                rw.World.Scenes.Load(RunnerScene.Name);
                rw.Run.Frame(3);
            }
            open(rw);
            rw.Run.Frame(2);
        }, rw);
    }

    /// <summary>The runner under way (START pressed), then its run ended by <paramref name="end"/>.</summary>
    static void EndRun(RunnerWorld rw, Action end)
    {
        // START is pressed only while its panel shows, so a run that is already under way goes
        // straight to its end.
        if (rw.IsShown("Start Panel")) rw.PressStart();
        end();
    }

    /// <summary>
    /// The playground has no test world class of its own, so this pairs the entered scope with the
    /// world. The scope is left first, while the world still exists, in the same order as MenuWorld
    /// does it.
    /// </summary>
    sealed class PlaygroundOwner(World w, IDisposable entered) : IDisposable
    {
        public void Dispose()
        {
            entered.Dispose();
            w.Dispose();
        }
    }

    /// <summary>
    /// Builds the world by hand in the order the content needs: enter it, register the content,
    /// load the scene, then run two frames so that everything has started before the opener looks
    /// for its components.
    /// </summary>
    static Modal InPlayground(Func<World, GameObject?> root, Action<World> open)
    {
        var w = new World(new WorldOptions { RethrowExceptions = true });
        var entered = w.Enter();
        GameContent.Register(w);
        w.Scenes.LoadImmediately(PlaygroundScene.Name);
        var run = new HeadlessRunner(w, 1f / 60f);
        run.Frame(2);
        return new Modal(w, run, () => root(w), () => { open(w); run.Frame(2); }, new PlaygroundOwner(w, entered));
    }

    static GameObject? QuitPanel(World w) => Named(w, QuitConfirmView.Names.Panel);
    static void AskToQuit(World w) => w.FindFirst<QuitConfirm>()!.Ask();

    /// <summary>
    /// The values are factories, so a world is built only when its test runs and not when the names
    /// are listed. The names serve as theory data and appear in the failure messages.
    /// </summary>
    static readonly Dictionary<string, Func<Modal>> Cases = new()
    {
        ["the save notice"] = () =>
        {
            string folder = MenuWorld.NewFolder();
            // The unusual save file has to be on disk before the menu starts on this folder,
            // because it is the start that reads it.
            File.WriteAllBytes(Path.Combine(folder, Game.Persist.PlayerSaveFile.FileName), [0x00, 0x01, 0x02, 0x03, 0x7F, 0x10]);
            return InMenu(m => m.Object(N.SaveNotice), m => m.Object(N.SaveNotice).SetActive(true), new MenuWorld(folder));
        },
        ["the level file's problems in the menu"] = () =>
        {
            string path = BadLevelFile(0);
            return InMenu(m => Named(m.World, LevelFileNoticeView.Names.Panel), m =>
            {
                // The file is opened again before the notice is shown, so the problems it lists
                // are current even after an earlier key dismissed it.
                LevelChoice.Open(m.World, path, watch: false);
                m.World.FindFirst<LevelFileNotice>()!.Show();
            }, new MenuWorld(beforeMenu: w => LevelChoice.Open(w, path, watch: false)));
        },
        ["the settings' general page"] = () => SettingsPage(0),
        ["the settings' controls page"] = () => SettingsPage(1),
        ["the settings' display page"] = () => SettingsPage(2),
        ["the settings' access page"] = () => SettingsPage(3),
        ["the settings' online page"] = () => SettingsPage(4),
        ["the world board over the level select"] = () => InMenu(m => m.Object(Scenes.Online.OnlineMenu.Names.WorldPanel),
            m => m.World.FindFirst<Scenes.Online.OnlinePanels>()!.ShowWorld()),
        ["the shared tracks"] = () => InMenu(m => m.Object(Scenes.Online.OnlineMenu.Names.TracksPanel),
            m => m.World.FindFirst<Scenes.Online.OnlinePanels>()!.ShowTracks()),
        ["the shop"] = () => InMenu(m => m.Object(N.ShopView), m => Views(m).ShowShop()),
        ["the quit card in the menu"] = () => InMenu(m => QuitPanel(m.World), m => AskToQuit(m.World)),
        ["the pause card"] = () => InPlay(2, g => g.PauseMenu, g => Nav(g.World).Pause()),
        ["the quit card over the pause card"] = () => InPlay(2, g => QuitPanel(g.World), g =>
        {
            // Pausing is skipped if the card is already open, as it can be when only the quit card
            // above it was closed.
            if (!g.PauseMenu.ActiveSelf) Nav(g.World).Pause();
            AskToQuit(g.World);
        }),
        ["the level-complete panel"] = () => InPlay(1, g => g.World.FindWithTag(Tags.MenuCanvas) is null ? null : g.CompletePanel, Finish),
        ["the coming-soon card"] = () => InPlay(15, g => g.World.FindWithTag(Tags.MenuCanvas) is null ? null : g.ComingSoon, g =>
        {
            // The coming-soon card is reached as a player would reach it: finish level 15, the
            // last one, then ask for the next.
            Finish(g);
            Nav(g.World).NextLevel();
        }),
        ["the level file's problems over a level"] = () =>
        {
            string path = Path.Combine(LevelFiles.Value, $"good-{Guid.NewGuid():N}.txt");
            const string one = "26 1 1 1 1 1 1 1 1 25", two = "26 1 1 1 1 1 1 1 1 1 1 1 25";
            File.WriteAllText(path, $"total levels 2\nlevel 1\n{one}\nend\nlevel 2\n{two}\nend\n");
            // Counts the rewrites so that each has a different text, "oops1" and then "oops2", and
            // a reopened case gives the watcher a changed file.
            int saves = 0;
            return InPlay(2, g => Named(g.World, LevelFileNoticeView.Names.Panel), g =>
            {
                var before = File.GetLastWriteTimeUtc(path);
                File.WriteAllText(path, $"total levels 2\nlevel 1\n{one}\nend\nlevel 2\n26 1 oops{++saves} 1 25\nend\n");
                // Moves the timestamp two seconds past the previous one, so the change is visible
                // even if both writes fall within the file system's time resolution. It must come
                // after the write, which sets the time itself.
                File.SetLastWriteTimeUtc(path, before.AddSeconds(2));
                // The watcher notices the change by itself while frames run, so the opener waits
                // for the panel instead of showing it.
                g.Run.RunUntil(() => Named(g.World, LevelFileNoticeView.Names.Panel)!.ActiveInHierarchy, 200);
            }, before: w => LevelChoice.Open(w, path, watch: true));
        },
        ["the replay bar"] = () => InPlay(1, g => Named(g.World, "Watch Bar"), g =>
        {
            if (!g.CompletePanel.ActiveInHierarchy)
            {
                // Watching needs a finished run to replay, so a recorded one is played into this
                // world first, unless the level-complete panel is already up.
                RecordedRun.Play(1, into: g);
                Assert.True(g.Run.RunUntil(() => g.CompletePanel.ActiveInHierarchy, 400));
            }
            g.CompletePanel.GetComponent<RunResultsView>()!.Watch();
            Assert.True(g.Run.RunUntil(() => Named(g.World, "Watch Bar")!.ActiveInHierarchy, 300));
        }),
        ["the runner's start card"] = () => InRunner(rw => Named(rw.World, "Start Panel"), rw =>
        {
            // The start card belongs to a freshly loaded runner, so the scene is loaded again even
            // when it is already active.
            rw.World.Scenes.Load(RunnerScene.Name);
            rw.Run.Frame(3);
        }),
        ["the runner's game-over card"] = () => InRunner(rw => rw.Manager.GameOverPanel, rw => EndRun(rw, () => GameManager.gameOver = true)),
        ["the runner's level-completed card"] = () => InRunner(rw => rw.Manager.levelCompletedPanel, rw => EndRun(rw, () => GameManager.levelCompleted = true)),
        ["the quit card in the runner"] = () => InRunner(rw => QuitPanel(rw.World), rw => AskToQuit(rw.World)),
        ["the playground's pause card"] = () => InPlayground(w => Named(w, "PauseMenu"), w => w.FindFirst<PlaygroundModes>()!.Navigation!.Pause()),
        ["the quit card over the playground's pause card"] = () => InPlayground(QuitPanel, w =>
        {
            var modes = w.FindFirst<PlaygroundModes>()!;
            // Only an unpaused playground is paused, so reopening the quit card leaves an open
            // pause card as it is.
            if (!modes.Paused) modes.Navigation!.Pause();
            AskToQuit(w);
        }),
    };

    /// <summary>
    /// Gives two rows for each case, keyboard and pad, so a new entry in Cases is tested with both
    /// without further work.
    /// </summary>
    public static TheoryData<string, bool> Modals()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Climbs the parents starting from the object itself, so the root counts as being under
    /// itself.
    /// </summary>
    static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Every button in the world, each noting its presses in <paramref name="pressed"/> (once).</summary>
    static void Listen(World w, List<Button> pressed, HashSet<Button> heard)
    {
        // The heard set lets this run again after each reopening: buttons from a reloaded scene
        // get a listener, while known ones don't get a second, which would record a press twice.
        foreach (var go in w.AllObjects())
            foreach (var b in go.GetComponents<Button>())
                if (heard.Add(b)) b.OnClick.AddListener(() => pressed.Add(b));
    }

    /// <summary>One tap of a key or pad button, held for a frame and let go.</summary>
    static void Tap(HeadlessRunner run, bool pad, Key key, GamepadButton button, bool shift = false)
    {
        // With the pad the key and shift arguments are ignored, and with the keyboard the pad
        // button is. Callers can therefore pass a matching pair and let the flag choose.
        if (pad)
        {
            run.Input.GamepadConnected = true;
            run.Input.GamepadButtonsDown.Add(button);
            run.Frame();
            run.Input.GamepadButtonsDown.Remove(button);
        }
        else
        {
            if (shift) run.Input.KeysDown.Add(Key.LeftShift);
            run.Input.KeysDown.Add(key);
            run.Frame();
            run.Input.KeysDown.Remove(key);
            run.Input.KeysDown.Remove(Key.LeftShift);
        }
        // A second frame after the release lets the game see the control go up, so that the next
        // tap counts as a new press.
        run.Frame();
    }

    [Theory]
    [MemberData(nameof(Modals))]
    public void A_modal_layer_keeps_the_keys_and_the_pad_inside_it(string modal, bool pad)
    {
        using var m = Cases[modal]();
        m.Open();
        var events = EventSystem.Of(m.World);
        var pressed = new List<Button>();
        var heard = new HashSet<Button>();
        Listen(m.World, pressed, heard);

        // The layer's own controls: those under it, and those over every view that it takes in (the menu's settings
        // and quit buttons, the runner's switch, MENU and QUIT).
        bool Owns(Selectable s)
            => IsUnder(s.GameObject, m.Root!) || m.Root!.GetComponent<FocusScope>() is { } scope && scope.Extra.Contains(s);

        void FocusInside(string after)
        {
            Assert.True(m.Up, $"{modal} went away after {after}");
            // Having no focus is accepted; what fails is a focus on a control that the layer
            // doesn't own.
            if (events.Focused is { } f) Assert.True(Owns(f), $"{after} put the focus on '{f.Name}', behind {modal}");
        }

        // Moving and stepping: the focus stays on the layer's controls and nothing is pressed.
        int controls = m.Root!.GetComponentsInChildren<Selectable>().Length;
        // One step more than the number of controls found, so a layer with five gets six steps and
        // the focus has the chance to run past the last one, where it could escape.
        for (int i = 0; i <= controls; i++)
        {
            Tap(m.Run, pad, Key.Tab, GamepadButton.Select);
            FocusInside("a step");
            Assert.Empty(pressed);
        }
        // Stepping backwards is Shift+Tab, which has no pad counterpart in this test.
        if (!pad)
        {
            Tap(m.Run, pad, Key.Tab, GamepadButton.Select, shift: true);
            FocusInside("a step back");
        }
        foreach (var (key, button) in new[] { (Key.Left, GamepadButton.DPadLeft), (Key.Up, GamepadButton.DPadUp), (Key.Right, GamepadButton.DPadRight), (Key.Down, GamepadButton.DPadDown) })
        {
            // Six moves in one direction are meant to push the focus against the edge of the layer
            // and not just from one control to the next.
            for (int i = 0; i < 6; i++)
            {
                Tap(m.Run, pad, key, button);
                FocusInside($"{(pad ? button : key)}");
            }
        }
        // A slider under the focus moves with the arrows; no button was pressed by any of them.
        Assert.Empty(pressed);

        // Back, the press, and the game's own keys (pause, restart, jump): whatever they press is on the layer.
        Listen(m.World, pressed, heard);
        // Only the half of each pair that fits the device is used; Key.None and default fill the
        // other.
        var presses = pad
            ? new (Key, GamepadButton)[] { (Key.None, GamepadButton.East), (Key.None, GamepadButton.South), (Key.None, GamepadButton.Start), (Key.None, GamepadButton.North) }
            : new (Key, GamepadButton)[] { (Key.Escape, default), (Key.Enter, default), (Key.Space, default), (Key.R, default) };
        foreach (var (key, button) in presses)
        {
            m.Open();
            Listen(m.World, pressed, heard);
            // Taken before the tap, because the press may move the focus or close the layer.
            var focused = events.Focused;
            // The keys belong to the layer, or to one it opened over itself (the card that asks before quitting).
            var top = events.ModalScope;
            // The top scope may be the layer itself or a separate one over it, but not an ancestor
            // that merely contains the layer, as that would let the focus roam outside it.
            Assert.True(top is not null && (top.GameObject == m.Root || !IsUnder(m.Root!, top.GameObject)), $"{modal} is not the top layer");
            // Collected before the tap, while the objects still exist. Inactive buttons are
            // included because a key may press one that is hidden at this moment, and the scope's
            // extra buttons count as the layer's own.
            var inside = m.Root!.GetComponentsInChildren<Button>(includeInactive: true).Concat(top!.GameObject.GetComponentsInChildren<Button>(includeInactive: true))
                .Concat(m.Root!.GetComponent<FocusScope>()?.Extra.OfType<Button>() ?? []).ToHashSet();
            Tap(m.Run, pad, key, button);
            foreach (var b in pressed)
                Assert.True(inside.Contains(b), $"{(pad ? button : key)} pressed '{b.Name}' behind {modal}");
            bool press = pad ? button == GamepadButton.South : key is Key.Enter or Key.Space;
            // A confirm key must press the focused button, not merely avoid those behind. The
            // state is read after the tap, so a button that its own press disabled or destroyed is
            // not required to appear.
            if (press && focused is Button { IsInteractableNow: true } f && !f.IsDestroyed)
                Assert.Contains(f, pressed);
            // Emptied so that the next key is judged only by its own presses.
            pressed.Clear();
        }
    }
}
