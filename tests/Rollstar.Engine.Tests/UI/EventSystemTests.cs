using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class EventSystemTests
{
    // The button sits at canvas (160, 90), 100 x 50 canvas units: screen (220..420, 130..230) at scale 2.
    static (UiWorld ui, Button button, List<string> clicks) ButtonScene()
    {
        Button button = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            button = Ui.Button(s.Canvas, "Play", "Play", new Vector2(100, 50));
            button.RectTransform.Pin(Vector2.Zero, new Vector2(100, 50), new Vector2(160, 90));
            button.RectTransform.Pivot = new Vector2(0.5f);
            button.RectTransform.AnchoredPosition = new Vector2(160, 90);
        });
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("click"));
        return (ui, button, clicks);
    }

    /// <summary>A button answers the pointer coming over it: its colour lighter, itself a little larger; pressed it is
    /// darker and back to its size; left, as it was. A button that cannot be pressed but says why (a skin too dear)
    /// hears the click as a refused press.</summary>
    [Fact]
    public void A_button_under_the_pointer_is_lighter_and_larger_and_a_refused_one_says_so()
    {
        var (ui, button, clicks) = ButtonScene();
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(0.4f, 0.5f, 0.6f);
        ui.MouseTo(1000, 600);
        var normal = (image.DrawColor, button.RectTransform.ScreenRect);
        ui.MouseTo(320, 180);
        var hovered = (image.DrawColor, button.RectTransform.ScreenRect);
        Assert.True(hovered.DrawColor.R > normal.DrawColor.R + 0.04f && hovered.DrawColor.B > normal.DrawColor.B + 0.06f, $"{hovered.DrawColor} is not lighter than {normal.DrawColor}");
        Assert.Equal(normal.ScreenRect.Width * 1.04f, hovered.ScreenRect.Width, 0.5f);
        Assert.Equal(normal.ScreenRect.Center, hovered.ScreenRect.Center);
        ui.MouseDown();
        Assert.True(image.DrawColor.R < normal.DrawColor.R);
        Assert.Equal(normal.ScreenRect.Width, button.RectTransform.ScreenRect.Width, 0.5f);
        ui.MouseUp();
        ui.MouseTo(1000, 600);
        Assert.Equal(normal, (image.DrawColor, button.RectTransform.ScreenRect));
        Assert.Equal(["click"], clicks);

        var refused = new List<string>();
        button.OnRefusedPress.AddListener(() => refused.Add("refused"));
        button.Interactable = false;
        ui.MouseTo(320, 180);
        ui.MouseDown();
        ui.MouseUp();
        Assert.Empty(refused); // a button that does not take the focus while it cannot be pressed stays quiet
        button.FocusWhenUnavailable = true;
        ui.MouseDown();
        ui.MouseUp();
        Assert.Equal(["refused"], refused);
        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void Mouse_press_and_drag_on_a_button_clicks_only_when_released_over_it()
    {
        var (ui, button, clicks) = ButtonScene();
        ui.MouseTo(320, 180);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        ui.MouseDown();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.MouseTo(400, 200); // drag inside
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.MouseTo(600, 200); // drag out: still held, no longer pressed-looking
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        ui.MouseUp();
        Assert.Empty(clicks);

        ui.MouseTo(320, 180);
        ui.MouseDown();
        ui.MouseTo(600, 200);
        ui.MouseTo(330, 170); // back in before release
        ui.MouseUp();
        Assert.Equal(new[] { "click" }, clicks);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        ui.MouseTo(1000, 600);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void Touch_press_and_drag_on_a_button_and_the_disabled_state()
    {
        var (ui, button, clicks) = ButtonScene();
        ui.TouchAt(0, 300, 150);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.TouchAt(0, 380, 210);
        ui.Lift(0);
        Assert.Equal(new[] { "click" }, clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentState); // a lifted finger no longer hovers

        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.Tint);
        ui.TouchAt(1, 300, 150);
        ui.Lift(1);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_drag_that_leaves_the_element_keeps_reaching_it_until_release()
    {
        PointerProbe probe = null!, other = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            probe = s.Box("Stick", new Vector2(100, 100), new Vector2(80, 80)).GameObject.AddComponent<PointerProbe>();
            other = s.Box("Other", new Vector2(400, 100), new Vector2(80, 80)).GameObject.AddComponent<PointerProbe>();
        });
        // Stick covers screen (120..280, 120..280); the other box (720..880, 120..280).
        ui.TouchAt(4, 200, 200);
        ui.TouchAt(4, 240, 200);    // past the 10-pixel threshold: drag begins
        ui.TouchAt(4, 800, 200);    // over the other element
        ui.TouchAt(4, 800, 600);    // over nothing
        ui.Lift(4);

        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "end" }, probe.Without("enter", "exit"));
        Assert.All(probe.Seen, e => Assert.Equal(4, e.id));
        Assert.All(probe.Seen, e => Assert.Equal(new Vector2(200, 200), e.press));
        Assert.Equal(new Vector2(800, 600), probe.Seen.Last(e => e.kind == "drag").position);
        Assert.DoesNotContain("click", probe.Events); // released elsewhere
        Assert.DoesNotContain("down", other.Events);
        Assert.DoesNotContain("drag", other.Events);
        Assert.DoesNotContain("up", other.Events);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, -2)]
    [InlineData(2, -3)]
    public void Mouse_buttons_have_negative_pointer_ids(int button, int expectedId)
    {
        PointerProbe probe = null!;
        var ui = UiWorld.Make((s, w) => probe = s.Box("Box", new Vector2(100, 100), new Vector2(80, 80)).GameObject.AddComponent<PointerProbe>());
        ui.MouseTo(200, 200);
        ui.MouseDown(button);
        ui.MouseUp(button);
        Assert.Equal(new[] { "down", "up", "click" }, probe.Without("enter", "exit"));
        Assert.All(probe.Seen.Where(e => e.kind is "down" or "up" or "click"), e => Assert.Equal(expectedId, e.id));
    }

    [Fact]
    public void The_topmost_element_takes_the_press_by_sort_order_then_hierarchy_order()
    {
        PointerProbe under = null!, over = null!, overlay = null!, sibling = null!;
        Image see = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            under = s.Box("Under", new Vector2(100, 100), new Vector2(80, 80)).GameObject.AddComponent<PointerProbe>();
            over = s.Box("Over", new Vector2(100, 100), new Vector2(80, 80)).GameObject.AddComponent<PointerProbe>();
            // A second canvas with a higher sort order but made first in the hierarchy... covers only (300, 100).
            var top = Ui.Canvas(w, "Top", new Vector2(640, 360), sortOrder: 5);
            top.Transform.SetSiblingIndex(0);
            var topBox = Ui.Element(top, "Overlay").Pin(Vector2.Zero, new Vector2(80, 80), new Vector2(300, 100));
            topBox.Pivot = new Vector2(0.5f);
            topBox.AnchoredPosition = new Vector2(300, 100);
            topBox.GameObject.AddComponent<Image>();
            overlay = topBox.GameObject.AddComponent<PointerProbe>();
            sibling = s.Box("Sibling", new Vector2(300, 100), new Vector2(80, 80)).GameObject.AddComponent<PointerProbe>();
            // A see-through label over the sibling that does not catch the pointer.
            see = s.Box("Label", new Vector2(300, 100), new Vector2(80, 80)).GetComponent<Image>()!;
            see.RaycastTarget = false;
        });
        ui.TouchAt(0, 200, 200);
        ui.Lift(0);
        ui.TouchAt(0, 600, 200);
        ui.Lift(0);
        Assert.Empty(under.Events);
        Assert.Contains("click", over.Events);
        Assert.Contains("click", overlay.Events);
        Assert.Empty(sibling.Events);

        // Hidden elements do not catch anything.
        overlay.GameObject.SetActive(false);
        ui.TouchAt(0, 600, 200);
        ui.Lift(0);
        Assert.Contains("click", sibling.Events);
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_reaches_the_handler_above_it()
    {
        PointerProbe probe = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            var parent = s.Box("Parent", new Vector2(100, 100), new Vector2(80, 80));
            probe = parent.GameObject.AddComponent<PointerProbe>();
            var child = Ui.Element(parent, "Icon", new Vector2(20, 20));
            child.GameObject.AddComponent<Image>();
        });
        ui.MouseTo(200, 200);
        ui.MouseDown();
        ui.MouseUp();
        Assert.Equal(new[] { "down", "up", "click" }, probe.Without("enter", "exit"));
    }
}
