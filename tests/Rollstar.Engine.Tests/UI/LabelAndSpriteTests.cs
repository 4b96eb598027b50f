using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class LabelAndSpriteTests
{
    static string Show(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(r =>
        $"{r.Text}{(r.Bold ? "+b" : "")}{(r.Italic ? "+i" : "")}{(r.Color != Color.White ? "+" + r.Color : "")}{(r.Size != 20 ? "+" + r.Size : "")}"));

    [Theory]
    [InlineData("Level 3", "Level 3")]
    [InlineData("<b>Level</b> 3", "Level+b| 3")]
    [InlineData("<B>x</B>", "x+b")]
    [InlineData("Score <color=#FF0000>30</color>", "Score |30+#FF0000FF")]
    [InlineData("<color=yellow>a<b>b</b></color>c", "a+#FFEB04FF|b+b+#FFEB04FF|c")]
    [InlineData("<size=40>big</size> <size=50%>small</size>", "big+40| |small+10")]
    [InlineData("<i>it</i>", "it+i")]
    [InlineData("open <b>to the end", "open |to the end+b")]
    [InlineData("a < b > c", "a < b > c")]                      // not tags
    [InlineData("</b>stray", "</b>stray")]                        // nothing open to close
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x</color>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("<b><color=red>x</b>y</color>", "x+b+#FF0000FF|y+#FF0000FF")] // crossed tags: the colour stays open
    [InlineData("", "")]
    public void Rich_labels_cut_their_text_into_runs(string text, string expected)
    {
        var (_, _) = TestWorld.WithScene(w =>
        {
            var label = new GameObject(w, "L").AddComponent<RichTextLabel>();
            label.FontSize = 20;
            label.Text = text;
            Assert.Equal(expected, Show(label.Runs));
        });
    }

    [Fact]
    public void Plain_labels_show_tags_as_text_and_follow_their_own_look()
    {
        TestWorld.WithScene(w =>
        {
            var label = new GameObject(w, "L").AddComponent<Label>();
            label.FontSize = 20;
            label.Text = "<b>5$</b>";
            Assert.Equal("<b>5$</b>", Show(label.Runs));
            label.FontStyle = FontStyle.Bold;
            label.Color = Color.Red;
            Assert.Equal("<b>5$</b>+b+#FF0000FF", Show(label.Runs));
            label.Text = null!;
            Assert.Equal("", label.Text);
        });
    }

    [Fact]
    public void A_label_whose_text_changes_every_frame_shows_each_text_in_its_runs_and_its_rim_with_a_new_version()
    {
        TestWorld.WithScene(w =>
        {
            var label = new GameObject(w, "L").AddComponent<Label>();
            label.FontSize = 20;
            label.OutlineColor = Color.Black;
            var versions = new HashSet<int>();
            // Plain texts in turn, then the look, rich text and no text at all: each shown as it is, rim and all.
            foreach (var (text, rich, bold) in new[] { (".00", false, false), (".01", false, false), (".02", false, true), ("<b>x</b>", true, false), ("", false, false), (".03", false, false) })
            {
                label.Text = text;
                label.RichText = rich;
                label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
                string shown = rich ? "x+b" : text + (bold ? "+b" : "");
                Assert.Equal(shown, Show(label.Runs));
                Assert.Equal(shown.Length == 0 ? "" : shown + "+" + Color.Black, Show(label.OutlineRuns));
                Assert.True(versions.Add(label.RunsVersion), $"the version stayed the same for \"{text}\"");
                int again = label.RunsVersion;
                Assert.Equal(again, label.RunsVersion);
            }
        });
    }

    [Fact]
    public void Code_drawn_sprites_have_their_shapes()
    {
        var circle = Sprites.Circle(64);
        Assert.Equal(255, circle.GetPixel(32, 32).A8);
        Assert.Equal(0, circle.GetPixel(0, 0).A8);
        Assert.Equal(64 * 64 * 4, circle.Pixels.Length);

        var panel = Sprites.RoundedPanel(12);
        Assert.True(panel.HasBorder);
        Assert.Equal(0, panel.GetPixel(0, 0).A8);                       // rounded corner
        Assert.Equal(255, panel.GetPixel(panel.Width / 2, 0).A8);       // straight edge
        Assert.Equal(255, panel.GetPixel(panel.Width / 2, panel.Height / 2).A8);

        var star = Sprites.Star(filled: true, 128);
        var outline = Sprites.Star(filled: false, 128);
        Assert.Equal(255, star.GetPixel(64, 60).A8);
        Assert.Equal(0, outline.GetPixel(64, 60).A8);                   // hollow middle
        Assert.Equal(255, star.GetPixel(64, 110).A8);                   // top point
        Assert.Equal(0, star.GetPixel(2, 2).A8);

        var right = Sprites.Arrow(ArrowDirection.Right, 64);
        var left = Sprites.Arrow(ArrowDirection.Left, 64);
        Assert.Equal(right.GetPixel(44, 32), left.GetPixel(19, 32));    // mirror images
        Assert.Same(right, Sprites.Arrow(ArrowDirection.Right, 64));    // made once

        Assert.Equal(255, Sprites.Knob(64).GetPixel(32, 32).A8);
    }

    [Fact]
    public void Sprites_refuse_buffers_that_do_not_match_their_size()
    {
        Assert.Throws<ArgumentException>(() => new Sprite("bad", 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("bad", 2, 2, new byte[16], new Vector4(2, 0, 1, 0)));
    }

    [Fact]
    public void A_sprite_drawn_in_code_is_drawn_off_the_caller_and_read_once_done()
    {
        using var gate = new ManualResetEventSlim(false);
        bool drawnBeforeTheGateOpened = false;
        // The shade function waits for the gate, which opens only after FromFunction has returned: drawn on the
        // caller, it would give up waiting and say so.
        var sprite = Sprite.FromFunction("gated", 2, 1, p =>
        {
            if (!gate.Wait(TimeSpan.FromSeconds(10))) drawnBeforeTheGateOpened = true;
            return p.X < 1 ? Color.White : Color.Clear;
        });
        gate.Set();
        Assert.Equal(Color.White, sprite.GetPixel(0, 0));
        Assert.Equal(0, sprite.GetPixel(1, 0).A8);
        Assert.Equal(8, sprite.Pixels.Length);
        Assert.False(drawnBeforeTheGateOpened);
    }
}
