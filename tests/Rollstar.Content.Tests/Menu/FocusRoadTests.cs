using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Flow;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The whole game on one device: from the first menu frame to a finished level 1 and back to the menu
/// with only the keyboard, or only a gamepad, and the menus' focus on the way.</summary>
public class FocusRoadTests
{
    /// <summary>A device's presses: move, press, back, pause; each held for a frame and let go.</summary>
    sealed class Hands(HeadlessRunner run, bool pad)
    {
        public readonly bool Pad = pad;

        void Tap(Key key, GamepadButton button)
        {
            if (Pad)
            {
                run.Input.GamepadConnected = true;
                run.Input.GamepadButtonsDown.Add(button);
                run.Frame();
                run.Input.GamepadButtonsDown.Remove(button);
            }
            else
            {
                run.Input.KeysDown.Add(key);
                run.Frame();
                run.Input.KeysDown.Remove(key);
            }
            run.Frame();
        }

        public void Up() => Tap(Key.Up, GamepadButton.DPadUp);
        public void Down() => Tap(Key.Down, GamepadButton.DPadDown);
        public void Left() => Tap(Key.Left, GamepadButton.DPadLeft);
        public void Right() => Tap(Key.Right, GamepadButton.DPadRight);
        public void Press() => Tap(Key.Enter, GamepadButton.South);
        public void Back() => Tap(Key.Escape, GamepadButton.East);
        public void Pause() => Tap(Key.Escape, GamepadButton.Start);
    }

    static string? FocusedName(World w) => EventSystem.Of(w).Focused?.Name;

    static bool RingOn(World w, string name)
    {
        var es = EventSystem.Of(w);
        return es.FocusRingShown && es.Focused?.Name == name
               && es.Focused.Transform.Find(EventSystem.FocusRingName) is { } ring && ring.GameObject.ActiveInHierarchy;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_menu_through_level_1_and_back_on_one_device(bool pad)
    {
        using var menu = new MenuWorld();
        var w = menu.World;
        var run = menu.Run;
        var hands = new Hands(run, pad);

        // Before any press the ring shows where a new player wants it: level 1 (from the second frame: the save
        // notice is up in the first one until it finds nothing to tell).
        run.Frame();
        Assert.True(RingOn(w, N.LevelButton(1)), $"focus on {FocusedName(w)}");
        // Level 2 is locked: reached, refused, nothing loads.
        hands.Right();
        Assert.Equal(N.LevelButton(2), FocusedName(w));
        hands.Press();
        Assert.False(menu.IsShown(N.LoadingScreen));
        hands.Left();
        Assert.Equal(N.LevelButton(1), FocusedName(w));
        hands.Press();
        Assert.Equal(1, w.Prefs.GetInt(LevelButton.ClickedLevel)); // the loading screen is up, or already done
        Assert.True(run.RunUntil(() => w.Scenes.ActiveSceneName == SceneNames.Level1 && w.FindWithTag(Tags.Player) is not null, 600));
        run.Frame(5);

        // Pause: the focus is on Resume; moving down reaches Restart; back resumes.
        hands.Pause();
        var pause = w.FindByName("PauseMenu", includeInactive: true)!;
        Assert.True(pause.ActiveSelf);
        Assert.True(RingOn(w, "Resume"), $"focus on {FocusedName(w)}");
        hands.Down();
        Assert.Equal("Restart", FocusedName(w));
        hands.Back();
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, w.Time.TimeScale);

        var pilot = new PersonPilot(w, run) { Hands = pad ? PersonPilot.Device.Pad : PersonPilot.Device.Keys };
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, $"{result}\n{pilot.Trace}");
        run.Frame();

        // The level-complete panel: the focus is on Next; the keys move it and no longer roll the ball.
        Assert.True(RingOn(w, "NextLevel"), $"focus on {FocusedName(w)}");
        var ball = w.FindWithTag(Tags.Player)!;
        var at = ball.Transform.Position;
        hands.Left();
        Assert.Equal("Restart", FocusedName(w));
        hands.Left();
        Assert.Equal("MainMenu", FocusedName(w));
        Assert.True(w.Input.UiFocusHasDirections);
        Assert.True((ball.Transform.Position - at).Length() < 0.3f, "the ball rolled under the focus keys");
        hands.Press();
        Assert.True(run.RunUntil(() => w.Scenes.ActiveSceneName == MainMenuScene.Name, 120));
        run.Frame(2);

        // Back at the menu, the focus waits on the next level to play.
        Assert.Equal(2, w.Prefs.GetInt(LevelSelectMenu.UnlockLevel));
        bool threeStars = w.Prefs.GetFloat(LevelSelectMenu.StarRecordKey(1)) >= 100f;
        Assert.True(RingOn(w, N.LevelButton(threeStars ? 2 : 1)), $"focus on {FocusedName(w)}");
        Assert.Empty(run.Input.Touches);
        Assert.False(run.Input.MouseButtons[0]);
        Assert.Empty(menu.Errors);
    }

    public static TheoryData<int, float[], int, int> Starts => new()
    {
        // open levels, their ratings, the page the focus starts on, the tile
        { 1, [], 0, 1 },
        { 3, [100f, 60f], 0, 2 },
        { 4, [100f, 100f, 100f], 0, 4 },
        { 13, [100f, 100f, 100f, 100f, 100f, 100f, 100f, 100f, 100f, 100f, 100f, 100f], 1, 3 },
        { 15, Enumerable.Repeat(100f, 15).ToArray(), 1, 5 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_level_select_focus_starts_on_the_first_open_level_short_of_three_stars(int open, float[] ratings, int page, int tile)
    {
        using var menu = new MenuWorld(preferences: p =>
        {
            p.SetInt(LevelSelectMenu.UnlockLevel, open);
            for (int i = 0; i < ratings.Length; i++) p.SetFloat(LevelSelectMenu.StarRecordKey(i + 1), ratings[i]);
        });
        menu.Run.Frame();
        Assert.Equal(page, menu.Levels.page);
        Assert.True(RingOn(menu.World, N.LevelButton(tile)), $"focus on {FocusedName(menu.World)}");
    }

    [Fact]
    public void Moving_past_the_edge_of_a_page_turns_it()
    {
        using var menu = new MenuWorld(preferences: p => p.SetInt(LevelSelectMenu.UnlockLevel, 15));
        var w = menu.World;
        var keys = new Hands(menu.Run, pad: false);
        menu.Run.Frame();
        Assert.Equal(N.LevelButton(1), FocusedName(w));
        for (int i = 0; i < 4; i++) keys.Right();
        Assert.Equal(N.LevelButton(5), FocusedName(w));
        keys.Right();
        Assert.Equal(1, menu.Levels.page);
        Assert.Equal(N.LevelButton(1), FocusedName(w)); // level 11
        keys.Left();
        Assert.Equal(0, menu.Levels.page);
        Assert.Equal(N.LevelButton(5), FocusedName(w));
        keys.Down();
        Assert.Equal(N.LevelButton(10), FocusedName(w));
        keys.Right(); // level 20 does not exist: the last tile of the page, level 15
        Assert.Equal(1, menu.Levels.page);
        Assert.Equal(N.LevelButton(5), FocusedName(w));
        Assert.Equal(15, menu.LevelButton(5).rlevel);
    }

    [Fact]
    public void A_locked_level_shakes_when_pressed_and_loads_nothing()
    {
        using var menu = new MenuWorld();
        var keys = new Hands(menu.Run, pad: false);
        menu.Run.Frame();
        keys.Right();
        Assert.Equal(N.LevelButton(2), FocusedName(menu.World));
        var tile = menu.Object(N.LevelButton(2)).RectTransform();
        var rest = tile.AnchoredPosition;
        menu.Run.Input.KeysDown.Add(Key.Enter);
        menu.Run.Frame();
        menu.Run.Input.KeysDown.Remove(Key.Enter);
        float most = 0f;
        for (int i = 0; i < 30; i++) { menu.Run.Frame(); most = MathF.Max(most, MathF.Abs(tile.AnchoredPosition.X - rest.X)); }
        Assert.True(most > 2f, $"the tile moved {most}");
        Assert.Equal(rest, tile.AnchoredPosition);
        Assert.False(menu.IsShown(N.LoadingScreen));
        Assert.Equal(MainMenuScene.Name, menu.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Settings_open_step_their_sliders_and_close_with_back_to_where_the_focus_was(bool pad)
    {
        using var menu = new MenuWorld();
        var w = menu.World;
        var hands = new Hands(menu.Run, pad);
        hands.Down();
        for (int i = 0; i < 6 && FocusedName(w) != N.SettingsButton; i++)
        {
            if (FocusedName(w) == N.QuitButton) hands.Left(); else hands.Up();
        }
        Assert.Equal(N.SettingsButton, FocusedName(w));
        hands.Press();
        Assert.True(menu.IsShown(N.SettingsPanel));
        Assert.True(RingOn(w, N.MusicSlider), $"focus on {FocusedName(w)}");
        var music = menu.Get<Slider>(N.MusicSlider);
        float before = music.Value;
        hands.Left();
        Assert.Equal(before - 0.1f, music.Value, 4);
        hands.Right();
        Assert.Equal(before, music.Value, 4);
        hands.Down();
        Assert.Equal(N.EffectsSlider, FocusedName(w));
        hands.Down();
        Assert.StartsWith("Quality", FocusedName(w));
        hands.Back();
        Assert.False(menu.IsShown(N.SettingsPanel));
        menu.Run.Frame();
        Assert.Equal(N.SettingsButton, FocusedName(w));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shop_opens_on_its_action_button_turns_skins_and_goes_back_with_back(bool pad)
    {
        using var menu = new MenuWorld();
        var w = menu.World;
        var hands = new Hands(menu.Run, pad);
        hands.Down();
        hands.Down(); // from the tiles down to the modes bar
        for (int i = 0; i < 4 && FocusedName(w) != N.ShopButton; i++) hands.Left();
        Assert.Equal(N.ShopButton, FocusedName(w));
        hands.Press();
        Assert.True(menu.IsShown(N.ShopView));
        Assert.True(RingOn(w, N.SelectedButton), $"focus on {FocusedName(w)}"); // the first skin is in use
        int skin = menu.Shop.currentCar;
        for (int i = 0; i < 4 && FocusedName(w) != N.NextSkinButton; i++) hands.Up();
        for (int i = 0; i < 4 && FocusedName(w) != N.NextSkinButton; i++) hands.Left();
        Assert.Equal(N.NextSkinButton, FocusedName(w));
        hands.Press();
        Assert.NotEqual(skin, menu.Shop.currentCar);
        hands.Back();
        Assert.False(menu.IsShown(N.ShopView));
        menu.Run.Frame();
        Assert.Equal(N.ShopButton, FocusedName(w));
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_clicks_as_before()
    {
        using var menu = new MenuWorld();
        var w = menu.World;
        new Hands(menu.Run, pad: false).Down();
        Assert.True(EventSystem.Of(w).FocusRingShown);
        menu.Click(N.SettingsButton);
        Assert.True(menu.IsShown(N.SettingsPanel));
        Assert.False(EventSystem.Of(w).FocusRingShown);
        Assert.DoesNotContain(w.FindAll<Image>(), i => i.Name == EventSystem.FocusRingName && i.GameObject.ActiveInHierarchy);
    }

    /// <summary>The keyboard road again at the window's 60 frames a second, written as an input script with
    /// screenshots of the focus on the level select, the shop and the pause card. Set ROLLSTAR_WRITE_SCRIPT to
    /// a file name to keep it.</summary>
    [Fact]
    public void The_keyboard_road_makes_a_replayable_script_without_a_pointer()
    {
        using var menu = new MenuWorld();
        var w = menu.World;
        var run = menu.Run;
        var recorder = new ScriptRecorder(run);
        var keys = new Hands(run, pad: false);
        run.Frame(30);
        keys.Down();
        recorder.Line($"at {recorder.LastFrame + 2} screenshot focus-levels.png");
        run.Frame(10);
        keys.Down();
        keys.Down();
        for (int i = 0; i < 4 && FocusedName(w) != N.ShopButton; i++) keys.Left();
        Assert.Equal(N.ShopButton, FocusedName(w));
        keys.Press();
        run.Frame(90); // the camera glides to the shop
        recorder.Line($"at {recorder.LastFrame + 1} screenshot focus-shop.png");
        run.Frame(10);
        keys.Back();
        run.Frame(90);
        Assert.Equal(N.ShopButton, FocusedName(w));
        keys.Up();
        keys.Up();
        for (int i = 0; i < 4 && FocusedName(w) != N.LevelButton(1); i++) keys.Left();
        Assert.Equal(N.LevelButton(1), FocusedName(w));
        keys.Press();
        Assert.True(run.RunUntil(() => w.Scenes.ActiveSceneName == SceneNames.Level1, 600));
        run.Frame(300); // room for a slower load in the window
        keys.Pause();
        recorder.Line($"at {recorder.LastFrame + 2} screenshot focus-pause.png");
        run.Frame(10);
        keys.Back();
        var pilot = new PersonPilot(w, run) { Hands = PersonPilot.Device.Keys };
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, $"{result}\n{pilot.Trace}");
        run.Frame(120);
        recorder.Line($"at {recorder.LastFrame + 1} screenshot focus-complete.png");
        recorder.Line($"at {recorder.LastFrame + 5} quit");
        Assert.DoesNotContain(" pointer ", recorder.Text);

        string? path = Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_SCRIPT");
        if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, recorder.Text);
    }
}
