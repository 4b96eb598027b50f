using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Flow;

/// <summary>
/// In the play scene: the first time the player comes up to a kind of danger (spikes, a gap, a hole, a track without
/// rails...), a one-line card at the top of the screen names it and says what it does, for a few seconds. Each
/// kind is told once per save: the kinds met are kept in the preference "HazardsMet", one bit each. Nothing is
/// told while a replay is watched, nor once the run has ended.
/// </summary>
public sealed class HazardCards : Component
{
    /// <summary>What the track's pieces are (scene data).</summary>
    public IHazardGuide? guide;

    /// <summary>The card, hidden until it has something to tell (scene data).</summary>
    public GameObject? card;

    /// <summary>The kind's name on the card ("SPIKES") and what it does.</summary>
    public Label? title;

    /// <inheritdoc cref="title"/>
    public Label? line;

    /// <summary>How near the ball comes to a piece, in metres, before its kind is told, and how long a card stays, in
    /// seconds of game time.</summary>
    public float lookAhead = 14f, seconds = 5f;

    readonly List<(Transform Piece, HazardKind Kind)> _ahead = new();
    readonly Queue<HazardKind> _waiting = new();
    MovementScript? _ball;
    RunEndReason? _end;
    bool[] _told = [];
    double _shownUntil = double.NegativeInfinity;

    /// <summary>The kind on the card now, or null.</summary>
    public HazardKind? Showing { get; private set; }

    /// <summary>When the scene starts: hides the card and notes, in track order, the first piece of each kind of danger
    /// the player has not yet been told of.</summary>
    protected override void Start()
    {
        card?.SetActive(false);
        var ball = World.FindWithTag(Tags.Player);
        _ball = ball?.GetComponent<MovementScript>();
        _end = ball?.GetComponent<RunEndReason>();
        var track = World.FindFirst<GameSceneControl>();
        if (guide is null || track is null)
        {
            return;
        }

        // The pieces in the order the track runs, each kind at the first piece that has it.
        int met = World.Prefs.GetInt(PreferenceKeys.HazardsMet);
        foreach (var piece in track.Transform.Children)
        {
            foreach (var kind in guide.KindsOn(piece.GameObject))
            {
                if ((met & Bit(kind)) == 0 && !_ahead.Exists(a => a.Kind == kind))
                {
                    _ahead.Add((piece, kind));
                }
            }
        }

        _told = new bool[_ahead.Count];
    }

    static int Bit(HazardKind kind) => 1 << Math.Clamp(kind.Id, 0, 30);

    /// <summary>Each frame: takes the card away once its seconds are up; queues each kind the ball comes within <see
    /// cref="lookAhead"/> of and shows the next one waiting. Nothing is told while a replay plays or after the run has
    /// ended.</summary>
    protected override void Update()
    {
        if (Showing is not null && Time.GameTime >= _shownUntil)
        {
            Showing = null;
            card?.SetActive(false);
        }

        if (_ball is null || _ball.Feed is not null || _end?.Reason is not null)
        {
            if (Showing is not null && _ball?.Feed is not null)
            {
                Showing = null;
                card?.SetActive(false);
            }

            return;
        }

        var at = _ball.Transform.Position;
        for (int i = 0; i < _ahead.Count; i++)
        {
            if (!_told[i] && (_ahead[i].Piece.Position - at).LengthSquared() <= lookAhead * lookAhead)
            {
                _told[i] = true;
                _waiting.Enqueue(_ahead[i].Kind);
            }
        }

        if (Showing is null && _waiting.Count > 0)
        {
            Show(_waiting.Dequeue());
        }
    }

    void Show(HazardKind kind)
    {
        Showing = kind;
        _shownUntil = Time.GameTime + seconds;
        var prefs = World.Prefs;
        prefs.SetInt(PreferenceKeys.HazardsMet, prefs.GetInt(PreferenceKeys.HazardsMet) | Bit(kind));
        if (title.Exists()) title.Text = kind.Title;
        if (line.Exists()) line.Text = kind.Line;
        card?.SetActive(true);
        Log.Info("First meeting: " + kind.Title, this);
    }
}
