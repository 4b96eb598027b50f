using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;

namespace Rollstar.Content.Scenes.Playground;

/// <summary>Who the player is in the playground.</summary>
public enum PlaygroundPlayer { Sphere, Walker, Ball }

/// <summary>Which camera component drives the playground's camera.</summary>
public enum PlaygroundCamera { Orbit, OrbitRigid, Offset, Pinned, Chase, Swipe }

/// <summary>
/// Switches the playground between its three players (keys 1 to 3 or the top buttons) and cycles the
/// camera (key 4 or the camera button). Every camera component sits on the one scene camera; only the
/// chosen one is enabled. "Pause" (Esc unless the player bound another key) pauses and resumes (the play scene's pause card, whose camera keeps
/// turning on real time); the menu button goes back to the main menu.
/// </summary>
public sealed class PlaygroundModes : Component
{
    public static readonly PlaygroundCamera[] CameraCycle =
        [PlaygroundCamera.Orbit, PlaygroundCamera.OrbitRigid, PlaygroundCamera.Offset, PlaygroundCamera.Pinned, PlaygroundCamera.Chase, PlaygroundCamera.Swipe];

    // Wired by the scene.
    public MovingSphere Sphere = null!;
    public CharacterMovement Walker = null!;
    public PlayerController Ball = null!;
    public GameObject WalkerControls = null!;
    public GameObject BallControls = null!;
    public Engine.Camera Camera = null!;
    public OrbitCamera Orbit = null!;
    public NewBehaviourScript OrbitRigid = null!;
    public CameraController Offset = null!;
    public FollowPlayer Pinned = null!;
    public PlayerFollow Chase = null!;
    public TravelHeading Heading = null!;
    public Label ModeLabel = null!;
    public Label HintLabel = null!;
    public Label CameraButtonLabel = null!;
    public Button[] PlayerButtons = [];
    /// <summary>Pause, resume and the ways out of the pause card.</summary>
    public PauseAndGameOverMenu? Navigation;

    /// <summary>True while the pause card is up.</summary>
    public bool Paused => Navigation?.PauseMenu is { } card && card.ActiveSelf;

    public PlaygroundPlayer Player { get; private set; }
    public PlaygroundCamera CameraKind { get; private set; }
    Swiper? _swiper;

    /// <summary>A player this far below the ground has left the field; it is put back at its start. So is one
    /// past the edge of the ground and a little below it (the velocity ball sets its own speed every frame and
    /// only sinks slowly once off the edge).</summary>
    public const float FallLimit = -5f;
    const float PastTheEdgeDepth = -1f;

    readonly Vector3[] _starts = new Vector3[3];

    /// <summary>The scene object of the current player.</summary>
    public Transform PlayerTransform => Player switch
    {
        PlaygroundPlayer.Walker => Walker.Transform,
        PlaygroundPlayer.Ball => Ball.Transform,
        _ => Sphere.Transform,
    };

    protected override void Start()
    {
        _starts[(int)PlaygroundPlayer.Sphere] = Sphere.Transform.Position;
        _starts[(int)PlaygroundPlayer.Walker] = Walker.Transform.Position;
        _starts[(int)PlaygroundPlayer.Ball] = Ball.Transform.Position;
        SelectPlayer(PlaygroundPlayer.Sphere);
    }

    protected override void Update()
    {
        var input = World.Input;
        // The "Pause" button (Esc, the pad's Start, or what the player bound) pauses and resumes; an Esc that
        // stepped out of the button row is not a pause too.
        var events = World.GetSystem<EventSystem>();
        bool rowTookKeys = events is { FocusTookInputThisFrame: true };
        // A card over the pause card (the one that asks before quitting) owns the keys: the pause key leaves it be.
        bool behindCard = events?.ModalScope is { } modal && !(Paused && modal.GameObject == Navigation!.PauseMenu);
        if (input.Axes.Contains("Pause") && input.GetButtonDown("Pause") && !rowTookKeys && !behindCard)
        {
            if (Paused) Navigation!.Resume();
            else Navigation?.Pause();
            return;
        }
        if (Paused) return;
        if (input.GetKeyDown(Key.Alpha1)) SelectSphere();
        else if (input.GetKeyDown(Key.Alpha2)) SelectWalker();
        else if (input.GetKeyDown(Key.Alpha3)) SelectBall();
        else if (input.GetKeyDown(Key.Alpha4)) NextCamera();
        if (input.GetKeyDown(Key.P) && Player == PlaygroundPlayer.Walker) ToggleWalkerKeys();
        if (HasLeftTheField(PlayerTransform.Position)) PutBack();
    }

    static bool HasLeftTheField(Vector3 p)
        => p.Y < FallLimit
           || (p.Y < PastTheEdgeDepth && (MathF.Abs(p.X) > PlaygroundScene.FieldHalfSize || MathF.Abs(p.Z) > PlaygroundScene.FieldHalfSize));

    /// <summary>Puts the current player back at its start, at rest, with the camera taking it up there.</summary>
    public void PutBack()
    {
        var player = PlayerTransform;
        player.Position = _starts[(int)Player];
        if (player.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Heading.Transform.Position = player.Position;
        SelectCamera(CameraKind);
    }

    // Button targets.
    public void SelectSphere() => SelectPlayer(PlaygroundPlayer.Sphere);
    public void SelectWalker() => SelectPlayer(PlaygroundPlayer.Walker);
    public void SelectBall() => SelectPlayer(PlaygroundPlayer.Ball);

    public void NextCamera()
    {
        int i = Array.IndexOf(CameraCycle, CameraKind);
        SelectCamera(CameraCycle[(i + 1) % CameraCycle.Length]);
    }

    public void ToggleWalkerKeys()
    {
        Walker.PC = !Walker.PC;
        RefreshLabels();
    }

    /// <summary>To the main menu, with time and sound running again.</summary>
    public void BackToMenu()
    {
        if (Navigation is not null) Navigation.MainMenu();
        else World.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>The playground afresh, with time and sound running again (the pause card's hold on time goes with
    /// the scene).</summary>
    public void Restart()
    {
        World.Scenes.Load(PlaygroundScene.Name);
        World.Audio().MasterVolume = 1f;
    }

    public void SelectPlayer(PlaygroundPlayer player)
    {
        Player = player;
        Sphere.GameObject.SetActive(player == PlaygroundPlayer.Sphere);
        Walker.GameObject.SetActive(player == PlaygroundPlayer.Walker);
        Ball.GameObject.SetActive(player == PlaygroundPlayer.Ball);
        WalkerControls.SetActive(player == PlaygroundPlayer.Walker);
        BallControls.SetActive(player == PlaygroundPlayer.Ball);

        var body = player switch
        {
            PlaygroundPlayer.Sphere => Sphere.GetComponent<Rigidbody>(),
            PlaygroundPlayer.Ball => Ball.Controller,
            _ => null,
        };
        Heading.Target = PlayerTransform;
        Heading.Body = body;
        Heading.Transform.Position = PlayerTransform.Position;

        SelectCamera(player switch
        {
            PlaygroundPlayer.Walker => PlaygroundCamera.Pinned,
            PlaygroundPlayer.Ball => PlaygroundCamera.Offset,
            _ => PlaygroundCamera.Orbit,
        });
    }

    public void SelectCamera(PlaygroundCamera kind)
    {
        CameraKind = kind;
        var target = PlayerTransform;
        var cam = Camera.Transform;

        Orbit.Enabled = false;
        OrbitRigid.Enabled = false;
        Offset.Enabled = false;
        Pinned.Enabled = false;
        Chase.Enabled = false;
        if (_swiper is not null) { Destroy(_swiper); _swiper = null; }

        switch (kind)
        {
            case PlaygroundCamera.Orbit:
                Resume(Orbit, target);
                break;
            case PlaygroundCamera.OrbitRigid:
                Resume(OrbitRigid, target);
                break;
            case PlaygroundCamera.Offset:
                Offset.Retarget(target);
                Offset.Enabled = true;
                break;
            case PlaygroundCamera.Pinned:
                Pinned.Retarget(target);
                Pinned.Enabled = true;
                break;
            case PlaygroundCamera.Chase:
                Chase.target = Heading.Transform;
                cam.Position = target.Position + new Vector3(0, Chase.height, -Chase.distance);
                Chase.Enabled = true;
                break;
            case PlaygroundCamera.Swipe:
                // The swipe camera turns in place: stand it on a lookout over the field, facing the player.
                cam.Position = new Vector3(-6f, 9f, -16f);
                cam.LookAt(target.Position);
                _swiper = Camera.GameObject.AddComponent<Swiper>();
                _swiper.cam = Camera;
                break;
        }

        Ball._camTransform = cam;
        RefreshLabels();
    }

    static void Resume(OrbitCameraCore orbit, Transform target)
    {
        // The orbit keeps its own angles; the camera takes them up again where it left them.
        orbit.Retarget(target);
        orbit.Enabled = true;
    }

    public static string CameraName(PlaygroundCamera kind) => kind switch
    {
        PlaygroundCamera.Orbit => GameText.Playground.Orbit,
        PlaygroundCamera.OrbitRigid => GameText.Playground.OrbitRigid,
        PlaygroundCamera.Offset => GameText.Playground.Offset,
        PlaygroundCamera.Pinned => GameText.Playground.Pinned,
        PlaygroundCamera.Chase => GameText.Playground.Chase,
        _ => GameText.Playground.Swipe,
    };

    public static string PlayerName(PlaygroundPlayer player) => player switch
    {
        PlaygroundPlayer.Walker => GameText.Playground.Walker,
        PlaygroundPlayer.Ball => GameText.Playground.Ball,
        _ => GameText.Playground.Sphere,
    };

    void RefreshLabels()
    {
        ModeLabel.Text = GameText.Playground.ModeLine(PlayerName(Player), CameraName(CameraKind));
        CameraButtonLabel.Text = GameText.Playground.CameraButton(CameraName(CameraKind));
        for (int i = 0; i < PlayerButtons.Length; i++)
            PlayerButtons[i].GetComponent<Image>()!.Color = i == (int)Player ? Selected : Unselected;

        string move = Player switch
        {
            PlaygroundPlayer.Walker => Walker.PC ? GameText.Playground.WalkKeys : GameText.Playground.WalkSticks,
            PlaygroundPlayer.Ball => GameText.Playground.BallRoll,
            _ => GameText.Playground.SphereRoll,
        };
        string look = CameraKind switch
        {
            PlaygroundCamera.Orbit or PlaygroundCamera.OrbitRigid => GameText.Playground.OrbitLook,
            PlaygroundCamera.Offset => GameText.Playground.OffsetLook,
            PlaygroundCamera.Swipe => GameText.Playground.SwipeLook,
            _ => "",
        };
        HintLabel.Text = GameText.Playground.HintLine(move, look);
    }

    internal static readonly Color Selected = Color.FromHex("#FFD34D");
    internal static readonly Color Unselected = Color.FromHex("#F4F1EA");
}
