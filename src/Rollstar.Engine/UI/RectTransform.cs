using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>One axis of a rectangle.</summary>
public enum RectAxis
{
    /// <summary>Along x (width).</summary>
    Horizontal = 0,
    /// <summary>Along y (height).</summary>
    Vertical = 1,
}

/// <summary>The rectangle of a UI element, laid out in its parent's rectangle. The anchors are fractions of
/// the parent's rectangle (min and max; equal anchors pin a point, different ones stretch); the pivot is the
/// element's own reference point (0,0 lower left, 1,1 upper right); <see cref="SizeDelta"/> is the size the
/// element adds to the span of its anchors; <see cref="AnchoredPosition"/> is the pivot's offset from the
/// anchor reference point. Units are canvas units; the canvas maps them to screen pixels.
/// The element's <see cref="Engine.Transform"/> carries the result: its local x and y are the pivot's
/// position relative to the parent's pivot, so its world position is the pivot's screen position on a
/// screen canvas. Writing the transform's position directly moves the element (its anchored position follows).</summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f), _anchored;
    Vector2 _writtenLocal;
    bool _placed;

    // Setting a value the element already has still brings it up to date, but changes no layout.
    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); if (value == _anchorMin) return; _anchorMin = value; Place(); } }
    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); if (value == _anchorMax) return; _anchorMax = value; Place(); } }
    /// <summary>The point of the rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot { get => _pivot; set { Sync(); if (value == _pivot) return; _pivot = value; Place(); } }
    /// <summary>The size minus the size of the anchors' span (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); if (value == _sizeDelta) return; _sizeDelta = value; Place(); } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get { Sync(); return _anchored; } set { Sync(); if (value == _anchored) return; _anchored = value; Place(); } }

    internal override void Attached() => Transform.MarkUiBelow();

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchored - _sizeDelta * _pivot; }
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchored + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchored = min + _sizeDelta * _pivot;
        Place();
    }

    /// <summary>The parent element's rectangle transform, if the parent is a UI element.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this element is drawn on (the nearest canvas on it or above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c.RootCanvas;
            return null;
        }
    }

    Canvas? OwnRootCanvas => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } c ? c : null;

    /// <summary>Width and height in the element's own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnRootCanvas is { } canvas) return canvas.Size;
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's local units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var pivot = OwnRootCanvas is null ? _pivot : new Vector2(0.5f);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = SizeDelta;
        int i = (int)axis;
        float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Fills the parent: anchors 0 to 1, no size delta, no offset.</summary>
    public RectTransform Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchored = Vector2.Zero;
        Place();
        return this;
    }

    /// <summary>Pins the element at one point of the parent (anchors and pivot both there), with a size and an offset.</summary>
    public RectTransform Pin(Vector2 anchorAndPivot, Vector2 size, Vector2 offset = default)
    {
        Sync();
        _anchorMin = _anchorMax = _pivot = anchorAndPivot; _sizeDelta = size; _anchored = offset;
        Place();
        return this;
    }

    // ---------------------------------------------------------------- placement

    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    /// <summary>Takes in a direct write of the transform's position, then brings the transform up to date
    /// with the parent's rectangle.</summary>
    internal void Sync()
    {
        if (GameObject is null) return;
        if (OwnRootCanvas is { } canvas) { canvas.Place(); Synced(); return; }
        var lp = Transform.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        var reference = AnchorReference();
        if (_placed && current != _writtenLocal) _anchored = current - reference;
        Write(reference + _anchored, lp, current);
        Synced();
    }

    void Place()
    {
        if (GameObject is null) return;
        World.LayoutChanged();
        if (OwnRootCanvas is { } canvas) { canvas.Place(); return; }
        var lp = Transform.LocalPosition;
        Write(AnchorReference() + _anchored, lp, new Vector2(lp.X, lp.Y));
    }

    void Write(Vector2 want, Vector3 lp, Vector2 current)
    {
        if (!_placed || want != current) Transform.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _writtenLocal = want;
        _placed = true;
    }

    /// <summary>Brings this element and every element above it up to date, top first.</summary>
    internal void SyncUp()
    {
        if (UpToDate()) return;
        ParentRect?.SyncUp();
        Sync();
    }

    // ---------------------------------------------------------------- what the last layout left

    // Stamped when the element is brought up to date. While nothing that layout reads has changed since
    // (no transform write, no rectangle or canvas setting, no change of the hierarchy, the same window),
    // for it and every element above it, bringing it up to date again would change nothing.
    long _syncedLayout = -1, _syncedStructure = -1;
    Vector2 _syncedScreen;

    void Synced()
    {
        var w = World;
        _syncedLayout = w.LayoutVersion;
        _syncedStructure = w.StructureVersion;
        _syncedScreen = w.Input.ScreenSize;
    }

    bool UpToDate()
    {
        if (GameObject is null) return false;
        var w = World;
        long layout = w.LayoutVersion, structure = w.StructureVersion;
        var screen = w.Input.ScreenSize;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) break;
            if (rt._syncedLayout != layout || rt._syncedStructure != structure || rt._syncedScreen != screen) return false;
        }
        return true;
    }

    // The hit-test view of the element (inverse placement, plane, rectangle), kept while it is up to date.
    long _hitLayout = -1, _hitStructure = -1;
    Vector2 _hitScreen;
    bool _hitOk;
    Matrix4x4 _hitInverse;
    Vector3 _hitOrigin, _hitNormal;
    Rect _hitRect;

    /// <summary>Takes up the placement its transform already has.</summary>
    protected override void Awake() => Sync();

    // ---------------------------------------------------------------- world and screen

    /// <summary>The four corners in world space (screen pixels on a screen canvas): lower left, upper left,
    /// upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        SyncUp();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The axis-aligned screen rectangle that holds the element (pixels).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a screen point (pixels, x right, y up) into this element's local coordinates (origin at
    /// its pivot, in its own units). The point need not lie inside the rectangle. False, with
    /// <paramref name="local"/> zero, when the point cannot be converted: the element's plane is seen edge-on
    /// or squashed flat, or the point is not a number.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        SyncUp();
        HitView();
        if (!_hitOk) return false;
        var n = _hitNormal;
        var rayStart = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        float t = Vector3.Dot(n, _hitOrigin - rayStart) / n.Z;
        var hit = rayStart + new Vector3(0, 0, t);
        var p = Vector3.Transform(hit, _hitInverse);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Works out the hit-test view unless the one kept is still good (call after <see cref="SyncUp"/>).</summary>
    void HitView()
    {
        var w = World;
        var screen = w.Input.ScreenSize;
        if (_hitLayout == w.LayoutVersion && _hitStructure == w.StructureVersion && _hitScreen == screen) return;
        _hitOk = false;
        _hitRect = Rect;
        var m = Transform.LocalToWorldMatrix;
        if (Matrix4x4.Invert(m, out _hitInverse))
        {
            // The element's plane in world space; the screen looks along +z.
            _hitOrigin = m.Translation;
            var ax = Vector3.TransformNormal(Vector3.UnitX, m);
            var ay = Vector3.TransformNormal(Vector3.UnitY, m);
            var n = Vector3.Cross(ax, ay);
            float nLen = n.Length();
            if (nLen > 1e-12f)
            {
                _hitNormal = n / nLen;
                _hitOk = MathF.Abs(_hitNormal.Z) >= 1e-6f;
            }
        }
        _hitLayout = w.LayoutVersion;
        _hitStructure = w.StructureVersion;
        _hitScreen = screen;
    }

    /// <summary>Whether a screen point falls on the element's rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPoint(screenPoint, out var local)) return false;
        return _hitRect.Contains(local);
    }
}

/// <summary>Screen and rectangle conversions in the shape game code expects.</summary>
public static class RectTransformUtility
{
    /// <summary>See <see cref="RectTransform.ScreenPointToLocalPoint"/>. Screen canvases need no camera.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => rect.ScreenPointToLocalPoint(screenPoint, out localPoint);

    /// <summary>Whether <paramref name="screenPoint"/> lies inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);
}

/// <summary>Rectangle transforms for scene objects.</summary>
public static class UiObjectExtensions
{
    /// <summary>The object's rectangle transform, added when it has none.</summary>
    public static RectTransform RectTransform(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
