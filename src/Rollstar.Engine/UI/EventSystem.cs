using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Delivers pointer events to UI elements, once a frame right after the input snapshot. It first
/// lays out every canvas for the current window, then for each pointer finds the topmost graphic under it
/// (canvas sort order, then hierarchy order, later on top) that catches pointer events, and sends the
/// events to the first object from that graphic upward that handles them:
/// enter and exit (hover), down, up and click, and begin drag, drag and end drag. Up, click and the drag
/// events go to the object that took the press, wherever the pointer is by then. Touches are used when the
/// touch screen reports any; otherwise the mouse, with one pointer per button (ids -1, -2, -3).
/// Every canvas adds the system to its world; hosts may add it at start.</summary>
public sealed partial class EventSystem : WorldSystem
{
    static readonly MouseButton[] MouseButtons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    readonly List<Canvas> _ordered = new();
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly Dictionary<int, List<GameObject>> _hovered = new();
    readonly List<int> _seen = new();

    // Kept between frames and rebuilt only when the hierarchy changed (World.StructureVersion): the canvas
    // order, and each ordered canvas's graphics in draw order. The rest are reused buffers, so a frame
    // where nothing changes allocates nothing.
    long _orderedAt = -1, _graphicsAt = -1;
    int _registryCount = -1;
    readonly List<List<Graphic>> _graphicsByCanvas = new();
    readonly List<Graphic> _hits = new();
    readonly List<Canvas> _layoutBuffer = new();
    readonly List<Touch> _touchBuffer = new();
    readonly List<int> _idBuffer = new();
    readonly List<GameObject> _hoverBuffer = new();
    readonly List<GameObject> _entering = new();
    readonly Stack<List<Component>> _handlerBuffers = new();
    readonly List<int> _pathA = new(), _pathB = new();
    Comparison<Canvas>? _compare;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Presses within this many seconds on the same object count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    /// <summary>With this off no pointer events are delivered (layout still runs).</summary>
    public bool SendPointerEvents { get; set; } = true;

    /// <summary>The event system of a world, added when it has none. Not from inside a physics step: the
    /// world's systems are being run then.</summary>
    public static EventSystem Of(World world) => world.GetOrAddSystem<EventSystem>();

    // ---------------------------------------------------------------- canvases

    /// <summary>The live root canvases in draw order: sort order, then hierarchy order (bottom first).
    /// The list is the system's own, kept until the hierarchy changes: read it, do not keep it.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        var canvases = CanvasRegistry.Of(World);
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].IsDestroyed) canvases.RemoveAt(i);
        if (_orderedAt == World.StructureVersion && _registryCount == canvases.Count) return _ordered;
        _ordered.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _ordered.Add(c);
        _ordered.Sort(_compare ??= CompareCanvases);
        _orderedAt = World.StructureVersion;
        _registryCount = canvases.Count;
        _graphicsAt = -1;
        return _ordered;
    }

    int CompareCanvases(Canvas a, Canvas b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int byOrder = a.SortOrder.CompareTo(b.SortOrder);
        if (byOrder != 0) return byOrder;
        HierarchyPath(a.GameObject, _pathA);
        HierarchyPath(b.GameObject, _pathB);
        int byPlace = ComparePaths(_pathA, _pathB);
        return byPlace != 0 ? byPlace : a.Serial.CompareTo(b.Serial);
    }

    static void HierarchyPath(GameObject go, List<int> path)
    {
        path.Clear();
        for (var t = go.Transform; t is not null; t = t.Parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
    }

    static int ComparePaths(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }

    /// <summary>Lays out every canvas for the current window.</summary>
    public void UpdateLayout()
    {
        // A copy: a layout controller may make or remove a canvas.
        _layoutBuffer.Clear();
        _layoutBuffer.AddRange(CanvasesInDrawOrder());
        foreach (var c in _layoutBuffer) c.UpdateLayout();
        _layoutBuffer.Clear();
    }

    /// <summary>Each ordered canvas's graphics, collected again only after the hierarchy changed.</summary>
    List<List<Graphic>> GraphicsByCanvas()
    {
        var canvases = CanvasesInDrawOrder();
        if (_graphicsAt == World.StructureVersion && _graphicsByCanvas.Count == canvases.Count) return _graphicsByCanvas;
        while (_graphicsByCanvas.Count < canvases.Count) _graphicsByCanvas.Add(new List<Graphic>());
        while (_graphicsByCanvas.Count > canvases.Count) _graphicsByCanvas.RemoveAt(_graphicsByCanvas.Count - 1);
        for (int i = 0; i < canvases.Count; i++)
        {
            _graphicsByCanvas[i].Clear();
            canvases[i].CollectGraphics(_graphicsByCanvas[i]);
        }
        _graphicsAt = World.StructureVersion;
        return _graphicsByCanvas;
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>The graphics under a screen point that catch pointer events, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> hits)
    {
        var byCanvas = GraphicsByCanvas();
        for (int ci = byCanvas.Count - 1; ci >= 0; ci--)
        {
            var graphics = byCanvas[ci];
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(screenPoint)) hits.Add(g);
            }
        }
    }

    /// <summary>The object of the topmost graphic under a screen point that catches pointer events.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        _hits.Clear();
        RaycastAll(screenPoint, _hits);
        var top = _hits.Count > 0 ? _hits[0].GameObject : null;
        _hits.Clear();
        return top;
    }

    /// <summary>Whether the pointer (a touch's finger id, or a mouse id) is over a UI element.</summary>
    public bool IsPointerOverElement(int pointerId = PointerEventData.MouseLeftId)
        => _pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast.Exists();

    /// <summary>The state of a pointer the system has seen, if any.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>Lays the canvases out, then delivers this frame's pointer events (step 3 of the frame).</summary>
    protected internal override void OnFrameStart()
    {
        UpdateLayout();
        ProcessFocus();
        if (!SendPointerEvents) return;
        var input = World.Input;
        var touches = input.RealTouches;
        if (touches.Count > 0)
        {
            _seen.Clear();
            _touchBuffer.Clear();
            _touchBuffer.AddRange(touches);
            foreach (var t in _touchBuffer)
            {
                _seen.Add(t.FingerId);
                ProcessTouch(t);
            }
            // A touch the system lost without an end: release it.
            foreach (var id in PointerIds())
                if (id >= 0 && !_seen.Contains(id) && _pointers.TryGetValue(id, out var p) && p.Down) Release(p, isTouch: true);
        }
        else
        {
            foreach (var id in PointerIds())
                if (id >= 0 && _pointers.TryGetValue(id, out var p)) { if (p.Down) Release(p, isTouch: true); Forget(id); }
            ProcessMouse(input);
        }
    }

    // The pointer ids as they are now, safe to walk while pointers are forgotten.
    List<int> PointerIds()
    {
        _idBuffer.Clear();
        foreach (var id in _pointers.Keys) _idBuffer.Add(id);
        return _idBuffer;
    }

    /// <summary>Forgets pressed and hovered objects: they went with the old scene.</summary>
    protected internal override void OnSceneLoaded()
    {
        // The pressed and hovered objects went with the old scene.
        _pointers.Clear();
        _hovered.Clear();
        ForgetFocus();
    }

    PointerEventData Pointer(int id, PointerButton button)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(id) { Button = button };
        return p;
    }

    void Forget(int id)
    {
        _pointers.Remove(id);
        _hovered.Remove(id);
    }

    void ProcessTouch(Touch t)
    {
        bool fresh = !_pointers.ContainsKey(t.FingerId);
        var p = Pointer(t.FingerId, PointerButton.Left);
        p.Delta = fresh || t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - p.Position;
        p.Position = t.Position;
        p.PointerCurrentRaycast = Raycast(t.Position);
        bool pressed = t.Phase == TouchPhase.Began;
        bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (pressed) Press(p, isTouch: true);
        if (released)
        {
            if (p.Down) Release(p, isTouch: true);
            Forget(t.FingerId);
            return;
        }
        if (!p.Down) return; // a touch that began before the system saw it
        HandleEnterExit(p, p.PointerCurrentRaycast);
        ProcessDrag(p);
    }

    void ProcessMouse(InputState input)
    {
        var pos = input.MousePosition;
        var hit = Raycast(pos);
        for (int i = 0; i < 3; i++)
        {
            var b = MouseButtons[i];
            int id = -1 - i;
            var p = Pointer(id, (PointerButton)i);
            p.Delta = input.MouseDelta;
            p.Position = pos;
            p.PointerCurrentRaycast = hit;
            if (i == 0) HandleEnterExit(p, hit); // hover follows the left button's pointer
            if (input.GetMouseButtonDown(b) && !p.Down) Press(p, isTouch: false);
            if (!input.GetMouseButton(b) && p.Down) Release(p, isTouch: false);
            else if (p.Down) ProcessDrag(p);
        }
    }

    void Press(PointerEventData p, bool isTouch)
    {
        var current = p.PointerCurrentRaycast;
        p.Down = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = current;
        if (isTouch) HandleEnterExit(p, current);

        var newPressed = ExecuteHierarchy<IPointerDownHandler>(current, p, static (h, e) => h.OnPointerDown(e))
                         ?? GetEventHandler<IPointerClickHandler>(current);
        double now = World.Time.RealTimeSinceStartup;
        if (newPressed is not null && newPressed == p.PointerPress && now - p.ClickTime < MultiClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = newPressed;
        p.RawPointerPress = current;
        p.PointerDrag = GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Release(PointerEventData p, bool isTouch)
    {
        var current = p.PointerCurrentRaycast;
        p.Down = false;
        Execute<IPointerUpHandler>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
        var clickHandler = GetEventHandler<IPointerClickHandler>(current);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            Execute<IPointerClickHandler>(p.PointerPress, p, static (h, e) => h.OnPointerClick(e));
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteHierarchy<IDropHandler>(current, p, static (h, e) => h.OnDrop(e));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging)
            Execute<IEndDragHandler>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.Dragging = false;
        p.PointerDrag = null;
        if (isTouch) HandleEnterExit(p, null);
    }

    void ProcessDrag(PointerEventData p)
    {
        if (!p.IsPointerMoving || p.PointerDrag is null) return;
        if (!p.PointerDrag.Exists()) { p.PointerDrag = null; return; }
        if (!p.Dragging && (!p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= DragThreshold * DragThreshold))
        {
            Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        if (p.PointerPress != p.PointerDrag)
        {
            // Dragging something other than what took the press (a button on a draggable panel): the press ends.
            Execute<IPointerUpHandler>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        Execute<IDragHandler>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        if (!_hovered.TryGetValue(p.PointerId, out var hovered)) _hovered[p.PointerId] = hovered = new List<GameObject>();
        if (newEnter is null || !p.PointerEnter.Exists())
        {
            _hoverBuffer.Clear();
            _hoverBuffer.AddRange(hovered);
            foreach (var go in _hoverBuffer) Execute<IPointerExitHandler>(go, p, static (h, e) => h.OnPointerExit(e));
            _hoverBuffer.Clear();
            hovered.Clear();
            p.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (p.PointerEnter == newEnter) return;

        var common = CommonRoot(p.PointerEnter, newEnter);
        if (p.PointerEnter is not null)
        {
            for (var t = p.PointerEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
            {
                Execute<IPointerExitHandler>(t.GameObject, p, static (h, e) => h.OnPointerExit(e));
                hovered.Remove(t.GameObject);
            }
        }
        p.PointerEnter = newEnter;
        _entering.Clear();
        for (var t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent) _entering.Add(t.GameObject);
        for (int i = 0; i < _entering.Count; i++)
        {
            var go = _entering[i];
            Execute<IPointerEnterHandler>(go, p, static (h, e) => h.OnPointerEnter(e));
            hovered.Add(go);
        }
        _entering.Clear();
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    // ---------------------------------------------------------------- delivery

    static bool Handles<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="go"/> upward with a live handler of the event.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.IsDestroyed && Handles<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends an event to every live handler on one object. False when it has none.</summary>
    public bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!go.Exists() || !go.ActiveInHierarchy) return false;
        bool any = false;
        // The handlers as they are now (a handler may add or remove components); buffers are reused, one per
        // level of events sent from inside handlers.
        var handlers = _handlerBuffers.Count > 0 ? _handlerBuffers.Pop() : new List<Component>();
        try
        {
            foreach (var c in go.Components) handlers.Add(c);
            foreach (var c in handlers)
            {
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                any = true;
                data.Target = go;
                try { call(handler, data); }
                catch (Exception ex) when (!World.RethrowExceptions) { World.ReportFailure(c, ex); }
            }
        }
        finally
        {
            handlers.Clear();
            _handlerBuffers.Push(handlers);
        }
        return any;
    }

    /// <summary>Sends an event to the first object from <paramref name="go"/> upward that handles it; returns that object.</summary>
    public GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        return target is not null && Execute(target, data, call) ? target : null;
    }
}

/// <summary>The enabled canvases of each world, kept apart from the event system so that a canvas made at
/// any point of the frame is drawn and hit at once.</summary>
static class CanvasRegistry
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<Canvas>> Lists = new();

    public static List<Canvas> Of(World world) => Lists.GetValue(world, _ => new List<Canvas>());

    public static void Add(Canvas c)
    {
        var list = Of(c.World);
        if (!list.Contains(c)) list.Add(c);
    }

    public static void Remove(Canvas c) => Of(c.World).Remove(c);
}
