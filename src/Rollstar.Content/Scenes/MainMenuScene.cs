using System.Numerics;
using Rollstar.Content.Balls;
using Rollstar.Content.Menu;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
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
    public const string Name = "Main Menu";

    /// <summary>Levels offered by the level select (the level file holds 15).</summary>
    public const int TotalLevels = 15;

    /// <summary>The runner mode's scene and the playground's.</summary>
    public const string RunnerScene = "Level_2";
    public const string PlaygroundScene = "Playground";

    /// <summary>Object names the tests and scripted runs use to find and click things.</summary>
    public static class Names
    {
        public const string Canvas = "Menu Canvas";
        public const string LevelView = "Level Select View";
        public const string LevelSelect = "Level Select";
        public const string NextButton = "Next Button";
        public const string BackButton = "Back Button";
        public const string ShopButton = "Shop Button";
        public const string RunnerButton = "Runner Button";
        public const string PlaygroundButton = "Playground Button";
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
        public const string PlayButton = "Play Button";
        public const string SelectedButton = "Selected Button";
        public const string SettingsPanel = "Settings Panel";
        public const string MusicSlider = "Music Slider";
        public const string EffectsSlider = "Effects Slider";
        public const string CloseSettingsButton = "Close Settings Button";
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

        var ui = new MenuUi(w, sounds);
        ui.Build(shop, volumes, advert, selector, settings, glide, levelMount, shopMount);
    }

    /// <summary>The shop camera's position for a rotation: the skin at <see cref="ShopModelOnScreen"/>,
    /// <paramref name="distance"/> in front of it.</summary>
    static Vector3 ShopCameraPosition(Quaternion rotation, float distance)
    {
        float unitsPerCanvas = distance * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) / 360f;
        var inView = new Vector3(ShopModelOnScreen.X * unitsPerCanvas, ShopModelOnScreen.Y * unitsPerCanvas, distance);
        return ShopPosition - Vector3.Transform(inView, rotation);
    }

    /// <summary>The menu's UI: one canvas matched to the window's height, the views as its children.</summary>
    sealed class MenuUi(World w, soundEffectAudio sounds)
    {
        Canvas _canvas = null!;

        public void Build(CarSelection shop, AudioManagerScript volumes, AdmobScript advert, LevelSelector selector,
            SettingsScript settings, MenuScript glide, Transform levelMount, Transform shopMount)
        {
            _canvas = Ui.Canvas(w, Names.Canvas, new Vector2(1280, 720), sortOrder: 0, matchWidthOrHeight: 1f);
            var views = _canvas.GameObject.AddComponent<MenuViews>();
            views.glide = glide;
            views.levelMount = levelMount;
            views.shopMount = shopMount;

            TopBar();
            var levelView = Ui.Element(_canvas, Names.LevelView).Stretch();
            var menu = LevelSelect(levelView);
            ModeBar(levelView, views, advert, selector);

            var shopView = Ui.Element(_canvas, Names.ShopView).Stretch();
            ShopView(shopView, shop, views);
            shopView.GameObject.SetActive(false);

            var settingsPanel = SettingsPanel(volumes, settings, views);
            settingsPanel.SetActive(false);

            // Active at first: it hides itself when the save manager has nothing to tell.
            SaveNoticePanel();

            var loading = LoadingScreen(out var loadingSlider, out var loadingText);
            foreach (var button in menu.GetComponentsInChildren<LevelButton>(includeInactive: true))
            {
                button.LevelLoad = loading;
                button.LevelSlider = loadingSlider;
                button.LoadingText = loadingText;
            }
            loading.SetActive(false);

            views.levelView = levelView.GameObject;
            views.shopView = shopView.GameObject;
            views.settingsPanel = settingsPanel;
            views.levels = menu;
        }

        // ------------------------------------------------------------ top bar: title, settings, quit, money

        void TopBar()
        {
            var title = Ui.Element(_canvas, "Title").Pin(new Vector2(0f, 1f), new Vector2(380, 70), new Vector2(28, -18));
            var star = Ui.Image(title, "Title Star", Sprites.Star(true, 128), new Vector2(58, 58), MenuArt.Sun);
            star.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(58, 58));
            star.RaycastTarget = false;
            var name = Ui.Label(title, "Title Text", "ROLLSTAR", 50f, TextAnchor.MiddleLeft, new Vector2(310, 70));
            name.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(310, 70), new Vector2(70, 0));
            name.FontStyle = FontStyle.Bold;
            name.Color = Color.White;
            var shadow = Ui.Label(title, "Title Shadow", "ROLLSTAR", 50f, TextAnchor.MiddleLeft, new Vector2(310, 70));
            shadow.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(310, 70), new Vector2(73, -3));
            shadow.FontStyle = FontStyle.Bold;
            shadow.Color = MenuArt.Ink.WithAlpha(0.45f);
            shadow.Transform.SetSiblingIndex(1); // under the title text

            var money = Ui.Image(_canvas, "Money Box", MenuArt.Card(20, 8), new Vector2(210, 62), Color.White);
            money.RectTransform.Pin(new Vector2(1f, 1f), new Vector2(210, 62), new Vector2(-24, -22));
            money.Type = ImageType.Sliced;
            money.RaycastTarget = false;
            var coin = Ui.Image(money, "Coin", MenuArt.Coin, new Vector2(44, 44));
            coin.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(14, 1));
            coin.RaycastTarget = false;
            var moneyText = Ui.Label(money, Names.MoneyText, "0$", 30f, TextAnchor.MiddleRight, new Vector2(140, 50));
            moneyText.RectTransform.Pin(new Vector2(1f, 0.5f), new Vector2(140, 50), new Vector2(-20, 1));
            moneyText.FontStyle = FontStyle.Bold;
            moneyText.Color = MenuArt.Ink;
            moneyText.GameObject.AddComponent<MoneyCounter>();
        }

        // ------------------------------------------------------------ level select

        LevelSelectMenu LevelSelect(RectTransform view)
        {
            var card = Card(view, "Level Select Panel", new Vector2(760, 430), new Vector2(0, -8));

            var header = Ui.Label(card, "Level Select Title", "SELECT LEVEL", 34f, TextAnchor.MiddleCenter, new Vector2(600, 50));
            header.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(600, 50), new Vector2(0, -20));
            header.FontStyle = FontStyle.Bold;
            header.Color = MenuArt.Ink;

            var grid = Ui.Element(card, Names.LevelSelect, new Vector2(680, 280));
            grid.Pin(new Vector2(0.5f, 0.5f), new Vector2(680, 280), new Vector2(0, -6));
            var menu = grid.GameObject.AddComponent<LevelSelectMenu>();
            menu.totalLevel = TotalLevels;

            var starDisplay = StarDisplayTemplate();
            var tile = MenuArt.TileSize;
            for (int slot = 0; slot < 10; slot++)
            {
                int col = slot % 5, row = slot / 5;
                var offset = new Vector2((col - 2) * (tile.X + 20), row == 0 ? tile.Y / 2 + 10 : -(tile.Y / 2 + 10));
                var image = Ui.Image(grid, Names.LevelButton(slot + 1), MenuArt.OpenTile, tile);
                image.RectTransform.Pin(new Vector2(0.5f, 0.5f), tile, offset);
                var button = image.GameObject.AddComponent<Button>();
                // A locked tile keeps its own look: the lock says it all.
                button.Colors = ColorBlock.Default with { Disabled = Color.White, Highlighted = new Color(1.0f, 0.97f, 0.88f) };

                var number = Ui.Label(image, "Level Number", "1", 50f, TextAnchor.MiddleCenter, new Vector2(tile.X, 70));
                number.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(tile.X, 70), new Vector2(0, 18));
                number.FontStyle = FontStyle.Bold;
                number.Color = Color.White;

                var level = image.GameObject.AddComponent<LevelButton>();
                level.menu = menu;
                level.lockSprite = MenuArt.LockedTile;
                level.unlockSprite = MenuArt.OpenTile;
                level.LevelStarPrefab = starDisplay;
                level.levelText = number;
                button.OnClick.AddCall(sounds, nameof(soundEffectAudio.ClickSound));
                button.OnClick.AddCall(level, nameof(LevelButton.OnClick));
            }

            var pageLabel = Ui.Label(card, "Page Label", "1 / 2", 22f, TextAnchor.MiddleCenter, new Vector2(200, 30));
            pageLabel.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(200, 30), new Vector2(0, 14));
            pageLabel.Color = MenuArt.Ink.WithAlpha(0.6f);
            pageLabel.FontStyle = FontStyle.Bold;
            pageLabel.GameObject.AddComponent<PageIndicator>().menu = menu;

            var next = RoundArrow(view, Names.NextButton, ArrowDirection.Right, new Vector2(425, -8));
            next.OnClick.AddCall(menu, nameof(LevelSelectMenu.ClickNext));
            next.OnClick.AddCall(sounds, nameof(soundEffectAudio.slide));
            var back = RoundArrow(view, Names.BackButton, ArrowDirection.Left, new Vector2(-425, -8));
            back.OnClick.AddCall(menu, nameof(LevelSelectMenu.ClickBack));
            back.OnClick.AddCall(sounds, nameof(soundEffectAudio.slide));
            menu.ButtonNext = next.GameObject;
            menu.ButtonBack = back.GameObject;
            return menu;
        }

        /// <summary>The star display of a level button: three stars along the bottom of the tile.</summary>
        static Prefab StarDisplayTemplate() => new("Level Stars", root =>
        {
            var rt = root.RectTransform();
            rt.Pin(new Vector2(0.5f, 0f), new Vector2(96, 32), new Vector2(0, 22));
            var image = root.AddComponent<Image>();
            image.Sprite = Sprites.StarRating(0);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            var stars = root.AddComponent<StarScript>();
            stars.Zero = Sprites.StarRating(0);
            stars.One = Sprites.StarRating(1);
            stars.Two = Sprites.StarRating(2);
            stars.Three = Sprites.StarRating(3);
            stars.Star = image;
        });

        // ------------------------------------------------------------ modes: shop, runner, playground, advert

        void ModeBar(RectTransform view, MenuViews views, AdmobScript advert, LevelSelector selector)
        {
            var bar = Ui.Element(view, "Mode Bar").Pin(new Vector2(0.5f, 0f), new Vector2(900, 70), new Vector2(0, 26));
            var shop = Raised(bar, Names.ShopButton, "SHOP", new Vector2(200, 64), MenuArt.Coral, new Vector2(-345, 0));
            shop.OnClick.AddCall(views, nameof(MenuViews.ShowShop));
            shop.OnClick.AddCall(sounds, nameof(soundEffectAudio.slide));
            var runner = Raised(bar, Names.RunnerButton, "RUNNER", new Vector2(200, 64), MenuArt.Violet, new Vector2(-115, 0));
            runner.OnClick.AddCall(selector, nameof(LevelSelector.Select), RunnerScene);
            var playground = Raised(bar, Names.PlaygroundButton, "PLAYGROUND", new Vector2(200, 64), MenuArt.Leaf, new Vector2(115, 0));
            playground.OnClick.AddCall(selector, nameof(LevelSelector.Select), PlaygroundScene);
            var watch = Raised(bar, Names.WatchAdButton, "+20$  AD", new Vector2(200, 64), MenuArt.Sun, new Vector2(345, 0));
            watch.OnClick.AddCall(advert, nameof(AdmobScript.ShowRewardedAd));
            Label(watch).Color = MenuArt.Ink;

            var result = Ui.Label(view, Names.AdResultText, "", 20f, TextAnchor.MiddleCenter, new Vector2(700, 30));
            result.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(700, 30), new Vector2(0, 104));
            result.Color = Color.White;
            result.FontStyle = FontStyle.Bold;
            result.OutlineColor = MenuArt.Ink; // white on the light meadow needs a dark rim to be read
            advert.debugText = result;

            // Under the money box, clear of a banner advert along the top edge.
            var quit = Raised(_canvas, Names.QuitButton, "QUIT", new Vector2(96, 46), MenuArt.Slate, Vector2.Zero, 20f);
            quit.RectTransform.Pin(new Vector2(1f, 1f), new Vector2(96, 46), new Vector2(-24, -96));
            var settingsButton = Raised(_canvas, Names.SettingsButton, "SETTINGS", new Vector2(150, 46), MenuArt.Ink, Vector2.Zero, 20f);
            settingsButton.RectTransform.Pin(new Vector2(1f, 1f), new Vector2(150, 46), new Vector2(-132, -96));
            settingsButton.OnClick.AddCall(views, nameof(MenuViews.OpenSettings));
            quit.OnClick.AddCall(views, nameof(MenuViews.Quit));
        }

        // ------------------------------------------------------------ shop

        void ShopView(RectTransform view, CarSelection shop, MenuViews views)
        {
            var back = Raised(view, Names.ShopBackButton, "BACK", new Vector2(130, 54), MenuArt.Ink, Vector2.Zero, 22f);
            back.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(130, 54), new Vector2(28, -100));
            back.OnClick.AddCall(views, nameof(MenuViews.ShowLevels));
            back.OnClick.AddCall(sounds, nameof(soundEffectAudio.slide));

            var model = ShopModelOnScreen;
            var previous = RoundArrow(view, Names.PreviousSkinButton, ArrowDirection.Left, model + new Vector2(-185, 0));
            previous.OnClick.AddCall(shop, nameof(CarSelection.ChangeCar), -1);
            var next = RoundArrow(view, Names.NextSkinButton, ArrowDirection.Right, model + new Vector2(185, 0));
            next.OnClick.AddCall(shop, nameof(CarSelection.ChangeCar), 1);
            shop.previousButton = previous;
            shop.nextButton = next;

            var card = Card(view, "Shop Panel", new Vector2(400, 420), new Vector2(250, -8));
            var title = Ui.Label(card, "Shop Title", "BALL SHOP", 24f, TextAnchor.MiddleCenter, new Vector2(360, 36));
            title.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(360, 36), new Vector2(0, -26));
            title.Color = MenuArt.Ink.WithAlpha(0.55f);
            title.FontStyle = FontStyle.Bold;

            var skinName = Ui.Label(card, "Skin Name", "SKY", 52f, TextAnchor.MiddleCenter, new Vector2(360, 70));
            skinName.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(360, 70), new Vector2(0, -72));
            skinName.Color = MenuArt.Ink;
            skinName.FontStyle = FontStyle.Bold;
            var count = Ui.Label(card, "Skin Count", "1 / 9", 22f, TextAnchor.MiddleCenter, new Vector2(360, 30));
            count.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(360, 30), new Vector2(0, -146));
            count.Color = MenuArt.Ink.WithAlpha(0.55f);
            var nameLabel = skinName.GameObject.AddComponent<SkinNameLabel>();
            nameLabel.shop = shop;
            nameLabel.count = count;

            var hint = Ui.Label(card, "Shop Hint", "Earn money by finishing levels and watching adverts.", 19f, TextAnchor.MiddleCenter, new Vector2(330, 56));
            hint.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(330, 56), new Vector2(0, 132));
            hint.Color = MenuArt.Ink.WithAlpha(0.6f);

            var actionSize = new Vector2(300, 76);
            var actionAt = new Vector2(0, 36);

            var buy = Raised(card, Names.BuyButton, "BUY", actionSize, MenuArt.Sun, Vector2.Zero, 28f);
            buy.RectTransform.Pin(new Vector2(0.5f, 0f), actionSize, actionAt);
            var buyText = Label(buy);
            buyText.Color = MenuArt.Ink;
            buyText.Alignment = TextAnchor.MiddleLeft;
            buyText.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(120, 60), new Vector2(34, 2));
            var price = Ui.Label(buy, Names.PriceText, "0$", 30f, TextAnchor.MiddleRight, new Vector2(160, 60));
            price.RectTransform.Pin(new Vector2(1f, 0.5f), new Vector2(160, 60), new Vector2(-34, 2));
            price.FontStyle = FontStyle.Bold;
            price.Color = MenuArt.Ink;
            buy.Colors = ColorBlock.Default with { Disabled = new Color(0.72f, 0.72f, 0.74f, 0.85f) };
            buy.OnClick.AddCall(shop, nameof(CarSelection.BuyCar));

            var play = Raised(card, Names.PlayButton, "SELECT", actionSize, MenuArt.Teal, Vector2.Zero, 30f);
            play.RectTransform.Pin(new Vector2(0.5f, 0f), actionSize, actionAt);
            play.OnClick.AddCall(shop, nameof(CarSelection.Selete));

            var selected = Raised(card, Names.SelectedButton, "SELECTED", actionSize, MenuArt.Leaf, Vector2.Zero, 30f);
            selected.RectTransform.Pin(new Vector2(0.5f, 0f), actionSize, actionAt);
            // Already in use: it stays as it is and does nothing more than click.
            selected.Transition = Transition.None;

            shop.buy = buy;
            shop.play = play;
            shop.Seleted = selected;
            shop.priceText = price;
        }

        // ------------------------------------------------------------ settings

        GameObject SettingsPanel(AudioManagerScript volumes, SettingsScript settings, MenuViews views)
        {
            var overlay = Ui.Panel(_canvas, Names.SettingsPanel, MenuArt.Ink.WithAlpha(0.55f), cornerRadius: 0);
            var card = Card(overlay.RectTransform, "Settings Card", new Vector2(560, 440), Vector2.Zero);
            var title = Ui.Label(card, "Settings Title", "SETTINGS", 36f, TextAnchor.MiddleCenter, new Vector2(500, 50));
            title.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(500, 50), new Vector2(0, -26));
            title.FontStyle = FontStyle.Bold;
            title.Color = MenuArt.Ink;

            volumes.backgroundSlider = VolumeRow(card, "Music", Names.MusicSlider, -108, volumes);
            volumes.soundEffectsSlider = VolumeRow(card, "Effects", Names.EffectsSlider, -178, volumes);

            var graphics = Ui.Label(card, "Graphics Caption", "GRAPHICS", 22f, TextAnchor.MiddleLeft, new Vector2(140, 40));
            graphics.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(140, 40), new Vector2(40, -238));
            graphics.FontStyle = FontStyle.Bold;
            graphics.Color = MenuArt.Ink;
            var highlight = card.GameObject.AddComponent<QualityHighlight>();
            var names = w.App.QualityNames;
            var images = new Image[names.Count];
            float width = 320f / names.Count - 8f;
            for (int i = 0; i < names.Count; i++)
            {
                var q = Raised(card, Names.QualityButton(names[i]), names[i].ToUpperInvariant(), new Vector2(width, 46), MenuArt.Slate, Vector2.Zero, 18f);
                q.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(width, 46), new Vector2(196 + i * (width + 12), -235));
                q.OnClick.AddCall(settings, nameof(SettingsScript.SetQuality), i);
                images[i] = q.GetComponent<Image>()!;
            }
            highlight.buttons = images;

            var close = Raised(card, Names.CloseSettingsButton, "DONE", new Vector2(220, 64), MenuArt.Coral, Vector2.Zero, 28f);
            close.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 34));
            close.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));
            return overlay.GameObject;
        }

        static Slider VolumeRow(RectTransform card, string caption, string name, float y, AudioManagerScript volumes)
        {
            var label = Ui.Label(card, caption + " Caption", caption.ToUpperInvariant(), 22f, TextAnchor.MiddleLeft, new Vector2(140, 40));
            label.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(140, 40), new Vector2(40, y));
            label.FontStyle = FontStyle.Bold;
            label.Color = MenuArt.Ink;
            var slider = Ui.Slider(card, name, new Vector2(320, 22), 0f, 1f, 1f);
            slider.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(320, 22), new Vector2(196, y - 9));
            Tint(slider, "Background", new Color(0.85f, 0.88f, 0.93f));
            TintFill(slider, MenuArt.Teal);
            slider.OnValueChanged.AddCall(volumes, nameof(AudioManagerScript.UpdateSound));
            return slider;
        }

        // ------------------------------------------------------------ a save that could not be read

        void SaveNoticePanel()
        {
            var overlay = Ui.Panel(_canvas, Names.SaveNotice, MenuArt.Ink.WithAlpha(0.55f), cornerRadius: 0);
            var notice = overlay.GameObject.AddComponent<SaveNotice>();
            var card = Card(overlay.RectTransform, "Save Notice Card", new Vector2(760, 330), Vector2.Zero);
            var title = Ui.Label(card, "Save Notice Title", "YOUR SAVE", 34f, TextAnchor.MiddleCenter, new Vector2(700, 50));
            title.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(700, 50), new Vector2(0, -24));
            title.FontStyle = FontStyle.Bold;
            title.Color = MenuArt.Ink;

            var text = Ui.Label(card, Names.SaveNoticeText, "", 21f, TextAnchor.MiddleCenter, new Vector2(680, 150));
            text.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(680, 150), new Vector2(0, 4));
            text.Color = MenuArt.Ink.WithAlpha(0.8f);
            notice.message = text;

            var ok = Raised(card, Names.SaveNoticeButton, "OK", new Vector2(220, 64), MenuArt.Coral, Vector2.Zero, 28f);
            ok.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 30));
            ok.OnClick.AddCall(notice, nameof(SaveNotice.Dismiss));
        }

        // ------------------------------------------------------------ loading screen

        GameObject LoadingScreen(out Slider slider, out Label text)
        {
            var screen = Ui.Panel(_canvas, Names.LoadingScreen, MenuArt.Ink.WithAlpha(0.97f), cornerRadius: 0);
            var star = Ui.Image(screen, "Loading Star", Sprites.Star(true, 128), new Vector2(96, 96), MenuArt.Sun);
            star.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 110));
            star.GameObject.AddComponent<Breathe>();
            var title = Ui.Label(screen, "Loading Title", "LOADING", 44f, TextAnchor.MiddleCenter, new Vector2(600, 60));
            title.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(600, 60), new Vector2(0, 30));
            title.FontStyle = FontStyle.Bold;
            title.Color = Color.White;

            slider = Ui.Slider(screen, Names.LoadingSlider, new Vector2(620, 26), 0f, 1f, 0f);
            slider.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(620, 26), new Vector2(0, -36));
            slider.Interactable = false;
            slider.Transition = Transition.None;
            if (slider.HandleRect is { } handle) handle.GameObject.SetActive(false);
            slider.HandleRect = null;
            Tint(slider, "Background", Color.White.WithAlpha(0.18f));
            TintFill(slider, MenuArt.Sun);

            text = Ui.Label(screen, Names.LoadingText, "0%", 30f, TextAnchor.MiddleCenter, new Vector2(300, 44));
            text.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(300, 44), new Vector2(0, -86));
            text.FontStyle = FontStyle.Bold;
            text.Color = Color.White;

            var tip = Ui.Label(screen, "Loading Tip", "Collect every star on the way for a three-star run!", 22f, TextAnchor.MiddleCenter, new Vector2(800, 40));
            tip.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(800, 40), new Vector2(0, 60));
            tip.Color = Color.White.WithAlpha(0.7f);
            return screen.GameObject;
        }

        // ------------------------------------------------------------ building blocks

        static RectTransform Card(RectTransform parent, string name, Vector2 size, Vector2 offset)
        {
            var card = Ui.Image(parent, name, MenuArt.Card(24, 12), size, MenuArt.CardWhite);
            card.Type = ImageType.Sliced;
            card.RectTransform.Pin(new Vector2(0.5f, 0.5f), size, offset);
            return card.RectTransform;
        }

        /// <summary>A raised button with a white bold caption; every press clicks.</summary>
        Button Raised(Component parent, string name, string caption, Vector2 size, Color colour, Vector2 centreOffset, float fontSize = 26f)
        {
            var button = Ui.Button(parent, name, caption, size, colour, fontSize);
            var image = button.GetComponent<Image>()!;
            image.Sprite = MenuArt.RaisedButton();
            image.Type = ImageType.Sliced;
            button.RectTransform.Pin(new Vector2(0.5f, 0.5f), size, centreOffset);
            var text = Label(button);
            text.Color = Color.White;
            text.FontStyle = FontStyle.Bold;
            text.FontSize = fontSize;
            // The caption sits on the face, above the lip.
            text.RectTransform.OffsetMin = new Vector2(0, 5);
            button.OnClick.AddCall(sounds, nameof(soundEffectAudio.ClickSound));
            return button;
        }

        Button RoundArrow(RectTransform parent, string name, ArrowDirection direction, Vector2 offset)
        {
            var size = new Vector2(76, 76);
            var disc = Ui.Image(parent, name, Sprites.Circle(128), size, MenuArt.Coral);
            disc.RectTransform.Pin(new Vector2(0.5f, 0.5f), size, offset);
            var ring = Ui.Image(disc, "Ring", Sprites.Ring(128, 10), size, Color.White.WithAlpha(0.9f));
            ring.RectTransform.Stretch();
            ring.RaycastTarget = false;
            var arrow = Ui.Image(disc, "Arrow", Sprites.Arrow(direction, 128), new Vector2(44, 44), Color.White);
            arrow.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(44, 44));
            arrow.RaycastTarget = false;
            var button = disc.GameObject.AddComponent<Button>();
            button.OnClick.AddCall(sounds, nameof(soundEffectAudio.ClickSound));
            return button;
        }

        static Label Label(Button button) => button.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;

        static void Tint(Slider slider, string part, Color colour)
        {
            if (slider.Transform.Find(part)?.GameObject.GetComponent<Image>() is { } image) image.Color = colour;
        }

        static void TintFill(Slider slider, Color colour)
        {
            if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = colour;
        }
    }
}
