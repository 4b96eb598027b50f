using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class DrawListTests
{
    // Ten pixels a character at any size: easy sums.
    static float Mono(string text, float size, bool bold) => text.Length * 10f;

    [Fact]
    public void Canvases_draw_in_sort_order_and_elements_in_hierarchy_order()
    {
        var ui = UiWorld.Make((s, w) =>
        {
            var top = Ui.Canvas(w, "Top", new Vector2(640, 360), sortOrder: 1);
            Ui.Panel(top, "Dialog", Color.Red, cornerRadius: 0);
            Ui.Panel(s.Canvas, "Back", Color.Blue, cornerRadius: 0);
            Ui.Panel(s.Canvas, "Front", Color.Green, cornerRadius: 0);
            Ui.Panel(s.Canvas, "Hidden", Color.Black, cornerRadius: 0).GameObject.SetActive(false);
        });
        var names = UiDrawList.Build(ui.World).Items.Select(i => i.Source.Name).ToArray();
        Assert.Equal(new[] { "Back", "Front", "Dialog" }, names);
    }

    [Fact]
    public void A_sliced_panel_is_nine_quads_whose_corners_keep_their_size()
    {
        Image panel = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            panel = Ui.Image(s.Canvas, "Panel", Sprites.RoundedPanel(16), new Vector2(200, 100));
        });
        var quads = UiDrawList.Build(ui.World).Items.OfType<UiSpriteQuad>().ToList();
        Assert.Equal(9, quads.Count);
        var screen = panel.RectTransform.ScreenRect;             // 400 x 200 pixels at scale 2
        Assert.Equal(screen.Width * screen.Height, quads.Sum(q => q.Screen.Width * q.Screen.Height), 1);
        var lowerLeft = quads[0];
        Assert.Equal(new Rect(screen.X, screen.Y, 34, 34), lowerLeft.Screen);           // 17 sprite pixels x 2
        Assert.Equal(new Rect(0, panel.Sprite!.Height - 17, 17, 17), lowerLeft.SourcePixels); // bottom rows of the sprite
    }

    [Fact]
    public void Slider_fill_covers_the_share_of_the_value()
    {
        Slider slider = null!;
        var ui = UiWorld.Make((s, w) => slider = Ui.Slider(s.Canvas, "Volume", new Vector2(200, 20), 0, 1, 0.25f));
        ui.Run.Frame();
        var fill = UiDrawList.Build(ui.World).Items.OfType<UiSpriteQuad>().Where(q => q.Source.Name == "Fill").ToList();
        Assert.Equal(400f * 0.25f, fill.Max(q => q.Screen.XMax) - fill.Min(q => q.Screen.X), 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 440f, 400f)]
    [InlineData(TextAnchor.MiddleCenter, 610f, 380f)]   // 60 px wide, 40 px tall, centred in the box
    [InlineData(TextAnchor.LowerRight, 780f, 360f)]
    public void Labels_are_placed_by_their_alignment(TextAnchor alignment, float x, float top)
    {
        var ui = UiWorld.Make((s, w) =>
        {
            var label = Ui.Label(s.Canvas, "Score", "Score!", 20, alignment, new Vector2(200, 40));
            label.LineSpacing = 1f;
        });
        var run = Assert.Single(UiDrawList.Build(ui.World, Mono).Items.OfType<UiTextRun>());
        Assert.Equal("Score!", run.Text);
        Assert.Equal(40f, run.Size);
        Assert.Equal(new Vector2(x, top), run.TopLeft);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_rich_runs_keep_their_look()
    {
        var ui = UiWorld.Make((s, w) =>
        {
            var label = Ui.Label(s.Canvas, "Info", "one two <b>three</b> four", 10, TextAnchor.UpperLeft, new Vector2(50, 100), rich: true);
            label.LineSpacing = 1f;
        });
        // 100 pixels wide: "one two" (70) fits, "three" (50) does not fit after it.
        var runs = UiDrawList.Build(ui.World, Mono).Items.OfType<UiTextRun>().ToList();
        Assert.Equal(new[] { "one two", "three", " four" }, runs.Select(r => r.Text));
        Assert.True(runs[1].Bold && !runs[2].Bold);
        Assert.Equal(runs[0].TopLeft.Y - 20f, runs[1].TopLeft.Y);
        Assert.Equal(runs[1].TopLeft.X + 50f, runs[2].TopLeft.X);
    }

    [Fact]
    public void Button_states_show_in_the_drawn_colour()
    {
        Button button = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            button = Ui.Button(s.Canvas, "Buy", "Buy", new Vector2(100, 50), Color.White);
            button.Transition = Transition.ColorTint;
        });
        Color Drawn() => UiDrawList.Build(ui.World).Items.OfType<UiSpriteQuad>().First(q => q.Source.Name == "Buy").Color;
        Assert.Equal(button.Colors.Normal, Drawn());
        ui.MouseTo(640, 360);
        Assert.Equal(button.Colors.Highlighted, Drawn());
        ui.MouseDown();
        Assert.Equal(button.Colors.Pressed, Drawn());
        ui.MouseUp();
        button.Interactable = false;
        Assert.Equal(button.Colors.Disabled, Drawn());
    }
}
