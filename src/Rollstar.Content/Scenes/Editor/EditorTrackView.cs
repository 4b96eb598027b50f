using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// The editor's 3D view of the level: every piece and star the track builder lays out, made from the piece library
/// as the play scene makes them, with the piece under the cursor lit (a glowing frame on its deck and an arrow over
/// it), each problem of the level ringed in red on its piece, and the piece chosen in the palette turning over the
/// cursor, small. A new layout changes only what changed: a piece of the same code that moved is moved, and only a
/// piece whose code is new there is made.
/// </summary>
public sealed class EditorTrackView : Component
{
    /// <summary>How many problem rings the view shows at most.</summary>
    public const int MaxRings = 20;

    /// <summary>The piece library (resource path "Prefabs"), code k at index k - 1.</summary>
    public Prefab[] library = [];

    /// <summary>Where the cursor stands: the orbit camera turns about it (scene data).</summary>
    public Transform? cursor;

    readonly List<(int Code, Vector3 At, float Yaw, GameObject Made)> _pieces = new();
    readonly List<(Vector3 At, float Yaw, GameObject Made)> _stars = new();
    readonly List<GameObject> _rings = new();
    GameObject? _frame, _arrow, _preview, _pedestal;
    int _previewCode;
    Vector3 _cursorGoal;
    bool _cursorPlaced;

    /// <summary>Pieces and stars made, and moved, by the last <see cref="Show"/>: what it changed.</summary>
    public int Made { get; private set; }
    public int Moved { get; private set; }

    /// <summary>The piece objects in placement order.</summary>
    public IReadOnlyList<GameObject> Pieces => _pieces.Select(p => p.Made).ToList();

    public int StarCount => _stars.Count;

    static readonly Material CursorGlow = new("Editor cursor", Color.FromHex("#5CF2FF")) { Unlit = true, EmissiveColor = Color.FromHex("#5CF2FF") };

    static readonly Material PedestalGlow = new("Editor palette pedestal", Color.FromHex("#5CF2FF")) { Unlit = true, EmissiveColor = Color.FromHex("#5CF2FF") };

    static readonly Material CursorArrow = new("Editor cursor arrow", Color.FromHex("#5CF2FF")) { Unlit = true, EmissiveColor = Color.FromHex("#5CF2FF") };

    static readonly Material ProblemGlow = new("Editor problem", Color.FromHex("#FF3B45")) { Unlit = true, EmissiveColor = Color.FromHex("#FF3B45") };

    static readonly Material WarningGlow = new("Editor warning", Color.FromHex("#FFB020")) { Unlit = true, EmissiveColor = Color.FromHex("#FFB020") };

    static Mesh? _frameMesh, _cornerFrameMesh, _arrowMesh, _ringMesh, _pedestalMesh;

    /// <summary>How high over the cursor the palette's piece turns, and how small.</summary>
    public const float PreviewHeight = 4.6f, PreviewScale = 0.42f;

    /// <summary>A thin frame lying on the deck, just outside a piece's edges.</summary>
    static Mesh Frame(float halfAlong)
    {
        // Level with the top of the rails, just outside them, so that it shows over them from any side.
        float hw = TrackGeometry.HalfWidth + TrackGeometry.RailThickness + 0.12f, ha = halfAlong + 0.12f, t = 0.2f, h = 0.14f;
        float y = TrackGeometry.RailHeight;
        var b = new MeshBuilder();
        b.Transform = Matrix4x4.CreateTranslation(0, y, ha - t / 2);
        b.AddBox(new Vector3(2 * hw, h, t));
        b.Transform = Matrix4x4.CreateTranslation(0, y, -ha + t / 2);
        b.AddBox(new Vector3(2 * hw, h, t));
        b.Transform = Matrix4x4.CreateTranslation(hw - t / 2, y, 0);
        b.AddBox(new Vector3(t, h, 2 * ha));
        b.Transform = Matrix4x4.CreateTranslation(-hw + t / 2, y, 0);
        b.AddBox(new Vector3(t, h, 2 * ha));
        return b.Build("Editor cursor frame");
    }

    protected override void Awake()
    {
        _frameMesh ??= Frame(TrackGeometry.HalfLength);
        _cornerFrameMesh ??= Frame(TrackGeometry.HalfWidth);
        _arrowMesh ??= new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI) }.AddCone(0.42f, 0.9f, 20).Build("Editor cursor arrow");
        _ringMesh ??= MeshBuilder.Torus(1.85f, 0.12f, 48, 10);
        _pedestalMesh ??= MeshBuilder.Torus(1.3f, 0.05f, 48, 8);

        _frame = new GameObject(World, "Cursor Frame");
        _frame.Transform.SetParent(Transform, false);
        var look = MeshRenderer.AddTo(_frame, _frameMesh, CursorGlow);
        look.CastShadows = false;
        _arrow = new GameObject(World, "Cursor Arrow");
        _arrow.Transform.SetParent(Transform, false);
        MeshRenderer.AddTo(_arrow, _arrowMesh, CursorArrow).CastShadows = false;
        _pedestal = new GameObject(World, "Palette Pedestal");
        _pedestal.Transform.SetParent(Transform, false);
        MeshRenderer.AddTo(_pedestal, _pedestalMesh, PedestalGlow).CastShadows = false;
        _frame.SetActive(false);
        _arrow.SetActive(false);
        _pedestal.SetActive(false);
    }

    /// <summary>Lays out <paramref name="reading"/>: the one place the 3D track follows the file. The pieces the old
    /// and the new layout begin with and end with alike are kept (those at the end moved where the edit moved them);
    /// only the ones between are made, so a piece placed, replaced or taken out makes one piece at most.</summary>
    public void Show(EditorReading reading)
    {
        Made = Moved = 0;
        var laid = reading.Laid;
        int keep = 0;
        while (keep < _pieces.Count && keep < laid.Count && Same(_pieces[keep], laid[keep].Placement)) keep++;
        int tail = 0;
        while (tail < _pieces.Count - keep && tail < laid.Count - keep && _pieces[^(tail + 1)].Code == laid[laid.Count - 1 - tail].Placement.Code) tail++;

        var fresh = new List<(int Code, Vector3 At, float Yaw, GameObject Made)>(laid.Count);
        for (int i = 0; i < keep; i++) fresh.Add(_pieces[i]);
        for (int i = keep; i < laid.Count - tail; i++)
        {
            var p = laid[i].Placement;
            fresh.Add((p.Code, p.Position, p.Yaw, Make(p)));
        }

        for (int i = keep; i < _pieces.Count - tail; i++) Destroy(_pieces[i].Made);
        for (int k = tail; k > 0; k--)
        {
            var old = _pieces[^k];
            var p = laid[laid.Count - k].Placement;
            if (old.At != p.Position || old.Yaw != p.Yaw)
            {
                old.Made.Transform.SetPositionAndRotation(p.Position, Rotation.Euler(p.Pitch, p.Yaw, p.Roll));
                Moved++;
            }

            fresh.Add((p.Code, p.Position, p.Yaw, old.Made));
        }

        _pieces.Clear();
        _pieces.AddRange(fresh);
        // A piece's looks are static geometry, merged where it stood: one moved without a piece made or taken away
        // with it has the merge made again, so it is drawn where it is now.
        if (Moved > 0 && Made == 0 && fresh.Count > 0 && fresh[^1].Made.GetComponentInChildren<MeshRenderer>() is { } look)
        {
            look.IsStatic = false;
            look.IsStatic = true;
        }

        var stars = reading.Stars;
        for (int i = 0; i < stars.Count; i++)
        {
            var p = stars[i].Placement;
            if (i < _stars.Count)
            {
                if (_stars[i].At != p.Position || _stars[i].Yaw != p.Yaw)
                {
                    _stars[i].Made.Transform.SetPositionAndRotation(p.Position, Rotation.Euler(p.Pitch, p.Yaw, p.Roll));
                    _stars[i] = (p.Position, p.Yaw, _stars[i].Made);
                    Moved++;
                }

                continue;
            }

            _stars.Add((p.Position, p.Yaw, Make(p)));
        }

        for (int i = _stars.Count - 1; i >= stars.Count; i--)
        {
            Destroy(_stars[i].Made);
            _stars.RemoveAt(i);
        }
    }

    static bool Same((int Code, Vector3 At, float Yaw, GameObject Made) shown, in TrackPlacement p)
        => shown.Code == p.Code && shown.At == p.Position && shown.Yaw == p.Yaw;

    /// <summary>What the view shows: each piece's code, place and yaw, in placement order, and each star's.</summary>
    public IReadOnlyList<(int Code, Vector3 At, float Yaw)> ShownPieces => _pieces.Select(p => (p.Code, p.At, p.Yaw)).ToList();
    public IReadOnlyList<(Vector3 At, float Yaw)> ShownStars => _stars.Select(s => (s.At, s.Yaw)).ToList();

    GameObject Make(in TrackPlacement p)
    {
        Made++;
        int entry = p.Kind == TrackPlacementKind.Star ? TrackLayout.StarEntry : p.Entry;
        return Instantiate(library[entry], p.Position, Rotation.Euler(p.Pitch, p.Yaw, p.Roll), Transform);
    }

    /// <summary>The piece (index in placement order) a scene object belongs to, or -1.</summary>
    public int PieceOf(GameObject? hit)
    {
        var t = hit?.Transform;
        while (t is not null && t.Parent != Transform) t = t.Parent;
        if (t is null) return -1;
        for (int i = 0; i < _pieces.Count; i++)
        {
            if (_pieces[i].Made.Transform == t) return i;
        }

        return -1;
    }

    /// <summary>Lights the cursor's piece (or the place where the build stopped, when the cursor's piece was not
    /// laid), rings the problems, and shows the palette's piece over the cursor.</summary>
    public void Mark(TrackPlacement? at, Vector3 fallback, IReadOnlyList<EditorProblem> problems, int paletteCode)
    {
        if (at is { } p)
        {
            bool corner = PieceLibrary.Find(p.Code)?.Role == PieceRole.Corner;
            var frame = _frame!.GetComponent<MeshRenderer>()!;
            frame.Mesh = corner ? _cornerFrameMesh! : _frameMesh!;
            var role = PieceLibrary.Find(p.Code)?.Role;
            float lift = role is PieceRole.StepDown or PieceRole.StepUp ? TrackGeometry.StepHeight / 2 : 0f;
            // A slope's frame lies along its deck: nose down for a step down, up for a step up.
            float slope = MathF.Atan2(TrackGeometry.StepHeight, TrackGeometry.PieceLength) * Mathf.Rad2Deg;
            float pitch = p.Pitch + (role == PieceRole.StepDown ? slope : role == PieceRole.StepUp ? -slope : 0f);
            _frame.Transform.SetPositionAndRotation(p.Position + new Vector3(0, lift + 0.03f, 0), Rotation.Euler(pitch, p.Yaw, p.Roll));
            _frame.SetActive(true);
            _cursorGoal = p.Position + new Vector3(0, lift, 0);
        }
        else
        {
            _frame!.SetActive(false);
            _cursorGoal = fallback;
        }

        _arrow!.SetActive(true);
        if (!_cursorPlaced && cursor is not null)
        {
            cursor!.Position = _cursorGoal;
            _cursorPlaced = true;
        }

        int shown = 0;
        foreach (var problem in problems)
        {
            if (problem.At is not { } where || shown >= MaxRings) continue;
            if (shown == _rings.Count)
            {
                var ring = new GameObject(World, "Problem Ring");
                ring.Transform.SetParent(Transform, false);
                MeshRenderer.AddTo(ring, _ringMesh!, ProblemGlow).CastShadows = false;
                _rings.Add(ring);
            }

            var r = _rings[shown++];
            r.GetComponent<MeshRenderer>()!.Material = problem.IsError ? ProblemGlow : WarningGlow;
            r.Transform.Position = where + new Vector3(0, 0.35f, 0);
            r.SetActive(true);
        }

        for (int i = shown; i < _rings.Count; i++) _rings[i].SetActive(false);

        if (paletteCode != _previewCode)
        {
            if (_preview.Exists()) Destroy(_preview!);
            _preview = null;
            _previewCode = paletteCode;
            if (paletteCode >= 1 && paletteCode <= library.Length)
            {
                _preview = Instantiate(library[paletteCode - 1], _cursorGoal, Quaternion.Identity, Transform);
                _preview.Transform.LocalScale = new Vector3(PreviewScale);
                foreach (var collider in _preview.GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = false;
                // It turns: drawn as a moving object, not merged with the track.
                foreach (var look in _preview.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) look.IsStatic = false;
            }
        }
    }

    protected override void Update()
    {
        float t = (float)Time.RealTimeSinceStartup;
        if (cursor is not null)
        {
            // The cursor glides to its piece, and the camera with it.
            float k = Mathf.Clamp01(Time.UnscaledDeltaTime * 10f);
            cursor!.Position = Vector3.Lerp(cursor.Position, _cursorGoal, k);
        }

        if (_arrow.Exists()) _arrow!.Transform.Position = _cursorGoal + new Vector3(0, 1.9f + 0.18f * MathF.Sin(t * 3f), 0);
        bool preview = _preview.Exists();
        if (preview)
        {
            var over = _cursorGoal + new Vector3(0, PreviewHeight, 0);
            _preview!.Transform.SetPositionAndRotation(over, Rotation.Euler(0, t * 40f % 360f, 0));
            _pedestal!.Transform.Position = over - new Vector3(0, 0.2f, 0);
        }

        if (_pedestal.Exists() && _pedestal!.ActiveSelf != preview) _pedestal.SetActive(preview);

        // The rings breathe, so a problem catches the eye.
        float breath = 1f + 0.07f * MathF.Sin(t * 4f);
        foreach (var ring in _rings)
        {
            if (ring.ActiveSelf) ring.Transform.LocalScale = new Vector3(breath, 1f, breath);
        }
    }
}
