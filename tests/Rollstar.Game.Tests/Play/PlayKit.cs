using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Ads;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Tests.Ads;

namespace Rollstar.Game.Tests.Play;

/// <summary>What a small play scene is made of, for the tests to reach into.</summary>
internal sealed class PlayWorld : IDisposable
{
    public required World World { get; init; }
    /// <summary>The world is the test's current one until disposed, so the game's class-wide values the test
    /// reads are this world's.</summary>
    public required IDisposable Entered { get; init; }
    public required HeadlessRunner Run { get; init; }
    public required string DataDir { get; init; }
    /// <summary>The scripted ads network the scene's advert controller talks to.</summary>
    public required ScriptedAdsSdk Ads { get; init; }
    public required AdsScope AdsScope { get; init; }

    /// <summary>Interstitials shown so far.</summary>
    public int InterstitialsShown => Ads.Interstitials.Sum(i => i.Shows);

    /// <summary>The network finishes loading the current interstitial (the controller requests it when it starts).</summary>
    public void InterstitialReady() => Ads.Interstitials.Last().FinishLoad();

    public GameObject Ball => World.FindWithTag(Tags.Player)!;
    public MovementScript Movement => Ball.GetComponent<MovementScript>()!;
    public Rigidbody Body => Ball.GetComponent<Rigidbody>()!;
    public GameObject Explosion => Ball.Transform.GetChild(0).GameObject;
    public GameObject CameraObject => World.FindWithTag(Tags.MainCamera)!;
    public CameraControllerScript? CameraScript => CameraObject.GetComponent<CameraControllerScript>();
    public VirtualStick MoveStick => World.FindWithTag(Tags.MoveVs)!.GetComponent<VirtualStick>()!;
    public FixedTouchField TouchField => World.FindWithTag(Tags.TouchPanel)!.GetComponent<FixedTouchField>()!;
    public Button JumpButton => World.FindWithTag(Tags.Jump)!.GetComponent<Button>()!;
    public Slider SpeedSlider => World.FindByName("SpeedSlider", includeInactive: true)!.GetComponent<Slider>()!;
    public Label CollectedLabel => World.FindWithTag(Tags.CollectedStar)!.GetComponent<Label>()!;
    public PauseAndGameOverMenu Menu => World.FindFirst<PauseAndGameOverMenu>()!;
    public GameObject PauseMenu => World.FindByName("PauseMenu", includeInactive: true)!;
    public GameObject ComingSoon => World.FindByName("ComingSoon", includeInactive: true)!;
    public GameObject CompletePanel => World.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(1).GameObject;
    public Image RatingImage => CompletePanel.Transform.GetChild(4).GameObject.GetComponent<Image>()!;
    public LevelUnlocker? Goal => World.FindFirst<LevelUnlocker>();
    public AdmobScript? Adverts => World.FindFirst<AdmobScript>();

    public void Dispose()
    {
        Entered.Dispose();
        World.Dispose();
        AdsScope.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Options of the small play scene.</summary>
public sealed class PlaySetup
{
    /// <summary>Ground under the ball (a large static box with its top at y = 0).</summary>
    public bool Ground { get; init; } = true;
    /// <summary>The camera circles the ball under the touch field; false: a fixed camera at <see cref="CameraRotation"/>.</summary>
    public bool FollowCamera { get; init; } = true;
    public Quaternion CameraRotation { get; init; } = Quaternion.Identity;
    public Vector3 BallPosition { get; init; } = new(0, 0.5f, 0);
    public float BallMass { get; init; } = 1f;
    public bool Gravity { get; init; } = true;
    public float JumpForce { get; init; } = 5f;
    /// <summary>The ball's angular speed limit: high enough by default that it rolls rather than slides.</summary>
    public float TerminalRotationSpeed { get; init; } = 50f;
    /// <summary>Stick background pivot (must be a corner for a centred mapping).</summary>
    public Vector2 StickPivot { get; init; } = Vector2.Zero;
    /// <summary>Extra scene objects (hazards, stars, the goal), made after the standard ones.</summary>
    public Action<World>? Extra { get; init; }
    /// <summary>Preferences stored before the scene is built.</summary>
    public Action<PreferenceStore>? Prefs { get; init; }
}

/// <summary>
/// A small "Level1": a ground box, the ball with its controller and explosion child, the camera, the
/// canvas with both sticks, the jump button, the speed slider, the touch field and the star labels, the
/// "MenuCanvas" with the level-complete panel, the pause menu, the "SFX" source, the advert controller
/// and a save manager. Frames are one physics tick long (0.02 s) unless a test changes it.
/// </summary>
internal static class PlayKit
{
    public const float StickSize = 200f;
    public static readonly Vector2 StickCorner = new(40, 40);

    public static PlayWorld Open(PlaySetup? setup = null)
    {
        setup ??= new PlaySetup();
        var ads = new ScriptedAdsSdk();
        string dataDir = Path.Combine(Path.GetTempPath(), "rollstar-play-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataDirectory = dataDir, InMemoryPreferences = true, RethrowExceptions = true });
        var entered = world.Enter();
        var scope = new AdsScope(world, ads);
        world.Log.StartCapture();
        setup.Prefs?.Invoke(world.Prefs);
        world.Scenes.Register(SceneNames.Level1, w => Build(w, setup));
        world.Scenes.Register(SceneNames.MainMenu, _ => { });
        world.Scenes.LoadImmediately(SceneNames.Level1);
        return new PlayWorld { World = world, Entered = entered, Run = new HeadlessRunner(world, 0.02f), DataDir = dataDir, Ads = ads, AdsScope = scope };
    }

    static void Build(World w, PlaySetup setup)
    {
        if (!SaveManager.instance.Exists() || SaveManager.instance.World != w)
        {
            new GameObject(w, "SaveManager").AddComponent<SaveManager>();
        }

        if (setup.Ground)
        {
            var ground = new GameObject(w, "Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        }

        var sfx = new GameObject(w, "SFX") { Tag = Tags.SFX };
        sfx.AddComponent<AudioSource>().playOnAwake = false;

        var cam = new GameObject(w, "Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Rollstar.Engine.Camera>();
        cam.Transform.Rotation = setup.CameraRotation;
        if (setup.FollowCamera)
        {
            cam.AddComponent<CameraControllerScript>();
        }

        BuildCanvas(w, setup);

        var ball = new GameObject(w, "Ball") { Tag = Tags.Player };
        ball.Transform.Position = setup.BallPosition;
        var explosion = ball.AddChild("Explosion");
        explosion.SetActive(false);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = setup.BallMass;
        body.UseGravity = setup.Gravity;
        body.NeverSleep = true;
        MeshRenderer.AddTo(ball, MeshBuilder.Sphere(0.5f, 12, 8), new Material("Ball", Color.White));
        var movement = ball.AddComponent<MovementScript>();
        movement.jumpForce = setup.JumpForce;
        movement.terminalRotationSpeed = setup.TerminalRotationSpeed;
        movement.clip = new AudioClip("boom", new float[10]);

        new GameObject(w, "Adverts").AddComponent<AdmobScript>();
        setup.Extra?.Invoke(w);
    }

    static void BuildCanvas(World w, PlaySetup setup)
    {
        var canvas = Ui.Canvas(w, "Canvas");

        var touch = Ui.Element(canvas, "TouchPanel").Stretch();
        touch.GameObject.Tag = Tags.TouchPanel;
        touch.GameObject.AddComponent<Image>().Color = Color.Clear;
        touch.GameObject.AddComponent<FixedTouchField>();

        MakeStick(canvas, "MoveVs", Vector2.Zero, setup.StickPivot, StickCorner + setup.StickPivot * StickSize);
        MakeStick(canvas, "LookVs", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40));

        var jump = Ui.Button(canvas, "JumpButton", "Jump", new Vector2(120, 120));
        jump.RectTransform.Pin(new Vector2(1, 0), new Vector2(120, 120), new Vector2(-300, 60));
        jump.GameObject.Tag = Tags.Jump;

        var slider = Ui.Slider(canvas, "SpeedSlider", new Vector2(300, 30), 1f, 10f, 1f);
        slider.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(300, 30), new Vector2(0, -60));
        slider.GameObject.Tag = Tags.SpeedSlider;

        var total = Ui.Label(canvas, "TotalStar", "0");
        total.RectTransform.Pin(new Vector2(0, 1), new Vector2(100, 40), new Vector2(20, -20));
        total.GameObject.Tag = Tags.TotalStar;
        var collected = Ui.Label(canvas, "CollectedStar", "0");
        collected.RectTransform.Pin(new Vector2(0, 1), new Vector2(100, 40), new Vector2(140, -20));
        collected.GameObject.Tag = Tags.CollectedStar;

        var pauseMenu = Ui.Panel(canvas, "PauseMenu", new Color(0, 0, 0, 0.5f)).GameObject;
        pauseMenu.SetActive(false);
        var comingSoon = Ui.Panel(canvas, "ComingSoon", Color.White).GameObject;
        comingSoon.SetActive(false);
        var menu = new GameObject(w, "Menu").AddComponent<PauseAndGameOverMenu>();
        menu.PauseMenu = pauseMenu;
        menu.ComingSoon = comingSoon;

        var menuCanvas = Ui.Canvas(w, "MenuCanvas", sortOrder: 1);
        menuCanvas.GameObject.Tag = Tags.MenuCanvas;
        Ui.Element(menuCanvas, "Header");
        var panel = Ui.Panel(menuCanvas, "LevelComplete", Color.White);
        for (int i = 0; i < 4; i++)
        {
            Ui.Element(panel, "Part" + i);
        }

        Ui.Image(panel, "Rating", null, new Vector2(200, 60));
        panel.GameObject.SetActive(false);
    }

    static void MakeStick(Canvas canvas, string tag, Vector2 anchor, Vector2 pivot, Vector2 offset)
    {
        var bg = Ui.Image(canvas, tag, Sprites.Circle(), new Vector2(StickSize, StickSize));
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = anchor;
        bg.RectTransform.Pivot = pivot;
        bg.RectTransform.AnchoredPosition = offset;
        bg.GameObject.Tag = tag;
        var knob = Ui.Image(bg, "Knob", Sprites.Knob(), new Vector2(80, 80));
        knob.RaycastTarget = false;
        bg.GameObject.AddComponent<VirtualStick>();
    }

    // ---------------------------------------------------------------- input

    public static Vector2 Center(Component c) => c.GameObject.RectTransform().ScreenRect.Center;

    /// <summary>Holds the left mouse button down at a screen point for one frame.</summary>
    public static void MouseDown(this HeadlessRunner run, Vector2 at)
    {
        run.Input.MousePosition = at;
        run.Input.MouseButtons[0] = true;
        run.Frame();
    }

    public static void MouseMove(this HeadlessRunner run, Vector2 to, int frames = 1)
    {
        run.Input.MousePosition = to;
        run.Frame(frames);
    }

    public static void MouseUp(this HeadlessRunner run)
    {
        run.Input.MouseButtons[0] = false;
        run.Frame();
    }

    /// <summary>Presses and releases the left mouse button over an element.</summary>
    public static void Click(this HeadlessRunner run, Component element)
    {
        run.MouseDown(Center(element));
        run.MouseUp();
    }

    /// <summary>Frames until about <paramref name="seconds"/> of game time have passed at the current step.</summary>
    public static void Seconds(this HeadlessRunner run, float seconds) => run.Frame((int)MathF.Round(seconds / run.FrameStep));

    public static void AssertNear(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
