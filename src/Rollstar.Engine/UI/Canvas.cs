using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>How a canvas turns its units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's shape: it is scaled so that the reference
    /// resolution fits the window, blending between matching width and matching height.</summary>
    ScaleWithScreenSize,
}

/// <summary>A screen-overlay canvas: the root of a UI tree, drawn over the 3D view. It covers the window;
/// its size in canvas units is the window size divided by <see cref="ScaleFactor"/>. Canvases draw in
/// <see cref="SortOrder"/> order (higher on top), then in hierarchy order; within a canvas, later elements in
/// the hierarchy draw on top. A canvas below another canvas is part of that canvas's tree.</summary>
public sealed class Canvas : Component
{
    // Breaks ties in the draw order by creation: one count for the process, taken atomically, so canvases of
    // worlds made on two threads at once still count up within each world.
    static long _serials;
    internal long Serial = Interlocked.Increment(ref _serials);

    int _sortOrder;

    /// <summary>Draw order among root canvases: higher draws on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (GameObject is not null) World.StructureChanged(); // the draw order changes
        }
    }
    CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 _referenceResolution = new(1280, 720);
    float _match = 0.5f, _constantScale = 1f;

    /// <summary>How canvas units map to pixels (scale with the screen size unless set).</summary>
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; SettingChanged(); } }
    /// <summary>The window size the layout was made for.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; SettingChanged(); } }
    /// <summary>0 matches the window's width, 1 its height, values between blend (on a log scale).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; SettingChanged(); } }
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => _constantScale; set { _constantScale = value; SettingChanged(); } }

    Vector2? _uiScaleRoom;

    /// <summary>How much room, in canvas units, the canvas's content needs (the reference resolution unless set):
    /// the player's UI scale grows a canvas only as far as this much still fits the window, and a canvas that says
    /// so shrinks to keep it on a window too narrow for it. A HUD whose parts sit in the corners needs less than a
    /// full-screen card does.</summary>
    public Vector2? UiScaleRoom { get => _uiScaleRoom; set { _uiScaleRoom = value; SettingChanged(); } }

    void SettingChanged() { if (GameObject is not null) World.LayoutChanged(); }

    /// <summary>The canvas's own rectangle transform: the whole window in canvas units.</summary>
    public RectTransform RectTransform => GameObject.RectTransform();

    /// <summary>Whether no canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The top canvas of this canvas's tree (itself when it is a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The window size in pixels (from this frame's input).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = GameObject is null ? new Vector2(1280, 720) : World.Input.ScreenSize;
            return new Vector2(MathF.Max(1f, float.IsFinite(s.X) ? s.X : 1f), MathF.Max(1f, float.IsFinite(s.Y) ? s.Y : 1f));
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
                return ConstantScaleFactor > 0 && float.IsFinite(ConstantScaleFactor) ? ConstantScaleFactor : 1f;
            var screen = ScreenSize;
            float s = ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);
            return GameObject is null ? s : s * UiScaleFor(World.App.UiScale, screen, s, UiScaleRoom ?? ReferenceResolution, UiScaleRoom is not null);
        }
    }

    /// <summary>The part of the player's UI scale a canvas at <paramref name="fitted"/> pixels per unit takes. A canvas
    /// that says how much room its content needs (<paramref name="roomKnown"/>) takes the scale as far as that room
    /// still fits the screen, and less than 1 where it would not fit at all; any other takes all of a scale below 1
    /// and, of one above, as much as leaves its reference room on the screen (never less than 1).</summary>
    public static float UiScaleFor(float uiScale, Vector2 screen, float fitted, Vector2 room, bool roomKnown = true)
    {
        if (!(uiScale > 0) || !float.IsFinite(uiScale)) uiScale = 1f;
        if (!(room.X > 0) || !(room.Y > 0) || !(fitted > 0)) return Math.Min(uiScale, 1f);
        float fits = MathF.Min(screen.X / (room.X * fitted), screen.Y / (room.Y * fitted));
        if (roomKnown) return MathF.Min(uiScale, fits);
        return uiScale <= 1f ? uiScale : Math.Clamp(fits, 1f, uiScale);
    }

    /// <summary>The scale that fits <paramref name="reference"/> into <paramref name="screen"/>.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (!(reference.X > 0) || !(reference.Y > 0)) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float s = MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(match));
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => IsRootCanvas ? ScreenSize / ScaleFactor : RectTransform.Size;

    /// <summary>Puts a root canvas over the window: its pivot at the window's centre, scaled to pixels.</summary>
    internal void Place()
    {
        if (!IsRootCanvas) return;
        var screen = ScreenSize;
        float s = ScaleFactor;
        var t = Transform;
        var pos = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    /// <summary>Lays out the whole tree for the current window: fitters first, then every rectangle from the
    /// top down, then controls that place their parts (sliders).</summary>
    public void UpdateLayout()
    {
        // Nothing that layout reads has changed since the last walk (no write to a UI transform, no rectangle,
        // canvas or control setting, no change of the hierarchy, the same window): walking again would
        // change nothing.
        var w = World;
        var screen = w.Input.ScreenSize;
        if (_laidLayout == w.LayoutVersion && _laidStructure == w.StructureVersion && _laidScreen == screen) return;
        Place();
        LayoutTree(GameObject);
        _laidLayout = w.LayoutVersion;
        _laidStructure = w.StructureVersion;
        _laidScreen = screen;
    }

    long _laidLayout = -1, _laidStructure = -1;
    Vector2 _laidScreen;

    internal override void Attached() => Transform.MarkUiBelow();

    static void LayoutTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
            if (c is ILayoutSelfController l && c.IsActiveAndEnabled) l.SetLayout();
        go.GetComponent<RectTransform>()?.Sync();
        foreach (var c in go.Components)
            if (c is ILayoutChildrenController l && c.IsActiveAndEnabled) l.LayoutChildren();
        foreach (var child in go.Transform.Children) LayoutTree(child.GameObject);
    }

    /// <summary>The graphics of this canvas's tree in draw order (later ones on top), active and enabled only.</summary>
    public void CollectGraphics(List<Graphic> into) => Collect(GameObject, into);

    static void Collect(GameObject go, List<Graphic> into)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
            if (c is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    /// <summary>Joins the world's canvases (draw order and pointer events) and lays the tree out.</summary>
    protected override void OnEnable()
    {
        Place();
        CanvasRegistry.Add(this);
        // Pointer events need the event system. The world's systems may be running right now (a canvas made
        // from a contact report inside a physics step): then it joins at the start of the next frame.
        if (World.GetSystem<EventSystem>() is null)
        {
            var world = World;
            if (world.Time.InFixedStep) world.MainThread.Enqueue(() => world.GetOrAddSystem<EventSystem>());
            else world.GetOrAddSystem<EventSystem>();
        }
    }

    /// <summary>Leaves the world's canvases: the tree is no longer drawn or hit.</summary>
    protected override void OnDisable() => CanvasRegistry.Remove(this);

    /// <summary>The root canvases of a world in draw order: sort order, then hierarchy order.</summary>
    public static IReadOnlyList<Canvas> InDrawOrder(World world) => EventSystem.Of(world).CanvasesInDrawOrder();
}

/// <summary>A component that sets its own element's rectangle during layout (an aspect-ratio fitter).</summary>
public interface ILayoutSelfController
{
    /// <summary>Sets the element's own rectangle; the layout pass calls it before working the rectangle out, parents before children.</summary>
    void SetLayout();
}

/// <summary>A component that places parts of its element during layout (a slider's fill and handle).</summary>
public interface ILayoutChildrenController
{
    /// <summary>Places the element's parts; the layout pass calls it once the element's rectangle is worked out, before its children's.</summary>
    void LayoutChildren();
}
