using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;
using Rollstar.Game.Runner;

namespace Rollstar.Game.Tests.Runner;

/// <summary>
/// A small runner scene "Level_2" built from plain boxes: a sound registry, the run state with its labels,
/// slider and panels, a ground manager with a start, a middle piece with an enemy box across the lane, and a
/// finish, a player ball and the sound buttons. Stepped at 60 frames a second; the run state is reset as in a
/// newly started app.
/// </summary>
internal sealed class RunnerWorld : IDisposable
{
    public const float Speed = 5f;
    public const float PieceLength = 10f;
    readonly IDisposable _entered;

    /// <summary>Templates: start, middle (an enemy at its centre), finish.</summary>
    public static Prefab[] Templates() => [Piece("Start", null), Piece("Middle", "Enemy"), Piece("Finish", null, finish: true)];

    public RunnerWorld(Action<PreferenceStore>? preferences = null, Func<Prefab[]>? templates = null, Action<World>? extra = null)
    {
        World = new World(new WorldOptions { RethrowExceptions = true });
        _entered = World.Enter();
        ResetRunState();
        EnvironmentManager.RandomSource = new Random(1);
        World.Log.StartCapture();
        preferences?.Invoke(World.Prefs);
        var pieces = (templates ?? Templates)();
        World.Scenes.Register(SceneNames.Level_2, w => Build(w, pieces, extra));
        World.Scenes.LoadImmediately(SceneNames.Level_2);
        Run = new HeadlessRunner(World, 1f / 60f);
        Run.Frame();
    }

    public static void ResetRunState() => RunnerState.ResetToAppStart();

    public World World { get; }
    public HeadlessRunner Run { get; }
    public GameManager Manager => World.FindFirst<GameManager>()!;
    public EnvironmentManager Ground => World.FindFirst<EnvironmentManager>()!;
    public Transform Player => World.FindWithTag(Tags.Player)!.Transform;
    public OnClickEvents Buttons => World.FindFirst<OnClickEvents>()!;
    public AudioManager Registry => World.FindFirst<AudioManager>()!;

    public IEnumerable<string> Played
        => World.Audio().History.Where(r => r.Kind == AudioRequestKind.Play).Select(r => r.Clip?.Name ?? "");

    public void Hold(bool held) => Run.Input.MouseButtons[0] = held;

    /// <summary>"Fire1" goes down for one frame (the left mouse button), then up.</summary>
    public void Tap()
    {
        Hold(true);
        Run.Frame();
        Hold(false);
        Run.Frame();
    }

    /// <summary>Holds until the run ends or the time runs out.</summary>
    public void HoldUntilTheEnd(float maxSeconds = 30f)
    {
        Hold(true);
        Run.RunUntil(() => GameManager.gameOver || GameManager.levelCompleted, (int)(maxSeconds * 60));
        Run.Frame();
    }

    static Prefab Piece(string name, string? obstacleTag, bool finish = false) => new(name, root =>
    {
        if (finish) root.Tag = Tags.WinnigGround;
        var ground = root.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0f, -0.5f, 0f);
        ground.Size = new Vector3(6f, 1f, PieceLength);
        if (obstacleTag is not null)
        {
            var wall = root.AddChild("Wall");
            wall.Tag = obstacleTag;
            wall.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 1.2f, 0.5f);
        }
        if (!finish) root.AddChild("Marker").Transform.LocalPosition = new Vector3(0f, 0f, PieceLength / 2f - 1f);
        if (!finish) root.Transform.Find("Marker")!.GameObject.AddComponent<ProgressCalculator>();
    });

    static AudioClip Clip(string name) => new(name, new float[4410]);

    static void Build(World w, Prefab[] pieces, Action<World>? extra)
    {
        var registry = new GameObject(w, "AudioManager").AddComponent<AudioManager>();
        registry.sounds =
        [
            new Sound { name = "GameOver", clip = Clip("GameOver"), volume = 0.7f, pitch = 1.2f },
            new Sound { name = "LevelComplete", clip = Clip("LevelComplete"), volume = 0.9f },
            new Sound { name = "PlaySound", clip = Clip("PlaySound"), loop = true },
        ];

        var env = new GameObject(w, "Environment").AddComponent<EnvironmentManager>();
        env.EnvironmentObject = pieces;
        env.distancebetweenObjects = PieceLength;

        var player = new GameObject(w, "Player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(0f, 0.5f, -2f);
        var body = player.AddComponent<Rigidbody>();
        body.NeverSleep = true;
        player.AddComponent<SphereCollider>().Radius = 0.5f;
        var move = player.AddComponent<PlayerMovementVelocity>();
        move.PlayerRb = body;
        move.moveForce = Speed;
        move.rotationSpeed = 90f;

        var canvas = Ui.Canvas(w, "Canvas");
        var manager = new GameObject(w, "GameManager").AddComponent<GameManager>();
        manager.gameProgressSlider = Ui.Slider(canvas, "Progress", new Vector2(300, 20), 0f, 100f, 0f, wholeNumbers: true);
        manager.currentLevelText = Ui.Label(canvas, "Level", "", rich: true);
        manager.nextLevelText = Ui.Label(canvas, "Next", "", rich: true);
        manager.ScoreText = Ui.Label(canvas, "Score", "", rich: true);
        manager.GameOverPanel = Ui.Panel(canvas, "Game Over Panel", Color.Black).GameObject;
        manager.levelCompletedPanel = Ui.Panel(canvas, "Level Completed Panel", Color.Black).GameObject;
        manager.GameOverPanel.SetActive(false);
        manager.levelCompletedPanel.SetActive(false);

        var events = new GameObject(w, "OnClickEvents").AddComponent<OnClickEvents>();
        events.SoundOnBu = Ui.Button(canvas, "Sound On", "on", new Vector2(100, 40));
        events.SoundOffBu = Ui.Button(canvas, "Sound Off", "off", new Vector2(100, 40));
        events.SoundOnBu.GameObject.SetActive(false);
        events.SoundOffBu.GameObject.SetActive(false);

        extra?.Invoke(w);
    }

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
    }
}
