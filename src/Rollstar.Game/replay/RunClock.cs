using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>
/// The run's clock on the play scene's screen: the run's time as it is counted for the records (the ball's ticks,
/// from the first tick it can move; stopped on the goal tick, or where the run ended), the level's best time beside
/// it, the best medal still in reach this run with its time, and at each star taken the split against the best run
/// at that star: ahead in green, behind in red (read from the best run's path, <see cref="StarSplits"/>). It shows
/// unless the setting "HideClock" is 1, and not while a replay is watched (its bar has a clock of its own). The
/// clock's texts are made up front, so it makes no garbage while the ball rolls.
/// </summary>
public sealed class RunClock : Component
{
    /// <summary>The clock's panel (scene data): hidden by the setting and while watching.</summary>
    public GameObject? panel;

    /// <summary>"0:12" and ".34": minutes and seconds, and the hundredths beside them.</summary>
    public Label? minutesText;

    /// <inheritdoc cref="minutesText"/>
    public Label? hundredthsText;

    /// <summary>"BEST 0:41.52", or "BEST -:--.--" before the first finished run.</summary>
    public Label? bestText;

    /// <summary>The medal still in reach this run (or the best won, once none better is), and its time.</summary>
    public Image? medalIcon;

    /// <inheritdoc cref="medalIcon"/>
    public Label? medalText;

    /// <summary>Pictures of the medals, indexed by <see cref="Medal"/> (index 0: a level with no medal in reach).</summary>
    public Sprite?[] medalSprites = [];

    /// <summary>The split shown for a while after a star is taken: its chip, its text and the chip's face.</summary>
    public GameObject? splitPanel;

    /// <inheritdoc cref="splitPanel"/>
    public Label? splitText;

    /// <inheritdoc cref="splitPanel"/>
    public Graphic? splitFace;

    /// <summary>The split's face: ahead of the best run, behind it, level with it.</summary>
    public Color aheadColour = Color.White, behindColour = Color.White, levelColour = Color.White;

    /// <summary>Seconds of game time a split stays up.</summary>
    public float splitSeconds = 3f;

    /// <summary>Clock texts are made up front for runs up to this long (ten minutes); a longer one makes its texts as it goes.</summary>
    const int SecondsUpFront = 600;

    static readonly string[] MinuteTexts = MakeMinuteTexts();
    static readonly string[] HundredthTexts = MakeHundredthTexts();

    MovementScript? _ball;
    RunRecorder? _recorder;
    RunEndReason? _end;
    float _ballRadius = 0.5f;
    readonly List<(DiamondPartical Star, StarSplits.StarBox Box)> _stars = new();
    bool[] _taken = [];
    int[] _bestAt = [];
    int _starsSeen = -1;
    int _shown = -1;
    int _shownSecond = -1;
    Medal _won;
    Medal _target = (Medal)(-1);
    MedalTimes? _medals;
    double _splitUntil = double.NegativeInfinity;
    bool _hidden;
    bool _bestAfterGoal;

    /// <summary>The run's time the clock shows now, in ticks.</summary>
    public int ShownTicks => Math.Max(0, _shown);

    /// <summary>The best run's tick at each star of the level (in the track's order), -1 where it took none; empty
    /// without a best run for this level's line.</summary>
    public IReadOnlyList<int> BestStarTicks => _bestAt;

    /// <summary>The last split shown, in ticks (negative: ahead), or null before the first.</summary>
    public int? LastSplit { get; private set; }

    /// <summary>The medal shown beside the clock now (none when the level has no medal times).</summary>
    public Medal ShownMedal => _target < 0 ? Medal.None : _target;

    /// <summary>When the scene starts: finds the ball and its recorder, hides the clock when "HideClock" is 1, notes
    /// the track's stars and where the best run first touched each (when the best run is of this very level), and shows
    /// the best time and the medal in reach.</summary>
    protected override void Start()
    {
        var ballObject = World.FindWithTag(Tags.Player);
        _ball = ballObject?.GetComponent<MovementScript>();
        _recorder = ballObject?.GetComponent<RunRecorder>();
        _end = ballObject?.GetComponent<RunEndReason>();
        if (ballObject?.GetComponent<SphereCollider>() is { } sphere) _ballRadius = sphere.Radius * MathF.Max(ballObject.Transform.LossyScale.X, 1e-3f);
        splitPanel?.SetActive(false);
        _hidden = World.Prefs.GetInt(PreferenceKeys.HideClock) == 1;
        panel?.SetActive(!_hidden);

        var track = World.FindFirst<GameSceneControl>();
        if (track is null || _ball is null)
        {
            return;
        }

        foreach (var star in track.GetComponentsInChildren<DiamondPartical>(includeInactive: true))
        {
            if (star.GetComponent<BoxCollider>() is { IsTrigger: true } box) _stars.Add((star, StarSplits.StarBox.Of(box)));
        }

        _taken = new bool[_stars.Count];
        int level = track.level;
        var best = RunRecords.Best(World, level);
        if (bestText.Exists()) bestText.Text = GameText.Play.ClockBest(best is { } b ? b.TimeText : "-:--.--");

        ulong hash = _recorder?.Header?.LevelHash ?? 0;
        if (RunRecords.LoadBest(World, level) is { } bestRun && bestRun.Header.LevelHash == hash)
        {
            _bestAt = new int[_stars.Count];
            for (int i = 0; i < _stars.Count; i++) _bestAt[i] = StarSplits.FirstTouch(bestRun.Path, _stars[i].Box, _ballRadius);
        }

        _medals = MedalBook.Of(World).Get(hash);
        _won = RunRecords.MedalOf(World, level);
        Show(0);
    }

    /// <summary>Each frame: shows the run's time (stopped where the run ended or finished), hides the clock while a
    /// replay is watched, shows the best and the medal won at the goal, a split at each star taken, and takes the split
    /// away when its time is up.</summary>
    protected override void Update()
    {
        if (_ball is null)
        {
            return;
        }

        if (!_hidden && _ball.Feed is not null)
        {
            // A replay is watched: the watch bar's clock is the one.
            _hidden = true;
            panel?.SetActive(false);
            splitPanel?.SetActive(false);
        }

        int ticks = _recorder?.Finished?.TimeTicks ?? (_end?.Reason is not null ? _end.EndTick : _ball.RunTicks);
        if (ticks != _shown) Show(ticks);
        if (!_bestAfterGoal && _recorder?.Result is { } result)
        {
            // At the goal the best is this run's when it is a new one, and so is the medal won.
            _bestAfterGoal = true;
            if (bestText.Exists()) bestText.Text = GameText.Play.ClockBest(RunTime.Format(result.BestTicks));
            _won = result.BestMedal;
            _target = (Medal)(-1);
            ShowMedal(ticks);
        }

        if (GameSceneControl.collectedStars != _starsSeen)
        {
            _starsSeen = GameSceneControl.collectedStars;
            TakeStars();
        }

        if (splitPanel is not null && splitPanel.ActiveSelf && Time.GameTime >= _splitUntil) splitPanel.SetActive(false);
    }

    void Show(int ticks)
    {
        _shown = ticks;
        long hundredths = (long)Math.Max(0, ticks) * RunTime.HundredthsPerTick;
        int second = (int)Math.Min(int.MaxValue, hundredths / 100);
        if (second != _shownSecond && minutesText.Exists())
        {
            _shownSecond = second;
            minutesText.Text = second < MinuteTexts.Length
                ? MinuteTexts[second]
                : string.Create(CultureInfo.InvariantCulture, $"{second / 60}:{second % 60:00}");
        }

        if (hundredthsText.Exists()) hundredthsText.Text = HundredthTexts[(int)(hundredths % 100)];
        ShowMedal(ticks);
    }

    /// <summary>The best medal better than the one won whose time the run can still make; once there is none, the
    /// one won (if any).</summary>
    void ShowMedal(int ticks)
    {
        var target = Medal.None;
        if (_medals is { } m)
        {
            target = _won;
            foreach (var medal in MedalTimes.BestFirst)
            {
                if (medal > _won && ticks <= m.TicksOf(medal))
                {
                    target = medal;
                    break;
                }
            }
        }

        if (target == _target)
        {
            return;
        }

        _target = target;
        if (medalIcon.Exists())
        {
            medalIcon.GameObject.SetActive(_medals is not null);
            if ((int)target < medalSprites.Length) medalIcon.Sprite = medalSprites[(int)target];
        }

        if (medalText.Exists())
        {
            medalText.GameObject.SetActive(_medals is not null);
            medalText.Text = _medals is { } times && target != Medal.None ? RunTime.Format(times.TicksOf(target)) : "";
        }
    }

    /// <summary>Finds the stars taken since the last look, and shows the split at the last of them.</summary>
    void TakeStars()
    {
        if (_recorder is null || _ball is null)
        {
            return;
        }

        for (int i = 0; i < _stars.Count; i++)
        {
            if (_taken[i]) continue;
            var star = _stars[i].Star;
            bool taken = !star.GameObject.ActiveSelf || (star.Transform.ChildCount > 0 && star.Transform.GetChild(0).GameObject.ActiveSelf);
            if (!taken) continue;
            _taken[i] = true;

            // This run's tick at the star, found on its path as the best run's was on its own; the ball's place after
            // the tick just run is the path's next sample.
            int at = StarSplits.FirstTouch(_recorder.Path, _stars[i].Box, _ballRadius);
            if (at < 0 && _stars[i].Box.Touches(GhostPath.ToSample(_ball.Transform.Position, default, null).Position, _ballRadius)) at = _recorder.Path.Count;
            if (at < 0) at = _ball.RunTicks;
            if (i < _bestAt.Length && _bestAt[i] >= 0 && !_hidden) ShowSplit(at - _bestAt[i]);
        }
    }

    void ShowSplit(int ticks)
    {
        LastSplit = ticks;
        _splitUntil = Time.GameTime + splitSeconds;
        if (splitText.Exists()) splitText.Text = StarSplits.Format(ticks);
        if (splitFace.Exists()) splitFace.Color = ticks < 0 ? aheadColour : ticks > 0 ? behindColour : levelColour;
        splitPanel?.SetActive(true);
    }

    static string[] MakeMinuteTexts()
    {
        var texts = new string[SecondsUpFront];
        for (int s = 0; s < texts.Length; s++) texts[s] = string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
        return texts;
    }

    static string[] MakeHundredthTexts()
    {
        var texts = new string[100];
        for (int h = 0; h < texts.Length; h++) texts[h] = string.Create(CultureInfo.InvariantCulture, $".{h:00}");
        return texts;
    }
}
