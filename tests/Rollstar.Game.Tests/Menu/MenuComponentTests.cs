using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;

namespace Rollstar.Game.Tests.Menu;

/// <summary>The level select, shop and volume components on small scenes of their own.</summary>
public class MenuComponentTests
{
    /// <summary>A level select with ten buttons and paging buttons; "Level1" is a stand-in play scene with
    /// <paramref name="prepareSteps"/> preparation steps.</summary>
    sealed class LevelSelectWorld : IDisposable
    {
        readonly IDisposable _entered;

        public LevelSelectWorld(int totalLevel, int unlocked = 1, int prepareSteps = 0)
        {
            World = new World(new WorldOptions { RethrowExceptions = true });
            _entered = World.Enter();
            World.Prefs.SetInt(PreferenceKeys.UnlockLevel, unlocked);
            World.Scenes.Register(SceneNames.MainMenu, w =>
            {
                var canvas = Ui.Canvas(w, "Canvas");
                var menuRect = Ui.Element(canvas, "Levels", new Vector2(800, 400));
                Menu = menuRect.GameObject.AddComponent<LevelSelectMenu>();
                Menu.totalLevel = totalLevel;
                Menu.ButtonNext = Ui.Button(canvas, "Next", ">", new Vector2(60, 60)).GameObject;
                Menu.ButtonBack = Ui.Button(canvas, "Back", "<", new Vector2(60, 60)).GameObject;
                var loading = Ui.Element(canvas, "Loading").GameObject;
                var slider = Ui.Slider(loading.RectTransform(), "Slider", new Vector2(300, 20));
                var text = Ui.Label(loading.RectTransform(), "Text", "");
                loading.SetActive(false);
                var stars = new Prefab("Stars", root =>
                {
                    var image = root.AddComponent<Image>();
                    var display = root.AddComponent<StarScript>();
                    display.Zero = new Sprite("0 stars", 1, 1, new byte[4]);
                    display.Three = new Sprite("3 stars", 1, 1, new byte[4]);
                    display.Star = image;
                });
                for (int i = 0; i < 10; i++)
                {
                    var image = Ui.Image(menuRect, "Level " + (i + 1), Sprites.White, new Vector2(60, 60));
                    image.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(-350 + i * 75, 0));
                    var button = image.GameObject.AddComponent<Button>();
                    var level = image.GameObject.AddComponent<LevelButton>();
                    level.menu = Menu;
                    level.lockSprite = new Sprite("locked", 1, 1, new byte[4]);
                    level.unlockSprite = Sprites.White;
                    level.LevelStarPrefab = stars;
                    level.levelText = Ui.Label(image, "Number", "");
                    level.LevelLoad = loading;
                    level.LevelSlider = slider;
                    level.LoadingText = text;
                    button.OnClick.AddCall(level, nameof(LevelButton.OnClick));
                }
            });
            World.Scenes.Register(SceneNames.Level1, _ => { }, _ => Enumerable.Range(0, prepareSteps).Select(_ => (Action)(() => { })).ToArray());
            World.Scenes.LoadImmediately(SceneNames.MainMenu);
            Run = new HeadlessRunner(World);
            Run.Frame();
        }

        public World World { get; }
        public HeadlessRunner Run { get; }
        public LevelSelectMenu Menu { get; private set; } = null!;
        public LevelButton Button(int slot) => World.FindByName("Level " + slot, includeInactive: true)!.GetComponent<LevelButton>()!;
        public bool Shown(string name) => World.FindByName(name, includeInactive: true)!.ActiveInHierarchy;

        public void Dispose()
        {
            _entered.Dispose();
            World.Dispose();
        }
    }

    [Theory]
    [InlineData(7, 0, 7, false, false)]      // one page, the rest hidden, no paging
    [InlineData(10, 0, 10, false, false)]    // exactly one full page: no empty page after it
    [InlineData(15, 0, 10, false, true)]
    [InlineData(15, 1, 5, true, false)]
    [InlineData(20, 1, 10, true, false)]     // the last full page is the last page
    [InlineData(25, 1, 10, true, true)]
    [InlineData(25, 2, 5, true, false)]
    public void Pages_show_their_levels_and_only_useful_paging_buttons(int totalLevel, int page, int shownButtons, bool back, bool next)
    {
        using var scene = new LevelSelectWorld(totalLevel, unlocked: totalLevel);
        for (int i = 0; i < page; i++) scene.Menu.ClickNext();

        for (int slot = 1; slot <= 10; slot++)
        {
            Assert.Equal(slot <= shownButtons, scene.Button(slot).GameObject.ActiveSelf);
            if (slot <= shownButtons) Assert.Equal(page * 10 + slot, scene.Button(slot).rlevel);
        }
        Assert.Equal(back, scene.Shown("Back"));
        Assert.Equal(next, scene.Shown("Next"));
    }

    [Fact]
    public void Reenabling_the_menu_on_a_part_filled_page_still_finds_every_button()
    {
        using var scene = new LevelSelectWorld(15, unlocked: 15);
        scene.Menu.ClickNext();
        scene.Menu.GameObject.SetActive(false);
        scene.Run.Frame();
        scene.Menu.GameObject.SetActive(true);
        scene.Run.Frame();

        Assert.Equal(10, scene.Menu.levelButton.Length);
        scene.Menu.ClickBack();
        for (int slot = 1; slot <= 10; slot++) Assert.True(scene.Button(slot).GameObject.ActiveSelf, $"slot {slot} stays hidden");
        scene.Run.Frame();
        for (int slot = 1; slot <= 10; slot++)
            Assert.Single(scene.Button(slot).GameObject.GetComponentsInChildren<StarScript>(includeInactive: true));
    }

    [Fact]
    public void The_loading_text_follows_the_load_in_general_format_and_stops_at_a_hundred()
    {
        using var scene = new LevelSelectWorld(15, unlocked: 2, prepareSteps: 3);
        scene.World.Scenes.AsyncBudgetPerFrame = TimeSpan.Zero;
        var text = scene.Button(1).LoadingText!;
        var slider = scene.Button(1).LevelSlider!;

        scene.Button(2).OnClick();
        Assert.Equal(2, scene.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        Assert.True(scene.Shown("Loading"));
        Assert.Equal("0%", text.Text);

        var texts = new List<string>();
        var values = new List<float>();
        while (scene.World.Scenes.ActiveSceneName != SceneNames.Level1)
        {
            scene.Run.Frame();
            if (scene.World.Scenes.ActiveSceneName == SceneNames.Level1) break;
            texts.Add(text.Text);
            values.Add(slider.Value);
        }
        Assert.Equal(new[] { "33.33333%", "66.66666%" }, texts);
        Assert.Equal(new[] { 1f / 3f, 2f / 3f }, values, new FloatNear(1e-6f));
        // The last frame before the switch shows it full, never more.
        Assert.Equal("100%", text.Text);
        Assert.Equal(1f, slider.Value);
    }

    sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }

    // ---------------------------------------------------------------- shop

    /// <summary>A shop with <paramref name="skins"/> plain skins, then the save manager.</summary>
    static (World world, IDisposable entered, CarSelection shop) Shop(int skins)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var entered = world.Enter();
        for (int i = 0; i < skins; i++) world.Resources.Register($"Balls/{i:00}", new Prefab("Skin " + i, _ => { }));
        CarSelection shop = null!;
        world.Scenes.Register("Menu", w =>
        {
            var canvas = Ui.Canvas(w, "Canvas");
            shop = new GameObject(w, "Shop").AddComponent<CarSelection>();
            shop.carPrices = Enumerable.Range(0, skins).Select(i => i * 10).ToArray();
            shop.buy = Ui.Button(canvas, "Buy", "Buy", new Vector2(100, 40));
            shop.play = Ui.Button(canvas, "Play", "Play", new Vector2(100, 40));
            shop.Seleted = Ui.Button(canvas, "Selected", "Selected", new Vector2(100, 40));
            shop.priceText = Ui.Label(canvas, "Price", "");
            new GameObject(w, "Save").AddComponent<SaveManager>();
        });
        world.Scenes.LoadImmediately("Menu");
        new HeadlessRunner(world).Frame();
        return (world, entered, shop);
    }

    [Theory]
    [InlineData(4, 3, 0)]    // a step of 3 from the second-to-last skin goes to the first, not by the remainder
    [InlineData(1, -3, 5)]   // and back past the first to the last
    [InlineData(5, 1, 0)]
    [InlineData(0, -1, 5)]
    [InlineData(2, 2, 4)]
    public void Steps_past_either_end_go_to_the_other_end(int from, int step, int to)
    {
        var (world, entered, shop) = Shop(6);
        using (world)
        using (entered)
        {
            shop.currentCar = from;
            shop.ChangeCar(step);
            Assert.Equal(to, shop.currentCar);
            Assert.Equal(to, SaveManager.instance!.currentCar);
            for (int i = 0; i < 6; i++) Assert.Equal(i == to, shop.Transform.GetChild(i).GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_buy_button_is_only_pressable_with_enough_money()
    {
        var (world, entered, shop) = Shop(3);
        using (world)
        using (entered)
        {
            var run = new HeadlessRunner(world);
            shop.ChangeCar(2);
            Assert.Equal("20$", shop.priceText!.Text);
            SaveManager.instance!.money = 19;
            run.Frame();
            Assert.False(shop.buy!.Interactable);
            SaveManager.instance.money = 20;
            run.Frame();
            Assert.True(shop.buy.Interactable);
        }
    }

    // ---------------------------------------------------------------- volumes

    static (World world, IDisposable entered, AudioManagerScript settings) Volumes(Action<PreferenceStore> prefs, float sliderStart)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var entered = world.Enter();
        prefs(world.Prefs);
        AudioManagerScript settings = null!;
        world.Scenes.Register("Menu", w =>
        {
            var canvas = Ui.Canvas(w, "Canvas");
            var root = new GameObject(w, "Audio");
            settings = root.AddComponent<AudioManagerScript>();
            root.AddChild("Music").AddComponent<AudioSource>();
            root.AddChild("Effects").AddComponent<AudioSource>();
            settings.backgroundSlider = Ui.Slider(canvas, "Music Slider", new Vector2(200, 20), value: sliderStart);
            settings.soundEffectsSlider = Ui.Slider(canvas, "Effects Slider", new Vector2(200, 20), value: sliderStart);
            settings.backgroundSlider.OnValueChanged.AddCall(settings, nameof(AudioManagerScript.UpdateSound));
            settings.soundEffectsSlider.OnValueChanged.AddCall(settings, nameof(AudioManagerScript.UpdateSound));
        });
        world.Scenes.LoadImmediately("Menu");
        return (world, entered, settings);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void After_creation_sliders_sources_and_stored_values_agree(float sliderStart)
    {
        var (world, entered, settings) = Volumes(p => { p.SetFloat(PreferenceKeys.PlayerPref, 1f); p.SetFloat(PreferenceKeys.BackgrounPref, 0.3f); p.SetFloat(PreferenceKeys.soundEffectsPref, 0.8f); }, sliderStart);
        using (world)
        using (entered)
        {
            Assert.Equal(0.3f, settings.backgroundSlider!.Value);
            Assert.Equal(0.8f, settings.soundEffectsSlider!.Value);
            Assert.Equal(0.3f, settings.backgroundAudio!.volume);
            Assert.Equal(0.8f, settings.soundEffectsAudio!.volume);
            Assert.Equal(0.3f, world.Prefs.GetFloat(PreferenceKeys.BackgrounPref));
            Assert.Equal(0.8f, world.Prefs.GetFloat(PreferenceKeys.soundEffectsPref));
        }
    }

    [Fact]
    public void Another_scene_before_the_menu_ever_ran_plays_silently()
    {
        using var world = new World(new WorldOptions { RethrowExceptions = true });
        using var entered = world.Enter();
        AudioSettingForANotherScene applied = null!;
        world.Scenes.Register("Play", w =>
        {
            var root = new GameObject(w, "Audio");
            applied = root.AddComponent<AudioSettingForANotherScene>();
            root.AddChild("Music").AddComponent<AudioSource>();
            root.AddChild("Effects").AddComponent<AudioSource>();
        });
        world.Scenes.LoadImmediately("Play");
        new HeadlessRunner(world).Frame();
        Assert.Equal(0f, applied.BAckground!.volume);
        Assert.Equal(0f, applied.soundEffect!.volume);
    }
}
