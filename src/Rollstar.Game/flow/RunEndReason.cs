using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using Rollstar.Game.Level;

namespace Rollstar.Game.Flow;

/// <summary>
/// On the track ball, beside its <see cref="MovementScript"/>: says why the run ended. It notes the piece of the
/// track the ball last rolled on, and when the ball touches something tagged "GameOver" (the same contact that ends
/// the run) it asks the scene's <see cref="guide"/> what that was, shows the short reason ("Spikes", "Fell off")
/// by the ball until the level reloads, and writes it to the log ("Run ended: Spikes"). It only watches and
/// shows: the run ends, and the level reloads, as they always have.
/// </summary>
public sealed class RunEndReason : Component
{
    /// <summary>Log lines start so: "Run ended: Hole".</summary>
    public const string LogPrefix = "Run ended: ";

    /// <summary>What the track's pieces are (scene data).</summary>
    public IHazardGuide? guide;

    /// <summary>The chip shown by the ball, on a screen canvas, hidden until the run ends (scene data).</summary>
    public RectTransform? panel;

    /// <summary>The reason's text on <see cref="panel"/>.</summary>
    public Label? text;

    /// <summary>How far above the ball the chip stands, in metres, and how far it keeps from the screen's edges, in pixels.</summary>
    public float raise = 0.85f, edge = 90f;

    Transform? _track;
    GameObject? _lastGround;
    MovementScript? _ball;
    Camera? _camera;

    /// <summary>Why the run ended, once it has.</summary>
    public HazardKind? Reason { get; private set; }

    /// <summary>The run tick the ball touched it at (0 while the run goes on).</summary>
    public int EndTick { get; private set; }

    /// <summary>At creation: finds the ball's movement and hides the chip.</summary>
    protected override void Awake()
    {
        _ball = GetComponent<MovementScript>();
        panel?.GameObject.SetActive(false);
    }

    /// <summary>When the scene starts: finds the track, whose pieces the ball's ground is one of.</summary>
    protected override void Start() => _track = World.FindFirst<GameSceneControl>()?.Transform;

    /// <summary>While the ball touches something: notes the track piece it is, when it is one.</summary>
    protected override void OnCollisionStay(Collision collision) => NoteGround(collision.GameObject);

    /// <summary>When the ball first touches something: a track piece is noted as the ground; the first touch of a
    /// "GameOver" object gives the run's end reason, shown by the ball and written to the log.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Tag != Tags.GameOver)
        {
            NoteGround(other);
            return;
        }

        if (Reason is not null || guide is null)
        {
            return;
        }

        Reason = guide.ReasonFor(other, _lastGround);
        EndTick = _ball?.RunTicks ?? 0;
        Log.Info(LogPrefix + Reason.Reason, this);
        if (text.Exists()) text.Text = Reason.Reason;
        panel?.GameObject.SetActive(true);
        Place();
    }

    /// <summary>The piece under <paramref name="touched"/> when it is part of the track (its own object or a child).</summary>
    void NoteGround(GameObject touched)
    {
        if (touched == _lastGround || _track is null)
        {
            return;
        }

        var t = touched.Transform;
        while (t.Parent is { } parent && parent != _track)
        {
            t = parent;
        }

        if (t.Parent == _track)
        {
            _lastGround = t.GameObject;
        }
    }

    /// <summary>Each frame, after the camera has moved: keeps the chip over the ball once the run has ended.</summary>
    protected override void LateUpdate()
    {
        if (Reason is not null) Place();
    }

    /// <summary>Stands the chip over the ball where the camera sees it, kept on the screen.</summary>
    void Place()
    {
        if (!_camera.Exists() || !_camera.GameObject.ActiveInHierarchy) _camera = Camera.MainIn(World);
        if (panel is null || _camera is not { } camera)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0, raise, 0));
        var size = World.Input.ScreenSize;
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y) || screen.Z <= 0)
        {
            screen = new Vector3(size.X / 2, size.Y / 2, 0);
        }

        float x = Math.Clamp(screen.X, edge, MathF.Max(edge, size.X - edge));
        float y = Math.Clamp(screen.Y, edge, MathF.Max(edge, size.Y - edge));
        panel.Transform.Position = new Vector3(x, y, 0);
    }
}
