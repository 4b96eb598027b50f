using System.Globalization;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Control;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests;

/// <summary>How the autopilot works the controls: fingers on a touch screen (the stick and a tap on the jump
/// button), or a desktop player's mouse on the stick and the Space key for the jump.</summary>
public enum Hands { Touch, MouseAndKeys }

/// <summary>How a run of the autopilot ended.</summary>
public enum RunOutcome { Finished, Crashed, TimedOut }

/// <summary>The end of a run: how, when, and where the ball was.</summary>
public sealed record RunResult(RunOutcome Outcome, float Seconds, Vector3 BallAt, string Where, int Jumps)
{
    public override string ToString() => $"{Outcome} after {Seconds:0.0} s at {BallAt} ({Where}), {Jumps} jumps";
}

/// <summary>
/// Plays a level of the built "Level1" scene the way a player does, only through input: one finger on
/// the move stick, steered every frame toward a point a little ahead on the track, and a second finger
/// that taps the jump button before a gap. It never touches the ball itself.
/// <para>It reads the track from the scene: the builder's pieces give the centre line; rays cast down
/// onto the deck find what is drivable (deck at the right height), what is a hazard (anything tagged
/// "GameOver" above the catch pads) and where the deck is missing. Blocked cells are widened by the
/// ball's radius; each row of the track then has a lane, centred where it can be (stars lie on the
/// centre line), and a row with no lane at all is a gap to jump. Speed is planned along the line:
/// slow through corners and on narrow planks, quick enough before a gap, stopped in the goal.</para>
/// </summary>
public sealed class TrackAutopilot
{
    // ---------------------------------------------------------------- tuning of the driver

    /// <summary>Distance between rows of the track map, and between probed lanes.</summary>
    public const float RowStep = 0.2f;
    public const float LaneStep = 0.05f;
    /// <summary>Lanes probed each side of the centre line.</summary>
    public const float ProbeHalfWidth = 1.2f;

    public float CruiseSpeed { get; init; } = 5.5f;
    public float CornerSpeed { get; init; } = 2.4f;
    /// <summary>Speed through a corner without rails; the same as <see cref="CornerSpeed"/> unless set.</summary>
    public float? OpenCornerSpeed { get; init; }
    public float NarrowSpeed { get; init; } = 4f;
    public float JumpSpeed { get; init; } = 5.5f;
    /// <summary>Speed through a weave, and how close opposite lanes must follow for one.</summary>
    public float WeaveSpeed { get; init; } = 2.2f;
    public float WeaveLength { get; init; } = 3.5f;
    /// <summary>Deceleration the speed plan may ask for, m/s².</summary>
    public float Braking { get; init; } = 3.5f;
    /// <summary>Extra room kept between the ball and a hazard or an edge.</summary>
    public float Margin { get; init; } = 0.08f;
    /// <summary>Lateral speed wanted per metre off the lane, 1/s; and how hard lateral and along speeds are chased.</summary>
    public float LaneGain { get; init; } = 4f;
    public float LateralGain { get; init; } = 6f;
    public float SpeedGain { get; init; } = 2.5f;
    /// <summary>How far ahead (in rows) a lane change away from the centre is begun.</summary>
    public int LaneAnticipationRows { get; init; } = 25;

    readonly World _world;
    readonly HeadlessRunner _run;
    readonly List<Row> _rows = new();
    readonly List<(float S, string Piece)> _pieces = new();
    int _ballRow;
    bool _stickDown;
    Vector2 _stickPoint;
    int _jumpTapFrames;
    int _jumps;
    int _jumpCooldownRows = -1;
    readonly List<string> _trace = new();

    /// <summary>The last second or so of driving: row, lateral offset, planned lane, speed.</summary>
    public string Trace => string.Join("\n", _trace);

    enum Cell { Floor, Blocked, Hole }

    /// <summary>One row across the track: centre point, heading and the lane to take.</summary>
    sealed class Row
    {
        public Vector3 Centre;
        public Vector3 Heading;
        public Vector3 Right => new(Heading.Z, 0, -Heading.X);
        public float S;
        public string Piece = "";
        public bool Corner;
        /// <summary>What each lane is, and whether the ball's centre may pass there.</summary>
        public Cell[] Kind = [];
        public bool[] Clear = [];
        public float Lane;
        public bool Gap;
        public bool Narrow;
        public float Speed;
        public float SurfaceY;
    }

    public TrackAutopilot(World world, HeadlessRunner run, Hands hands = Hands.Touch)
    {
        _world = world;
        _run = run;
        _hands = hands;
    }

    readonly Hands _hands;

    public IReadOnlyList<(float S, string Piece)> Pieces => _pieces;
    public int GapRows => _rows.Count(r => r.Gap);

    GameObject Ball => _world.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no ball");
    MovementScript Movement => Ball.GetComponent<MovementScript>()!;
    float BallRadius => Ball.GetComponent<SphereCollider>()!.Radius;

    // ---------------------------------------------------------------- the map

    /// <summary>Reads the built track and plans lane and speed. Call after the scene is built and started.</summary>
    public void Plan()
    {
        _rows.Clear();
        _pieces.Clear();
        var builder = _world.FindFirst<GameSceneControl>() ?? throw new InvalidOperationException("no track builder");
        var line = new List<(Vector3 P, string Piece, bool Corner)>();
        foreach (var child in builder.Transform.Children)
        {
            int code = CodeOf(child.GameObject.Name);
            if (code == 24) continue; // stars lie on the line
            var h = child.Forward;
            h = Vector3.Normalize(new Vector3(h.X, 0, h.Z));
            var p = child.Position;
            if (code is 3 or 4)
            {
                // A corner tile: in along the old heading, out along the new one (turned right).
                // The line is a quarter circle from the middle of the side it comes in by to the middle
                // of the side it leaves by.
                var hNew = new Vector3(h.Z, 0, -h.X);
                const float R = 1.03f;
                var centre = p - h * R + hNew * R;
                for (int k = 0; k <= 8; k++)
                {
                    float a = MathF.PI / 2 * k / 8;
                    Add(line, centre - hNew * (R * MathF.Cos(a)) + h * (R * MathF.Sin(a)), child.GameObject.Name, true);
                }
            }
            else
            {
                Add(line, p - h * 2.5f, child.GameObject.Name, false);
                Add(line, p + h * 2.5f, child.GameObject.Name, false);
            }
        }

        if (line.Count < 2) throw new InvalidOperationException("the track has no pieces");
        Resample(line);
        Probe();
        PlanLanes();
        PlanSpeeds();
    }

    static int CodeOf(string name)
    {
        int n = 0;
        while (n < name.Length && char.IsAsciiDigit(name[n])) n++;
        return n > 0 ? int.Parse(name.AsSpan(0, n), CultureInfo.InvariantCulture) : -1;
    }

    static void Add(List<(Vector3, string, bool)> line, Vector3 p, string piece, bool corner)
    {
        if (line.Count > 0 && Flat(line[^1].Item1 - p).Length() < 1e-3f) return;
        line.Add((p, piece, corner));
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void Resample(List<(Vector3 P, string Piece, bool Corner)> line)
    {
        float s = 0;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i].P;
            var b = line[i + 1].P;
            var d = Flat(b - a);
            float len = d.Length();
            var heading = d / len;
            // A segment belongs to the piece it enters (its end), except the very first.
            var piece = line[i + 1].Piece;
            bool corner = line[i].Corner && line[i + 1].Corner;
            if (_pieces.Count == 0 || _pieces[^1].Piece != piece) _pieces.Add((s, piece));
            int steps = Math.Max(1, (int)MathF.Round(len / RowStep));
            for (int k = 0; k < steps; k++)
            {
                float t = (float)k / steps;
                _rows.Add(new Row { Centre = Vector3.Lerp(a, b, t), Heading = heading, S = s + len * t, Piece = piece, Corner = corner });
            }

            s += len;
        }

        var last = line[^1];
        _rows.Add(new Row { Centre = last.P, Heading = _rows[^1].Heading, S = s, Piece = last.Piece, Corner = false });
    }

    int Lanes => (int)MathF.Round(ProbeHalfWidth * 2 / LaneStep) + 1;
    static float LaneOffset(int i) => -ProbeHalfWidth + i * LaneStep;

    /// <summary>The first solid thing under a point, looking from a little above the expected deck height.
    /// A roof or an arch over the deck is looked under.</summary>
    static bool ProbeDown(PhysicsWorld physics, Vector3 atDeck, out RaycastHit hit)
    {
        var from = atDeck + new Vector3(0, 2.5f, 0);
        for (int tries = 0; tries < 3; tries++)
        {
            if (!physics.Raycast(from, -Vector3.UnitY, 14f, out hit)) return false;
            // The ball itself, a roof or an arch: look again from under it.
            if (hit.GameObject.CompareTag(Tags.Player))
            {
                // The ball rests on the deck where it stands.
                hit = new RaycastHit(atDeck, Vector3.UnitY, 0f, hit.Collider);
                return true;
            }

            bool overhead = hit.Point.Y > atDeck.Y + 1.1f && !hit.GameObject.CompareTag(Tags.GameOver);
            if (!overhead) return true;
            from = new Vector3(from.X, hit.Point.Y - 0.3f, from.Z);
        }

        return physics.Raycast(from, -Vector3.UnitY, 14f, out hit);
    }

    void Probe()
    {
        var physics = _world.Physics();
        int lanes = Lanes;
        float? lastSurface = null;
        foreach (var row in _rows)
        {
            var heights = new float[lanes];
            var hit = new bool[lanes];
            var hazard = new bool[lanes];
            var flat = new bool[lanes];
            float reference = lastSurface ?? row.Centre.Y;
            for (int i = 0; i < lanes; i++)
            {
                var at = row.Centre + row.Right * LaneOffset(i);
                // A ray that meets the seam between two pieces can slip through: try a hair either side.
                bool found = ProbeDown(physics, new Vector3(at.X, reference, at.Z), out var h);
                foreach (float nudge in new[] { 0.03f, -0.03f })
                {
                    if (found && h.Point.Y > reference - 0.3f) break;
                    var at2 = at + row.Heading * nudge;
                    if (ProbeDown(physics, new Vector3(at2.X, reference, at2.Z), out var h2) && (!found || h2.Point.Y > h.Point.Y))
                    {
                        h = h2;
                        found = true;
                    }
                }

                if (!found) continue;
                hit[i] = true;
                heights[i] = h.Point.Y;
                hazard[i] = h.GameObject.CompareTag(Tags.GameOver);
                flat[i] = h.Normal.Y > 0.6f;
            }

            // The deck's height in this row: the middle one of the safe, flat hits near the last row's.
            float surface = lastSurface ?? row.Centre.Y;
            var candidates = Enumerable.Range(0, lanes)
                .Where(i => hit[i] && !hazard[i] && flat[i] && MathF.Abs(heights[i] - surface) < 1.5f)
                .Select(i => heights[i]).ToList();
            if (candidates.Count > 0)
            {
                candidates.Sort();
                surface = candidates[candidates.Count / 2];
            }

            row.SurfaceY = surface;
            lastSurface = surface;
            row.Kind = new Cell[lanes];
            for (int i = 0; i < lanes; i++)
            {
                if (!hit[i] || heights[i] < surface - 0.3f) row.Kind[i] = Cell.Hole;       // gap, hole, past the edge
                else if (hazard[i] || heights[i] > surface + 0.12f || !flat[i]) row.Kind[i] = Cell.Blocked; // hazard, rail, wall
                else row.Kind[i] = Cell.Floor;
            }
        }

        // Widen what is not floor: by the ball's radius (and a margin) around anything in the way, by a
        // little over half of it around a hole (the ball may hang over an edge, not sit on it).
        float block = BallRadius + Margin;
        float hole = BallRadius * 0.6f;
        int across = (int)MathF.Ceiling(block / LaneStep);
        int along = (int)MathF.Ceiling(block / RowStep);
        for (int r = 0; r < _rows.Count; r++)
        {
            var clear = new bool[lanes];
            for (int i = 0; i < lanes; i++)
            {
                bool ok = _rows[r].Kind[i] == Cell.Floor;
                for (int dr = -along; dr <= along && ok; dr++)
                {
                    int rr = r + dr;
                    if (rr < 0 || rr >= _rows.Count) continue;
                    float dz = dr * RowStep;
                    for (int di = -across; di <= across && ok; di++)
                    {
                        int ii = i + di;
                        float dx = di * LaneStep;
                        float d2 = dx * dx + dz * dz;
                        var kind = ii < 0 || ii >= lanes ? Cell.Hole : _rows[rr].Kind[ii];
                        if (kind == Cell.Blocked && d2 <= block * block) ok = false;
                        else if (kind == Cell.Hole && d2 <= hole * hole) ok = false;
                    }
                }

                clear[i] = ok;
            }

            _rows[r].Clear = clear;
        }
    }

    void PlanLanes()
    {
        int lanes = Lanes;
        int centre = lanes / 2;
        float previous = 0;
        for (int r = 0; r < _rows.Count; r++)
        {
            var row = _rows[r];
            int best = -1;
            float bestCost = float.MaxValue;
            int width = 0;
            for (int i = 0; i < lanes; i++)
            {
                if (!row.Clear[i]) continue;
                width++;
                float lane = LaneOffset(i);
                float cost = MathF.Abs(lane) + 0.5f * MathF.Abs(lane - previous);
                if (cost < bestCost) { bestCost = cost; best = i; }
            }

            if (best < 0)
            {
                // No way through: a gap to jump if the deck is missing across it, else a wall (the end).
                row.Gap = row.Kind.Count(k => k == Cell.Hole) > row.Kind.Length / 3;
                if (!row.Gap) row.Speed = 0f;
                row.Lane = previous;
                continue;
            }

            // Not on the edge of the way through: a little inside it, or its middle when it is narrow.
            int a = best, b = best;
            while (a > 0 && row.Clear[a - 1]) a--;
            while (b < lanes - 1 && row.Clear[b + 1]) b++;
            float lo = LaneOffset(a), hi = LaneOffset(b);
            float inset = MathF.Min(0.06f, (hi - lo) / 2f);
            row.Lane = Math.Clamp(0f, lo + inset, hi - inset);
            row.Narrow = hi - lo < 0.45f;
            previous = row.Lane;
            _ = centre;
        }

        // Look ahead for lane changes: move over well before a hazard comes up, as far as the stretch
        // ahead needs on that side (a lane on the other side ends the look: that is a weave).
        var planned = _rows.Select(r => r.Lane).ToArray();
        for (int r = 0; r < _rows.Count; r++)
        {
            if (_rows[r].Gap) continue;
            float target = planned[r];
            for (int k = 1; k <= LaneAnticipationRows && r + k < _rows.Count; k++)
            {
                if (_rows[r + k].Gap) break;
                float next = planned[r + k];
                if (MathF.Abs(next) <= 0.01f) continue;
                if (MathF.Abs(target) > 0.01f && MathF.Sign(next) != MathF.Sign(target)) break;
                if (MathF.Abs(next) > MathF.Abs(target) && LaneClear(_rows[r], next)) target = next;
            }

            _rows[r].Lane = target;
        }
    }

    bool LaneClear(Row row, float lane)
    {
        int i = (int)MathF.Round((lane + ProbeHalfWidth) / LaneStep);
        return i >= 0 && i < row.Clear.Length && row.Clear[i];
    }

    void PlanSpeeds()
    {
        int n = _rows.Count;
        for (int r = 0; r < n; r++)
        {
            var row = _rows[r];
            float v = CruiseSpeed;
            if (row.Corner) v = CodeOf(row.Piece) == 4 ? OpenCornerSpeed ?? CornerSpeed : CornerSpeed;
            if (row.Narrow) v = MathF.Min(v, NarrowSpeed);
            row.Speed = v;
        }

        // A weave (hazards left, then right, close together): slow enough to swing across in time.
        for (int r = 0; r < n; r++)
        {
            float lane = _rows[r].Lane;
            if (MathF.Abs(lane) < 0.05f || _rows[r].Gap) continue;
            for (int k = r + 1; k < n && _rows[k].S - _rows[r].S < WeaveLength; k++)
            {
                if (_rows[k].Gap || MathF.Abs(_rows[k].Lane) < 0.05f || MathF.Sign(_rows[k].Lane) == MathF.Sign(lane)) continue;
                for (int m = r; m <= k; m++) _rows[m].Speed = MathF.Min(_rows[m].Speed, WeaveSpeed);
                break;
            }
        }

        // Stop in the goal: the last piece's middle.
        int goalStart = Enumerable.Range(0, n).FirstOrDefault(r => CodeOf(_rows[r].Piece) == 25, n - 1);
        for (int r = goalStart; r < n; r++) _rows[r].Speed = r >= (goalStart + n) / 2 ? 0f : 1.5f;

        // Brake in time: a later slow stretch limits the speed before it.
        for (int r = n - 2; r >= 0; r--)
        {
            float ds = _rows[r + 1].S - _rows[r].S;
            float limit = MathF.Sqrt(_rows[r + 1].Speed * _rows[r + 1].Speed + 2 * Braking * ds);
            _rows[r].Speed = MathF.Min(_rows[r].Speed, limit);
        }

        // Keep up speed into a gap.
        for (int r = 0; r < n; r++)
        {
            if (!_rows[r].Gap) continue;
            for (int k = 1; k <= 20 && r - k >= 0; k++)
                if (!_rows[r - k].Gap) _rows[r - k].Speed = MathF.Max(_rows[r - k].Speed, JumpSpeed);
        }
    }

    // ---------------------------------------------------------------- driving

    /// <summary>Plays until the level-complete panel shows (and the ball has stopped), the ball hits a
    /// hazard, or the time runs out.</summary>
    public RunResult Play(float maxSeconds = 240f) => Play(null, maxSeconds);

    /// <summary>As <see cref="Play(float)"/>, but stops (fingers lifted) as soon as <paramref name="until"/> holds:
    /// the outcome is then Finished.</summary>
    public RunResult Play(Func<bool>? until, float maxSeconds = 240f)
    {
        if (_rows.Count == 0) Plan();
        var panel = _world.FindWithTag(Tags.MenuCanvas)!.Transform.GetChild(1).GameObject;
        var explosion = Ball.Transform.GetChild(0).GameObject;
        var ball = Ball;
        int loads = _world.Scenes.LoadCount;
        double start = _world.Time.GameTime;
        try
        {
            while (_world.Time.GameTime - start < maxSeconds)
            {
                if (_world.Scenes.LoadCount != loads || explosion.ActiveSelf)
                    return Result(RunOutcome.Crashed, start, ball);
                if (panel.ActiveSelf || until?.Invoke() == true)
                    return Result(RunOutcome.Finished, start, ball);
                Drive();
                _run.Frame();
            }

            return Result(RunOutcome.TimedOut, start, ball);
        }
        finally
        {
            // Lift the fingers and let the game see them go, so the next input starts clean.
            Release();
            _run.Input.HasTouchScreen = false;
            _run.Frame();
        }
    }

    RunResult Result(RunOutcome outcome, double start, GameObject ball)
    {
        var at = ball.Exists() ? ball.Transform.Position : Vector3.Zero;
        string where = _rows.Count > 0 ? $"row {_ballRow} of {_rows.Count}, {_rows[Math.Min(_ballRow, _rows.Count - 1)].Piece}" : "";
        return new RunResult(outcome, (float)(_world.Time.GameTime - start), at, where, _jumps);
    }

    /// <summary>Sets the fingers for the next frame.</summary>
    public void Drive()
    {
        var ball = Ball;
        var body = ball.GetComponent<Rigidbody>()!;
        var pos = ball.Transform.Position;
        var vel = Flat(body.Velocity);

        // Where along the track the ball is (search a window ahead of the last row).
        int bestRow = _ballRow;
        float bestD = float.MaxValue;
        for (int r = Math.Max(0, _ballRow - 5); r < Math.Min(_rows.Count, _ballRow + 40); r++)
        {
            float d = Flat(_rows[r].Centre - pos).LengthSquared();
            if (d < bestD) { bestD = d; bestRow = r; }
        }

        _ballRow = bestRow;
        var here = _rows[_ballRow];
        float lateral = Vector3.Dot(Flat(pos - here.Centre), here.Right);
        _trace.Add($"row {_ballRow} lat {lateral:0.00} lane {here.Lane:0.00} v {vel.Length():0.0} want {here.Speed:0.0} y {pos.Y:0.00}");
        if (_trace.Count > 60) _trace.RemoveAt(0);

        // Along the track: the heading a moment ahead (so corners are entered turning), at the planned speed.
        float speed = vel.Length();
        int aheadRow = Math.Min(_rows.Count - 1, _ballRow + (int)MathF.Ceiling(MathF.Max(0.4f, 0.25f * speed) / RowStep));
        var heading = Vector3.Normalize(here.Heading + _rows[aheadRow].Heading);
        var right = new Vector3(heading.Z, 0, -heading.X);

        // Across the track: toward the lane planned a little ahead, quickly but without overshoot.
        int laneRow = Math.Min(_rows.Count - 1, _ballRow + (int)MathF.Ceiling(MathF.Max(0.3f, 0.15f * speed) / RowStep));
        float lane = _rows[laneRow].Lane;
        float latError = lane - lateral;
        float latVelocity = Vector3.Dot(vel, right);
        float wantedLat = Math.Clamp(LaneGain * latError, -2f, 2f);

        float alongVelocity = Vector3.Dot(vel, heading);
        float wanted = here.Speed;

        // What the push can do: force per unit of stick over the ball's mass (rolling: 7/5 of it).
        float perUnit = _world.Prefs.GetFloat(MovementScript.MoveSpeed) * 100f * _world.Time.FixedDeltaTime / body.Mass / 1.4f;
        if (perUnit < 1e-4f)
        {
            SetStick(Vector3.Zero);
            return;
        }

        float latU = Math.Clamp(LateralGain * (wantedLat - latVelocity) / perUnit, -0.9f, 0.9f);
        float alongAccel = SpeedGain * (wanted - alongVelocity) + 0.5f * alongVelocity; // the drag of 0.5 is worked against
        float room = MathF.Sqrt(MathF.Max(0f, 1f - latU * latU));
        float alongU = Math.Clamp(alongAccel / perUnit, -room, room);
        var command = heading * alongU + right * latU;

        if (TurningCamera()) return;
        SetStick(command);
        MaybeJump();
    }

    // ---------------------------------------------------------------- the camera (mouse and keys)

    /// <summary>With the mouse, turn the camera to look along the track on quiet straights, as a desktop
    /// player does: let go of the stick, drag across the screen, take the stick again.</summary>
    public bool TurnCamera { get; init; } = true;

    int _turnStep = -1;
    float _turnPixelsLeft;
    Vector2 _turnAt;

    const float PixelsPerDegree = 6f; // the camera turns 10 degrees per pixel-second of drag, at 60 frames a second

    bool TurningCamera()
    {
        if (_hands != Hands.MouseAndKeys || !TurnCamera) return false;
        var input = _run.Input;
        if (_turnStep < 0)
        {
            float wanted = QuietHeadingAhead();
            if (float.IsNaN(wanted)) return false;
            var cam = _world.FindWithTag(Tags.MainCamera)!.Transform;
            var f = Flat(cam.Forward);
            float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            float delta = Mathf.DeltaAngle(yaw, wanted);
            if (MathF.Abs(delta) < 40f) return false;
            _turnPixelsLeft = delta * PixelsPerDegree;
            _turnAt = new Vector2(640f - _turnPixelsLeft / 2f, 380f);
            _turnStep = 0;
        }

        switch (_turnStep)
        {
            case 0: // let go of the stick
                input.MouseButtons[0] = false;
                _stickDown = false;
                _turnStep = 1;
                return true;
            case 1: // press on the open screen (the camera's touch field)
                input.MousePosition = _turnAt;
                input.MouseButtons[0] = true;
                _turnStep = 2;
                return true;
            case 2: // drag
                float step = Math.Clamp(_turnPixelsLeft, -48f, 48f);
                _turnAt += new Vector2(step, 0);
                _turnPixelsLeft -= step;
                input.MousePosition = _turnAt;
                if (MathF.Abs(_turnPixelsLeft) < 0.5f) _turnStep = 3;
                return true;
            case 3: // one still frame so the last movement is read, then let go
                _turnStep = 4;
                return true;
            default:
                input.MouseButtons[0] = false;
                _turnStep = -1;
                return true;
        }
    }

    /// <summary>The heading (degrees) of the straight the ball is on, when the next few metres are calm.</summary>
    float QuietHeadingAhead()
    {
        int end = Math.Min(_rows.Count - 1, _ballRow + (int)(3f / RowStep));
        if (end <= _ballRow) return float.NaN;
        for (int r = _ballRow; r <= end; r++)
        {
            var row = _rows[r];
            if (row.Corner || row.Gap || row.Narrow || MathF.Abs(row.Lane) > 0.01f || row.Speed < CruiseSpeed - 0.5f) return float.NaN;
        }

        var h = _rows[end].Heading;
        return MathF.Atan2(h.X, h.Z) * Mathf.Rad2Deg;
    }

    void MaybeJump()
    {
        if (_jumpTapFrames > 0)
        {
            _jumpTapFrames--;
            if (_jumpTapFrames == 0)
            {
                if (_hands == Hands.Touch) LiftFinger(1);
                else _run.Input.KeysDown.Remove(Key.Space);
            }
            return;
        }

        if (_ballRow <= _jumpCooldownRows) return;
        // A gap ahead within the take-off distance: tap now (the click lands on release, next frame).
        var ball = Ball;
        float speed = Flat(ball.GetComponent<Rigidbody>()!.Velocity).Length();
        float lead = 0.35f + speed * 0.06f;
        for (int r = _ballRow; r < _rows.Count && _rows[r].S - _rows[_ballRow].S <= lead; r++)
        {
            if (!_rows[r].Gap) continue;
            if (!Movement.isGounded) return;
            if (_hands == Hands.Touch)
            {
                var jump = _world.FindWithTag(Tags.Jump)!.GetComponent<RectTransform>()!;
                SetFinger(1, jump.ScreenRect.Center);
            }
            else _run.Input.KeysDown.Add(Key.Space);
            _jumpTapFrames = 1;
            _jumps++;
            // No second tap until past this gap.
            int end = r;
            while (end < _rows.Count && _rows[end].Gap) end++;
            _jumpCooldownRows = end;
            return;
        }
    }

    /// <summary>Puts finger 0 on the move stick where it gives <paramref name="worldDirection"/> (its length is
    /// the deflection), in the camera's frame.</summary>
    void SetStick(Vector3 worldDirection)
    {
        var cam = _world.FindWithTag(Tags.MainCamera)!.Transform;
        var forward = Flat(cam.Forward);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0, -forward.X);
        float x = Vector3.Dot(worldDirection, right);
        float z = Vector3.Dot(worldDirection, forward);

        var stick = _world.FindWithTag(Tags.MoveVs)!.GetComponent<RectTransform>()!;
        var size = stick.SizeDelta;
        var pivot = stick.Pivot;
        float u = (x - (pivot.X == 1f ? 1f : -1f)) / 2f;
        float v = (z - (pivot.Y == 1f ? 1f : -1f)) / 2f;
        var world = stick.Transform.TransformPoint(new Vector3(u * size.X, v * size.Y, 0));
        _stickPoint = new Vector2(world.X, world.Y);
        if (_hands == Hands.Touch) SetFinger(0, _stickPoint);
        else
        {
            _run.Input.MousePosition = _stickPoint;
            _run.Input.MouseButtons[0] = true;
        }

        _stickDown = true;
    }

    void SetFinger(int id, Vector2 at)
    {
        var touches = _run.Input.Touches;
        _run.Input.HasTouchScreen = true;
        int i = touches.FindIndex(t => t.Id == id);
        if (i >= 0) touches[i] = new RawTouch(id, at);
        else touches.Add(new RawTouch(id, at));
    }

    void LiftFinger(int id) => _run.Input.Touches.RemoveAll(t => t.Id == id);

    /// <summary>Lifts every finger.</summary>
    public void Release()
    {
        _run.Input.Touches.Clear();
        if (_hands == Hands.MouseAndKeys)
        {
            _run.Input.MouseButtons[0] = false;
            _run.Input.KeysDown.Remove(Key.Space);
        }

        _stickDown = false;
        _jumpTapFrames = 0;
    }

    static string Cells(Row r)
    {
        var chars = new char[r.Kind.Length];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = r.Kind[i] switch { Cell.Floor => r.Clear[i] ? '.' : ',', Cell.Blocked => '#', _ => ' ' };
        return "|" + new string(chars) + "|";
    }

    /// <summary>A readable dump of the plan: one line per row where something happens, or every row
    /// within <paramref name="around"/> rows of where the ball is.</summary>
    public string Describe(int around = -1)
    {
        var sb = new System.Text.StringBuilder();
        for (int k = 0; k < _rows.Count; k++)
        {
            var r = _rows[k];
            bool near = around >= 0 && Math.Abs(k - _ballRow) <= around;
            if ((around < 0 && (r.Gap || MathF.Abs(r.Lane) > 0.01f || r.Corner)) || near)
                sb.AppendLine(CultureInfo.InvariantCulture, $"s {r.S,6:0.0} {r.Piece,-18} lane {r.Lane,5:0.00} speed {r.Speed,4:0.0}{(r.Gap ? " GAP" : "")}{(r.Narrow ? " narrow" : "")} {Cells(r)} y {r.SurfaceY:0.00}");
        }

        return sb.ToString() + (_stickDown ? $"stick at {_stickPoint}" : "");
    }
}
