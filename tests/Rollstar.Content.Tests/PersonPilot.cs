using System.Globalization;
using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests;

/// <summary>
/// Plays a level of the built "Level1" scene as a person with a phone does, through the touch screen only:
/// the left thumb holds the move stick forward and steers, the right thumb turns the camera with a drag and
/// taps the jump button.
/// <para>It knows only what a player sees: which piece the ball is on and the one just ahead (their
/// place, heading and kind, as their look shows them), and what lies on those two (looked at with rays onto
/// their decks when they come into sight: where the deck is, where something stands on it). It never reads
/// the rest of the track, the ball's inner state or the game's settings.</para>
/// <para>It holds forward; steers toward the clear lane of the piece it is on (or the one it is about to
/// reach); eases off for a moment before weaving pieces, narrow planks and corners; turns the camera on a
/// corner tile, not before; jumps at gaps; and rolls gently into the goal.</para>
/// <para>With <see cref="CameraTurn.Keys"/> the camera is turned with the camera keys (E right, Q left, held
/// until the view is nearly round) instead of a drag, as a player at a desktop keyboard does; a view that is
/// coming round by itself is left to do so.</para>
/// <para>What it sees of the ball and the camera is what the screen showed at the end of a frame: where the
/// ball was, how it was moving (its velocity: the motion the eye follows from frame to frame) and which way
/// the camera looked. With a <see cref="Delay"/>, every decision is made from the screen of that many frames
/// earlier, carried on in the mind's eye as the ball was then moving (<see cref="Anticipation"/>); nothing
/// later, and nothing of what the physics is about to do, ever reaches it. It knows its own hands (which keys
/// it holds), never the game's values behind them (the axes' smoothing, the controls kept for a tick).</para>
/// <para>On the keyboard the keys are only ever held or not, fed as key state through the input layer: it
/// presses a key while the push it wants that way, from the ball as last seen, is more than a share of a full
/// push (<see cref="KeyThreshold"/>), S to brake, W to go, A/D toward the clear lane, Shift for small moves
/// where it is tight, Space at gaps, Q/E when the view is off and not coming round by itself. On a pad it sets
/// the stick to the push it wants.</para>
/// </summary>
public sealed class PersonPilot
{
    /// <summary>How the player turns the camera.</summary>
    public enum CameraTurn { Drag, Keys }

    /// <summary>How this player turns the camera: a drag across the screen (a phone) or the camera keys.</summary>
    public CameraTurn Turn { get; init; } = CameraTurn.Drag;

    /// <summary>What the player moves and jumps with.</summary>
    public enum Device { Touch, Keys, Pad }

    /// <summary>The player's device: the on-screen stick and jump button (a phone), WASD and Space (the camera
    /// then turns with Q/E), or a gamepad's left stick and south button (the camera with the right stick).
    /// Off the touch screen the camera turns with <see cref="CameraTurn.Keys"/> whatever <see cref="Turn"/> says.</summary>
    public Device Hands { get; init; } = Device.Touch;

    /// <summary>With the camera keys: let go this many degrees before the view is round (the turn eases out).</summary>
    const float KeyLetGo = 12f;

    /// <summary>Frames between what the screen shows and what the player's hands do: a person's reaction
    /// time (6 frames at 60 frames a second is 0.1 s). 0: at once.</summary>
    public int Delay { get; init; }

    /// <summary>How far ahead the player takes the lane from, in seconds of the ball's travel.</summary>
    public float LaneLookAhead { get; init; } = 0.15f;

    /// <summary>How quickly the player closes in on the lane: sideways speed wanted per metre off it, 1/s.</summary>
    public float LaneGain { get; init; } = 4f;

    /// <summary>How much of the delay the player makes up for by carrying the ball on, in the mind's eye, as it
    /// was seen moving (as people do): 0 none, 1 all of it.</summary>
    public float Anticipation { get; init; } = 1f;

    /// <summary>On the keyboard: a key goes down while the push the player wants along its direction is more
    /// than this share of a full push; under it the key is let go.</summary>
    public float KeyThreshold { get; init; } = 0.3f;

    /// <summary>On the keyboard: whether the player holds the precision key (half push) on narrow planks and
    /// through weaves, where small moves matter, while the ball is within <see cref="FineMove"/> of its lane.</summary>
    public bool UsePrecision { get; init; }

    /// <summary>How near the lane a move counts as small (m).</summary>
    public float FineMove { get; init; } = 0.25f;

    // ---------------------------------------------------------------- how this person plays

    /// <summary>Speed the player eases down to before a corner.</summary>
    public float CornerSpeed { get; init; } = 4.5f;
    /// <summary>Speed through a weave (lanes on opposite sides close together), and through a narrow lane.</summary>
    public float WeaveSpeed { get; init; } = 2.4f;
    public float NarrowSpeed { get; init; } = 4f;
    /// <summary>How hard the player brakes when easing off, m/s² (the stick gives about 6).</summary>
    public float Braking { get; init; } = 4.5f;
    /// <summary>When set, the player keeps to this speed all the way (and does not ease off for corners).</summary>
    public float? HoldSpeed { get; init; }
    /// <summary>Whether the player eases off before corners.</summary>
    public bool EaseBeforeCorners { get; init; } = true;
    /// <summary>Whether the player steers on a corner tile (false: turns the camera and only holds forward).</summary>
    public bool SteerOnCorners { get; init; } = true;

    /// <summary>What the stick gives per unit of deflection, as the player feels it (m/s² of rolling).</summary>
    const float StickFeel = 5.5f;
    const float RowStep = 0.2f;
    const float LaneStep = 0.05f;
    const float ProbeHalfWidth = 1.2f;
    const float Margin = 0.08f;
    const float WeaveLength = 3.5f;

    readonly World _world;
    readonly HeadlessRunner _run;
    readonly List<Transform> _track = new();
    readonly Dictionary<Transform, PieceView> _seen = new();
    readonly List<string> _trace = new();
    int _on;
    bool _turned;
    int _jumps;
    int _jumpFrames;
    Transform? _jumpedOver;
    Drag? _drag;
    float? _keyTurnTo;
    int _keyTurns;
    int _keyTurnWatch;
    float _keyTurnWatchDelta;
    bool _keyTurning;

    /// <summary>What the screen showed at the end of a frame: the ball, its motion, the camera's view.</summary>
    readonly record struct Glance(Vector3 BallAt, Vector3 BallVelocity, Vector3 CameraForward);

    readonly List<Glance> _glances = new();
    Glance _glance;

    public PersonPilot(World world, HeadlessRunner run)
    {
        _world = world;
        _run = run;
        var builder = world.FindFirst<GameSceneControl>() ?? throw new InvalidOperationException("no track builder");
        foreach (var child in builder.Transform.Children)
            if (CodeOf(child) != PieceLibrary.Star) _track.Add(child);
        if (_track.Count == 0) throw new InvalidOperationException("the track has no pieces");
    }

    /// <summary>How many times the camera was turned with the keys.</summary>
    public int KeyTurns => _keyTurns;

    /// <summary>The last second or so of driving.</summary>
    public string Trace => string.Join("\n", _trace);

    GameObject Ball => _world.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no ball");
    static float BallRadius => Scenes.Level1Scene.BallRadius;

    static int CodeOf(Transform piece)
    {
        string name = piece.GameObject.Name;
        int n = 0;
        while (n < name.Length && char.IsAsciiDigit(name[n])) n++;
        return n > 0 ? int.Parse(name.AsSpan(0, n), CultureInfo.InvariantCulture) : -1;
    }

    static PieceRole RoleOf(Transform piece) => PieceLibrary.Find(CodeOf(piece))?.Role ?? PieceRole.Straight;
    static float HalfAlong(Transform piece) => RoleOf(piece) == PieceRole.Corner ? TrackGeometry.HalfWidth : TrackGeometry.HalfLength;
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    static Vector3 Heading(Transform piece) => Vector3.Normalize(Flat(piece.Forward));
    static Vector3 RightOf(Vector3 h) => new(h.Z, 0, -h.X);

    /// <summary>The deck's height in a piece's own frame at distance z along it.</summary>
    static float SurfaceAt(Transform piece, float z) => RoleOf(piece) switch
    {
        PieceRole.StepDown => TrackGeometry.StepHeight * (0.5f - z / TrackGeometry.PieceLength),
        PieceRole.StepUp => TrackGeometry.StepHeight * (0.5f + z / TrackGeometry.PieceLength),
        _ => 0f,
    };

    // ---------------------------------------------------------------- looking at a piece

    enum Cell { Floor, Blocked, Hole }

    /// <summary>What the player made of a piece when it came into sight: rows along it (local z), lanes
    /// across it (local x), each floor, blocked or missing, and where the ball's centre may pass.</summary>
    sealed class PieceView
    {
        public float[] RowZ = [];
        public bool[][] Clear = [];
        public bool[] Gap = [];
    }

    static int Lanes => (int)MathF.Round(ProbeHalfWidth * 2 / LaneStep) + 1;
    static float LaneOffset(int i) => -ProbeHalfWidth + i * LaneStep;

    PieceView Look(Transform piece)
    {
        if (_seen.TryGetValue(piece, out var seen)) return seen;
        var physics = _world.Physics();
        int lanes = Lanes;
        float half = HalfAlong(piece);
        int rows = (int)MathF.Round(2 * half / RowStep) + 1;
        var kind = new Cell[rows][];
        var view = new PieceView { RowZ = new float[rows], Clear = new bool[rows][], Gap = new bool[rows] };
        for (int r = 0; r < rows; r++)
        {
            float z = Math.Clamp(-half + r * RowStep, -half + 0.02f, half - 0.02f);
            view.RowZ[r] = -half + r * RowStep;
            float surface = SurfaceAt(piece, z);
            kind[r] = new Cell[lanes];
            for (int i = 0; i < lanes; i++)
            {
                var at = piece.TransformPoint(new Vector3(LaneOffset(i), surface, z));
                kind[r][i] = Probe(physics, at);
            }
        }

        // Where the ball's centre may go: clear of anything in the way by its radius and a margin, and of a
        // missing deck by a little over half its radius (it may hang over an edge, not sit on it).
        float block = BallRadius + Margin, hole = BallRadius * 0.6f;
        int across = (int)MathF.Ceiling(block / LaneStep), along = (int)MathF.Ceiling(block / RowStep);
        for (int r = 0; r < rows; r++)
        {
            var clear = new bool[lanes];
            for (int i = 0; i < lanes; i++)
            {
                bool ok = kind[r][i] == Cell.Floor;
                for (int dr = -along; dr <= along && ok; dr++)
                {
                    int rr = Math.Clamp(r + dr, 0, rows - 1);
                    for (int di = -across; di <= across && ok; di++)
                    {
                        int ii = i + di;
                        float d2 = (di * LaneStep) * (di * LaneStep) + (dr * RowStep) * (dr * RowStep);
                        var k = ii < 0 || ii >= lanes ? Cell.Hole : kind[rr][ii];
                        if (k == Cell.Blocked && d2 <= block * block) ok = false;
                        else if (k == Cell.Hole && d2 <= hole * hole) ok = false;
                    }
                }

                clear[i] = ok;
            }

            view.Clear[r] = clear;
            view.Gap[r] = !clear.Any(c => c) && kind[r].Count(k => k == Cell.Hole) > lanes / 3;
        }

        _seen[piece] = view;
        return view;
    }

    /// <summary>What is at a point of a deck: floor, something standing there, or no deck.</summary>
    static Cell Probe(PhysicsWorld physics, Vector3 atDeck)
    {
        var from = atDeck + new Vector3(0, 2.5f, 0);
        for (int tries = 0; tries < 4; tries++)
        {
            if (!physics.Raycast(from, -Vector3.UnitY, 6f, out var hit)) return Cell.Hole;
            if (hit.GameObject.CompareTag(Tags.Player)) return Cell.Floor; // the ball rests on the deck there
            bool overhead = hit.Point.Y > atDeck.Y + 1.1f && !hit.GameObject.CompareTag(Tags.GameOver);
            if (overhead)
            {
                from = new Vector3(from.X, hit.Point.Y - 0.3f, from.Z);
                continue;
            }

            if (hit.Point.Y < atDeck.Y - 0.3f) return Cell.Hole;
            if (hit.GameObject.CompareTag(Tags.GameOver) || hit.Point.Y > atDeck.Y + 0.12f || hit.Normal.Y < 0.6f) return Cell.Blocked;
            return Cell.Floor;
        }

        return Cell.Blocked;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Plays until the level-complete panel shows, the ball hits a hazard, <paramref name="until"/>
    /// holds (then Finished), or the time runs out.</summary>
    public RunResult Play(Func<bool>? until = null, float maxSeconds = 240f)
    {
        var panel = _world.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(1).GameObject;
        var ball = Ball;
        var explosion = ball.Transform.GetChild(0).GameObject;
        int loads = _world.Scenes.LoadCount;
        double start = _world.Time.GameTime;
        try
        {
            while (_world.Time.GameTime - start < maxSeconds)
            {
                if (_world.Scenes.LoadCount != loads || explosion.ActiveSelf) return Result(RunOutcome.Crashed, start, ball);
                if (panel.ActiveSelf || until?.Invoke() == true) return Result(RunOutcome.Finished, start, ball);
                Observe(ball);
                Drive();
                _run.Frame();
            }

            return Result(RunOutcome.TimedOut, start, ball);
        }
        finally
        {
            _run.Input.Touches.Clear();
            foreach (var k in new[] { Key.Q, Key.E, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.LeftShift }) _run.Input.KeysDown.Remove(k);
            Array.Clear(_run.Input.GamepadAxes);
            _run.Input.GamepadButtonsDown.Clear();
            _run.Frame();
            _run.Input.HasTouchScreen = false;
        }
    }

    /// <summary>Takes in this frame's screen, and brings back the one the player acts on now.</summary>
    void Observe(GameObject ball)
    {
        var cam = _world.FindWithTag(Tags.MainCamera)!.Transform;
        _glances.Add(new Glance(ball.Transform.Position, ball.GetComponent<Rigidbody>()!.Velocity, cam.Forward));
        if (_glances.Count > Delay + 1) _glances.RemoveAt(0);
        _glance = _glances[0];
    }

    RunResult Result(RunOutcome outcome, double start, GameObject ball)
    {
        var at = ball.Exists() ? ball.Transform.Position : Vector3.Zero;
        return new RunResult(outcome, (float)(_world.Time.GameTime - start), at, $"piece {_on} of {_track.Count}, {_track[_on].GameObject.Name}", _jumps);
    }

    /// <summary>The piece the ball is over: the one it was on, or the one just ahead once it is over that.</summary>
    void FindPiece(Vector3 pos)
    {
        if (_on + 1 < _track.Count && Over(_track[_on + 1], pos))
        {
            _on++;
            _turned = false;
        }
    }

    static bool Over(Transform piece, Vector3 pos)
    {
        var local = piece.InverseTransformPoint(pos);
        return MathF.Abs(local.X) <= TrackGeometry.HalfWidth + 0.3f && MathF.Abs(local.Z) <= HalfAlong(piece) + 0.01f
            && local.Y > -2f && local.Y < SurfaceAt(piece, local.Z) + 4f;
    }

    /// <summary>One row the player sees ahead: where it is along the way, its clear lanes, a gap?</summary>
    readonly record struct Sight(float Ahead, bool[]? Clear, bool Gap);

    void Drive()
    {
        // Where the ball will be by the time the hands act: what was seen, carried on as it was moving.
        var vel = Flat(_glance.BallVelocity);
        var pos = _glance.BallAt + vel * (Anticipation * Delay * _run.FrameStep);
        FindPiece(pos);
        var piece = _track[_on];
        var next = _on + 1 < _track.Count ? _track[_on + 1] : null;
        bool onCorner = RoleOf(piece) == PieceRole.Corner;

        // The way the player means to go: along the piece, or out of a corner once the camera is turned there.
        var heading = Heading(piece);
        var lineOrigin = piece.Position;
        if (onCorner)
        {
            heading = RightOf(heading);
            if (!_turned) StartTurn(heading);
        }

        var right = RightOf(heading);
        float lateral = Vector3.Dot(Flat(pos - lineOrigin), right);
        float along = Vector3.Dot(vel, heading);
        float latVel = Vector3.Dot(vel, right);
        float speed = vel.Length();

        // What lies ahead on this piece and the next, row by row.
        var sight = SightAhead(piece, next, pos, heading);

        // Lane: the clear lane nearest the middle (stars lie there) and near where the ball is, taken
        // early when something comes up on one side; the look-ahead grows with speed.
        float lane = PlanLane(sight, lateral, MathF.Max(0.3f, LaneLookAhead * speed));

        // Speed: hold forward, ease off for what is coming.
        float wanted = HoldSpeed ?? 99f;
        if (HoldSpeed is null)
        {
            foreach (var row in WeaveRows(sight)) wanted = MathF.Min(wanted, Reach(WeaveSpeed, row));
            foreach (var s in sight)
                if (s.Clear is { } c && Width(c) < 0.3f && Width(c) > 0) wanted = MathF.Min(wanted, Reach(NarrowSpeed, s.Ahead));
            if (EaseBeforeCorners && !onCorner && next is not null && RoleOf(next) == PieceRole.Corner)
                wanted = MathF.Min(wanted, Reach(CornerSpeed, DistanceTo(next, pos, heading)));
        }

        if (RoleOf(piece) == PieceRole.Goal || (next is not null && RoleOf(next) == PieceRole.Goal))
        {
            // Roll gently through the finish gate and let the ball come to rest under it.
            var goal = RoleOf(piece) == PieceRole.Goal ? piece : next!;
            float past = Vector3.Dot(Flat(pos - goal.Position), Heading(goal));
            wanted = MathF.Min(wanted, past > 0.3f ? 0f : Reach(1.5f, MathF.Max(0, -past)));
        }

        bool gapNear = sight.Any(s => s.Gap && s.Ahead < 3f);
        if (gapNear) wanted = MathF.Max(wanted, 5f);

        // The stick: across toward the lane, along toward the speed wanted.
        float latU, alongU;
        if (onCorner && !SteerOnCorners)
        {
            latU = 0f;
            alongU = 1f;
        }
        else
        {
            float wantedLat = Math.Clamp(LaneGain * (lane - lateral), -2f, 2f);
            latU = Math.Clamp(6f * (wantedLat - latVel) / StickFeel, -0.9f, 0.9f);
            float room = MathF.Sqrt(MathF.Max(0f, 1f - latU * latU));
            alongU = wanted >= 98f ? room : Math.Clamp((2.5f * (wanted - along) + 0.5f * along) / StickFeel, -room, room);
            // Well over the speed wanted: brake in earnest.
            if (along > wanted + 0.3f) alongU = -room;
        }

        // The precision key for small moves where it is tight; a long way across is made with the full push.
        bool fine = UsePrecision && wanted <= NarrowSpeed + 0.5f && MathF.Abs(lane - lateral) < FineMove;
        SetStick(heading * alongU + right * latU, fine);
        float off = Mathf.DeltaAngle(MathF.Atan2(heading.X, heading.Z) * Mathf.Rad2Deg, CameraYaw());
        string keys = Hands == Device.Keys ? " keys " + string.Concat(_run.Input.KeysDown.Select(k => k.ToString()[0]))
            : Hands == Device.Pad ? string.Create(CultureInfo.InvariantCulture, $" pad {_run.Input.GamepadAxes[0]:0.00} {_run.Input.GamepadAxes[1]:0.00} latv {latVel:0.00}") : "";
        _trace.Add(string.Create(CultureInfo.InvariantCulture, $"{piece.GameObject.Name} lat {lateral:0.00} lane {lane:0.00} v {speed:0.0} want {wanted:0.0} y {pos.Y:0.00} view {off:0}{keys}"));
        if (_trace.Count > 60) _trace.RemoveAt(0);
        if (Turn == CameraTurn.Keys || Hands != Device.Touch) TurnWithKeys();
        else DragCamera();
        MaybeJump(sight, pos, speed);
    }

    /// <summary>Distance a brake at <see cref="Braking"/> needs to reach <paramref name="speed"/> at a spot
    /// <paramref name="ahead"/> metres on, turned into the speed allowed now.</summary>
    float Reach(float speed, float ahead) => MathF.Sqrt(speed * speed + 2 * Braking * MathF.Max(0f, ahead));

    static float DistanceTo(Transform piece, Vector3 pos, Vector3 heading)
        => MathF.Max(0f, Vector3.Dot(Flat(piece.Position - pos), heading) - HalfAlong(piece));

    static float Width(bool[] clear) => clear.Count(c => c) * LaneStep;

    /// <summary>Rows from the ball onward over the piece it is on and the one ahead (up to a corner tile,
    /// whose open deck needs no looking at, and which turns the way).</summary>
    List<Sight> SightAhead(Transform piece, Transform? next, Vector3 pos, Vector3 heading)
    {
        var rows = new List<Sight>();
        foreach (var p in new[] { piece, next })
        {
            if (p is null) break;
            if (RoleOf(p) == PieceRole.Corner)
            {
                if (p == piece) continue; // on the tile: the way out is the next piece
                break;
            }

            // Only a piece that runs the way the player goes is seen row by row.
            if (Vector3.Dot(Heading(p), heading) < 0.9f) break;
            var view = Look(p);
            float ballZ = p.InverseTransformPoint(pos).Z;
            for (int r = 0; r < view.RowZ.Length; r++)
            {
                float ahead = view.RowZ[r] - ballZ;
                if (ahead < -0.2f) continue;
                rows.Add(new Sight(ahead, view.Clear[r], view.Gap[r]));
            }
        }

        return rows;
    }

    float PlanLane(List<Sight> sight, float lateral, float lookAhead)
    {
        // Lanes row by row, each the clear one nearest the middle and the row before (a little inside it).
        var lanes = new List<(float Ahead, float Lane)>();
        float previous = lateral;
        foreach (var s in sight)
        {
            if (s.Clear is null || s.Gap) continue;
            int best = -1;
            float bestCost = float.MaxValue;
            for (int i = 0; i < s.Clear.Length; i++)
            {
                if (!s.Clear[i]) continue;
                float l = LaneOffset(i);
                float cost = MathF.Abs(l) + 0.5f * MathF.Abs(l - previous);
                if (cost < bestCost) { bestCost = cost; best = i; }
            }

            if (best < 0) continue;
            int a = best, b = best;
            while (a > 0 && s.Clear[a - 1]) a--;
            while (b < s.Clear.Length - 1 && s.Clear[b + 1]) b++;
            float lo = LaneOffset(a), hi = LaneOffset(b), inset = MathF.Min(0.06f, (hi - lo) / 2f);
            float lane = Math.Clamp(LaneOffset(best), lo + inset, hi - inset);
            if (MathF.Abs(lane) < 0.02f) lane = 0f;
            lanes.Add((s.Ahead, lane));
            previous = lane;
        }

        if (lanes.Count == 0) return 0f;
        // The lane a little ahead; moved out early toward a side lane coming up within a few metres
        // (until a lane on the other side: that is a weave).
        int at = lanes.FindIndex(l => l.Ahead >= lookAhead);
        if (at < 0) at = lanes.Count - 1;
        float target = lanes[at].Lane;
        for (int k = at + 1; k < lanes.Count && lanes[k].Ahead - lanes[at].Ahead <= 5f; k++)
        {
            float l = lanes[k].Lane;
            if (MathF.Abs(l) <= 0.01f) continue;
            if (MathF.Abs(target) > 0.01f && MathF.Sign(l) != MathF.Sign(target)) break;

            if (MathF.Abs(l) > MathF.Abs(target) && LaneClearAt(sight, lanes[at].Ahead, l)) target = l;
        }

        return target;
    }

    static bool LaneClearAt(List<Sight> sight, float ahead, float lane)
    {
        int i = (int)MathF.Round((lane + ProbeHalfWidth) / LaneStep);
        foreach (var s in sight)
            if (MathF.Abs(s.Ahead - ahead) < RowStep / 2 + 1e-3f)
                return s.Clear is { } c && i >= 0 && i < c.Length && c[i];
        return false;
    }

    /// <summary>Where a weave starts ahead: side lanes on opposite sides within a few metres.</summary>
    IEnumerable<float> WeaveRows(List<Sight> sight)
    {
        float? sideAt = null;
        int side = 0;
        foreach (var s in sight)
        {
            if (s.Clear is null || s.Gap) continue;
            bool centre = s.Clear[Lanes / 2];
            bool left = s.Clear.Take(Lanes / 2).Any(c => c), right = s.Clear.Skip(Lanes / 2 + 1).Any(c => c);
            if (centre || (left && right)) continue;
            int here = left ? -1 : right ? 1 : 0;
            if (here == 0) continue;
            if (side != 0 && here != side && sideAt is { } a && s.Ahead - a < WeaveLength)
            {
                yield return a;
                yield break;
            }

            if (here != side) { side = here; sideAt = s.Ahead; }
        }
    }

    // ---------------------------------------------------------------- the thumbs

    /// <summary>Left thumb on the move stick where it gives <paramref name="worldDirection"/>, in the camera's frame.
    /// It is always the first finger on the screen.</summary>
    void SetStick(Vector3 worldDirection, bool fine)
    {
        var look = _glance.CameraForward;
        var forward = Flat(look);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = RightOf(forward);
        float x = Vector3.Dot(worldDirection, right), z = Vector3.Dot(worldDirection, forward);
        if (Hands == Device.Keys)
        {
            KeysToward(x, z, fine);
            return;
        }

        if (Hands == Device.Pad)
        {
            AxesToward(x, z, MathF.Max(0.1f, -Vector3.Normalize(look).Y));
            return;
        }
        var stick = _world.FindWithTag(Tags.MoveVs)!.GetComponent<RectTransform>()!;
        var size = stick.SizeDelta;
        var pivot = stick.Pivot;
        float u = (x - (pivot.X == 1f ? 1f : -1f)) / 2f, v = (z - (pivot.Y == 1f ? 1f : -1f)) / 2f;
        var at = stick.Transform.TransformPoint(new Vector3(u * size.X, v * size.Y, 0));
        Finger(0, new Vector2(at.X, at.Y));
    }

    /// <summary>A pad's left stick set to the "Horizontal" and "Vertical" axes that push the ball along (x right,
    /// z forward) in the camera's ground frame: the ball turns them by the camera's pitch too, so forward
    /// weighs the sine of the pitch.</summary>
    void AxesToward(float x, float z, float sinPitch)
    {
        float m = MathF.Min(1f, MathF.Sqrt(x * x + z * z));
        var want = new Vector2(x, z / sinPitch);
        want = want.LengthSquared() > 1e-8f ? Vector2.Normalize(want) * m : Vector2.Zero;
        _run.Input.GamepadConnected = true;
        _run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = want.X;
        _run.Input.GamepadAxes[(int)GamepadAxis.LeftY] = want.Y;
    }

    /// <summary>The keyboard: D or A while the push wanted to the side (x, camera right) is past the threshold,
    /// W or S likewise for the push wanted forward (z); otherwise the key is up. With <paramref name="fine"/>
    /// the precision key is held as well.</summary>
    void KeysToward(float x, float z, bool fine)
    {
        var keys = _run.Input.KeysDown;
        Press(keys, x, Key.D, Key.A);
        Press(keys, z, Key.W, Key.S);
        if (fine) keys.Add(Key.LeftShift);
        else keys.Remove(Key.LeftShift);
    }

    void Press(HashSet<Key> keys, float want, Key plus, Key minus)
    {
        keys.Remove(plus);
        keys.Remove(minus);
        if (want > KeyThreshold) keys.Add(plus);
        else if (want < -KeyThreshold) keys.Add(minus);
    }

    /// <summary>A camera turn under way: pixels still to drag, where the thumb is, and its steps.</summary>
    sealed class Drag
    {
        public float PixelsLeft;
        public Vector2 At;
        public int Step;
    }

    /// <summary>Where the camera looks, as the player sees it: its heading in degrees.</summary>
    float CameraYaw()
    {
        var f = Flat(_glance.CameraForward);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    void StartTurn(Vector3 toHeading)
    {
        _turned = true;
        if (_drag is not null) return;
        float yaw = CameraYaw(), want = MathF.Atan2(toHeading.X, toHeading.Z) * Mathf.Rad2Deg;
        float delta = Mathf.DeltaAngle(yaw, want);
        if (MathF.Abs(delta) < 3f) return;
        if (Turn == CameraTurn.Keys || Hands != Device.Touch)
        {
            _keyTurnTo = want;
            _keyTurnWatch = 0;
            _keyTurning = false;
            return;
        }

        // The camera turns 10 degrees per pixel of drag per second of frame time.
        float pixels = delta / (10f * _run.FrameStep);
        _drag = new Drag { PixelsLeft = pixels, At = new Vector2(640f - Math.Clamp(pixels / 2f, -500f, 500f), 400f) };
    }

    /// <summary>The camera keys: E while the view must go right, Q while left, let go just before it is round.
    /// A view that is already coming round by itself (turning 3 degrees or more in 6 frames and the delay) is watched, not turned.</summary>
    void TurnWithKeys()
    {
        var keys = _run.Input.KeysDown;
        keys.Remove(Key.Q);
        keys.Remove(Key.E);
        _run.Input.GamepadAxes[(int)GamepadAxis.RightX] = 0f;
        if (_keyTurnTo is not { } want) return;
        float delta = Mathf.DeltaAngle(CameraYaw(), want);
        if (MathF.Abs(delta) <= KeyLetGo)
        {
            _keyTurnTo = null;
            _keyTurning = false;
            return;
        }

        if (!_keyTurning)
        {
            // A look of 6 frames, after what the delay still hides.
            if (_keyTurnWatch++ % (6 + Delay) == 0)
            {
                bool coming = _keyTurnWatch > 1 && _keyTurnWatchDelta - MathF.Abs(delta) >= 3f;
                _keyTurnWatchDelta = MathF.Abs(delta);
                if (_keyTurnWatch == 1 || coming) return;
                _keyTurning = true;
                _keyTurns++;
            }
            else return;
        }

        if (Hands == Device.Pad) _run.Input.GamepadAxes[(int)GamepadAxis.RightX] = delta > 0 ? 1f : -1f;
        else keys.Add(delta > 0 ? Key.E : Key.Q);
    }

    /// <summary>The right thumb: down on the open screen, across it, a still frame, up.</summary>
    void DragCamera()
    {
        if (_drag is null || _jumpFrames > 0) return;
        switch (_drag.Step)
        {
            case 0:
                Finger(1, _drag.At);
                _drag.Step = 1;
                break;
            case 1:
                float step = Math.Clamp(_drag.PixelsLeft, -45f, 45f);
                _drag.At += new Vector2(step, 0);
                _drag.PixelsLeft -= step;
                Finger(1, _drag.At);
                if (MathF.Abs(_drag.PixelsLeft) < 0.5f) _drag.Step = 2;
                break;
            case 2:
                _drag.Step = 3;
                break;
            default:
                Lift(1);
                _drag = null;
                break;
        }
    }

    void MaybeJump(List<Sight> sight, Vector3 pos, float speed)
    {
        if (_jumpFrames > 0)
        {
            if (--_jumpFrames == 0) { Lift(1); _run.Input.KeysDown.Remove(Key.Space); _run.Input.GamepadButtonsDown.Remove(GamepadButton.South); }
            return;
        }

        if (_drag is not null) return;
        float lead = 0.35f + speed * 0.06f;
        if (!sight.Any(s => s.Gap && s.Ahead <= lead && s.Ahead >= 0f)) return;
        var piece = _track[_on];
        if (_jumpedOver == piece) return;
        // On the deck (not already in the air): the ball sits on the surface.
        float surface = piece.Position.Y + SurfaceAt(piece, piece.InverseTransformPoint(pos).Z);
        if (pos.Y - surface > BallRadius + 0.1f) return;
        if (Hands == Device.Keys) _run.Input.KeysDown.Add(Key.Space);
        else if (Hands == Device.Pad) _run.Input.GamepadButtonsDown.Add(GamepadButton.South);
        else Finger(1, _world.FindWithTag(Tags.Jump)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        _jumpFrames = 1;
        _jumps++;
        _jumpedOver = piece;
    }

    void Finger(int slot, Vector2 at)
    {
        var touches = _run.Input.Touches;
        _run.Input.HasTouchScreen = true;
        int i = touches.FindIndex(t => t.Id == slot);
        if (i >= 0) touches[i] = new RawTouch(slot, at);
        else touches.Add(new RawTouch(slot, at));
    }

    void Lift(int slot) => _run.Input.Touches.RemoveAll(t => t.Id == slot);
}
