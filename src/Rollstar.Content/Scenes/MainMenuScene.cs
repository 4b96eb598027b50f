using System.Numerics;
using Rollstar.Content.Balls;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.MainMenu;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Ads;
using Rollstar.Game.Audio;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;

namespace Rollstar.Content.Scenes;

/// <summary>
/// The scene "Main Menu": a meadow with a winding track behind the paged level select, a pedestal with the
/// ball shop's turning skin, the money box, the volume and graphics settings, the rewarded advert, and the
/// ways into the runner mode and the playground. The camera glides between the level select view and the
/// shop view. Pressing an open level loads "Level1" behind the loading screen.
/// </summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.MainMenu;

    /// <summary>Levels offered by the level select (the level file holds 15).</summary>
    public const int TotalLevels = 15;

    /// <summary>Object names the tests and scripted runs use to find and click things.</summary>
    public static class Names
    {
        public const string Canvas = "Menu Canvas";
        public const string LevelView = "Level Select View";
        public const string LevelSelect = "Level Select";
        public const string LevelFileText = "Level File Text";
        /// <summary>The arrows either side of it, to the level file before and after.</summary>
        public const string PreviousFileButton = "Previous File Button", NextFileButton = "Next File Button";
        /// <summary>The medal times of the level under the pointer or the focus, for a file's validated levels.</summary>
        public const string MedalText = "Medal Text";
        /// <summary>The map card of the level under the pointer or the focus.</summary>
        public const string LevelPreview = "Level Preview";
        public const string NextButton = "Next Button";
        public const string BackButton = "Back Button";
        public const string ShopButton = "Shop Button";
        public const string RunnerButton = "Runner Button";
        public const string PlaygroundButton = "Playground Button";
        /// <summary>Opens the track editor.</summary>
        public const string CreateButton = "Create Button";
        public const string WatchAdButton = "Watch Ad Button";
        public const string AdResultText = "Ad Result Text";
        public const string SettingsButton = "Settings Button";
        public const string QuitButton = "Quit Button";
        public const string MoneyText = "Money Text";
        public const string ShopView = "Shop View";
        public const string ShopBackButton = "Shop Back Button";
        public const string PreviousSkinButton = "Previous Skin Button";
        public const string NextSkinButton = "Next Skin Button";
        public const string BuyButton = "Buy Button";
        public const string PriceText = "Price Text";
        /// <summary>The shop's line under the skin: a hint, or what a skin the money does not reach needs.</summary>
        public const string ShopHint = "Shop Hint";
        public const string PlayButton = "Play Button";
        public const string SelectedButton = "Selected Button";
        public const string SettingsPanel = "Settings Panel";
        /// <summary>The settings' first page, "General", on the settings panel.</summary>
        public const string SettingsCard = "Settings Card";
        /// <summary>The settings' page of keys and buttons, on the settings panel.</summary>
        public const string ControlsCard = "Controls Card";
        public const string ControlsNotice = "Controls Notice";
        /// <summary>The settings' page of the track editor's keys and buttons, its notice line, prompt and buttons.</summary>
        public const string EditorKeysCard = "Editor Keys Card", EditorKeysNotice = "Editor Keys Notice", EditorKeysPrompt = "Editor Keys Prompt",
            ResetEditorKeysButton = "Reset Editor Keys Button", CloseEditorKeysButton = "Close Editor Keys Button";
        /// <summary>Up while a key or button waits for the player's press.</summary>
        public const string ControlsPrompt = "Controls Prompt";
        public const string CameraSpeedSlider = "Camera Speed Slider";
        public const string CameraSpeedText = "Camera Speed Text";
        public const string InvertPitchButton = "Invert Pitch Button";
        public const string ResetControlsButton = "Reset Controls Button";
        public const string CloseControlsButton = "Close Controls Button";
        public const string MusicSlider = "Music Slider";
        public const string EffectsSlider = "Effects Slider";
        public const string CloseSettingsButton = "Close Settings Button";
        public const string CameraFollowButton = "Camera Follow Button";
        public const string GhostButton = "Ghost Button";
        /// <summary>The settings' page of the run clock and the ghost's run, on the settings panel.</summary>
        public const string RaceCard = "Race Card";
        public const string ClockButton = "Clock Button";
        public const string GhostBestButton = "Ghost Best Button";
        public const string GhostMedalButton = "Ghost Medal Button";
        public const string CloseRaceButton = "Close Race Button";
        /// <summary>The medals won, counted on the level select.</summary>
        public const string MedalCount = "Medal Count";
        public const string VersionText = "Version Text";
        /// <summary>The settings' display page and its controls.</summary>
        public const string DisplayCard = "Display Card";
        public const string WindowSizeText = "Window Size Text";
        public const string FullScreenButton = "Full Screen Button";
        public const string VSyncButton = "VSync Button";
        public const string SmallerUiButton = "Smaller UI Button", LargerUiButton = "Larger UI Button", UiScaleText = "UI Scale Text";
        public const string FieldOfViewSlider = "Field Of View Slider", FieldOfViewText = "Field Of View Text";
        public const string CloseDisplayButton = "Close Display Button";
        /// <summary>"Window 1280x720 Button" and so on: a window size of the display page.</summary>
        public static string WindowSizeButton(int width, int height) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window {width}x{height} Button");
        /// <summary>"Frame Cap 60 Button", "Frame Cap OFF Button".</summary>
        public static string FrameCapButton(string cap) => "Frame Cap " + cap + " Button";
        /// <summary>The settings' access page and its switches.</summary>
        public const string AccessCard = "Access Card";
        public const string ColourSafeButton = "Colour Safe Button", ReduceMotionButton = "Reduce Motion Button", LargerTextButton = "Larger Text Button";
        public const string CloseAccessButton = "Close Access Button";
        public const string SaveNotice = "Save Notice";
        public const string SaveNoticeText = "Save Notice Text";
        public const string SaveNoticeButton = "Save Notice Button";
        public const string LoadingScreen = "Loading Screen";
        public const string LoadingSlider = "Loading Slider";
        public const string LoadingText = "Loading Text";
        public const string Shop = "Shop";
        public const string SaveManager = "Save Manager";
        public const string AudioSettings = "Audio Settings";
        public const string LevelMount = "Level Select Mount";
        public const string ShopMount = "Shop Mount";

        /// <summary>"Level Button 1" to "Level Button 10", in display order.</summary>
        public static string LevelButton(int slot) => "Level Button " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>"Watch Button 1" to "Watch Button 10": the watch button on each level button, in display order.</summary>
        public static string WatchButton(int slot) => "Watch Button " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>"General Page Button", "Controls Page Button": the settings' page row, on every page.</summary>
        public static string SettingsPageButton(string page) => page + " Page Button";

        /// <summary>The controls page's button of an action's slot: "Jump Key", "Camera Left Second Key", "Jump Pad Button".</summary>
        public static string BindingButton(Game.Control.ControlAction action, Game.Control.BindingSlot slot)
        {
            string title = Game.Control.ControlBindings.Title(action);
            string name = string.Join(' ', title.Split(' ').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
            return name + slot switch
            {
                Game.Control.BindingSlot.Key => " Key",
                Game.Control.BindingSlot.SecondKey => " Second Key",
                _ => " Pad Button",
            };
        }

        /// <summary>"Quality Low", "Quality Medium", "Quality High".</summary>
        public static string QualityButton(string level) => "Quality " + level;
    }

    /// <summary>Where the shop's skin turns, on its pedestal.</summary>
    public static readonly Vector3 ShopPosition = new(19f, 1.45f, 7f);

    /// <summary>The camera's vertical field of view. With the canvas matched to the window's height, a point
    /// fixed in the view keeps its place relative to the screen-centred UI at any window size.</summary>
    public const float FieldOfView = 50f;

    /// <summary>Where the skin shows in the shop view, in canvas units from the screen centre.</summary>
    public static readonly Vector2 ShopModelOnScreen = new(-250f, -20f);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static void Build(World w)
    {
        var sun = new GameObject(w, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(48f, -35f, 0f);
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.AmbientSkyColor = new Color(0.62f, 0.72f, 0.90f);
        sun.AmbientGroundColor = new Color(0.40f, 0.42f, 0.34f);
        sun.ShadowStrength = 0.35f;

        var levelMount = new GameObject(w, Names.LevelMount).Transform;
        levelMount.Position = new Vector3(0f, 5.2f, -12f);
        levelMount.LookAt(new Vector3(0f, 1.4f, 8f));
        var shopMount = new GameObject(w, Names.ShopMount).Transform;
        shopMount.Rotation = Rotation.Euler(12f, 72f, 0f);
        shopMount.Position = ShopCameraPosition(shopMount.Rotation, 3.2f);

        var cameraObject = new GameObject(w, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.skyColor = Color.FromHex("#4D8FE0");
        camera.backgroundColor = Color.FromHex("#CFE6F7");
        camera.fogStart = 40f;
        camera.fogEnd = 150f;
        cameraObject.Transform.SetPositionAndRotation(levelMount.Position, levelMount.Rotation);
        var glide = cameraObject.AddComponent<MenuScript>();
        glide.currentMount = levelMount;

        MenuBackdrop.Build(w);

        // The shop counts the skins at its creation; the save manager, made after it, sizes its owned-skins
        // list from that count.
        var shopObject = new GameObject(w, Names.Shop);
        shopObject.Transform.Position = ShopPosition;
        var shop = shopObject.AddComponent<CarSelection>();
        shop.carPrices = BallSkins.Prices;
        shop.clip = Synth.All[Synth.BuyName];
        shopObject.AddComponent<Turntable>().speed = 45f;

        new GameObject(w, Names.SaveManager).AddComponent<SaveManager>();

        var audio = new GameObject(w, Names.AudioSettings);
        var volumes = audio.AddComponent<AudioManagerScript>();
        var music = audio.AddChild("Music").AddComponent<AudioSource>();
        music.clip = Synth.All[Synth.MusicName];
        music.loop = true;
        var effects = audio.AddChild("Effects").AddComponent<AudioSource>();
        effects.playOnAwake = false;
        shop.source = effects;

        var sounds = new GameObject(w, "Button Sounds").AddComponent<soundEffectAudio>();
        sounds.ButtonClick = Synth.All[Synth.ClickName];
        sounds.Suus = Synth.All[Synth.SlideName];
        sounds.source = effects;

        var advert = new GameObject(w, "Admob").AddComponent<AdmobScript>();
        var selector = new GameObject(w, "Level Selector").AddComponent<LevelSelector>();
        var settings = new GameObject(w, "Settings").AddComponent<SettingsScript>();
        new GameObject(w, "Money Keys").AddComponent<MoneyAdd>();

        // The UI: one canvas matched to the window's height, the views as its children, in drawing order (later
        // ones on top). Each view is laid out in its own file under MainMenu/.
        var kit = MenuKit.Open(w, sounds);
        var views = kit.Canvas.GameObject.AddComponent<MenuViews>();
        views.glide = glide;
        views.levelMount = levelMount;
        views.shopMount = shopMount;

        TopBar.TitleAndMoney(kit);
        var levelView = Ui.Element(kit.Canvas, Names.LevelView).Stretch();
        var levels = LevelSelectView.Build(kit, levelView);
        var bar = ModesBar.Build(kit, levelView, views, selector);
        AdvertButton.Build(kit, bar, levelView, advert);
        var (settingsButton, quitButton) = TopBar.SettingsAndQuit(kit, views, QuitConfirmView.Build(w, views, nameof(MenuViews.Quit), sounds));
        // The world boards and the shared tracks: their buttons on the level select and their panels.
        Online.OnlineMenu.Build(kit, levelView, views);

        var shopView = Ui.Element(kit.Canvas, Names.ShopView).Stretch();
        var shopBack = ShopView.Build(kit, shopView, shop, views);
        shopView.GameObject.SetActive(false);

        // The pages in the order of the settings' page row.
        var (settingsPanel, general) = SettingsView.Build(kit, volumes, settings, views);
        SettingsPage[] pages =
        [
            general,
            ControlsView.Build(kit, settingsPanel, views),
            DisplayView.Build(kit, settingsPanel, views),
            AccessView.Build(kit, settingsPanel, views),
            RaceView.Build(kit, settingsPanel, views),
            EditorKeysView.Build(kit, settingsPanel, views),
            Online.OnlineView.Build(kit, settingsPanel, views),
        ];
        settingsPanel.SetActive(false);

        // Active at first: it hides itself when the save manager has nothing to tell.
        SaveNoticeView.Build(kit);
        // Likewise the problems of a player's level file that was not taken.
        if (Track.LevelChoice.ChosenPath(w) is not null) LevelFileNoticeView.Build(w, inPlay: false, sounds);

        var loading = LoadingScreen.Build(kit, out var loadingSlider, out var loadingText);
        foreach (var button in levels.GetComponentsInChildren<LevelButton>(includeInactive: true))
        {
            button.LevelLoad = loading;
            button.LevelSlider = loadingSlider;
            button.LoadingText = loadingText;
        }
        loading.SetActive(false);

        // The keyboard and the pad: each view and dialog is a scope of its own; the settings and quit buttons
        // over the views belong to both views.
        var levelScope = levelView.GameObject.AddComponent<FocusScope>();
        levelScope.Extra.Add(settingsButton);
        levelScope.Extra.Add(quitButton);
        levelScope.StartAt = () => LevelTileFocus.StartOf(levels);
        var shopScope = shopView.GameObject.AddComponent<FocusScope>();
        shopScope.Extra.Add(settingsButton);
        shopScope.Extra.Add(quitButton);
        shopScope.CancelButton = shopBack;
        shopScope.StartAt = () => shop.buy is { } b && b.GameObject.ActiveInHierarchy ? b
            : shop.play is { } p && p.GameObject.ActiveInHierarchy ? p : shop.Seleted;
        // The settings' pages share one scope: the focus stays on the page row when the page changes, and back
        // presses the done button of the page shown.
        var settingsScope = settingsPanel.AddComponent<FocusScope>();
        settingsScope.FirstSelected = volumes.backgroundSlider;
        settingsScope.CancelButton = general.Done;
        views.settingsScope = settingsScope;
        views.settingsPages = [.. pages.Select(p => p.Card)];
        views.settingsCloseButtons = [.. pages.Select(p => p.Done)];
        loading.AddComponent<FocusScope>(); // nothing to press while a level loads

        views.levelView = levelView.GameObject;
        views.shopView = shopView.GameObject;
        views.settingsPanel = settingsPanel;
        views.levels = levels;
    }

    /// <summary>The shop camera's position for a rotation: the skin at <see cref="ShopModelOnScreen"/>,
    /// <paramref name="distance"/> in front of it.</summary>
    static Vector3 ShopCameraPosition(Quaternion rotation, float distance)
    {
        float unitsPerCanvas = distance * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) / 360f;
        var inView = new Vector3(ShopModelOnScreen.X * unitsPerCanvas, ShopModelOnScreen.Y * unitsPerCanvas, distance);
        return ShopPosition - Vector3.Transform(inView, rotation);
    }
}
