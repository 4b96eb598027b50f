using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>
/// The ghost of the level's best run: a see-through ball that rolls the best run's path in step with the
/// run's clock (the ball's ticks, interpolated between ticks in each frame). It has no collider, so it never
/// collides, takes a star or sets off anything. It shows only when the level has a best run and the
/// "HideGhost" setting is not 1; its look is the mesh renderer on its own object or its children.
/// </summary>
public sealed class GhostBall : Component
{
    GhostPath? _path;
    MovementScript? _ball;
    MeshRenderer[] _looks = [];

    /// <summary>The path the ghost rolls, or null when there is none to show.</summary>
    public GhostPath? Path => _path;

    /// <summary>Whether the ghost is showing.</summary>
    public bool Showing => _path is not null && _looks.Length > 0 && _looks[0].Enabled;

    /// <summary>When the scene starts: finds its looks and the ball, and, unless "HideGhost" is 1 or the ball plays a
    /// replay, takes the level's best run and shows the ghost at its start.</summary>
    protected override void Start()
    {
        _looks = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _ball = World.FindWithTag(Tags.Player)?.GetComponent<MovementScript>();
        var track = World.FindFirst<GameSceneControl>();
        if (World.Prefs.GetInt(PreferenceKeys.HideGhost) != 1 && track is not null && _ball is not null && _ball.Feed is null)
        {
            var best = RunRecords.LoadBest(World, track.level);
            _path = best is { Path.Count: > 1 } ? best.Path : null;
        }

        Show(_path is not null);
        Place();
    }

    /// <summary>Shows the ghost along <paramref name="path"/> (null hides it), from the current tick on.</summary>
    public void Follow(GhostPath? path)
    {
        _path = path is { Count: > 1 } ? path : null;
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
    }

    void Show(bool show)
    {
        foreach (var look in _looks)
        {
            look.Enabled = show;
        }
    }
}
