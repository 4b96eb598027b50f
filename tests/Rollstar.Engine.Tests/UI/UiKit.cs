using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>Notes every pointer event it receives, with the pointer's id and position.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Events = new();
    public readonly List<(string kind, int id, Vector2 position, Vector2 press)> Seen = new();

    void Note(string kind, PointerEventData e)
    {
        Events.Add(kind);
        Seen.Add((kind, e.PointerId, e.Position, e.PressPosition));
    }

    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);

    public IEnumerable<string> Without(params string[] kinds) => Events.Where(k => !kinds.Contains(k));
}

/// <summary>One canvas on a 1280x720 window with a 640x360 reference (scale 2), stepped with real input frames.</summary>
public sealed class UiWorld
{
    public World World = null!;
    public HeadlessRunner Run = null!;
    public Canvas Canvas = null!;

    public static UiWorld Make(Action<UiWorld, World> build, Vector2? screen = null, Vector2? reference = null)
    {
        var s = new UiWorld();
        var (world, run) = TestWorld.WithScene(w =>
        {
            s.Canvas = Ui.Canvas(w, "Canvas", reference ?? new Vector2(640, 360));
            build(s, w);
        });
        s.World = world;
        s.Run = run;
        run.Input.ScreenSize = screen ?? new Vector2(1280, 720);
        run.Frame();
        return s;
    }

    /// <summary>An element pinned at a canvas point (canvas units from the lower-left corner) with an image that catches the pointer.</summary>
    public RectTransform Box(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var rt = Ui.Element(parent ?? Canvas.Transform, name);
        rt.Pin(Vector2.Zero, size, centre);
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = centre;
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    // ---- mouse ----
    public void MouseTo(float x, float y, int frames = 1) { Run.Input.MousePosition = new Vector2(x, y); Run.Frame(frames); }
    public void MouseDown(int button = 0) { Run.Input.MouseButtons[button] = true; Run.Frame(); }
    public void MouseUp(int button = 0) { Run.Input.MouseButtons[button] = false; Run.Frame(); }

    // ---- touch screen ----
    public void TouchAt(int id, float x, float y)
    {
        Run.Input.HasTouchScreen = true;
        Run.Input.Touches.RemoveAll(t => t.Id == id);
        Run.Input.Touches.Add(new RawTouch(id, new Vector2(x, y)));
        Run.Frame();
    }

    public void Lift(int id)
    {
        Run.Input.Touches.RemoveAll(t => t.Id == id);
        Run.Frame();
    }
}
