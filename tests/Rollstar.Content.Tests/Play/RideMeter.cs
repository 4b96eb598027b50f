using System.Globalization;
using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>Collects the ball's contact points of one physics tick (the meter empties it after each frame).</summary>
public sealed class ContactTap : Component
{
    public readonly List<(GameObject Other, ContactPoint Point)> Points = new();

    protected override void OnCollisionEnter(Collision collision) => Take(collision);
    protected override void OnCollisionStay(Collision collision) => Take(collision);

    void Take(Collision collision)
    {
        foreach (var p in collision.Contacts) Points.Add((collision.GameObject, p));
    }
}

/// <summary>
/// Watches a ball that is driven through a built level and measures how the ride feels where it matters:
/// the upward speed and lost ground contact where two flat pieces meet, the air under the ball over the
/// crest of a step down, and how much speed the ball keeps when it meets the rail of a corner. It only
/// looks: the ball is moved by whatever drives it (the autopilot, through the controls).
/// </summary>
public sealed class RideMeter
{
    /// <summary>How near (along the track) the ball's centre must be to a joint to count as crossing it.</summary>
    public const float JointWindow = 0.4f;
    /// <summary>The speed kept after a rail hit is read this many ticks after the hit.</summary>
    public const int RailReadTicks = 15;
    /// <summary>Only hits at this speed or more count as rail hits.</summary>
    public const float RailHitSpeed = 4f;
    /// <summary>A rail hit whose path is more than this many degrees off the rail's line is head on.</summary>
    public const float HeadOnAngle = 75f;

    readonly World _world;
    readonly GameObject _ball;
    readonly ContactTap _tap;
    readonly float _radius;
    readonly List<Piece> _pieces = new();
    readonly List<Tick> _samples = new();

    sealed record Piece(int Code, Transform T, PieceRole Role)
    {
        public float Half => Role == PieceRole.Corner ? TrackGeometry.HalfWidth : TrackGeometry.HalfLength;
        public Vector3 Forward => Vector3.Normalize(new Vector3(T.Forward.X, 0, T.Forward.Z));
        public Vector3 EntryEdge => T.Position - Forward * Half;
        public bool FlatDeck => Role is PieceRole.Start or PieceRole.Straight or PieceRole.Corner or PieceRole.Hazard or PieceRole.Goal
                                && Code is not (PieceLibrary.Gap or PieceLibrary.GapShort);
        /// <summary>Whether a ball's centre is over this piece's deck, within a hop of it (not on another
        /// part of the track that passes above or below).</summary>
        public bool Over(Vector3 p, float margin = 0.5f)
        {
            var local = T.InverseTransformPoint(p);
            float top = Role is PieceRole.StepDown or PieceRole.StepUp ? TrackGeometry.StepHeight : 0f;
            return MathF.Abs(local.X) <= (Role == PieceRole.Corner ? Half : TrackGeometry.HalfWidth) + margin && MathF.Abs(local.Z) <= Half
                   && local.Y > -1f && local.Y < top + 1.5f;
        }
    }

    readonly record struct Tick(Vector3 Position, Vector3 Velocity, bool Ground, bool Rail, Vector3 RailNormal, float Air);

    public RideMeter(World world)
    {
        _world = world;
        _ball = world.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no ball");
        _tap = _ball.AddComponent<ContactTap>();
        _radius = _ball.GetComponent<SphereCollider>()!.Radius;
        var builder = world.FindFirst<GameSceneControl>() ?? throw new InvalidOperationException("no track builder");
        foreach (var child in builder.Transform.Children)
        {
            var name = child.GameObject.Name;
            int n = 0;
            while (n < name.Length && char.IsAsciiDigit(name[n])) n++;
            int code = int.Parse(name.AsSpan(0, n), CultureInfo.InvariantCulture);
            if (code == PieceLibrary.Star) continue;
            _pieces.Add(new Piece(code, child, PieceLibrary.Find(code)!.Role));
        }
    }

    /// <summary>Takes one sample; call once after every frame (one physics tick a frame).</summary>
    public void Sample()
    {
        if (!_ball.Exists()) return;
        var body = _ball.GetComponent<Rigidbody>()!;
        bool ground = false, rail = false;
        var railNormal = Vector3.Zero;
        foreach (var (other, p) in _tap.Points)
        {
            if (p.Normal.Y > 0.5f) ground = true;
            else if (MathF.Abs(p.Normal.Y) < 0.3f && other.Tag != Tags.GameOver)
            {
                railNormal += p.Normal;
                rail = true;
            }
        }

        _tap.Points.Clear();
        var pos = _ball.Transform.Position;
        float air = 0f;
        if (!ground)
        {
            // A thin sphere rather than a ray, which could slip through the seam between two pieces.
            const float Probe = 0.05f;
            air = _world.Physics().SphereCast(pos, Probe, -Vector3.UnitY, 20f, out var hit) ? hit.Distance + Probe - _radius : float.PositiveInfinity;
        }
        _samples.Add(new Tick(pos, body.Velocity, ground, rail, railNormal, air));
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>The upright face of the piece's solid boxes that lies nearest to the ball's contact normals of
    /// the tick: the rail the ball met. A contact against the end of a box (where two rail boxes meet) is
    /// tilted off the rail's face; the rail's line is what tells a glancing hit from a head-on one.</summary>
    static Vector3 RailFace(Piece piece, Vector3 contacts)
    {
        var seen = Vector3.Normalize(contacts with { Y = 0 });
        var best = seen;
        float bestDot = -2f;
        var solid = piece.T.GameObject.GetComponent<CompoundBoxCollider>();
        if (solid is null) return seen;
        foreach (var box in solid.Boxes)
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var face = Vector3.Transform(Vector3.Transform(axis, box.Rotation), piece.T.Rotation);
            if (MathF.Abs(face.Y) > 0.05f) continue;
            float dot = Vector3.Dot(face, seen);
            if (dot > bestDot) { bestDot = dot; best = Vector3.Normalize(face with { Y = 0 }); }
        }

        return best;
    }

    /// <summary>What the ride measured, joint by joint, crest by crest and hit by hit. Rail hits come in two
    /// kinds: glancing (the ball comes in at no more than <see cref="HeadOnAngle"/> degrees off the rail's line,
    /// so it has speed along the rail to keep) and head on (it comes straight at the rail: the far rail of a
    /// corner turned late).</summary>
    public sealed record Report(float MaxUpAtJoints, int JointsWithoutGround, int JointsCrossed, float MaxCrestAir, int Crests,
        float MinRailKeep, int RailHits, float MinHeadOnKeep, int HeadOnHits, IReadOnlyList<string> Notes)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"joints {JointsCrossed}: max up {MaxUpAtJoints:0.000} m/s, {JointsWithoutGround} lost contact; crests {Crests}: max air {MaxCrestAir:0.000} m; glancing rail hits {RailHits}: least speed kept {MinRailKeep:0.00}; head-on rail hits {HeadOnHits}: least speed kept {MinHeadOnKeep:0.00}")
            + (Notes.Count > 0 ? "\n" + string.Join("\n", Notes.Take(12)) : "");
    }

    /// <summary>The samples within <paramref name="metres"/> of a point, one line each (for a failing case).</summary>
    public string Around(Vector3 at, float metres = 3f) => string.Join("\n", _samples
        .Select((s, i) => (s, i)).Where(x => Vector3.Distance(x.s.Position, at) < metres)
        .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.i}: p {x.s.Position.X:0.00} {x.s.Position.Y:0.000} {x.s.Position.Z:0.00} v {x.s.Velocity.X:0.00} {x.s.Velocity.Y:0.00} {x.s.Velocity.Z:0.00} g {x.s.Ground} r {x.s.Rail}")));

    public Vector3 PieceAt(int index) => _pieces[index].T.Position;

    public Report Measure()
    {
        var notes = new List<string>();
        string At(int piece) => $"{_pieces[piece].T.GameObject.Name} #{piece}";

        // Flat joints: the entry edge of a flat piece that follows another flat piece at the same height.
        float maxUp = 0f;
        int lost = 0, crossed = 0;
        for (int i = 1; i < _pieces.Count; i++)
        {
            var prev = _pieces[i - 1];
            var next = _pieces[i];
            if (!prev.FlatDeck || !next.FlatDeck || MathF.Abs(prev.T.Position.Y - next.T.Position.Y) > 0.01f) continue;
            var j = next.EntryEdge;
            var f = next.Forward;
            var right = new Vector3(f.Z, 0, -f.X);
            float up = float.NegativeInfinity;
            bool any = false, lostHere = false;
            foreach (var s in _samples)
            {
                var d = s.Position - j;
                float along = Vector3.Dot(d, f), lat = Vector3.Dot(d, right);
                if (MathF.Abs(along) > JointWindow || MathF.Abs(lat) > 1.3f || MathF.Abs(d.Y - _radius) > 0.3f) continue;
                any = true;
                up = MathF.Max(up, s.Velocity.Y);
                if (!s.Ground) lostHere = true;
            }

            if (!any) continue;
            crossed++;
            if (up > maxUp) maxUp = up;
            if (up >= 0.05f) notes.Add(string.Create(CultureInfo.InvariantCulture, $"joint into {At(i)}: up {up:0.000} m/s"));
            if (lostHere)
            {
                lost++;
                notes.Add($"joint into {At(i)}: lost ground contact");
            }
        }

        // Crests: a step down after a flat piece; the air counts from the crest to the end of the piece after the foot.
        float maxAir = 0f;
        int crests = 0;
        for (int i = 1; i < _pieces.Count; i++)
        {
            if (_pieces[i].Role != PieceRole.StepDown || _pieces[i - 1].Role == PieceRole.StepDown) continue;
            int k = i;
            while (k + 1 < _pieces.Count && _pieces[k + 1].Role == PieceRole.StepDown) k++;
            int last = Math.Min(k + 1, _pieces.Count - 1);
            float air = 0f;
            bool passed = false;
            foreach (var s in _samples)
            {
                bool over = false;
                for (int m = i; m <= last && !over; m++) over = _pieces[m].Over(s.Position);
                if (!over) continue;
                passed = true;
                if (!s.Ground) air = MathF.Max(air, s.Air);
            }

            if (!passed) continue;
            crests++;
            maxAir = MathF.Max(maxAir, air);
            if (air >= 0.15f) notes.Add(string.Create(CultureInfo.InvariantCulture, $"crest of {At(i)}: {air:0.000} m of air"));
        }

        // Rail hits in railed corners at speed: the speed kept a moment later.
        float minKeep = float.PositiveInfinity, minHeadOn = float.PositiveInfinity;
        int hits = 0, headOn = 0;
        for (int t = 1; t + RailReadTicks < _samples.Count; t++)
        {
            var s = _samples[t];
            if (!s.Rail || _samples[t - 1].Rail) continue;
            float before = Flat(_samples[t - 1].Velocity);
            if (before < RailHitSpeed) continue;
            int corner = _pieces.FindIndex(p => p.Code == PieceLibrary.Corner && p.Over(s.Position, 0.2f));
            if (corner < 0) continue;
            float after = Flat(_samples[t + RailReadTicks].Velocity);
            float keep = after / before;
            var v = _samples[t - 1].Velocity with { Y = 0 };
            var n = RailFace(_pieces[corner], s.RailNormal);
            float alongRail = (v - n * Vector3.Dot(v, n)).Length() / v.Length();
            bool glancing = alongRail >= MathF.Cos(HeadOnAngle * Mathf.Deg2Rad);
            if (glancing) { hits++; minKeep = MathF.Min(minKeep, keep); }
            else { headOn++; minHeadOn = MathF.Min(minHeadOn, keep); }
            notes.Add(string.Create(CultureInfo.InvariantCulture,
                $"rail of {At(corner)} ({(glancing ? "glancing" : "head on")}, {MathF.Acos(Math.Clamp(alongRail, 0f, 1f)) * Mathf.Rad2Deg:0} deg): {before:0.00} -> {Flat(s.Velocity):0.00} -> {after:0.00} m/s"));
            t += RailReadTicks;
        }

        return new Report(maxUp, lost, crossed, maxAir, crests, hits > 0 ? minKeep : float.NaN, hits, headOn > 0 ? minHeadOn : float.NaN, headOn, notes);
    }
}
