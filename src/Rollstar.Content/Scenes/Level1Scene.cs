using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Sounds;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Ads;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Editor;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;
using Rollstar.Game.Shop;

namespace Rollstar.Content.Scenes;

/// <summary>
/// "Level1", the play scene of the track mode, for every level: the track builder lays out the level
/// chosen under "ClickedLevel"; the ball rolls under the move stick (or WASD, the arrows, a gamepad);
/// the camera circles it under drags anywhere else on the screen; the HUD counts stars and money; the
/// menu canvas holds the pause menu, the level-complete panel and the coming-soon card. While a replay is
/// watched, the watch bar takes the place of the on-screen controls.
/// <para>Scene order: save manager (only when the menu's is missing), track, ball, ghost, camera, light, HUD
/// canvas, menu canvas, navigation, watch bar, effects source, adverts.</para>
/// </summary>
public static class Level1Scene
{
    public const string Name = SceneNames.Level1;

    // ---------------------------------------------------------------- tuning

    /// <summary>The ball: light enough to answer the stick at once. The first-run speed setting pushes with
    /// 10 per unit of stick, 6 m/s² of pick-up for a rolling ball of 1.2 kg.</summary>
    public const float BallMass = 1.2f;
    /// <summary>A ball of 0.8 m on a 2.06 m track: room to pass a hazard on one half.</summary>
    public const float BallRadius = 0.4f;
    /// <summary>The ball's spin limit is its top speed: 17 rad/s on a radius of 0.4 m is 6.8 m/s; pushed
    /// harder it only skids.</summary>
    public const float BallTerminalRotationSpeed = 17f;
    /// <summary>An upward kick of 4.4 m/s: about 0.9 s in the air, clearing a 2 m gap from 3 m/s on.</summary>
    public const float BallJumpForce = 5.3f;
    /// <summary>Grippy enough to roll rather than slide, not sticky against the rails.</summary>
    public static readonly PhysicsMaterial BallGrip = new(friction: 0.8f, bounciness: 0f);

    /// <summary>Camera distance and the pitch it starts at (looking down along the track). With the ball
    /// starting just behind the start line, the camera starts in front of the start piece's back wall.</summary>
    public const float CameraDistance = 3.3f;
    public const float CameraStartPitch = 22f;

    /// <summary>Where the ball starts: on the start piece, just behind its start line.</summary>
    public static readonly Vector3 BallStart = new(0f, BallRadius + 0.05f, 1.0f);

    // ---------------------------------------------------------------- layout (canvas units, 1280 x 720)

    public static readonly Vector2 Reference = new(1280, 720);
    public const float StickSize = 240f;
    public const float KnobSize = 104f;
    public static readonly Vector2 MoveStickCorner = new(56, 56);
    public const float JumpSize = 150f;
    public static readonly Vector2 JumpOffset = new(-70, 70);

    // ---------------------------------------------------------------- palette

    internal static readonly Color Ink = Color.FromHex("#1D2433");
    internal static readonly Color Paper = Color.FromHex("#F7F3EA");
    internal static readonly Color Accent = Color.FromHex("#FFB938");
    internal static readonly Color Go = Color.FromHex("#5BD17F");
    internal static readonly Color Calm = Color.FromHex("#5BA4E6");
    internal static readonly Color Stop = Color.FromHex("#F07F5E");
    internal static readonly Color Glass = new(0.08f, 0.1f, 0.16f, 0.55f);

    // ---------------------------------------------------------------- type (the pieces come from the MenuKit)

    /// <summary>The HUD's counters: white, bold and large.</summary>
    static readonly TextStyle HudType = new(34f, Color.White, FontStyle.Bold);
    /// <summary>The title of a card (pause, level complete, coming soon), and its box.</summary>
    static readonly TextStyle CardTitle = new(46f, Ink, FontStyle.Bold);
    static readonly Vector2 CardTitleBox = new(480, 64);
    /// <summary>A button of the pause and coming-soon cards.</summary>
    static readonly Vector2 MenuButtonSize = new(300, 64);

    public static void Register(World world) => world.Scenes.Register(Name, Build, Prepare);

    /// <summary>What an asynchronous load does before the switch, one step a resource: the piece library,
    /// the level file and the ball skins are made ready, so that the build itself only places them.</summary>
    static IReadOnlyList<Action> Prepare(World w)
    {
        var paths = w.Resources.PathsUnder("Prefabs").Concat(w.Resources.PathsUnder("Balls")).Append("Text/levels");
        return paths.Select(path => (Action)(() => w.Resources.Warm(path))).ToArray();
    }

    static void Build(World w)
    {
        EnsureSaveManager(w);
        var track = new GameObject(w, "Track");
        track.AddComponent<GameSceneControl>();
        TrackContent.AddHazardFloor(w);

        var ball = Ball(w);
        Ghost(w);
        Camera(w);
        Sun(w);

        var hud = Hud(w);
        RunViews.Reason(hud.Canvas, ball.GetComponent<RunEndReason>()!);
        var menus = Menus(w, hud);
        WatchBar(w, hud, menus);
        // The world boards: runs offered to them, "World" on the level-complete panel, a board's run raced.
        Online.OnlinePlay.Build(w, hud.Canvas, menus.Complete, menus.Results);

        var sfx = new GameObject(w, "SFX") { Tag = Tags.SFX };
        var source = sfx.AddComponent<AudioSource>();
        source.playOnAwake = false;
        // The music and this effects source play at the volumes set in the main menu.
        SceneAudio.Add(w, sfx);

        // A test play from the editor shows no adverts.
        var testing = EditorSession.Of(w)?.Test;
        if (testing is null)
        {
            var adverts = new GameObject(w, "Adverts").AddComponent<AdmobScript>();
            adverts.LevelComplete = menus.Canvas;
            adverts.LevelCompletePanel = menus.Complete;
        }

        ball.GetComponent<MovementScript>()!.clip = Clip(w, Synth.ExplosionName);

        // The colour-blind-safe look (Settings, Access): patterns and shapes besides the colours.
        if (DisplaySettings.ColourSafe(w.Prefs)) new GameObject(w, "Safe Look").AddComponent<SafeLook>();
        // A test play from the editor: its bar, its finish card, the ball on its piece.
        if (testing is not null) Editor.EditorTestView.Build(w, testing, ball, hud.Pause);

        // A player's own level file: its problems show over the level, and with --watch each save builds
        // the level again (a test play builds the file being edited instead).
        else if (LevelChoice.ChosenPath(w) is not null)
        {
            var notice = LevelFileNoticeView.Build(w, inPlay: true);
            if (LevelChoice.Watching(w)) new GameObject(w, "Level File Watcher").AddComponent<LevelFileWatcher>().notice = notice;
        }
    }

    /// <summary>Started straight into a level (no main menu before it): make the save manager the menu
    /// would have made. It loads the save file, so money and skins carry over; a reload keeps it.</summary>
    static void EnsureSaveManager(World w)
    {
        if (SaveManager.instance.Exists() && SaveManager.instance.World == w)
        {
            return;
        }

        new GameObject(w, "SaveManager").AddComponent<SaveManager>();
    }

    // ---------------------------------------------------------------- the ball

    static GameObject Ball(World w)
    {
        var ball = new GameObject(w, "Ball") { Tag = Tags.Player };
        ball.Transform.Position = BallStart;

        // Child 0: the explosion, shown when the ball hits a hazard.
        var explosion = ball.AddChild("Explosion");
        var burst = explosion.AddComponent<ParticleSystem>();
        burst.BurstCount = 70;
        burst.StartLifetime = 0.9f;
        burst.StartSpeed = 6f;
        burst.StartSize = 0.35f;
        burst.Gravity = new Vector3(0, -6f, 0);
        burst.Drag = 1.5f;
        burst.ColorOverLifetime = new Gradient((0f, Color.FromHex("#FFF1A8")), (0.35f, Color.FromHex("#FF8A3D")), (1f, new Color(0.3f, 0.3f, 0.3f, 0f)));
        burst.SizeOverLifetime = Curve.Linear(1f, 0.2f);
        explosion.SetActive(false);

        // Child 1: the slot for the chosen skin's model, which gives the ball its look.
        ball.AddChild("Skin").AddComponent<CarModel>();

        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = BallRadius;
        collider.Material = BallGrip;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = BallMass;
        body.NeverSleep = true;

        // The plain ball look stays switched off: the skin in the slot is what the ball looks like.
        MeshRenderer.AddTo(ball, MeshBuilder.Sphere(BallRadius, 32, 20), new Material("Ball", Color.FromHex("#E8463B"))
        {
            Texture = Texture2D.Checker(64, 4, Color.White, Color.FromHex("#F4D7D2")),
            Specular = 0.6f,
            Shininess = 40f,
        }).Enabled = false;

        // The recorder keeps the run for the best times and replays; the ball hands it each tick's controls.
        ball.AddComponent<RunRecorder>();
        var movement = ball.AddComponent<MovementScript>();
        movement.terminalRotationSpeed = BallTerminalRotationSpeed;
        movement.jumpForce = BallJumpForce;
        // Says by the ball why the run ended (its chip is on the HUD).
        ball.AddComponent<RunEndReason>();
        // Held to the track over the crest of a slope rather than thrown off it.
        ball.AddComponent<TrackGrip>();
        return ball;
    }

    /// <summary>The ghost of the level's best run (or its medal run): the ball's shape in glowing see-through pink with
    /// a ring round it, no collider.</summary>
    static void Ghost(World w)
    {
        var ghost = new GameObject(w, "Ghost");
        ghost.Transform.Position = BallStart;
        var keeper = ghost.AddComponent<GhostBall>();
        RunViews.GhostLook(ghost, keeper);
    }

    // ---------------------------------------------------------------- camera and light

    static void Camera(World w)
    {
        var cam = new GameObject(w, "Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var camera = cam.AddComponent<Engine.Camera>();
        camera.fieldOfView = DisplaySettings.DefaultFieldOfView;
        // The player's field of view (Settings, Display), kept as it changes.
        cam.AddComponent<FieldOfViewSetting>();
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 400f;
        camera.skyColor = Color.FromHex("#5E9DE0");
        camera.backgroundColor = Color.FromHex("#CFE3F2");
        camera.fogStart = 60f;
        camera.fogEnd = 260f;
        cam.Transform.Position = BallStart + new Vector3(0, 1.5f, -CameraDistance);
        var orbit = cam.AddComponent<CameraControllerScript>();
        orbit.distance = CameraDistance;
        orbit.startPitch = CameraStartPitch;
    }

    static void Sun(World w)
    {
        var sun = new GameObject(w, "Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.ShadowStrength = 0.4f;
        sun.Transform.Rotation = Rotation.Euler(52f, 35f, 0f);
    }

    // ---------------------------------------------------------------- HUD

    sealed record HudParts(Canvas Canvas, Button Pause, Button Jump, GameObject MoveStick, GameObject Hint, DeviceHints Hints, GameObject Card, ControlsCard CardKeeper,
        RunClock Clock);

    static HudParts Hud(World w)
    {
        var canvas = Ui.Canvas(w, "HUD", Reference);
        // A larger UI (Settings, Display) grows the HUD as far as its corners and its middle still keep apart.
        canvas.UiScaleRoom = new Vector2(1000, 560);

        // Drags anywhere not on a control turn the camera: the field lies under everything else.
        var touch = Ui.Element(canvas, "TouchPanel").Stretch();
        touch.GameObject.Tag = Tags.TouchPanel;
        touch.GameObject.AddComponent<Image>().Color = Color.Clear;
        touch.GameObject.AddComponent<FixedTouchField>();

        Stick(canvas, Tags.MoveVs, anchor: Vector2.Zero, pivot: Vector2.Zero, MoveStickCorner, visible: true);
        // The camera looks the look stick up but turns only under the touch field: it stays in the
        // scene, out of sight and out of the way of drags.
        Stick(canvas, Tags.LookVs, anchor: new Vector2(1, 0), pivot: new Vector2(1, 0), new Vector2(-56, 56), visible: false);

        var jump = MenuKit.RoundIcon(canvas, "Jump", Sprites.Arrow(ArrowDirection.Up), Go, JumpSize);
        jump.RectTransform.Pin(new Vector2(1, 0), new Vector2(JumpSize, JumpSize), JumpOffset);
        jump.GameObject.Tag = Tags.Jump;

        // The speed setting: the ball controller hides it at start, as the game has always done.
        var speed = Ui.Slider(canvas, "SpeedSlider", new Vector2(320, 28), 1f, 10f, 5f);
        speed.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(320, 28), new Vector2(0, -84));
        speed.GameObject.Tag = Tags.SpeedSlider;

        // Stars: "collected / total" at the top left.
        var starBox = MenuKit.Panel(canvas, "Stars", new Place(new Vector2(0, 1), new Vector2(230, 64), new Vector2(24, -24)), Glass, 24);
        starBox.RaycastTarget = false;
        var starIcon = Ui.Image(starBox, "Icon", Sprites.Star(), new Vector2(44, 44), Accent);
        starIcon.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(14, 0));
        var collected = MenuKit.Text(starBox, "CollectedStar", "0", HudType with { Alignment = TextAnchor.MiddleRight }, Place.Left(new Vector2(70, 56), new Vector2(66, 0)));
        collected.GameObject.Tag = Tags.CollectedStar;
        MenuKit.Text(starBox, "Slash", "/", HudType with { Alignment = TextAnchor.MiddleCenter }, Place.Left(new Vector2(24, 56), new Vector2(138, 0)));
        var total = MenuKit.Text(starBox, "TotalStar", "0", HudType with { Alignment = TextAnchor.MiddleLeft }, Place.Left(new Vector2(60, 56), new Vector2(162, 0)));
        total.GameObject.Tag = Tags.TotalStar;

        // Money, next to the pause button at the top right.
        var moneyBox = MenuKit.Panel(canvas, "Money", new Place(new Vector2(1, 1), new Vector2(190, 64), new Vector2(-112, -24)), Glass, 24);
        moneyBox.RaycastTarget = false;
        var coin = Ui.Image(moneyBox, "Coin", Sprites.Circle(), new Vector2(40, 40), Accent);
        coin.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(14, 0));
        var money = MenuKit.Text(moneyBox, "MoneyText", "0$", HudType with { Alignment = TextAnchor.MiddleLeft }, Place.Left(new Vector2(120, 56), new Vector2(62, 0)));
        money.GameObject.AddComponent<MoneyCounter>();

        var pause = MenuKit.RoundIcon(canvas, "PauseButton", PauseIcon, Paper, 64f, iconColour: Ink);
        pause.RectTransform.Pin(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-24, -24));

        // On the keyboard or a pad the stick and the jump button fade and a hint line names the keys.
        var (hint, hintText) = MenuKit.TextPanel(canvas, "Controls Hint", "", 18, Glass, 20f, Place.Bottom(new Vector2(660, 44), new Vector2(0, 24)));
        hint.GameObject.SetActive(false);
        var hints = canvas.GameObject.AddComponent<DeviceHints>();
        hints.Controls = [canvas.Transform.Find("MoveVs")!.GameObject, jump.GameObject];
        hints.HintPanel = hint.GameObject;
        hints.HintLabel = hintText; // its lines name the player's own keys and buttons

        // The run against the clock: the clock under the stars, and the card of a danger met for the first time.
        var clock = RunViews.Clock(canvas);
        RunViews.Card(canvas);

        var (card, keeper) = ControlsCard(w, canvas);
        return new HudParts(canvas, pause, jump, hints.Controls[0], hint.GameObject, hints, card, keeper, clock);
    }

    /// <summary>The card shown the first time a level is played: the controls of each device, as bound, and a
    /// line on precision and where to change the keys. It lets every press through to the game, and the first
    /// one puts it away.</summary>
    static (GameObject Card, ControlsCard Keeper) ControlsCard(World w, Canvas canvas)
    {
        var card = Ui.Image(canvas, "Controls Card", Sprites.RoundedPanel(28), new Vector2(720, 296), Paper.WithAlpha(0.94f));
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(720, 296), new Vector2(0, 70));
        card.RaycastTarget = false;
        var title = Ui.Label(card, "Title", GameText.Play.Controls, 34f, TextAnchor.MiddleCenter, new Vector2(680, 50));
        title.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(680, 50), new Vector2(0, -40));
        title.Color = Ink;
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        // The keyboard and gamepad rows are filled from the player's bindings when the level starts.
        (string Device, string Title, string Keys)[] rows = [("Keyboard", GameText.Play.Keyboard, ""), ("Gamepad", GameText.Play.Gamepad, ""), ("Touch", GameText.Play.Touch, ControlTexts.Touch)];
        var texts = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var device = Ui.Label(card, rows[i].Device, rows[i].Title, 20f, TextAnchor.MiddleLeft, new Vector2(120, 30));
            device.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(120, 30), new Vector2(30, -92 - i * 38));
            device.Color = Color.FromHex("#B86E0B");
            device.FontStyle = FontStyle.Bold;
            device.RaycastTarget = false;
            var keys = Ui.Label(card, rows[i].Device + " Keys", rows[i].Keys, 19f, TextAnchor.MiddleLeft, new Vector2(560, 30));
            keys.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(560, 30), new Vector2(150, -92 - i * 38));
            keys.Color = Ink;
            keys.RaycastTarget = false;
            texts[i] = keys;
        }

        var more = Ui.Label(card, "More Keys", "", 17f, TextAnchor.MiddleCenter, new Vector2(680, 28));
        more.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(680, 28), new Vector2(0, -210));
        more.Color = Ink.WithAlpha(0.8f);
        more.RaycastTarget = false;

        var hint = Ui.Label(card, "Dismiss", GameText.Play.Dismiss, 16f, TextAnchor.MiddleCenter, new Vector2(680, 24));
        hint.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(680, 24), new Vector2(0, 22));
        hint.Color = Ink.WithAlpha(0.6f);
        hint.RaycastTarget = false;
        card.GameObject.SetActive(false);
        var keeper = new GameObject(w, "Controls Card Keeper").AddComponent<ControlsCard>();
        keeper.Card = card.GameObject;
        keeper.KeyboardText = texts[0];
        keeper.GamepadText = texts[1];
        keeper.MoreText = more;
        return (card.GameObject, keeper);
    }

    static void Stick(Canvas canvas, string tag, Vector2 anchor, Vector2 pivot, Vector2 offset, bool visible)
    {
        var bg = Ui.Image(canvas, tag, Sprites.Ring(256, 14), new Vector2(StickSize, StickSize), new Color(1f, 1f, 1f, 0.55f));
        var rt = bg.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = offset;
        bg.GameObject.Tag = tag;

        // A soft disc behind the ring, so the stick reads on any background.
        var disc = Ui.Image(bg, "Disc", Sprites.Circle(256), new Vector2(StickSize, StickSize), new Color(0.1f, 0.12f, 0.2f, 0.28f));
        disc.RaycastTarget = false;

        // Child 0 must be the knob: move the disc behind it.
        var knob = Ui.Image(bg, "Knob", Sprites.Knob(), new Vector2(KnobSize, KnobSize));
        knob.RaycastTarget = false;
        knob.Transform.SetSiblingIndex(0);
        disc.Transform.SetSiblingIndex(1);

        bg.GameObject.AddComponent<VirtualStick>();
        if (!visible)
        {
            bg.Color = Color.Clear;
            bg.RaycastTarget = false;
            knob.Color = Color.Clear;
            disc.Color = Color.Clear;
        }
    }

    // ---------------------------------------------------------------- menus

    sealed record MenuParts(Canvas Canvas, GameObject Complete, RunResultsView Results, ButtonShortcut[] Keys, Button Restart);

    /// <summary>The canvas tagged "MenuCanvas": child 0 a soft vignette over the view, child 1 the
    /// level-complete panel (its child 4 the rating), child 2 the coming-soon card. The pause menu has a
    /// canvas of its own above everything; the navigation component serves all of them.</summary>
    static MenuParts Menus(World w, HudParts hud)
    {
        var canvas = Ui.Canvas(w, "MenuCanvas", Reference, sortOrder: 10);
        // The level-complete card, centred, with the map card to its left: as large as both still fit.
        canvas.UiScaleRoom = new Vector2(2 * (CompleteCardSize.X / 2 + RunMapCardGap + RunMapCardSize.X) + 40, CompleteCardSize.Y + 60);
        canvas.GameObject.Tag = Tags.MenuCanvas;
        var nav = new GameObject(w, "Navigation").AddComponent<PauseAndGameOverMenu>();

        // 0: vignette (drawn, never in the way of a press).
        var vignette = Ui.Image(canvas, "Vignette", Vignette, Reference);
        vignette.RectTransform.Stretch();
        vignette.RaycastTarget = false;

        // The pause menu, on top of the level-complete panel too.
        var (pause, resume) = PauseMenu(w, nav, nav, nameof(PauseAndGameOverMenu.Restart));

        // 1: level complete. Children: 0 backdrop card, 1 title, 2 reward line, 3 buttons, 4 rating, then the
        // run's times and the replay buttons.
        var complete = Ui.Panel(canvas, "LevelComplete", new Color(0.05f, 0.07f, 0.12f, 0.55f), cornerRadius: 0);
        MenuKit.Panel(complete, "Card", Place.Centre(CompleteCardSize, CompleteCardOffset), Paper, 28);
        MenuKit.Text(complete, "Title", GameText.Play.LevelComplete, CardTitle, new Place(new Vector2(0.5f, 0.5f), CardTitleBox, new Vector2(0, 240)));
        var reward = Ui.Label(complete, "Reward", "+20$", 32f, TextAnchor.MiddleCenter, RewardSize);
        // Right of the stars, clear of the run's times and the medal row under them.
        reward.RectTransform.Pin(new Vector2(0.5f, 0.5f), RewardSize, RewardOffset);
        reward.Color = Accent;
        reward.FontStyle = FontStyle.Bold;
        var buttons = Ui.Element(complete, "Buttons", new Vector2(520, 80));
        buttons.Pin(new Vector2(0.5f, 0.5f), new Vector2(520, 80), new Vector2(0, -112 - MedalRowRoom));
        var next = MenuKit.Flat(buttons, "NextLevel", GameText.Play.Next, Go, Place.Centre(new Vector2(160, 64), new Vector2(170, 0)), 30f, nav, nameof(PauseAndGameOverMenu.NextLevel));
        var retry = MenuKit.Flat(buttons, "Restart", GameText.Play.Retry, Calm, Place.Centre(new Vector2(160, 64), new Vector2(0, 0)), 30f, nav, nameof(PauseAndGameOverMenu.Restart));
        MenuKit.Flat(buttons, "MainMenu", GameText.Play.Menu, Calm, Place.Centre(new Vector2(160, 64), new Vector2(-170, 0)), 30f, nav, nameof(PauseAndGameOverMenu.MainMenu));
        var rating = Ui.Image(complete, "Rating", GameSprites.StarRating(0, 96), new Vector2(300, 100));
        rating.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(300, 100), new Vector2(0, 160));
        rating.PreserveAspect = true;
        rating.RaycastTarget = false;
        var results = RunTimes(complete);
        RunMap(complete, results);
        var completeScope = complete.GameObject.AddComponent<FocusScope>();
        completeScope.FirstSelected = next;
        complete.GameObject.SetActive(false);

        // 2: coming soon, over the level-complete panel after the last level.
        var soon = Ui.Panel(canvas, "ComingSoon", new Color(0.05f, 0.07f, 0.12f, 0.7f), cornerRadius: 0);
        var soonCard = MenuKit.Panel(soon, "Card", Place.Centre(new Vector2(520, 300)), Paper, 28);
        MenuKit.Text(soonCard, "Title", GameText.Play.ComingSoon, CardTitle, new Place(new Vector2(0.5f, 1f), CardTitleBox, new Vector2(0, -60)));
        var more = Ui.Label(soonCard, "Text", GameText.Play.ComingSoonLine, 26f, TextAnchor.MiddleCenter, new Vector2(460, 40));
        more.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(460, 40), new Vector2(0, 10));
        more.Color = Ink;
        var soonMenu = MenuKit.Flat(soonCard, "MainMenu", GameText.Play.MainMenu, Calm, Place.Centre(MenuButtonSize, new Vector2(0, -80)), 30f, nav, nameof(PauseAndGameOverMenu.MainMenu));
        soon.GameObject.AddComponent<FocusScope>().FirstSelected = soonMenu;
        soon.GameObject.SetActive(false);

        nav.PauseMenu = pause;
        nav.ComingSoon = soon.GameObject;
        hud.Pause.OnClick.AddCall(nav, nameof(PauseAndGameOverMenu.Pause));

        // Keys, as the player has bound them: "Pause" (Esc, the gamepad's Start) pauses and resumes; "Jump" (Space,
        // the gamepad's south button) jumps; "Restart" (R, the gamepad's north button) restarts from the pause card
        // or the level-complete panel; Enter goes on.
        var keys = new GameObject(w, "Keys");
        var pauseKey = keys.AddComponent<ButtonShortcut>().Set(Key.None, "Pause", resume, hud.Pause);
        var jumpKey = keys.AddComponent<ButtonShortcut>().Set(Key.None, "Jump", hud.Jump);
        var nextKey = keys.AddComponent<ButtonShortcut>().Set(Key.Enter, "", next, resume);
        // In play the restart key presses the HUD's restart button: the level again at once, by the same reload.
        var restartButton = RunViews.Restart(hud.Canvas, nav, nameof(PauseAndGameOverMenu.Restart));
        var restartKey = keys.AddComponent<ButtonShortcut>().Set(Key.None, "Restart",
            pause.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == "Restart"), retry, restartButton);

        return new MenuParts(canvas, complete.GameObject, results, [pauseKey, jumpKey, nextKey, restartKey], restartButton);
    }

    /// <summary>The level-complete card: tall enough for the rating, the run's times, the reward, the medals and two rows
    /// of buttons; it reaches further down than up (<see cref="CompleteCardOffset"/>) for the medals.</summary>
    static readonly Vector2 CompleteCardSize = new(560, 640);
    static readonly Vector2 CompleteCardOffset = new(0, -25);

    /// <summary>The money a finish pays, beside the star rating (300 wide) on its right, within the card.</summary>
    static readonly Vector2 RewardSize = new(110, 44), RewardOffset = new(212, 160);

    /// <summary>How far the buttons stand below where they stood before the medal row came in.</summary>
    const float MedalRowRoom = 80f;

    /// <summary>The run's time, the best, "New best!" and the replay buttons, on the level-complete panel.</summary>
    static RunResultsView RunTimes(Image complete)
    {
        var view = complete.GameObject.AddComponent<RunResultsView>();
        view.TimeText = Ui.Label(complete, "Run Time Text", GameText.Play.TimeAtStart, 34f, TextAnchor.MiddleCenter, new Vector2(360, 44));
        view.TimeText.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(360, 44), new Vector2(0, 86));
        view.TimeText.Color = Ink;
        view.TimeText.FontStyle = FontStyle.Bold;
        view.BestText = Ui.Label(complete, "Best Time Text", GameText.Play.BestAtStart, 26f, TextAnchor.MiddleCenter, new Vector2(360, 36));
        view.BestText.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(360, 36), new Vector2(0, 46));
        view.BestText.Color = Ink.WithAlpha(0.7f);

        var (badge, badgeText) = MenuKit.TextPanel(complete, "New Best", GameText.Play.NewBest, 16, Go, 24f, Place.Centre(new Vector2(170, 38), new Vector2(0, 10)));
        badgeText.FontStyle = FontStyle.Bold;
        view.NewBest = badge.GameObject;

        var row = Ui.Element(complete, "Replay Buttons", new Vector2(520, 64));
        row.Pin(new Vector2(0.5f, 0.5f), new Vector2(520, 64), new Vector2(0, -196 - MedalRowRoom));
        view.SaveButton = MenuKit.Flat(row, ReplaySaveButtonName, GameText.Play.SaveReplay, Accent, Place.Centre(new Vector2(244, 64), new Vector2(-128, 0)), 30f, view, nameof(RunResultsView.SaveReplay));
        view.SaveCaption = view.SaveButton.GetComponentInChildren<Label>();
        view.SaveCaption!.FontSize = 26f;
        view.WatchButton = MenuKit.Flat(row, WatchButtonName, GameText.Play.Watch, Calm, Place.Centre(new Vector2(244, 64), new Vector2(128, 0)), 30f, view, nameof(RunResultsView.Watch));
        view.WatchButton.GetComponentInChildren<Label>()!.FontSize = 26f;
        view.Medals = RunViews.MedalRow(complete, new Vector2(0, -104));
        return view;
    }

    /// <summary>The map card beside the level-complete card: its left, level with it.</summary>
    static readonly Vector2 RunMapCardSize = new(300, 344), RunMapSize = new(276, 276);
    const float RunMapCardGap = 18f;

    /// <summary>"YOUR PATH" over the level's map with the ball's way across it, on a card left of the panel's.</summary>
    static void RunMap(Image complete, RunResultsView results)
    {
        var offset = new Vector2(-(CompleteCardSize.X + RunMapCardSize.X) / 2 - RunMapCardGap, 0);
        var card = Ui.Image(complete, RunMapCardName, Sprites.RoundedPanel(28), RunMapCardSize, Paper);
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), RunMapCardSize, offset);
        card.RaycastTarget = false;
        var title = Ui.Label(card, "Title", GameText.Play.YourPath, 26f, TextAnchor.MiddleCenter, new Vector2(260, 36));
        title.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(260, 36), new Vector2(0, -12));
        title.Color = Ink;
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        var map = Ui.Image(card, "Map", null, RunMapSize);
        map.RectTransform.Pin(new Vector2(0.5f, 0f), RunMapSize, new Vector2(0, 12));
        map.RaycastTarget = false;
        var view = complete.GameObject.AddComponent<RunMapCard>();
        view.card = card.GameObject;
        view.map = map;
        view.results = results;
        card.GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- watching a replay

    /// <summary>Button names on the level-complete panel and the watch bar, for scripts.</summary>
    public const string ReplaySaveButtonName = "Save Replay Button", WatchButtonName = "Watch Button";
    /// <summary>The card with the ball's path over the map, beside the level-complete card.</summary>
    public const string RunMapCardName = "Run Map Card";
    public const string ReplayPauseButtonName = "Replay Pause Button", ReplayExitButtonName = "Replay Exit Button";

    /// <summary>"Replay 1x Button", "Replay 2x Button", "Replay 4x Button".</summary>
    public static string ReplaySpeedButtonName(float speed) => "Replay " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x Button";

    static readonly Vector2 WatchBarSize = new(900, 72);

    /// <summary>The watch bar under the HUD's top row: the replay's level and clock, pause, the speeds and the way
    /// out; the notice line under it. On a canvas of its own above the menus and below the pause menu. Hidden
    /// unless a replay is watched; the watcher shows it.</summary>
    static void WatchBar(World w, HudParts hud, MenuParts menus)
    {
        var canvas = Ui.Canvas(w, "Watch Canvas", Reference, sortOrder: 15);
        canvas.UiScaleRoom = new Vector2(WatchBarSize.X + 60, 400);
        var watcher = canvas.GameObject.AddComponent<ReplayWatcher>();
        var bar = Ui.Image(canvas, "Watch Bar", Sprites.RoundedPanel(24), WatchBarSize, Glass);
        bar.RectTransform.Pin(new Vector2(0.5f, 1f), WatchBarSize, new Vector2(0, -104));
        var title = Ui.Label(bar, "Replay Title", GameText.Play.Replay, 22f, TextAnchor.MiddleLeft, new Vector2(200, 56));
        title.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(200, 56), new Vector2(24, 0));
        title.Color = Accent;
        title.FontStyle = FontStyle.Bold;
        var clock = Ui.Label(bar, "Replay Clock", "0:00.00 / 0:00.00", 26f, TextAnchor.MiddleLeft, new Vector2(220, 56));
        clock.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(220, 56), new Vector2(232, 0));
        clock.Color = Color.White;
        clock.FontStyle = FontStyle.Bold;

        var pause = MenuKit.Flat(bar, ReplayPauseButtonName, GameText.Play.Pause, Calm, Place.Left(new Vector2(110, 48), new Vector2(470, 0)), 22f, watcher, nameof(ReplayWatcher.TogglePause));
        var speeds = new Button[ReplayWatcher.Speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            float speed = ReplayWatcher.Speeds[i];
            speeds[i] = MenuKit.Flat(bar, ReplaySpeedButtonName(speed), speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x", Ink, Place.Left(new Vector2(60, 48), new Vector2(596 + i * 68, 0)), 22f, watcher, nameof(ReplayWatcher.SetSpeed), i);
        }

        var exit = MenuKit.Flat(bar, ReplayExitButtonName, GameText.Play.Back, Stop, Place.Left(new Vector2(80, 48), new Vector2(808, 0)), 22f, watcher, nameof(ReplayWatcher.Exit));

        var notice = Ui.Image(canvas, "Replay Notice", Sprites.RoundedPanel(18), new Vector2(900, 44), Glass);
        notice.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(900, 44), new Vector2(0, -184));
        notice.RaycastTarget = false;
        var noticeText = Ui.Label(notice, "Text", "", 19f, TextAnchor.MiddleCenter, new Vector2(880, 40));
        noticeText.RectTransform.Stretch();
        noticeText.Color = Color.White;
        noticeText.RaycastTarget = false;
        notice.GameObject.SetActive(false);

        // Keys while watching: the bar owns them. The focus starts on pause and moves along the bar; Enter or Space
        // presses, Esc (or the pad's Start or East) goes back; Space (the jump key) pauses when nothing took it.
        var scope = bar.GameObject.AddComponent<FocusScope>();
        scope.FirstSelected = pause;
        scope.CancelButton = exit;
        var keys = new GameObject(w, "Watch Keys");
        keys.AddComponent<ButtonShortcut>().Set(Key.Escape, "", exit).gamepadButton = GamepadButton.Start;
        keys.AddComponent<ButtonShortcut>().Set(Key.None, "Jump", pause);

        watcher.Bar = bar.GameObject;
        watcher.Title = title;
        watcher.Clock = clock;
        watcher.Notice = notice.GameObject;
        watcher.NoticeText = noticeText;
        watcher.PauseButton = pause;
        watcher.PauseCaption = pause.GetComponentInChildren<Label>();
        watcher.SpeedButtons = speeds;
        watcher.chosenColour = Accent;
        watcher.otherColour = Ink;
        watcher.PlayOnly = [hud.MoveStick, hud.Jump.GameObject, hud.Pause.GameObject, hud.Hint, hud.Card, menus.Restart.GameObject];
        watcher.PlayOnlyComponents = [hud.Hints, hud.CardKeeper, .. menus.Keys];
        watcher.WatchKeys = keys;
        watcher.Results = menus.Results;
        bar.GameObject.SetActive(false);
    }

    /// <summary>The pause menu on a canvas of its own above everything else: the view dimmed behind a card
    /// titled "Paused" with Resume, Restart, Main Menu and Quit, bound to <paramref name="nav"/> except Restart,
    /// which calls <paramref name="restartAction"/> on <paramref name="restartTarget"/>. Built hidden; the
    /// playground shows the same card.</summary>
    internal static (GameObject Panel, Button Resume) PauseMenu(World w, PauseAndGameOverMenu nav, Component restartTarget, string restartAction)
    {
        var pauseCanvas = Ui.Canvas(w, "PauseCanvas", Reference, sortOrder: 20);
        pauseCanvas.UiScaleRoom = PauseRoom;
        var pause = Ui.Panel(pauseCanvas, "PauseMenu", new Color(0.05f, 0.07f, 0.12f, 0.6f), cornerRadius: 0);
        var pauseCard = MenuKit.Panel(pause, "Card", Place.Centre(new Vector2(420, 470)), Paper, 28);
        MenuKit.Text(pauseCard, "Title", GameText.Play.Paused, CardTitle, new Place(new Vector2(0.5f, 1f), CardTitleBox, new Vector2(0, -56)));
        var resume = MenuKit.Flat(pauseCard, "Resume", GameText.Play.Resume, Go, Place.Centre(MenuButtonSize, new Vector2(0, 70)), 30f, nav, nameof(PauseAndGameOverMenu.Resume));
        MenuKit.Flat(pauseCard, "Restart", GameText.Play.Restart, Calm, Place.Centre(MenuButtonSize, new Vector2(0, -10)), 30f, restartTarget, restartAction);
        MenuKit.Flat(pauseCard, "MainMenu", GameText.Play.MainMenu, Calm, Place.Centre(MenuButtonSize, new Vector2(0, -90)), 30f, nav, nameof(PauseAndGameOverMenu.MainMenu));
        // Quit asks first.
        var quit = QuitConfirmView.Build(w, nav, nameof(PauseAndGameOverMenu.Quit), room: PauseRoom);
        MenuKit.Flat(pauseCard, "Quit", GameText.Play.Quit, Stop, Place.Centre(MenuButtonSize, new Vector2(0, -170)), 30f, quit, nameof(QuitConfirm.Ask));
        // Keys and pads: the focus starts on Resume, and back (Esc, the pad's East button) resumes.
        var scope = pause.GameObject.AddComponent<FocusScope>();
        scope.FirstSelected = resume;
        scope.CancelButton = resume;
        pause.GameObject.SetActive(false);
        return (pause.GameObject, resume);
    }

    /// <summary>The room the pause card needs: a larger UI grows it (and the card that asks before quitting) this far.</summary>
    static readonly Vector2 PauseRoom = new(640, 560);

    static ButtonShortcut Set(this ButtonShortcut shortcut, Key key, string inputButton, params Button[] buttons)
    {
        shortcut.key = key;
        shortcut.inputButton = inputButton;
        shortcut.buttons = buttons;
        return shortcut;
    }

    // ---------------------------------------------------------------- assets

    /// <summary>The pause glyph: two rounded bars.</summary>
    static Sprite PauseIcon => _pauseIcon ??= Sprite.FromFunction("Pause", 96, 96, p =>
    {
        float bar(float cx)
        {
            var q = new Vector2(MathF.Abs(p.X - cx), MathF.Abs(p.Y - 48f)) - new Vector2(9f, 30f);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
        }

        float d = MathF.Min(bar(32f), bar(64f));
        return Color.White.WithAlpha(Mathf.Clamp01(0.5f - d));
    }, samples: 2);

    static Sprite? _pauseIcon;

    /// <summary>Transparent in the middle, a soft dark rim toward the corners.</summary>
    static Sprite Vignette => _vignette ??= Sprite.FromFunction("Vignette", 160, 90, p =>
    {
        var q = new Vector2((p.X / 160f - 0.5f) * 2f, (p.Y / 90f - 0.5f) * 2f);
        float d = Mathf.Clamp01((q.Length() - 0.75f) / 0.75f);
        return new Color(0.02f, 0.03f, 0.08f, 0.32f * d * d);
    });

    static Sprite? _vignette;

    static AudioClip? Clip(World w, string name) => w.Resources.Load<AudioClip>(GameContent.SoundPath(name));
}
