using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>
/// The ghost of the level's best run, or of its medal run: a see-through ball that rolls that run's path in step
/// with the run's clock (the ball's ticks, interpolated between ticks in each frame). It has no collider, so it
/// never collides, takes a star or sets off anything. It shows only when the level has such a run and the
/// "HideGhost" setting is not 1; "GhostRun" 1 chooses the medal run (the run that set the level's author time),
/// and the player's best where the level has none. Its look is the mesh renderers on its own object and its
/// children; they fade out as the ghost comes close to the camera, so it never fills the view, and
/// <see cref="faceCamera"/> (an outline ring, say) is turned to face the camera every frame.
/// </summary>
public sealed class GhostBall : Component
{
    /// <summary>A child turned to face the camera every frame (scene data; may be null).</summary>
    public Transform? faceCamera;

    /// <summary>Nearer the camera than <see cref="fadeNear"/> metres the ghost is not drawn at all; from there it
    /// fades in, fully there from <see cref="fadeFar"/>.</summary>
    public float fadeNear = 0.8f, fadeFar = 2.2f;

    GhostPath? _path;
    MovementScript? _ball;
    MeshRenderer[] _looks = [];
    Color[] _colours = [];
    bool _shown;
    float _fade = -1f;
    Camera? _camera;

    /// <summary>Which run the ghost rolls.</summary>
    public enum Run
    {
        /// <summary>No run: the ghost is hidden, or there is no run to roll.</summary>
        None,
        /// <summary>The player's best run on the level.</summary>
        Best,
        /// <summary>The level's medal run (the setting "GhostRun" is 1 and the level has one).</summary>
        Medal,
    }

    /// <summary>The run the ghost rolls now.</summary>
    public Run Rolling { get; private set; }

    /// <summary>How far it is faded in now, 0 to 1.</summary>
    public float Fade => Math.Max(0f, _fade);

    /// <summary>The path the ghost rolls, or null when there is none to show.</summary>
    public GhostPath? Path => _path;

    /// <summary>Whether the ghost is showing.</summary>
    public bool Showing => _path is not null && _shown;

    /// <summary>When the scene starts: finds its looks and the ball, and, unless "HideGhost" is 1 or the ball plays a
    /// replay, takes the level's best run and shows the ghost at its start.</summary>
    protected override void Start()
    {
        _looks = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _colours = _looks.Select(l => l.Material?.Color ?? Color.White).ToArray();
        var ballObject = World.FindWithTag(Tags.Player);
        _ball = ballObject?.GetComponent<MovementScript>();
        var track = World.FindFirst<GameSceneControl>();
        if (World.Prefs.GetInt(PreferenceKeys.HideGhost) != 1 && track is not null && _ball is not null && _ball.Feed is null)
        {
            if (World.Prefs.GetInt(PreferenceKeys.GhostRun) == 1
                && ballObject?.GetComponent<RunRecorder>()?.Header is { } here
                && MedalBook.Of(World).MedalRun(here.LevelHash) is { Path.Count: > 1 } medal)
            {
                _path = medal.Path;
                Rolling = Run.Medal;
            }
            else if (RunRecords.LoadBest(World, track.level) is { Path.Count: > 1 } best)
            {
                _path = best.Path;
                Rolling = Run.Best;
            }
        }

        Show(_path is not null);
        Place();
    }

    /// <summary>Shows the ghost along <paramref name="path"/> (null hides it), from the current tick on.</summary>
    public void Follow(GhostPath? path)
    {
        _path = path is { Count: > 1 } ? path : null;
        Rolling = _path is null ? Run.None : Rolling == Run.None ? Run.Best : Rolling;
        Show(_path is not null);
        Place();
    }

    /// <summary>Each late tick: places the ghost where the best run was at the ball's tick, eased toward the next tick
    /// by the share of it that has gone by.</summary>
    protected override void LateUpdate() => Place();

    void Place()
    {
        if (_path is null || _ball is null)
        {
            return;
        }

        // The ball stands where its last tick left it; the ghost is drawn that far along its run, plus the
        // share of the next tick that has already gone by.
        var time = World.Time;
        double fraction = Math.Clamp((time.GameTime - time.FixedTime) / time.FixedDeltaTime, 0.0, 1.0);
        var (position, rotation) = _path.At(_ball.RunTicks + fraction);
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (!_camera.Exists() || !_camera.GameObject.ActiveInHierarchy) _camera = Camera.MainIn(World);
        FadeFor(_camera);
    }

    /// <summary>Fades the ghost by its distance from the camera, and turns <see cref="faceCamera"/> toward it.</summary>
    void FadeFor(Camera? camera)
    {
        if (!_shown || camera is null)
        {
            return;
        }

        var eye = camera.Transform.Position;
        float distance = Vector3.Distance(eye, Transform.Position);
        float fade = Mathf.Clamp01((distance - fadeNear) / MathF.Max(1e-3f, fadeFar - fadeNear));
        if (faceCamera is not null && distance > 1e-4f)
        {
            faceCamera.Rotation = Rotation.LookRotation(eye - faceCamera.Position, Vector3.UnitY);
        }

        if (fade == _fade)
        {
            return;
        }

        _fade = fade;
        for (int i = 0; i < _looks.Length; i++)
        {
            _looks[i].Enabled = fade > 0f;
            if (_looks[i].Material is { } m) m.Color = _colours[i].WithAlpha(_colours[i].A * fade);
        }
    }

    void Show(bool show)
    {
        _shown = show;
        _fade = -1f;
        foreach (var look in _looks)
        {
            look.Enabled = show;
        }
    }
}
