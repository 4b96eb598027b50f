using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;

namespace Rollstar.Content.Scenes.Playground;

/// <summary>
/// A field for trying the free-roam controllers and cameras: slopes of 20, 40 and 60 degrees up to a
/// terrace (north), stairs on the stairs layer (east), a V-shaped crevasse (west), a crest (south), a
/// chimney of two walls for wall jumps (south-east) and pillars that get between the orbit camera and the
/// player. The sphere controller with the orbit camera as its input space comes first; the walker, the
/// velocity ball and the other cameras are a key or a button away.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";

    /// <summary>Layers of the playground.</summary>
    public const int PlayerLayer = 8;
    public const int StairsLayer = 9;

    /// <summary>Half the side of the square ground, centred on the origin, top at y = 0.</summary>
    public const float FieldHalfSize = 45f;

    /// <summary>The terrace the slopes and stairs climb to.</summary>
    public const float TerraceHeight = 3f;

    public static readonly Vector3 SphereStart = new(0f, 0.5f, -2f);

    /// <summary>The least distance the orbit cameras keep from the player.</summary>
    public const float SphereClearance = 1.25f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    sealed class Palette
    {
        public readonly Material Grass = new("Playground grass", Color.FromHex("#8CC084"))
        {
            Texture = Texture2D.Checker(64, 8, Color.White, new Color(0.9f, 0.93f, 0.9f)),
            TextureScale = 20f,
            Specular = 0.05f,
        };
        public readonly Material Gentle = new("Slope 20", Color.FromHex("#6CC3B5")) { Specular = 0.1f };
        public readonly Material Medium = new("Slope 40", Color.FromHex("#F2B544")) { Specular = 0.1f };
        public readonly Material Steep = new("Slope 60", Color.FromHex("#E66A5A")) { Specular = 0.1f };
        public readonly Material Terrace = new("Terrace", Color.FromHex("#D9D2C3"))
        {
            Texture = Texture2D.Checker(32, 4, Color.White, new Color(0.92f, 0.92f, 0.92f)),
            TextureScale = 4f,
            Specular = 0.05f,
        };
        public readonly Material Stairs = new("Stairs", Color.FromHex("#B07A4F")) { Specular = 0.15f };
        public readonly Material Crest = new("Crest", Color.FromHex("#E8D28A")) { Specular = 0.05f };
        public readonly Material Rock = new("Crevasse", Color.FromHex("#9A8FB5")) { Specular = 0.1f };
        public readonly Material Wall = new("Wall", Color.FromHex("#7F9BB8")) { Specular = 0.1f };
        public readonly Material Pillar = new("Pillar", Color.FromHex("#8A8F98")) { Specular = 0.2f };
        public readonly Material Sphere = new("Sphere", Color.FromHex("#F07F5E"))
        {
            Texture = Texture2D.Checker(64, 4, Color.White, new Color(1f, 0.85f, 0.75f)),
            Specular = 0.6f,
            Shininess = 48f,
        };
        public readonly Material Ball = new("Velocity ball", Color.FromHex("#5BA4E6"))
        {
            Texture = Texture2D.Checker(64, 4, Color.White, new Color(0.8f, 0.9f, 1f)),
            Specular = 0.6f,
            Shininess = 48f,
        };
        public readonly Material Walker = new("Walker", Color.FromHex("#7CCB6A")) { Specular = 0.3f };
        public readonly Material Visor = new("Walker visor", Color.FromHex("#2F3A4A")) { Specular = 0.8f, Shininess = 64f };
    }

    static void Build(World w)
    {
        var p = new Palette();

        var sun = new GameObject(w, "Sun");
        var light = sun.AddComponent<Light>();
        // Plenty of sky light, so the faces turned away from the sun still read.
        light.AmbientIntensity = 1.15f;
        light.ShadowStrength = 0.35f;
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);

        BuildField(w, p);
        // Music and an effects source at the volumes set in the main menu.
        Menu.SceneAudio.Add(w);

        var sphere = BuildSphere(w, p);
        var walker = BuildWalker(w, p);
        var ball = BuildBall(w, p);

        // One camera carries every camera component; the modes enable one at a time.
        var camGo = new GameObject(w, "Main Camera") { Tag = Engine.Camera.MainCameraTag };
        camGo.Transform.Position = SphereStart + new Vector3(0f, 3f, -6f);
        var camera = camGo.AddComponent<Engine.Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;

        var orbit = camGo.AddComponent<OrbitCamera>();
        ConfigureOrbit(orbit, sphere.Transform);
        var orbitRigid = camGo.AddComponent<NewBehaviourScript>();
        ConfigureOrbit(orbitRigid, sphere.Transform);
        orbitRigid.Enabled = false;
        var offset = camGo.AddComponent<CameraController>();
        offset.Enabled = false;
        var pinned = camGo.AddComponent<FollowPlayer>();
        pinned.Configure(pinned.Settings with { Offset = new Vector3(0f, 7f, -9f), OffsetPositionSpace = Space.World });
        pinned.Enabled = false;
        var chase = camGo.AddComponent<PlayerFollow>();
        chase.distance = 8f;
        chase.height = 4f;
        chase.Enabled = false;
        // The sphere's stick input is relative to this camera, whichever component drives it.
        sphere.Configure(sphere.Settings with { InputSpace = camGo.Transform });

        var heading = new GameObject(w, "Travel heading").AddComponent<TravelHeading>();

        var ui = BuildInterface(w, out var walkerControls, out var ballControls);
        WireSticks(walker, ball, walkerControls, ballControls);

        var modes = new GameObject(w, "Playground modes").AddComponent<PlaygroundModes>();
        modes.Sphere = sphere;
        modes.Walker = walker;
        modes.Ball = ball;
        modes.WalkerControls = walkerControls.GameObject;
        modes.BallControls = ballControls.GameObject;
        modes.Camera = camera;
        modes.Orbit = orbit;
        modes.OrbitRigid = orbitRigid;
        modes.Offset = offset;
        modes.Pinned = pinned;
        modes.Chase = chase;
        modes.Heading = heading;
        modes.ModeLabel = ui.ModeLabel;
        modes.HintLabel = ui.HintLabel;
        modes.CameraButtonLabel = ui.CameraButtonLabel;
        modes.PlayerButtons = ui.PlayerButtons;
        ui.Wire(modes);

        // The play scene's pause card: Esc pauses and resumes; Restart starts the playground afresh.
        var navigation = new GameObject(w, "Navigation").AddComponent<PauseAndGameOverMenu>();
        var (pauseMenu, _) = Level1Scene.PauseMenu(w, navigation, modes, nameof(PlaygroundModes.Restart));
        navigation.PauseMenu = pauseMenu;
        modes.Navigation = navigation;
    }

    static void ConfigureOrbit(OrbitCameraCore orbit, Transform focus)
    {
        orbit.Configure(orbit.Settings with
        {
            Focus = focus,
            Distance = 8f,
            FocusRadius = 1f,
            Angles = new Vector2(24f, 0f),
            MinVerticalAngle = -30f,
            MaxVerticalAngle = 70f,
            AlignDelay = 4f,
            // Clear of the sphere (radius 0.5) with the whole near plane outside it.
            MinDistance = SphereClearance,
            // The sweep starts inside the player; its own layer never blocks the view.
            ObstructionMask = LayerMask.AllBut(PlayerLayer),
        });
    }

    // ------------------------------------------------------------------ the field

    static GameObject Block(World w, string name, Vector3 center, Vector3 size, Quaternion rotation, Material material, int layer = 0)
    {
        var go = new GameObject(w, name) { Layer = layer };
        go.Transform.Position = center;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Size = size;
        MeshRenderer.AddTo(go, MeshBuilder.Box(size), material, isStatic: true);
        return go;
    }

    static GameObject Block(World w, string name, Vector3 center, Vector3 size, Material material, int layer = 0)
        => Block(w, name, center, size, Quaternion.Identity, material, layer);

    /// <summary>A slab 1 thick whose top face runs from <paramref name="from"/> to <paramref name="to"/> (both on
    /// its centre line), <paramref name="width"/> wide across.</summary>
    static GameObject Slab(World w, string name, Vector3 from, Vector3 to, float width, Vector3 across, Material material, int layer = 0)
    {
        var along = to - from;
        float length = along.Length();
        var forward = along / length;
        var up = Vector3.Normalize(Vector3.Cross(forward, Vector3.Normalize(across)));
        if (up.Y < 0) up = -up;
        var rotation = Rotation.LookRotation(forward, up);
        var center = (from + to) * 0.5f - up * 0.5f;
        return Block(w, name, center, new Vector3(width, 1f, length), rotation, material, layer);
    }

    static void BuildField(World w, Palette p)
    {
        // Ground: 90 x 90, top at y = 0.
        const float groundSide = 2 * FieldHalfSize;
        var ground = new GameObject(w, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(groundSide, 1, groundSide);
        var plane = new GameObject(w, "Ground surface");
        MeshRenderer.AddTo(plane, MeshBuilder.Plane(groundSide, groundSide, 8, 8), p.Grass, isStatic: true);

        // North: three slopes side by side climbing to the terrace, whose front edge is at z = 18.
        const float terraceFront = 18f;
        Block(w, "Terrace", new Vector3(0, TerraceHeight * 0.5f, terraceFront + 5f), new Vector3(24, TerraceHeight, 10), p.Terrace);
        foreach (var (deg, x, mat) in new[] { (20f, -7f, p.Gentle), (40f, 0f, p.Medium), (60f, 7f, p.Steep) })
        {
            float run = TerraceHeight / MathF.Tan(deg * Mathf.Deg2Rad);
            var foot = new Vector3(x, 0, terraceFront - run);
            var top = new Vector3(x, TerraceHeight, terraceFront);
            Slab(w, $"Slope {deg:0}", foot, top, 5f, Vector3.UnitX, mat);
        }

        // East: stairs on the stairs layer, 20 steps of 0.15 up to the terrace height, climbing toward +x.
        const int steps = 20;
        const float rise = TerraceHeight / steps, tread = 0.4f;
        const float stairsX = 14f, stairsZ = 4f;
        for (int i = 0; i < steps; i++)
        {
            float h = rise * (i + 1);
            Block(w, $"Step {i + 1}", new Vector3(stairsX + tread * (i + 0.5f), h * 0.5f, stairsZ), new Vector3(tread, h, 4f), p.Stairs, StairsLayer);
        }
        float landingX = stairsX + tread * steps;
        Block(w, "Stairs landing", new Vector3(landingX + 3f, TerraceHeight * 0.5f, stairsZ), new Vector3(6f, TerraceHeight, 6f), p.Terrace);

        // West: a V-shaped crevasse of two 55 degree walls, running along z; its bottom line is on the ground.
        const float crevasseX = -15f, wallAngle = 55f, crevasseTop = 3f;
        float halfWidth = crevasseTop / MathF.Tan(wallAngle * Mathf.Deg2Rad);
        foreach (var side in new[] { -1f, 1f })
        {
            string which = side < 0 ? "west" : "east";
            // Each wall runs 16 along z, from the bottom line up to its rim.
            Slab(w, $"Crevasse {which} wall", new Vector3(crevasseX, 0f, 2f), new Vector3(crevasseX + side * halfWidth, crevasseTop, 2f), 16f, Vector3.UnitZ, p.Rock);
            Block(w, $"Crevasse {which} rim", new Vector3(crevasseX + side * (halfWidth + 2f), crevasseTop * 0.5f, 2f), new Vector3(4f, crevasseTop, 16f), p.Rock);
        }

        // South: a crest, 15 degrees up and 15 degrees down, across the way back from the start.
        const float crestAngle = 15f, crestHalf = 5f;
        float crestHeight = crestHalf * MathF.Tan(crestAngle * Mathf.Deg2Rad);
        Slab(w, "Crest north side", new Vector3(0, 0, -8f), new Vector3(0, crestHeight, -8f - crestHalf), 10f, Vector3.UnitX, p.Crest);
        Slab(w, "Crest south side", new Vector3(0, crestHeight, -8f - crestHalf), new Vector3(0, 0, -8f - 2 * crestHalf), 10f, Vector3.UnitX, p.Crest);

        // South-east: a chimney of two tall walls 2.4 apart for wall jumps, with a ledge at the top.
        const float chimneyX = 14f, chimneyZ = -12f, wallHeight = 8f, gap = 2.4f;
        Block(w, "Chimney west wall", new Vector3(chimneyX - gap * 0.5f - 0.5f, wallHeight * 0.5f, chimneyZ), new Vector3(1f, wallHeight, 8f), p.Wall);
        Block(w, "Chimney east wall", new Vector3(chimneyX + gap * 0.5f + 0.5f, wallHeight * 0.5f, chimneyZ), new Vector3(1f, wallHeight, 8f), p.Wall);
        Block(w, "Chimney ledge", new Vector3(chimneyX + gap * 0.5f + 3f, wallHeight - 0.25f, chimneyZ), new Vector3(4f, 0.5f, 8f), p.Terrace);

        // Around the start: pillars and a low arch for the orbit camera to dodge.
        foreach (var (x, z) in new[] { (-4.5f, 3f), (4.5f, 3f), (-9f, -4f), (9f, -4f), (-9f, 10f), (10.5f, 11f) })
            Block(w, "Pillar", new Vector3(x, 3f, z), new Vector3(1.2f, 6f, 1.2f), p.Pillar);
        // An arch on the way west to the crevasse: roll under it and the camera comes in under the beam.
        Block(w, "Arch north leg", new Vector3(-10f, 1.5f, 2.5f), new Vector3(1f, 3f, 1f), p.Pillar);
        Block(w, "Arch south leg", new Vector3(-10f, 1.5f, -2.5f), new Vector3(1f, 3f, 1f), p.Pillar);
        Block(w, "Arch beam", new Vector3(-10f, 3.4f, 0f), new Vector3(1.2f, 0.8f, 6f), p.Pillar);
    }

    // ------------------------------------------------------------------ players

    static MovingSphere BuildSphere(World w, Palette p)
    {
        var go = new GameObject(w, "Sphere") { Layer = PlayerLayer, Tag = Tags.Player };
        go.Transform.Position = SphereStart;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        body.NeverSleep = true;
        MeshRenderer.AddTo(go, MeshBuilder.Sphere(0.5f, 32, 20), p.Sphere).CastShadows = true;
        var sphere = go.AddComponent<MovingSphere>();
        sphere.Configure(sphere.Settings with
        {
            MaxAirJumps = 1,
            ProbeMask = LayerMask.AllBut(PlayerLayer),
            // Only the stairs get the steeper limit: the 40 degree slope is too steep to climb, the stairs are not.
            StairsMask = LayerMask.Of(StairsLayer),
        });
        return sphere;
    }

    static CharacterMovement BuildWalker(World w, Palette p)
    {
        var go = new GameObject(w, "Walker") { Layer = PlayerLayer };
        go.Transform.Position = new Vector3(-2.5f, 1f, -2f);
        var controller = go.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        var body = go.AddChild("Body");
        MeshRenderer.AddTo(body, MeshBuilder.Capsule(0.4f, 1.8f), p.Walker).CastShadows = true;
        var visor = go.AddChild("Visor");
        visor.Transform.LocalPosition = new Vector3(0f, 0.45f, 0.32f);
        MeshRenderer.AddTo(visor, MeshBuilder.Box(new Vector3(0.5f, 0.18f, 0.2f)), p.Visor);
        var walker = go.AddComponent<CharacterMovement>();
        walker.speed = 5f;
        go.SetActive(false);
        return walker;
    }

    static PlayerController BuildBall(World w, Palette p)
    {
        var go = new GameObject(w, "Velocity ball") { Layer = PlayerLayer };
        go.Transform.Position = new Vector3(3f, 0.5f, -2f);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        body.NeverSleep = true;
        MeshRenderer.AddTo(go, MeshBuilder.Sphere(0.5f, 32, 20), p.Ball).CastShadows = true;
        var ball = go.AddComponent<PlayerController>();
        ball.Controller = body;
        // The set velocity is MoveSpeed × the frame time: 360 gives 6 units a second at 60 frames a second.
        ball.MoveSpeed = 360f;
        go.SetActive(false);
        return ball;
    }

    static void WireSticks(CharacterMovement walker, PlayerController ball, RectTransform walkerControls, RectTransform ballControls)
    {
        walker.m_inpul_left = walkerControls.Transform.Find("Walk stick")!.GameObject;
        walker.m_inpul_Right = walkerControls.Transform.Find("Turn stick")!.GameObject;
        ball.VirtualJoystick = ballControls.GetComponentInChildren<VirtualJoystick>(true);
    }

    // ------------------------------------------------------------------ interface

    sealed class Interface
    {
        public Label ModeLabel = null!;
        public Label HintLabel = null!;
        public Label CameraButtonLabel = null!;
        public Button[] PlayerButtons = [];
        public Button CameraButton = null!;
        public Button MenuButton = null!;

        public void Wire(PlaygroundModes modes)
        {
            PlayerButtons[0].OnClick.AddCall(modes, nameof(PlaygroundModes.SelectSphere));
            PlayerButtons[1].OnClick.AddCall(modes, nameof(PlaygroundModes.SelectWalker));
            PlayerButtons[2].OnClick.AddCall(modes, nameof(PlaygroundModes.SelectBall));
            CameraButton.OnClick.AddCall(modes, nameof(PlaygroundModes.NextCamera));
            MenuButton.OnClick.AddCall(modes, nameof(PlaygroundModes.BackToMenu));
        }
    }

    static readonly Color Ink = Color.FromHex("#22303F");

    static Interface BuildInterface(World w, out RectTransform walkerControls, out RectTransform ballControls)
    {
        var ui = new Interface();
        var canvas = Ui.Canvas(w, "Playground canvas");
        // A larger UI (Settings, Display) grows the row, the legend and the hint as far as they still fit side by side.
        canvas.UiScaleRoom = new Vector2(1140, 560);

        // Title and mode, top left.
        var title = Ui.Label(canvas, "Title", GameText.Playground.Title, 30f, TextAnchor.MiddleLeft, new Vector2(320, 40));
        title.RectTransform.Pin(new Vector2(0, 1), new Vector2(320, 40), new Vector2(24, -16));
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;
        ui.ModeLabel = Ui.Label(canvas, "Mode", "", 20f, TextAnchor.MiddleLeft, new Vector2(420, 28));
        ui.ModeLabel.RectTransform.Pin(new Vector2(0, 1), new Vector2(420, 28), new Vector2(24, -56));
        ui.ModeLabel.Color = Color.White;

        // The row of buttons, top right.
        var row = Ui.Element(canvas, "Buttons");
        row.Pin(new Vector2(1, 1), new Vector2(780, 48), new Vector2(-20, -16));
        string[] players = ["1  Sphere", "2  Walker", "3  Ball"];
        var captions = GameText.Playground.PlayerButtons;
        var buttons = new List<Button>();
        float x = 0f;
        for (int i = 0; i < players.Length; i++)
        {
            // Named as scripts know them; captions in capitals, as every screen's buttons are.
            var b = Ui.Button(row, players[i], captions[i], new Vector2(130, 44), PlaygroundModes.Unselected, 20f);
            b.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(130, 44), new Vector2(x, 0));
            buttons.Add(b);
            x += 140f;
        }
        ui.PlayerButtons = buttons.ToArray();
        ui.CameraButton = Ui.Button(row, "Camera", GameText.Playground.CameraButton("Orbit"), new Vector2(230, 44), PlaygroundModes.Unselected, 20f);
        ui.CameraButton.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(230, 44), new Vector2(x, 0));
        ui.CameraButtonLabel = ui.CameraButton.GetComponentInChildren<Label>()!;
        x += 240f;
        ui.MenuButton = Ui.Button(row, "Menu", GameText.Playground.Menu, new Vector2(120, 44), Color.FromHex("#E8EEF6"), 20f);
        ui.MenuButton.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(120, 44), new Vector2(x, 0));
        // The keys steer the player here: Tab (or the pad's Select) steps into the row, Esc steps out.
        row.GameObject.AddComponent<FocusScope>().Modal = false;

        // The hint strip, bottom centre.
        var strip = Ui.Image(canvas, "Hint strip", Sprites.RoundedPanel(12), new Vector2(820, 38), new Color(0.13f, 0.19f, 0.25f, 0.72f));
        strip.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(820, 38), new Vector2(0, 16));
        strip.RaycastTarget = false;
        ui.HintLabel = Ui.Label(strip, "Hint", "", 18f, TextAnchor.MiddleCenter);
        ui.HintLabel.RectTransform.Stretch();
        ui.HintLabel.Color = Color.White;

        // A legend of the field, top left under the mode.
        var legend = Ui.Image(canvas, "Legend", Sprites.RoundedPanel(12), new Vector2(300, 124), new Color(1f, 1f, 1f, 0.78f));
        legend.RectTransform.Pin(new Vector2(0, 1), new Vector2(300, 124), new Vector2(20, -92));
        legend.RaycastTarget = false;
        var legendText = Ui.Label(legend, "Legend text",
            GameText.Playground.Legend,
            16f, TextAnchor.UpperLeft, rich: true);
        legendText.RectTransform.Stretch();
        legendText.RectTransform.OffsetMin = new Vector2(14, 10);
        legendText.RectTransform.OffsetMax = new Vector2(-14, -10);
        legendText.Color = Ink;

        // The walker's two sticks, bottom left and bottom right; the ball's stick, bottom right.
        walkerControls = Ui.Element(canvas, "Walker controls").Stretch();
        WalkerStick(walkerControls, "Walk stick", new Vector2(150, 170));
        var turn = WalkerStick(walkerControls, "Turn stick", new Vector2(0, 170));
        turn.Background!.AnchorMin = turn.Background.AnchorMax = new Vector2(1, 0);
        turn.Background.AnchoredPosition = new Vector2(-150, 170);
        walkerControls.GameObject.SetActive(false);

        ballControls = Ui.Element(canvas, "Ball controls").Stretch();
        var bg = Ui.Image(ballControls, "Ball stick", Sprites.Circle(), new Vector2(220, 220), new Color(1f, 1f, 1f, 0.35f));
        // The ball's stick centres itself for a bottom-right pivot.
        bg.RectTransform.Pin(new Vector2(1, 0), new Vector2(220, 220), new Vector2(-40, 70));
        var knob = Ui.Image(bg, "Knob", Sprites.Knob(), new Vector2(90, 90), new Color(1f, 1f, 1f, 0.9f));
        var stick = bg.GameObject.AddComponent<VirtualJoystick>();
        stick.ImgBg = bg;
        stick.ImgJoystick = knob;
        ballControls.GameObject.SetActive(false);
        return ui;
    }

    static MobileInputController WalkerStick(RectTransform parent, string name, Vector2 position)
    {
        var bg = Ui.Image(parent, name, Sprites.Circle(), new Vector2(200, 200), new Color(1f, 1f, 1f, 0.35f));
        var rt = bg.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        var knob = Ui.Image(bg, "Knob", Sprites.Knob(), new Vector2(80, 80), new Color(1f, 1f, 1f, 0.9f));
        var stick = bg.GameObject.AddComponent<MobileInputController>();
        stick.Background = rt;
        stick.Knob = knob.RectTransform;
        stick.offset = 1f;
        return stick;
    }
}
