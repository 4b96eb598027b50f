using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class SliderTests
{
    // A 200 x 20 slider centred at canvas (320, 180): its track spans screen x 440..840 at scale 2.
    static (UiWorld ui, Slider slider, List<float> changes) SliderScene(float min = 0, float max = 10, bool whole = false, float value = 0)
    {
        Slider slider = null!;
        var ui = UiWorld.Make((s, w) => slider = Ui.Slider(s.Canvas, "Speed", new Vector2(200, 20), min, max, value, whole));
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        return (ui, slider, changes);
    }

    [Fact]
    public void A_press_on_the_track_jumps_there_and_a_drag_follows_even_outside_the_slider()
    {
        var (ui, slider, changes) = SliderScene();
        ui.TouchAt(0, 540, 360);                 // a quarter of the way along
        Assert.Equal(2.5f, slider.Value, 3);
        ui.TouchAt(0, 740, 360);
        Assert.Equal(7.5f, slider.Value, 3);
        ui.TouchAt(0, 1200, 700);                // far off to the right and above: clamps at the end
        Assert.Equal(10f, slider.Value);
        ui.TouchAt(0, 0, 0);                     // and far off to the left
        Assert.Equal(0f, slider.Value);
        ui.Lift(0);
        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 0f }, changes.Select(v => MathF.Round(v, 3)));

        // Fill and handle follow the value.
        slider.Value = 5f;
        ui.Run.Frame();
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(640f, slider.HandleRect!.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void Grabbing_the_handle_does_not_make_it_jump()
    {
        var (ui, slider, changes) = SliderScene(value: 5f);
        var handleCentre = slider.HandleRect!.ScreenRect.Center;
        Assert.Equal(640f, handleCentre.X, 2);
        ui.MouseTo(650, 360);                    // on the handle, 10 px right of its centre
        ui.MouseDown();
        Assert.Empty(changes);
        ui.MouseTo(690, 360);                    // 40 px = a tenth of the track
        ui.MouseUp();
        Assert.Equal(6f, slider.Value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (ui, slider, changes) = SliderScene(value: 5f);
        slider.Interactable = false;
        ui.TouchAt(0, 450, 360);
        ui.TouchAt(0, 800, 360);
        ui.Lift(0);
        Assert.Equal(5f, slider.Value);
        Assert.Empty(changes);
    }

    [Theory]
    // min, max, whole, set, value, raised
    [InlineData(0f, 1f, false, 0.25f, 0.25f, true)]
    [InlineData(0f, 1f, false, 2f, 1f, true)]
    [InlineData(0f, 1f, false, -3f, 0f, false)]          // clamps to 0, which it already is
    [InlineData(1f, 10f, false, 5f, 5f, true)]
    [InlineData(0f, 10f, true, 3.4f, 3f, true)]
    [InlineData(0f, 10f, true, 3.6f, 4f, true)]
    [InlineData(0f, 10f, true, 0.4f, 0f, false)]         // rounds to the value it has
    [InlineData(0f, 1f, false, float.NaN, 0f, false)]    // not a number: ignored
    [InlineData(0f, 1f, false, float.PositiveInfinity, 1f, true)]
    public void Setting_the_value_from_code_clamps_and_raises_the_event_only_on_a_change(float min, float max, bool whole, float set, float expected, bool raised)
    {
        var (_, slider, changes) = SliderScene(min, max, whole, min);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(raised ? new[] { expected } : Array.Empty<float>(), changes);
        changes.Clear();
        slider.Value = set;                      // the same again: nothing new
        Assert.Empty(changes);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_says_so_while_the_quiet_setter_does_not()
    {
        var (_, slider, changes) = SliderScene(0, 10, value: 8);
        slider.MaxValue = 5;
        Assert.Equal(5f, slider.Value);
        Assert.Equal(new[] { 5f }, changes);
        slider.SetValueWithoutNotify(1f);
        Assert.Equal(1f, slider.Value);
        Assert.Single(changes);
        Assert.Equal(0.2f, slider.NormalizedValue, 4);
    }
}
