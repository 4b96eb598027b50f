using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>The frame's layout is skipped while nothing it reads has changed; each change below, made between
/// two frames of an otherwise still scene, must still show after the next frame.</summary>
public class LayoutChangeTests
{
    sealed class Setup
    {
        public UiWorld Ui = null!;
        public Slider Slider = null!;
        public RectTransform Other = null!, Panel = null!, Fitted = null!;
        public GameObject Holder = null!, Loose = null!;
        public Canvas Held = null!;
    }

    // A slider at 3 of 10, a 200 x 100 panel with an element whose width sets its height (ratio 2), a 3D
    // object carrying a canvas of its own, and a loose 3D object with nothing under it.
    static Setup Make()
    {
        var s = new Setup();
        s.Ui = UiWorld.Make((ui, w) =>
        {
            s.Slider = Engine.UI.Ui.Slider(ui.Canvas, "Speed", new Vector2(200, 20), 0, 10, 3);
            s.Other = Engine.UI.Ui.Element(s.Slider, "Other Fill");
            s.Panel = Engine.UI.Ui.Element(ui.Canvas, "Panel", new Vector2(200, 100));
            s.Fitted = Engine.UI.Ui.Element(s.Panel, "Fitted");
            s.Fitted.AnchorMin = Vector2.Zero;
            s.Fitted.AnchorMax = new Vector2(1, 0);
            s.Fitted.SizeDelta = new Vector2(0, 10);
            var fitter = s.Fitted.GameObject.AddComponent<AspectRatioFitter>();
            fitter.AspectRatio = 2f;
            fitter.AspectMode = AspectMode.WidthControlsHeight;
            s.Holder = new GameObject(w, "Holder");
            s.Held = Engine.UI.Ui.Canvas(w, "Held Canvas", new Vector2(640, 360));
            s.Held.Transform.SetParent(s.Holder.Transform, false);
            s.Loose = new GameObject(w, "Loose");
        });
        s.Ui.Run.Frame(3);
        return s;
    }

    public static TheoryData<string> Changes => new()
    {
        "slider direction", "slider fill swapped", "fill made a filled image", "window resized",
        "parent of a fitted element resized", "3D holder of a canvas moved", "canvas moved under a 3D object",
        "element moved by its transform",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_is_laid_out_by_the_next_frame(string change)
    {
        var s = Make();
        var fill = s.Slider.FillRect!;
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        Assert.Equal(new Vector2(200, 100), s.Fitted.Size);
        Action act;
        Action check;
        switch (change)
        {
            case "slider direction":
                act = () => s.Slider.Direction = SliderDirection.RightToLeft;
                check = () => { Assert.Equal(0.7f, fill.AnchorMin.X, 4); Assert.Equal(1f, fill.AnchorMax.X, 4); };
                break;
            case "slider fill swapped":
                act = () => s.Slider.FillRect = s.Other;
                check = () => Assert.Equal(0.3f, s.Other.AnchorMax.X, 4);
                break;
            case "fill made a filled image":
                act = () => fill.GameObject.GetComponent<Image>()!.Type = ImageType.Filled;
                check = () =>
                {
                    Assert.Equal(0.3f, fill.GameObject.GetComponent<Image>()!.FillAmount, 4);
                    Assert.Equal(Vector2.One, fill.AnchorMax);
                };
                break;
            case "window resized":
                act = () => s.Ui.Run.Input.ScreenSize = new Vector2(640, 360);
                check = () => Assert.Equal(new Vector2(320, 180), s.Ui.Canvas.Transform.Position.XY());
                break;
            case "parent of a fitted element resized":
                act = () => s.Panel.SizeDelta = new Vector2(300, 100);
                check = () => Assert.Equal(new Vector2(300, 150), s.Fitted.Size);
                break;
            case "3D holder of a canvas moved":
                act = () => s.Holder.Transform.Position = new Vector3(50, -20, 3);
                check = () => Assert.Equal(new Vector3(640, 360, 0), s.Held.Transform.Position);
                break;
            case "canvas moved under a 3D object":
                act = () =>
                {
                    s.Held.Transform.SetParent(s.Loose.Transform, false);
                    s.Ui.Run.Frame();
                    s.Loose.Transform.Position = new Vector3(-30, 7, 1);
                };
                check = () => Assert.Equal(new Vector3(640, 360, 0), s.Held.Transform.Position);
                break;
            case "element moved by its transform":
                act = () => s.Panel.Transform.LocalPosition += new Vector3(40, 0, 0);
                check = () => Assert.Equal(new Vector2(40, 0), s.Panel.AnchoredPosition);
                break;
            default: throw new ArgumentException(change);
        }
        act();
        s.Ui.Run.Frame();
        check();
    }
}

static class VectorTestExtensions
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
