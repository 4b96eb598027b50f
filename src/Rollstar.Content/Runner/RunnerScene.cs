using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Ads;
using Rollstar.Game.Audio;
using Rollstar.Game.Control;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Runner;

/// <summary>
/// The runner scene "Level_2": the sound registry, sun and follow camera, the ground manager, the player, the
/// run state with its labels, slider and panels, the start, sound, menu and quit buttons, and the advert
/// controller. Hold the screen (or the left mouse button, Space, a pad's south button) to roll, let go to stop; a
/// tap after a run goes on.
/// </summary>
public static class RunnerScene
{
    public const string Name = SceneNames.Level_2;

    /// <summary>Where the player starts, on the start piece.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.5f, -2f);

    /// <summary>The player's speed (units per second) while the screen is held.</summary>
    public const float PlayerSpeed = 5f;

    public const float PlayerRadius = 0.5f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static void Build(World w)
    {
        // The sound registry comes first: the one from an earlier load stays in front of everything else.
        var registry = new GameObject(w, "AudioManager").AddComponent<AudioManager>();
        registry.sounds =
        [
            new Sound { name = "GameOver", clip = Synth.All[Synth.GameOverName], volume = 0.9f },
            new Sound { name = "LevelComplete", clip = Synth.All[Synth.LevelCompleteName], volume = 0.9f },
            new Sound { name = "PlaySound", clip = Synth.All[Synth.ClickName], volume = 0.8f },
        ];

        // Music and an effects source at the volumes set in the main menu.
        SceneAudio.Add(w);

        var sun = new GameObject(w, "Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(52f, -28f, 0f);
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 0.78f;
        sun.AmbientSkyColor = new Color(0.42f, 0.46f, 0.56f);
        sun.AmbientGroundColor = new Color(0.30f, 0.27f, 0.28f);
        sun.ShadowStrength = 0.4f;

        var sea = new GameObject(w, "Sea");
        MeshRenderer.AddTo(sea, MeshBuilder.Plane(900f, 900f), RunnerLook.SeaFloor, isStatic: true);
        sea.Transform.Position = new Vector3(0f, -9f, 200f);

        var environment = new GameObject(w, "Environment").AddComponent<EnvironmentManager>();
        environment.EnvironmentObject = RunnerPieces.Environment();
        environment.distancebetweenObjects = RunnerPieces.Length;

        var player = BuildPlayer(w);

        var cameraObject = new GameObject(w, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.skyColor = RunnerLook.Sky;
        camera.backgroundColor = RunnerLook.Horizon;
        camera.fogStart = 45f;
        camera.fogEnd = 160f;
        var follow = cameraObject.AddComponent<RunnerCamera>();
        follow.target = player.Transform;
        // Above every gantry and press and off to the right: seen at this angle a raised press never hides the
        // ball just beyond it, and the obstacles ahead are in view.
        follow.offset = new Vector3(4.5f, 7.5f, -6.5f);
        follow.lookAhead = 4f;
        follow.lookHeight = 0f;

        var manager = new GameObject(w, "GameManager").AddComponent<GameManager>();
        var events = new GameObject(w, "OnClickEvents").AddComponent<OnClickEvents>();
        BuildUi(w, manager, events);

        new GameObject(w, "Admob").AddComponent<Admob>();
    }

    static GameObject BuildPlayer(World w)
    {
        var player = new GameObject(w, "Player") { Tag = Tags.Player };
        player.Transform.Position = PlayerStart;
        var look = MeshRenderer.AddTo(player, MeshBuilder.Sphere(PlayerRadius, 36, 24), RunnerLook.Ball);
        look.CastShadows = true;
        var body = player.AddComponent<Rigidbody>();
        body.NeverSleep = true;
        player.AddComponent<SphereCollider>().Radius = PlayerRadius;
        var move = player.AddComponent<PlayerMovementVelocity>();
        move.PlayerRb = body;
        move.moveForce = PlayerSpeed;
        // Rolling without slipping: the angle turned is the distance over the radius.
        move.rotationSpeed = PlayerSpeed / PlayerRadius * Mathf.Rad2Deg;
        return player;
    }

    // ---------------------------------------------------------------- UI

    static readonly Color Ink = RunnerLook.Ink;
    static readonly Color Card = new(1f, 1f, 1f, 0.96f);
    static readonly Color Glass = new(1f, 1f, 1f, 0.78f);

    static void BuildUi(World w, GameManager manager, OnClickEvents events)
    {
        var canvas = Ui.Canvas(w, "Canvas", new Vector2(1280, 720));
        // A larger UI (Settings, Display) grows the runner's screen as far as its widest card still fits.
        canvas.UiScaleRoom = new Vector2(1000, 600);

        // Progress: level badge, slider, next-level badge along the top.
        var bar = Ui.Element(canvas, "Progress Bar").Pin(new Vector2(0.5f, 1f), new Vector2(620, 80), new Vector2(0, -20));
        manager.currentLevelText = Badge(bar, "Level Badge", new Vector2(-270, 0), RunnerLook.Coral);
        manager.nextLevelText = Badge(bar, "Next Level Badge", new Vector2(270, 0), RunnerLook.Teal);

        var slider = Ui.Slider(bar, "Progress Slider", new Vector2(440, 22), 0f, 100f, 0f, wholeNumbers: true);
        slider.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(440, 22));
        slider.Interactable = false;
        slider.Transition = Transition.None;
        if (slider.HandleRect is { } handle) handle.GameObject.SetActive(false);
        slider.HandleRect = null;
        if (slider.Transform.Find("Background")?.GameObject.GetComponent<Image>() is { } track) track.Color = Glass;
        if (slider.Transform.Find("Fill Area")?.Find("Fill")?.GameObject.GetComponent<Image>() is { } fill) fill.Color = RunnerLook.Teal;
        manager.gameProgressSlider = slider;

        // Score, top right.
        var score = Ui.Image(canvas, "Score Box", Sprites.RoundedPanel(14), new Vector2(170, 78), Glass);
        score.RectTransform.Pin(new Vector2(1f, 1f), new Vector2(170, 78), new Vector2(-24, -22));
        var scoreCaption = Ui.Label(score, "Score Caption", GameText.Runner.Score, 16f, TextAnchor.UpperCenter, new Vector2(170, 24));
        scoreCaption.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(170, 24), new Vector2(0, -8));
        scoreCaption.Color = Ink.WithAlpha(0.6f);
        scoreCaption.FontStyle = FontStyle.Bold;
        var scoreText = Ui.Label(score, "Score Text", "0", 34f, TextAnchor.MiddleCenter, new Vector2(170, 44), rich: true);
        scoreText.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(170, 44), new Vector2(0, 8));
        scoreText.Color = Ink;
        scoreText.FontStyle = FontStyle.Bold;
        manager.ScoreText = scoreText;

        // Sound switch, menu and quit, top left.
        var soundOn = MenuKit.Flat(canvas, "Sound On Button", GameText.Runner.SoundOn, RunnerLook.Teal, Place.TopLeft(PillSize, new Vector2(24, -22)), 20f);
        var soundOff = MenuKit.Flat(canvas, "Sound Off Button", GameText.Runner.SoundOff, RunnerLook.Curb, Place.TopLeft(PillSize, new Vector2(24, -22)), 20f);
        soundOn.GameObject.SetActive(false);
        soundOff.GameObject.SetActive(false);
        events.SoundOnBu = soundOn;
        events.SoundOffBu = soundOff;
        soundOn.OnClick.AddCall(events, nameof(OnClickEvents.SoundOn));
        soundOn.OnClick.AddListener(() => { soundOn.GameObject.SetActive(false); soundOff.GameObject.SetActive(true); });
        soundOff.OnClick.AddCall(events, nameof(OnClickEvents.SoundOff));
        soundOff.OnClick.AddCall(events, nameof(OnClickEvents.SoundActive));
        soundOff.OnClick.AddListener(() => { soundOff.GameObject.SetActive(false); soundOn.GameObject.SetActive(true); });

        var menu = MenuKit.Flat(canvas, "Main Menu Button", GameText.Runner.Menu, Ink, Place.TopLeft(PillSize, new Vector2(24, -80)), 20f);
        menu.OnClick.AddListener(() =>
        {
            // The run's freeze goes with the scene.
            w.Audio().MasterVolume = 1f;
            w.Scenes.Load(SceneNames.MainMenu);
        });
        var quit = MenuKit.Flat(canvas, "Quit Button", GameText.Runner.Quit, Ink, Place.TopLeft(PillSize, new Vector2(24, -138)), 20f);
        // Quit asks first.
        quit.OnClick.AddCall(Scenes.QuitConfirmView.Build(w, events, nameof(OnClickEvents.QuitGame), room: canvas.UiScaleRoom), nameof(Scenes.QuitConfirm.Ask));

        // Start: a big button at the bottom with the one rule of the game above it.
        // Above the player, over the track ahead, and clear of the banner at the bottom.
        var start = Ui.Element(canvas, "Start Panel").Pin(new Vector2(0.5f, 0.5f), new Vector2(640, 190), new Vector2(0, 40));
        var backing = Ui.Image(start, "Hint Backing", Sprites.RoundedPanel(20), new Vector2(600, 48), Glass);
        backing.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(600, 48), new Vector2(0, 4));
        backing.RaycastTarget = false;
        var hint = Ui.Label(backing, "Hint", GameText.Runner.Hold(ControlBindings.KeyName(PlayerControls.For(w)[ControlAction.Jump].FirstKey)), 26f,
            TextAnchor.MiddleCenter, new Vector2(600, 48));
        hint.RectTransform.Stretch();
        hint.Color = Ink;
        hint.FontStyle = FontStyle.Bold;
        var startButton = Ui.Button(start, "Start Button", GameText.Runner.Start, new Vector2(300, 92), RunnerLook.Coral, 40f);
        startButton.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(300, 92), new Vector2(0, 20));
        StyleButtonText(startButton, 40f);
        startButton.OnClick.AddCall(events, "isGameStart");
        startButton.OnClick.AddCall(events, nameof(OnClickEvents.SoundActive));
        startButton.OnClick.AddListener(() => start.GameObject.SetActive(false));
        // Keys and pads before the run: the focus starts on START and reaches the switch, MENU and QUIT above.
        var startScope = start.GameObject.AddComponent<FocusScope>();
        startScope.FirstSelected = startButton;
        startScope.Extra.AddRange([soundOn, soundOff, menu, quit]);

        // Under the start button: the best level reached and the best score, from the records file.
        var bestBacking = Ui.Image(start, "Best Backing", Sprites.RoundedPanel(18), new Vector2(420, 40), Glass);
        bestBacking.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(420, 40), new Vector2(0, -34));
        bestBacking.RaycastTarget = false;
        var best = Ui.Label(bestBacking, "Runner Best Text", "", 22f, TextAnchor.MiddleCenter, new Vector2(420, 40));
        best.RectTransform.Stretch();
        best.Color = Ink;
        best.FontStyle = FontStyle.Bold;
        best.RaycastTarget = false;
        start.GameObject.AddComponent<RunnerBestLabel>().label = best;

        manager.GameOverPanel = EndPanel(canvas, "Game Over Panel", GameText.Runner.GameOver, GameText.Runner.GameOverLine, RunnerLook.Coral);
        manager.levelCompletedPanel = EndPanel(canvas, "Level Completed Panel", GameText.Runner.Completed, GameText.Runner.CompletedLine, Color.FromHex("#2FAF6E"));
    }

    static Label Badge(RectTransform parent, string name, Vector2 offset, Color color)
    {
        var badge = Ui.Image(parent, name, Sprites.Circle(128), new Vector2(70, 70), color);
        badge.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(70, 70), offset);
        var ring = Ui.Image(badge, "Ring", Sprites.Ring(128, 12), new Vector2(70, 70), Color.White);
        ring.RectTransform.Stretch();
        var text = Ui.Label(badge, "Text", "1", 32f, TextAnchor.MiddleCenter, new Vector2(70, 70), rich: true);
        text.RectTransform.Stretch();
        text.Color = Color.White;
        text.FontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>The corner buttons: the sound switch, MENU and QUIT.</summary>
    static readonly Vector2 PillSize = new(150, 46);

    static void StyleButtonText(Button button, float size)
    {
        var text = button.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        if (text is null) return;
        text.Color = Color.White;
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
    }

    static GameObject EndPanel(Canvas canvas, string name, string title, string subtitle, Color accent)
    {
        var overlay = Ui.Panel(canvas, name, Ink.WithAlpha(0.55f), cornerRadius: 0);
        var card = Ui.Image(overlay, "Card", Sprites.RoundedPanel(24), new Vector2(640, 320), Card);
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(640, 320));
        var stripe = Ui.Image(card, "Accent", Sprites.RoundedPanel(10), new Vector2(640, 14), accent);
        stripe.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(560, 12), new Vector2(0, -22));

        var heading = Ui.Label(card, "Title", title, 60f, TextAnchor.MiddleCenter, new Vector2(620, 80));
        heading.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(620, 80), new Vector2(0, -52));
        heading.Color = accent;
        heading.FontStyle = FontStyle.Bold;

        var sub = Ui.Label(card, "Subtitle", subtitle, 28f, TextAnchor.MiddleCenter, new Vector2(620, 40));
        sub.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(620, 40), new Vector2(0, -8));
        sub.Color = Ink.WithAlpha(0.8f);

        var tap = Ui.Label(card, "Tap To Continue", GameText.Runner.Continue, 28f, TextAnchor.MiddleCenter, new Vector2(620, 44));
        tap.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(620, 44), new Vector2(0, 36));
        tap.Color = Ink;
        tap.FontStyle = FontStyle.Bold;
        tap.GameObject.AddComponent<Pulse>();

        // The card owns the keys and the pad while it is up: nothing on it to move to, and nothing behind it
        // (the sound switch, MENU, QUIT) is reached; the run's own keys go on.
        overlay.GameObject.AddComponent<FocusScope>();
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }
}
