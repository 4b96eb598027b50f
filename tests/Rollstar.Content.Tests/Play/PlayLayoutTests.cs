using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>The play scene's HUD, cards and bars at every UI scale and the usual window sizes: nothing leaves the
/// window, and a larger UI grows the HUD where there is room.</summary>
public class PlayLayoutTests
{
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2560, 1080) })
            foreach (int scale in new[] { 75, 100, 150, 200 })
                data.Add(w, h, scale);
        return data;
    }

    /// <summary>The cards and bars that come up in play, each put up for the look.</summary>
    static readonly string[] Layers = ["LevelComplete", Level1Scene.RunMapCardName, "PauseMenu", "Watch Bar", "Replay Notice", QuitConfirmView.Names.Panel, "Controls Card", "Controls Hint"];

    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_of_the_play_screen_leaves_the_window(int width, int height, int uiScale)
    {
        using var game = new PlayWorld(1, before: w => { w.Prefs.SetInt(PreferenceKeys.UiScale, uiScale); Game.Flow.DisplaySettings.Apply(w); });
        game.Run.Input.ScreenSize = new Vector2(width, height);
        foreach (var name in Layers)
        {
            var go = game.World.FindByName(name, includeInactive: true)!;
            for (var t = go.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        }
        game.Run.Frame();
        EventSystem.Of(game.World).UpdateLayout();

        var window = new Rect(0, 0, width, height);
        foreach (var canvas in Canvas.InDrawOrder(game.World))
        {
            var graphics = new List<Graphic>();
            canvas.CollectGraphics(graphics);
            foreach (var g in graphics)
            {
                if (g.DrawColor.A < 0.05f || g is Label { Text.Length: 0 }) continue;
                var r = g.RectTransform.ScreenRect;
                // Whole-screen shades are the window itself.
                if (r.Width >= width - 1 && r.Height >= height - 1) continue;
                Assert.True(r.X >= window.X - 1 && r.Y >= window.Y - 1 && r.XMax <= window.XMax + 1 && r.YMax <= window.YMax + 1,
                    $"{g.Name} ({r}) on {canvas.Name} leaves the {width}x{height} window at {uiScale} %");
            }
        }
    }

    [Fact]
    public void The_parts_of_the_level_complete_card_stand_apart_on_the_card_after_a_run()
    {
        using var game = new PlayWorld(1);
        Replays.RecordedRun.Play(1, into: game);
        game.Seconds(3.5f);
        var complete = game.World.FindByName("LevelComplete")!;
        Assert.True(complete.ActiveInHierarchy);
        Rect RectOf(string name) => complete.Transform.Find(name)!.GameObject.RectTransform().ScreenRect;
        var card = RectOf("Card");
        string[] parts = ["Rating", "Reward", "Run Time Text", "Best Time Text", "New Best", RunViews.MedalRowName, "Buttons", "Replay Buttons"];
        foreach (var name in parts)
        {
            Assert.True(complete.Transform.Find(name)!.GameObject.ActiveSelf, $"{name} is not shown");
            var r = RectOf(name);
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{name} ({r}) leaves the card ({card})");
        }

        // Text boxes a little taller than their words may touch; nothing lies on another.
        const float Touch = 2f;
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
            {
                Rect a = RectOf(parts[i]), b = RectOf(parts[j]);
                bool overlap = a.X < b.XMax - Touch && b.X < a.XMax - Touch && a.Y < b.YMax - Touch && b.Y < a.YMax - Touch;
                Assert.False(overlap, $"{parts[i]} ({a}) lies on {parts[j]} ({b})");
            }
    }

    [Fact]
    public void A_larger_ui_grows_the_hud_where_the_window_has_room()
    {
        float StarChip(int scale)
        {
            using var game = new PlayWorld(1, before: w => { w.Prefs.SetInt(PreferenceKeys.UiScale, scale); Game.Flow.DisplaySettings.Apply(w); });
            game.Run.Input.ScreenSize = new Vector2(1920, 1080);
            game.Run.Frame();
            EventSystem.Of(game.World).UpdateLayout();
            return game.World.FindByName("Stars")!.RectTransform().ScreenRect.Width;
        }

        float normal = StarChip(100);
        Assert.Equal(normal * 0.75f, StarChip(75), 1f);
        Assert.True(StarChip(150) > normal * 1.2f, "the HUD did not grow at 150 %");
    }
}
