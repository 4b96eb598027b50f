using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;

namespace Rollstar.Game.Replays;

/// <summary>
/// In the play scene, plays the replay of a <see cref="ReplayWatch"/> session: the ball takes its controls tick by
/// tick from the record, the camera turns as it was recorded (eased between ticks), and the watch bar shows the
/// replay's clock with pause, 1x, 2x and 4x and the way out. The speeds are time scales on the fixed physics
/// step, so the ball runs the very ticks of the record at any speed: the watcher's own request (0 while paused),
/// which the game's pause stops for a while without changing it. The goal pays and stores nothing for a
/// replay. A replay made by another game version or for a level that has changed is not played: the bar says
/// so in one line and its ghost rolls beside the player instead. Without a session it only shows the last
/// run's level-complete panel again when watching went back to it.
/// </summary>
public sealed class ReplayWatcher : Component, ICameraAngleFeed
{
    /// <summary>The watch bar (scene data), shown only while watching.</summary>
    public GameObject? Bar;

    /// <summary>The bar's title: "REPLAY - LEVEL 3" for the player's own run, "GRACE - LEVEL 3" for another player's
    /// (a long name cut to fit the bar).</summary>
    public static string TitleOf(string? whose, int level)
    {
        if (string.IsNullOrWhiteSpace(whose)) return GameText.Play.ReplayTitle(level);
        string name = whose.Trim().ToUpperInvariant();
        return GameText.Play.ReplayTitleOf(name.Length > 10 ? name[..9].TrimEnd() + "..." : name, level);
    }

    /// <summary>"REPLAY - LEVEL 3".</summary>
    public Label? Title;

    /// <summary>The replay's clock: "0:12.34 / 0:41.52".</summary>
    public Label? Clock;

    /// <summary>The line that says why a replay is not played (hidden otherwise).</summary>
    public GameObject? Notice;

    /// <inheritdoc cref="Notice"/>
    public Label? NoticeText;

    /// <summary>Pause and play; after the goal, watch again.</summary>
    public Button? PauseButton;

    /// <summary>The caption of <see cref="PauseButton"/>.</summary>
    public Label? PauseCaption;

    /// <summary>The speed buttons, in the order of <see cref="Speeds"/>.</summary>
    public Button[] SpeedButtons = [];

    /// <summary>The controls that only playing needs (the stick, the jump and pause buttons): hidden while watching.</summary>
    public GameObject[] PlayOnly = [];

    /// <summary>Components that only playing needs (device hints, the controls card, the play keys): off while watching.</summary>
    public Component[] PlayOnlyComponents = [];

    /// <summary>The keys of the watch bar, on only while watching.</summary>
    public GameObject? WatchKeys;

    /// <summary>The level-complete panel's run results, shown again when watching goes back to them.</summary>
    public RunResultsView? Results;

    /// <summary>Face colours of the speed buttons: the chosen speed and the others.</summary>
    public Color chosenColour = Color.White;

    /// <inheritdoc cref="chosenColour"/>
    public Color otherColour = Color.White;

    /// <summary>Time scales offered by the speed buttons.</summary>
    public static readonly float[] Speeds = [1f, 2f, 4f];

    /// <summary>Runs up to this long get every clock text made up front, so the clock makes no garbage.</summary>
    const int ClockTextsUpFront = 30_000;

    Replay? _replay;
    MovementScript? _ball;
    RunRecorder? _recorder;
    GhostBall? _ghost;
    string? _problem;
    bool _replaying;
    bool _paused;
    bool _finished;
    bool _started;
    bool _showResults;
    float _speed = 1f;
    int _clockShown = -1;
    string[] _clockTexts = [];
    string _total = "";

    /// <summary>The replay this scene plays, or null.</summary>
    public Replay? Replay => _replay;

    /// <summary>Whether the ball is driven by the replay.</summary>
    public bool Replaying => _replaying;

    /// <summary>Why the replay is not played (one line), or null.</summary>
    public string? Problem => _problem;

    /// <summary>The speed chosen (a time scale), whether paused or not.</summary>
    public float Speed => _speed;

    /// <summary>Whether the replay is paused.</summary>
    public bool Paused => _paused;

    /// <summary>Whether the replayed ball has reached the goal.</summary>
    public bool Finished => _finished;

    /// <summary>At creation: takes the world's watch session, if any, and shows the watch bar only then.</summary>
    protected override void Awake()
    {
        _replay = ReplayWatch.Current(World);
        Bar?.SetActive(_replay is not null);
        WatchKeys?.SetActive(false);
    }

    /// <summary>Once every object of the scene is awake (the track's pieces too, which the check reads) and before
    /// the first physics tick: checks the replay against this game and level, and takes the ball and camera.</summary>
    protected override void Start()
    {
        _ghost = World.FindFirst<GhostBall>();
        _showResults = _replay is null && ReplayWatch.TakeResultsRequest(World);
        if (_replay is null)
        {
            return;
        }

        var ballObject = FindWithTag(Tags.Player);
        _ball = ballObject?.GetComponent<MovementScript>();
        _recorder = ballObject?.GetComponent<RunRecorder>();
        var track = World.FindFirst<GameSceneControl>();
        if (_ball is null || _recorder is null || track is null)
        {
            _problem = "the play scene has no track or no ball";
        }
        else if (track.Transform.ChildCount == 0)
        {
            _problem = $"level {_replay.Header.Level} is not in this game's level file";
        }
        else if (_recorder.Header is not { } here)
        {
            _problem = "the play scene has no track";
        }
        else
        {
            _problem = ReplayCheck.Mismatch(_replay.Header, here);
        }

        if (Title.Exists())
        {
            Title.Text = TitleOf(ReplayWatch.Whose(World), _replay.Header.Level);
        }

        if (_problem is not null)
        {
            World.Log.Warning("Replay of level " + _replay.Header.Level + " not played: " + _problem);
            ReplayWatch.SetReplaying(World, false);
            if (NoticeText.Exists())
            {
                NoticeText.Text = GameText.Play.NotReplayed(FileText.Printable(_problem ?? "", 400));
            }

            Notice?.SetActive(true);
            Clock?.GameObject.SetActive(false);
            PauseButton?.GameObject.SetActive(false);
            foreach (var b in SpeedButtons)
            {
                b?.GameObject.SetActive(false);
            }

            return;
        }

        Notice?.SetActive(false);
        _replaying = true;
        ReplayWatch.SetReplaying(World, true);
        _ball!.Feed = new ReplayFeed(_replay);
        _ball.UseMoveSpeed(_replay.Header.MoveSpeed);
        _recorder!.Saves = false;
        var camera = FindWithTag(Tags.MainCamera)?.GetComponent<CameraControllerScript>();
        if (camera is not null)
        {
            camera.AngleFeed = this;
        }

        foreach (var c in PlayOnlyComponents)
        {
            if (c is not null) c.Enabled = false;
        }

        WatchKeys?.SetActive(true);
        _ghost?.Follow(null);
        MakeClockTexts();
        ShowSpeed();
    }

    /// <summary>Each frame: shows the level-complete panel again when watching went back to it; while a replay plays,
    /// hides what only a player's run shows, moves the clock on with the ball's ticks, and, once the ball reached the
    /// goal or ran past the record, ends the replay (saying so when it departed from the record).</summary>
    protected override void Update()
    {
        if (_showResults)
        {
            _showResults = false;
            ShowResultsAgain();
            return;
        }

        if (_replay is null)
        {
            return;
        }

        if (!_started)
        {
            // Everything has started: what the play scene shows by itself at start goes now.
            _started = true;
            if (_replaying)
            {
                foreach (var o in PlayOnly)
                {
                    o?.SetActive(false);
                }

                _ghost?.Follow(null);
            }
            else
            {
                _ghost?.Follow(_replay.Path);
            }
        }

        if (!_replaying || _ball is null)
        {
            return;
        }

        int goal = _replay.Result.GoalTick;
        int tick = Math.Min(_ball.RunTicks, goal);
        if (tick != _clockShown && Clock.Exists())
        {
            _clockShown = tick;
            Clock.Text = tick < _clockTexts.Length ? _clockTexts[tick] : RunTime.Format(tick) + " / " + _total;
        }

        if (!_finished && (_recorder?.Finished is not null || _ball.RunTicks > _replay.Ticks.Count + Replay.CheckpointEvery))
        {
            _finished = true;
            if (_recorder?.Finished is null && NoticeText.Exists())
            {
                NoticeText.Text = GameText.Play.Departs;
                Notice?.SetActive(true);
            }

            if (PauseCaption.Exists()) PauseCaption.Text = GameText.Play.Again;
        }
    }

    /// <summary>The camera's yaw and pitch as the ball read them, eased between the ticks on either side of now.</summary>
    public (float Yaw, float Pitch) Angles()
    {
        if (_replay is null || _ball is null)
        {
            return (0f, 0f);
        }

        var time = World.Time;
        double fraction = Math.Clamp((time.GameTime - time.FixedTime) / time.FixedDeltaTime, 0.0, 1.0);
        int done = _ball.RunTicks;
        var a = _replay.ControlsAt(Math.Max(done, 1));
        var b = _replay.ControlsAt(done + 1);
        float f = (float)fraction;
        float yaw = a.YawDegrees + Mathf.DeltaAngle(a.YawDegrees, b.YawDegrees) * f;
        float pitch = a.PitchDegrees + (b.PitchDegrees - a.PitchDegrees) * f;
        return (yaw, pitch);
    }

    /// <summary>Bound to the pause button: pauses or goes on; after the goal, watches the replay again.</summary>
    public void TogglePause()
    {
        if (_replay is null)
        {
            return;
        }

        if (_finished)
        {
            ReplayWatch.Begin(World, _replay, ReplayWatch.Back(World), ReplayWatch.Whose(World));
            return;
        }

        _paused = !_paused;
        Time.RequestTimeScale(this, _paused ? 0f : _speed);
        if (PauseCaption.Exists()) PauseCaption.Text = _paused ? GameText.Play.PlayOn : GameText.Play.Pause;
    }

    /// <summary>Bound to the speed buttons: the index into <see cref="Speeds"/>.</summary>
    public void SetSpeed(int index)
    {
        if (!_replaying || index < 0 || index >= Speeds.Length)
        {
            return;
        }

        _speed = Speeds[index];
        if (!_paused)
        {
            Time.RequestTimeScale(this, _speed);
        }

        ShowSpeed();
    }

    /// <summary>Bound to the way out: back to where the player came from.</summary>
    public void Exit() => ReplayWatch.Leave(World);

    void ShowSpeed()
    {
        for (int i = 0; i < SpeedButtons.Length; i++)
        {
            if (SpeedButtons[i] is { } b && b.TargetGraphic is { } face)
            {
                face.Color = i < Speeds.Length && Speeds[i] == _speed ? chosenColour : otherColour;
            }
        }
    }

    void MakeClockTexts()
    {
        int goal = _replay!.Result.GoalTick;
        _total = RunTime.Format(goal);
        if (goal > ClockTextsUpFront)
        {
            return;
        }

        _clockTexts = new string[goal + 1];
        for (int t = 0; t <= goal; t++)
        {
            _clockTexts[t] = RunTime.Format(t) + " / " + _total;
        }
    }

    /// <summary>The last run's level-complete panel, as it was at the goal, over a scene held still.</summary>
    void ShowResultsAgain()
    {
        var last = RunRecords.LastRun(World);
        if (last is null || !Results.Exists())
        {
            return;
        }

        Results.Run = last;
        Results.GameObject.SetActive(true);
        var result = last.Replay.Result;
        float percent = result.StarTotal > 0 ? (float)(result.Stars * 100) / result.StarTotal : 0f;
        World.FindFirst<LevelUnlocker>()?.SetStarSprite(percent);
        Time.RequestTimeScale(this, 0f);
    }
}
