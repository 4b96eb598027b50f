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
public sealed class EventSystem : WorldSystem
{
    static readonly MouseButton[] MouseButtons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    readonly List<Canvas> _ordered = new();
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly Dictionary<int, List<GameObject>> _hovered = new();
    readonly List<Graphic> _graphics = new();
    readonly List<int> _seen = new();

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

    /// <summary>The live root canvases in draw order: sort order, then hierarchy order (bottom first).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        var canvases = CanvasRegistry.Of(World);
        canvases.RemoveAll(c => c.IsDestroyed);
        _ordered.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _ordered.Add(c);
        var keys = new Dictionary<Canvas, List<int>>();
        foreach (var c in _ordered) keys[c] = HierarchyPath(c.GameObject);
        _ordered.Sort((a, b) =>
        {
            int byOrder = a.SortOrder.CompareTo(b.SortOrder);
            if (byOrder != 0) return byOrder;
            int byPlace = ComparePaths(keys[a], keys[b]);
            return byPlace != 0 ? byPlace : a.Serial.CompareTo(b.Serial);
        });
        return _ordered;
    }

    static List<int> HierarchyPath(GameObject go)
    {
        var path = new List<int>();
        for (var t = go.Transform; t is not null; t = t.Parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path;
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
        foreach (var c in CanvasesInDrawOrder().ToArray()) c.UpdateLayout();
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>The graphics under a screen point that catch pointer events, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> hits)
    {
        var canvases = CanvasesInDrawOrder().ToArray();
        for (int ci = canvases.Length - 1; ci >= 0; ci--)
        {
            _graphics.Clear();
            canvases[ci].CollectGraphics(_graphics);
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (g.RaycastTarget && g.HitTest(screenPoint)) hits.Add(g);
            }
        }
    }

    /// <summary>The object of the topmost graphic under a screen point that catches pointer events.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        RaycastAll(screenPoint, hits);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    /// <summary>Whether the pointer (a touch's finger id, or a mouse id) is over a UI element.</summary>
    public bool IsPointerOverElement(int pointerId = PointerEventData.MouseLeftId)
        => _pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast.Exists();

    /// <summary>The state of a pointer the system has seen, if any.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    // ---------------------------------------------------------------- the frame

    protected internal override void OnFrameStart()
    {
        UpdateLayout();
        if (!SendPointerEvents) return;
        var input = World.Input;
        var touches = input.RealTouches;
        if (touches.Count > 0)
        {
            _seen.Clear();
            foreach (var t in touches.ToArray())
            {
                _seen.Add(t.FingerId);
                ProcessTouch(t);
            }
            // A touch the system lost without an end: release it.
            foreach (var id in _pointers.Keys.ToArray())
                if (id >= 0 && !_seen.Contains(id) && _pointers[id].Down) Release(_pointers[id], isTouch: true);
        }
        else
        {
            foreach (var id in _pointers.Keys.ToArray())
                if (id >= 0) { if (_pointers[id].Down) Release(_pointers[id], isTouch: true); Forget(id); }
            ProcessMouse(input);
        }
    }

    protected internal override void OnSceneLoaded()
    {
        // The pressed and hovered objects went with the old scene.
        _pointers.Clear();
        _hovered.Clear();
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
            foreach (var go in hovered.ToArray()) Execute<IPointerExitHandler>(go, p, static (h, e) => h.OnPointerExit(e));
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
        var entering = new List<GameObject>();
        for (var t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent) entering.Add(t.GameObject);
        foreach (var go in entering)
        {
            Execute<IPointerEnterHandler>(go, p, static (h, e) => h.OnPointerEnter(e));
            hovered.Add(go);
        }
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
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            data.Target = go;
            World.Guard(c, () => call(handler, data));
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
