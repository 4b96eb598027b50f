using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;

namespace Rollstar.Game.Replays;

/// <summary>
/// On the track ball, beside its <see cref="MovementScript"/>: records the run. Every physics tick the ball
/// hands over the controls it is about to use; the recorder keeps them, the ball's place after each tick
/// (the ghost's path) and a checkpoint every second. When the ball enters the goal the run is complete:
/// its time is the goal tick, and it is offered to the level's records (unless <see cref="Saves"/> is off,
/// as in a re-simulation).
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>The longest run that is timed: two hours. A run up to 30:00 is kept as a replay file too; a longer
    /// one still counts for the level's best time, kept in memory to be watched once. Past this the recorder
    /// stops (and says so), so a ball left rolling for days costs no more memory.</summary>
    public const int LongestTimedTicks = 4 * ReplayCodec.MaxTicks;

    /// <summary>Room made when the level starts: five minutes of ticks, so a run records
    /// without growing its lists, and the game makes no garbage while the ball rolls. A longer run grows them.</summary>
    const int ReservedTicks = 5 * 60 * 50;

    readonly List<BallControls> _ticks = new(ReservedTicks);
    readonly List<ReplayCheckpoint> _checkpoints = new(ReservedTicks / 50 + 1);
    readonly GhostPath _path = new(ReservedTicks + 1);
    MovementScript? _ball;
    Rigidbody? _body;
    ReplayHeader? _header;
    bool _overflow;

    /// <summary>Whether a finished run goes to the records and the replays folder.</summary>
    public bool Saves { get; set; } = true;

    /// <summary>The finished run, once the ball is in the goal.</summary>
    public Replay? Finished { get; private set; }

    /// <summary>How the finished run compared with the level's best (null until then, or when not saved).</summary>
    public FinishedRun? Result { get; private set; }

    /// <summary>Raised once, when the ball enters the goal.</summary>
    public event Action<Replay>? RunFinished;

    /// <summary>The header of this run, once the level is known.</summary>
    public ReplayHeader? Header => _header ??= MakeHeader();

    /// <summary>The path so far.</summary>
    public GhostPath Path => _path;

    /// <summary>The checkpoints so far.</summary>
    public IReadOnlyList<ReplayCheckpoint> Checkpoints => _checkpoints;

    /// <summary>The ticks recorded so far.</summary>
    public int TickCount => _ticks.Count;

    /// <summary>At creation: finds the ball's controller and rigid body.</summary>
    protected override void Awake()
    {
        _ball = GetComponent<MovementScript>();
        _body = GetComponent<Rigidbody>();
    }

    /// <summary>The header is taken as the level stands when the scene starts, before any frame has moved
    /// what only looks alive (the stars hover in frame time), so it is the same at any frame rate.</summary>
    protected override void Start() => _header ??= MakeHeader();

    ReplayHeader? MakeHeader()
    {
        var track = World.FindFirst<GameSceneControl>();
        if (track is null || _ball is null)
        {
            return null;
        }

        return new ReplayHeader(
            Replay.CurrentFormatVersion,
            LevelFingerprint.GameVersion,
            track.level,
            LevelFingerprint.CodeLineHash(GameSceneControl.textArray, track.level),
            LevelFingerprint.PieceHash(track.Transform),
            null,
            _ball.CurrentMoveSpeed / 100f,
            GameRules.Version);
    }

    /// <summary>Called by the ball at the start of run tick <paramref name="tick"/> with its controls.</summary>
    internal void BeforeTick(int tick, BallControls controls)
    {
        if (Finished is not null || _overflow || _body is null)
        {
            return;
        }

        if (_ticks.Count >= LongestTimedTicks || tick != _ticks.Count + 1)
        {
            _overflow = true; // too long to keep (or ticks were missed): this run makes no replay
            if (_ticks.Count >= LongestTimedTicks)
            {
                Log.Warning($"This run has lasted {RunTime.Format(LongestTimedTicks)}, the longest that is timed: it will not count for the best time", this);
            }

            return;
        }

        _header ??= MakeHeader();
        // The place after the tick before (the start for the first).
        int done = tick - 1;
        _path.Add(_body.Position, _body.Rotation);
        if (done > 0 && done % Replay.CheckpointEvery == 0)
        {
            _checkpoints.Add(new ReplayCheckpoint(done, _body.Position));
        }

        _ticks.Add(controls);
    }

    /// <summary>The ball entered the goal: the run is finished as a replay (the path's last place, the goal tick, the
    /// stars) and, when the recorder saves, offered to the level's records.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (Finished is not null || _overflow || _body is null || _ticks.Count == 0 || other.GameObject.GetComponent<LevelUnlocker>() is null)
        {
            return;
        }

        var header = Header;
        if (header is null)
        {
            return;
        }

        _path.Add(_body.Position, _body.Rotation);
        var result = new ReplayResult(_ticks.Count, _body.Position, GameSceneControl.collectedStars, GameSceneControl.AllStar);
        Finished = new Replay(header, _ticks.ToArray(), _checkpoints.ToArray(), result, _path);
        if (Saves)
        {
            Result = RunRecords.Finish(World, Finished);
        }

        RunFinished?.Invoke(Finished);
    }
}
