using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Level;

/// <summary>
/// What the track builder placed, in placement order: every piece and star with its placement and, once made,
/// its object (a child of the builder, the children in placement order).
/// <para>A level of up to <see cref="GameSceneControl.MostPiecesMadeAtOnce"/> pieces has every object made while
/// the scene is built. A longer one is laid: its pieces are drawn from their templates' looks
/// (<see cref="Prefab.Look"/>, one <see cref="StaticInstances"/> for the track) and each piece's objects are made
/// only when the ball comes near it (a dormant site of the physics world per piece; <see cref="Prefab.BuildBody"/>
/// makes the same objects, colliders and tags as a whole instance, without the renderers the look draws). Its stars
/// are made at once: there are only a few, and they move.</para>
/// </summary>
internal sealed class LaidTrack
{
    internal struct Entry
    {
        public TrackPlacement Placement;
        /// <summary>The object, once made (a laid piece waits with none).</summary>
        public GameObject? Object;
        /// <summary>The piece's dormant site while it waits, else -1.</summary>
        public int Site;
        /// <summary>Its look's first static instance, and how many (a laid piece's only).</summary>
        public int Look, LookCount;
        /// <summary>A laid piece's local placement under the builder, as its object will have it.</summary>
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
    }

    readonly GameSceneControl _owner;
    readonly List<Entry> _entries = new();
    readonly List<int> _pieces = new();   // the entries that are pieces, in order
    Prefab?[] _bodies = [];
    GameObject? _specimens;
    Transform?[] _specimenOf = [];

    public LaidTrack(GameSceneControl owner, bool laid)
    {
        _owner = owner;
        IsLaid = laid;
    }

    /// <summary>Pieces are drawn from their looks and made only where the ball comes near.</summary>
    public bool IsLaid { get; }

    /// <summary>The look of a laid track (null for one made at once).</summary>
    public StaticInstances? Looks { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Pieces placed (stars not counted).</summary>
    public int PieceCount => _pieces.Count;

    /// <summary>The entry of piece <paramref name="piece"/> (0-based, in placement order).</summary>
    public int PieceEntry(int piece) => _pieces[piece];
    public ref Entry this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries)[index];
    public List<Entry> Entries => _entries;

    World World => _owner.World;
    PhysicsWorld? _physics;
    PhysicsWorld Physics => _physics ??= PhysicsWorld.Of(World);
    Transform Track => _owner.Transform;
    Prefab[] Library => _owner.objects;

    /// <summary>Whether entry <paramref name="entry"/> of the library is laid without its objects here.</summary>
    public bool LaysWithoutObjects(int entry)
        => IsLaid && (uint)entry < (uint)Library.Length && Library[entry].CanLayWithoutObjects;

    /// <summary>Adds a placement whose object the builder has just made.</summary>
    public void AddMade(in TrackPlacement placement, GameObject made)
    {
        if (placement.Kind == TrackPlacementKind.Piece) _pieces.Add(_entries.Count);
        _entries.Add(new Entry { Placement = placement, Object = made, Site = -1, Look = -1 });
    }

    /// <summary>Adds a piece laid without its objects: its look is drawn from now on, and its objects are made
    /// when the ball comes near.</summary>
    public void AddLaid(in TrackPlacement placement)
    {
        var entry = new Entry { Placement = placement, Site = -1, Look = -1 };
        var world = Place(ref entry);
        LayLook(ref entry, world);
        int index = _entries.Count;
        entry.Site = Physics.AddDormantSite(_owner, index, Library[placement.Entry].BodyBounds.Transformed(world));
        _pieces.Add(index);
        _entries.Add(entry);
    }

    // ------------------------------------------------------------------ placements

    /// <summary>The rotation a placement is made with (the cursor's Euler angles).</summary>
    public static Quaternion RotationOf(in TrackPlacement p) => Rotation.Euler(p.Pitch, p.Yaw, p.Roll);

    // The builder's own placement, read once for a run of placements (it does not move while it lays its track),
    // and the few rotations a track has (the cursor only ever turns in quarter turns).
    Matrix4x4 _trackWorld, _trackInverse;
    Quaternion _trackRotationInverse;
    Vector3 _localScale;
    bool _trackIsOrigin;
    readonly List<(float Pitch, float Yaw, float Roll, Quaternion Own, Quaternion Local, Matrix4x4 Turn)> _turns = new();

    /// <summary>Reads the builder's placement for the placements that follow, and makes room for
    /// <paramref name="pieces"/> of them.</summary>
    public void BeginPlacing(int pieces)
    {
        _entries.Capacity = Math.Max(_entries.Capacity, pieces);
        if (IsLaid)
        {
            PhysicsWorld.Of(World).ReserveDormantSites(pieces);
            Looks ??= MakeLooks();
            Looks.Reserve(pieces * 2);
        }
        _trackWorld = Track.LocalToWorldMatrix;
        _trackInverse = Track.WorldToLocalMatrix;
        _trackRotationInverse = Quaternion.Inverse(Track.Rotation);
        var ps = Track.LossyScale;
        _localScale = new Vector3(Div(1f, ps.X), Div(1f, ps.Y), Div(1f, ps.Z));
        _trackIsOrigin = _trackWorld.IsIdentity;
        _turns.Clear();
    }

    /// <summary>Works out where a laid piece's object will stand: the local placement
    /// <see cref="World.Instantiate(Prefab, Vector3, Quaternion, Transform?)"/> gives an instance at the placement
    /// under the builder, step for step, and its world matrix.</summary>
    Matrix4x4 Place(ref Entry e)
    {
        ref readonly var p = ref e.Placement;
        int turn = -1;
        for (int i = 0; i < _turns.Count; i++)
        {
            var t = _turns[i];
            if (t.Pitch.Equals(p.Pitch) && t.Yaw.Equals(p.Yaw) && t.Roll.Equals(p.Roll)) { turn = i; break; }
        }
        if (turn < 0)
        {
            // The instance's root first takes the placement as its own (its rotation normalised), then is put
            // under the builder keeping its world placement.
            var own = Quaternion.Normalize(RotationOf(p));
            var local = Quaternion.Normalize(_trackRotationInverse * own);
            _turns.Add((p.Pitch, p.Yaw, p.Roll, own, local,
                Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(local)));
            turn = _turns.Count - 1;
        }
        var (_, _, _, ownRotation, localRotation, localTurn) = _turns[turn];
        // The root's world matrix before it is put under the builder: its translation is the placement exactly.
        var rootWorld = Matrix4x4.CreateFromQuaternion(ownRotation);
        rootWorld.Translation = p.Position;
        e.LocalPosition = Vector3.Transform(rootWorld.Translation, _trackInverse);
        e.LocalRotation = localRotation;
        e.LocalScale = _localScale;
        var world = localTurn;
        world.Translation = e.LocalPosition;
        return _trackIsOrigin ? world : world * _trackWorld;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // Per library entry, the kind of instance each part of its look is (see StaticInstances.KindFor).
    int[]?[] _lookKinds = [];

    void LayLook(ref Entry entry, in Matrix4x4 m)
    {
        int template = entry.Placement.Entry;
        var look = Library[template].Look!;
        Looks ??= MakeLooks();
        if (_lookKinds.Length != Library.Length) _lookKinds = new int[]?[Library.Length];
        var kinds = _lookKinds[template];
        if (kinds is null)
        {
            kinds = _lookKinds[template] = new int[look.Count];
            for (int i = 0; i < look.Count; i++) kinds[i] = Looks.KindFor(look[i].Mesh, look[i].Material, look[i].Far);
        }
        entry.LookCount = look.Count;
        entry.Look = -1;
        for (int i = 0; i < look.Count; i++)
        {
            var part = look[i];
            int id = Looks.Add(kinds[i], part.Local.IsIdentity ? m : part.Local * m);
            // The ids of one piece's parts follow each other.
            if (i == 0) entry.Look = id;
        }
    }

    StaticInstances MakeLooks()
    {
        var looks = _owner.GameObject.AddComponent<StaticInstances>();
        return looks;
    }

    // ------------------------------------------------------------------ making laid pieces

    /// <summary>The ball came near laid piece <paramref name="index"/>: make its objects, under the builder, in
    /// their place among the children.</summary>
    public void Make(int index)
    {
        if ((uint)index >= (uint)_entries.Count) return;
        ref var e = ref this[index];
        e.Site = -1;
        if (e.Object is not null || _owner.IsDestroyed) return;
        var p = e.Placement;
        var made = World.Instantiate(BodyOf(p.Entry), p.Position, RotationOf(p), Track);
        this[index].Object = made;
        PutInOrder(index);
    }

    /// <summary>The template that makes a laid piece's objects: its <see cref="Prefab.BuildBody"/>.</summary>
    Prefab BodyOf(int entry)
    {
        if (_bodies.Length != Library.Length) _bodies = new Prefab?[Library.Length];
        var t = Library[entry];
        return _bodies[entry] ??= new Prefab(t.Name, t.BuildBody!);
    }

    /// <summary>Moves entry <paramref name="index"/>'s object among the builder's children to where placement
    /// order puts it: after every made object placed before it.</summary>
    void PutInOrder(int index)
    {
        if (_made.Length != _entries.Count + 1) CountMade();   // this one counted too
        else MarkMade(index);
        int before = MadeBefore(index);
        var t = this[index].Object!.Transform;
        if (t.GetSiblingIndex() != before) t.SetSiblingIndex(before);
    }

    // How many entries before each have their objects made, kept as a tree of partial sums (an entry is made
    // in a few steps of log n, however long the track): _made[i] sums the made flags of a run of entries
    // ending at entry i - 1.
    int[] _made = [];

    /// <summary>Counts the made objects afresh (after the entries changed).</summary>
    public void CountMade()
    {
        if (_made.Length != _entries.Count + 1) _made = new int[_entries.Count + 1];
        else Array.Clear(_made);
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Object is not null) MarkMade(i);
    }

    void MarkMade(int index)
    {
        for (int i = index + 1; i < _made.Length; i += i & -i) _made[i]++;
    }

    int MadeBefore(int index)
    {
        int sum = 0;
        for (int i = index; i > 0; i -= i & -i) sum += _made[i];
        return sum;
    }

    /// <summary>Makes every laid piece that still waits (a tool that needs the whole track as objects).</summary>
    public void MakeAll()
    {
        var physics = PhysicsWorld.Of(World);
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Object is not null) continue;
            physics.RemoveDormantSite(_entries[i].Site);
            Make(i);
        }
    }

    // ------------------------------------------------------------------ edits

    /// <summary>Brings the track to <paramref name="placed"/>, the placements of the walk over the edited level,
    /// in order: piece j of it was piece <paramref name="was"/>(j) before (-1: none); a piece that keeps its code
    /// is moved there, star k is the old star k moved; the rest is made, and what is left over goes.</summary>
    public void Rebuild(List<(TrackPlacement Placement, TrackCursor Fields)> placed, Func<int, int> was)
    {
        BeginPlacing(placed.Count);
        var old = _entries.ToArray();
        var oldPieces = _pieces.ToArray();
        var oldStars = new List<int>();
        for (int i = 0; i < old.Length; i++) if (old[i].Placement.Kind == TrackPlacementKind.Star) oldStars.Add(i);
        var kept = new bool[old.Length];
        _entries.Clear();
        _pieces.Clear();
        int piece = 0, star = 0;
        foreach (var (p, fields) in placed)
        {
            int from = -1;
            if (p.Kind == TrackPlacementKind.Piece)
            {
                int w = was(piece++);
                if ((uint)w < (uint)oldPieces.Length && old[oldPieces[w]].Placement.Code == p.Code) from = oldPieces[w];
            }
            else if (star < oldStars.Count) from = oldStars[star++];

            Entry e;
            if (from >= 0 && !kept[from])
            {
                kept[from] = true;
                e = old[from];
                MoveTo(ref e, p);
            }
            else e = MakeNew(p, fields);
            if (p.Kind == TrackPlacementKind.Piece) _pieces.Add(_entries.Count);
            _entries.Add(e);
        }
        for (int i = 0; i < old.Length; i++) if (!kept[i]) Drop(old[i]);

        // Laid pieces wait under their new numbers; the children follow placement order.
        var physics = Physics;
        for (int i = 0; i < _entries.Count; i++)
        {
            ref var e = ref this[i];
            if (e.Object is not null || e.Look < 0) continue;
            physics.RemoveDormantSite(e.Site);
            var world = Place(ref e);
            e.Site = physics.AddDormantSite(_owner, i, Library[e.Placement.Entry].BodyBounds.Transformed(world));
        }
        CountMade();
        int child = 0;
        foreach (var e in _entries)
        {
            if (e.Object is not { } made) continue;
            if (made.Transform.GetSiblingIndex() != child) made.Transform.SetSiblingIndex(child);
            child++;
        }
    }

    static bool SamePlace(in TrackPlacement a, in TrackPlacement b)
        => a.Position.Equals(b.Position) && a.Pitch.Equals(b.Pitch) && a.Yaw.Equals(b.Yaw) && a.Roll.Equals(b.Roll);

    void MoveTo(ref Entry e, in TrackPlacement p)
    {
        bool moved = !SamePlace(e.Placement, p);
        e.Placement = p;
        if (!moved) return;
        if (e.Object is { } made) MoveObject(made, p);
        if (e.Look >= 0)
        {
            var world = Place(ref e);
            var look = Library[p.Entry].Look!;
            for (int i = 0; i < e.LookCount; i++)
                Looks!.Move(e.Look + i, look[i].Local.IsIdentity ? world : look[i].Local * world);
        }
    }

    /// <summary>Puts a made object where an instance made at <paramref name="p"/> would stand (the same local
    /// placement, bit for bit); its colliders join the physics world again there, and its static renderers say
    /// they moved.</summary>
    void MoveObject(GameObject made, in TrackPlacement p)
    {
        var colliders = made.GetComponentsInChildren<Collider>(includeInactive: true);
        var joined = new bool[colliders.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            joined[i] = colliders[i].Enabled;
            colliders[i].Enabled = false;
        }
        made.Transform.Position = p.Position;
        made.Transform.Rotation = Quaternion.Normalize(RotationOf(p));
        for (int i = 0; i < colliders.Length; i++) if (joined[i]) colliders[i].Enabled = true;
        foreach (var r in made.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.IsStatic) r.StaticMoved();
    }

    Entry MakeNew(in TrackPlacement p, in TrackCursor fields)
    {
        if (p.Kind == TrackPlacementKind.Piece && LaysWithoutObjects(p.Entry))
        {
            var e = new Entry { Placement = p, Site = -1, Look = -1 };
            var world = Place(ref e);
            LayLook(ref e, world);
            return e;
        }
        return new Entry { Placement = p, Object = _owner.CreateAt(p, fields), Site = -1, Look = -1 };
    }

    void Drop(in Entry e)
    {
        if (e.Object is { } made && !made.IsDestroyed)
        {
            made.SetActive(false);
            made.Transform.SetParent(null, false);
            World.Destroy(made);
        }
        for (int i = 0; i < e.LookCount && e.Look >= 0; i++) Looks!.Remove(e.Look + i);
        Physics.RemoveDormantSite(e.Site);
    }

    // ------------------------------------------------------------------ specimens

    object?[] _belowRuns = [], _ownRuns = [];

    /// <summary>Per library entry, what the level's fingerprint keeps of its template's root (see LevelFingerprint).</summary>
    public object?[] OwnRuns => _ownRuns.Length == Library.Length ? _ownRuns : _ownRuns = new object?[Library.Length];

    /// <summary>Per library entry, what the level's fingerprint keeps of its template (see LevelFingerprint).</summary>
    public object?[] BelowRuns => _belowRuns.Length == Library.Length ? _belowRuns : _belowRuns = new object?[Library.Length];

    /// <summary>An instance of library entry <paramref name="entry"/> that is never active, kept out of the
    /// track, to read what a made piece would hold (the level's fingerprint of pieces not made yet).</summary>
    public Transform SpecimenOf(int entry)
    {
        if (_specimenOf.Length != Library.Length) _specimenOf = new Transform?[Library.Length];
        if (_specimenOf[entry] is { } t && !t.GameObject.IsDestroyed) return t;
        if (_specimens is null || _specimens.IsDestroyed)
        {
            _specimens = new GameObject(World, "Track specimens");
            _specimens.SetActive(false);
        }
        var made = World.Instantiate(BodyOf(entry), _specimens.Transform);
        return _specimenOf[entry] = made.Transform;
    }

    /// <summary>The scene goes: what waits goes with it.</summary>
    public void Forget()
    {
        if (!IsLaid) return;
        var physics = World.GetSystem<PhysicsWorld>();
        if (physics is not null)
            foreach (var e in _entries) physics.RemoveDormantSite(e.Site);
    }
}
