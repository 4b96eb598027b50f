using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;

namespace Rollstar.Game.Tests.Control;

/// <summary>On-screen sticks on a 1280 x 720 screen canvas (one canvas unit per pixel), driven by the mouse.</summary>
public static class StickRig
{
    public static Canvas Canvas(World w) => Ui.Canvas(w, "canvas");

    /// <summary>A 200 x 200 ball stick whose background has its pivot at its bottom-right corner, 40 px in from
    /// the screen's bottom-right corner: it covers x 1040..1240, y 40..240, centre (1140, 140).</summary>
    public static VirtualJoystick Joystick(Canvas canvas)
    {
        var bg = Ui.Image(canvas, "stick", Sprites.Circle(), new Vector2(200, 200));
        bg.RectTransform.Pin(new Vector2(1, 0), new Vector2(200, 200), new Vector2(-40, 40));
        var knob = Ui.Image(bg, "knob", Sprites.Knob(), new Vector2(80, 80));
        var stick = bg.GameObject.AddComponent<VirtualJoystick>();
        stick.ImgBg = bg;
        stick.ImgJoystick = knob;
        return stick;
    }

    public static readonly Vector2 JoystickCentre = new(1140, 140);

    /// <summary>A 200 x 200 walker stick with a 50 x 50 knob, its background's pivot at its centre.</summary>
    public static MobileInputController WalkerStick(Canvas canvas, string name, Vector2 centre, float offset = 1f)
    {
        var bg = Ui.Image(canvas, name, Sprites.Circle(), new Vector2(200, 200));
        var rt = bg.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        var knob = Ui.Image(bg, "knob", Sprites.Knob(), new Vector2(50, 50));
        var stick = bg.GameObject.AddComponent<MobileInputController>();
        stick.Background = rt;
        stick.Knob = knob.RectTransform;
        stick.offset = offset;
        return stick;
    }

    public static void Press(HeadlessRunner run, Vector2 at)
    {
        run.Input.MousePosition = at;
        run.Input.MouseButtons[0] = true;
        run.Frame();
    }

    public static void MoveTo(HeadlessRunner run, Vector2 at)
    {
        run.Input.MousePosition = at;
        run.Frame();
    }

    public static void Release(HeadlessRunner run)
    {
        run.Input.MouseButtons[0] = false;
        run.Frame();
    }
}
