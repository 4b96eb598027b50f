using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class RectTransformTests
{
    [Theory]
    // pivot, screen point, expected local point. The element is 100 x 60 canvas units with its pivot at canvas (200, 100);
    // the window is 1920 x 1080 on a 640 x 360 reference, so one canvas unit is 3 pixels and the pivot is at screen (600, 300).
    [InlineData(0f, 0f, 600f, 300f, 0f, 0f)]
    [InlineData(0f, 0f, 900f, 480f, 100f, 60f)]
    [InlineData(0.5f, 0.5f, 600f, 300f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 450f, 210f, -50f, -30f)]
    [InlineData(1f, 1f, 600f, 300f, 0f, 0f)]
    [InlineData(1f, 1f, 300f, 120f, -100f, -60f)]
    [InlineData(1f, 0f, 0f, 0f, -200f, -100f)]        // far outside still converts
    public void Screen_point_to_local_point_measures_from_the_pivot_in_canvas_units(float px, float py, float sx, float sy, float lx, float ly)
    {
        RectTransform rt = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            rt = Ui.Element(s.Canvas, "Stick");
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(px, py);
            rt.SizeDelta = new Vector2(100, 60);
            rt.AnchoredPosition = new Vector2(200, 100);
        }, screen: new Vector2(1920, 1080));
        Assert.Equal(3f, ui.Canvas.ScaleFactor, 4);
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        // The rectangle itself lies from -pivot x size to (1 - pivot) x size.
        Assert.Equal(new Rect(-px * 100, -py * 60, 100, 60), rt.Rect);
        // On a screen canvas the world position is the pivot's screen position.
        Assert.Equal(new Vector3(600, 300, 0), rt.Transform.Position);
    }

    [Fact]
    public void Screen_point_to_local_point_fails_when_the_element_is_seen_edge_on_or_squashed()
    {
        RectTransform turned = null!, flat = null!;
        UiWorld.Make((s, w) =>
        {
            turned = Ui.Element(s.Canvas, "Turned", new Vector2(100, 100));
            turned.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
            flat = Ui.Element(s.Canvas, "Flat", new Vector2(100, 100));
            flat.Transform.LocalScale = new Vector3(0, 1, 1);
        });
        Assert.False(turned.ScreenPointToLocalPoint(new Vector2(640, 360), out var a));
        Assert.Equal(Vector2.Zero, a);
        Assert.False(flat.ScreenPointToLocalPoint(new Vector2(640, 360), out _));
        Assert.False(turned.ContainsScreenPoint(new Vector2(640, 360)));
    }

    [Fact]
    public void Anchors_stretch_with_the_parent_and_the_layout_keeps_its_shape_when_the_window_changes()
    {
        RectTransform bar = null!, corner = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            bar = Ui.Element(s.Canvas, "Bar");
            bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1); bar.Pivot = new Vector2(0.5f, 1);
            bar.SizeDelta = new Vector2(-20, 40); bar.AnchoredPosition = new Vector2(0, -10);
            corner = Ui.Element(bar, "Corner").Pin(new Vector2(1, 0), new Vector2(30, 30), new Vector2(-5, 5));
        });
        // 1280 x 720 on 640 x 360: scale 2.
        Assert.Equal(new Rect(20, 620, 1240, 80), bar.ScreenRect);
        Assert.Equal(new Rect(1190, 630, 60, 60), corner.ScreenRect);

        // Same shape, twice the pixels: everything doubles.
        ui.Run.Input.ScreenSize = new Vector2(2560, 1440);
        ui.Run.Frame();
        Assert.Equal(new Rect(40, 1240, 2480, 160), bar.ScreenRect);
        Assert.Equal(new Rect(2380, 1260, 120, 120), corner.ScreenRect);
        Assert.Equal(new Vector2(0, -10), bar.AnchoredPosition);
    }

    [Fact]
    public void Writing_the_transform_position_moves_the_element_and_its_anchored_position_follows()
    {
        RectTransform knob = null!;
        UiWorld.Make((s, w) =>
        {
            var bg = s.Box("Background", new Vector2(100, 100), new Vector2(80, 80));
            knob = Ui.Element(bg, "Knob", new Vector2(20, 20));
        });
        Assert.Equal(new Vector3(200, 200, 0), knob.Transform.Position);
        knob.Transform.Position = new Vector3(260, 180, 0);
        Assert.Equal(new Vector2(30, -10), knob.AnchoredPosition);
        knob.AnchoredPosition = Vector2.Zero;
        Assert.Equal(new Vector3(200, 200, 0), knob.Transform.Position);
    }

    [Theory]
    [InlineData(1280f, 720f, 0.5f, 2f)]
    [InlineData(1920f, 1080f, 0f, 3f)]
    [InlineData(1280f, 1440f, 0f, 2f)]     // taller window, width matched
    [InlineData(1280f, 1440f, 1f, 4f)]     // height matched
    [InlineData(1280f, 1440f, 0.5f, 2.8284f)]
    public void Canvas_scale_follows_the_window_from_the_reference_resolution(float w, float h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(640, 360), match), 3);
    }

    [Fact]
    public void A_minimised_window_leaves_the_layout_finite()
    {
        RectTransform rt = null!;
        var ui = UiWorld.Make((s, w) => rt = Ui.Element(s.Canvas, "Panel").Stretch());
        ui.Run.Input.ScreenSize = Vector2.Zero;
        ui.Run.Frame();
        Assert.True(float.IsFinite(ui.Canvas.ScaleFactor) && ui.Canvas.ScaleFactor > 0);
        Assert.True(float.IsFinite(rt.ScreenRect.Width) && float.IsFinite(rt.Transform.Position.X));
        ui.Run.Input.ScreenSize = new Vector2(1280, 720);
        ui.Run.Frame();
        Assert.Equal(new Rect(0, 0, 1280, 720), rt.ScreenRect);
    }

    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 640f, 320f)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 720f, 360f)]
    [InlineData(AspectMode.FitInParent, 1f, 360f, 360f)]
    public void Aspect_ratio_fitter_fits_or_covers_the_parent(AspectMode mode, float ratio, float w, float h)
    {
        RectTransform rt = null!;
        UiWorld.Make((s, world) =>
        {
            rt = Ui.Element(s.Canvas, "Fitted");
            var f = rt.GameObject.AddComponent<AspectRatioFitter>();
            f.AspectMode = mode;
            f.AspectRatio = ratio;
        });
        Assert.Equal(new Vector2(w, h), rt.Size);
        Assert.Equal(new Vector2(640, 360), rt.ScreenRect.Center); // centred
    }

    [Fact]
    public void Width_controls_height()
    {
        RectTransform rt = null!;
        UiWorld.Make((s, world) =>
        {
            rt = Ui.Element(s.Canvas, "Fitted", new Vector2(120, 10));
            var f = rt.GameObject.AddComponent<AspectRatioFitter>();
            f.AspectRatio = 4f;
            f.AspectMode = AspectMode.WidthControlsHeight;
        });
        Assert.Equal(new Vector2(120, 30), rt.Size);
    }
}
