using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Bench;

/// <summary>The UI's share of a frame on a menu-sized canvas (a panel, 10 level buttons with labels and star
/// pictures, two sliders): the event system with a finger dragging a slider, and building the draw list.
/// Goal: each well under 100 microseconds, so the UI costs little of a 16 ms frame.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    World _world = null!;
    InputFrame _frame = null!;
    UiDrawList _draw = new();
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("Menu", w =>
        {
            var canvas = Ui.Canvas(w, "Canvas", new Vector2(1280, 720));
            var panel = Ui.Panel(canvas, "Panel", new Color(0.1f, 0.12f, 0.2f));
            for (int i = 0; i < 10; i++)
            {
                var b = Ui.Button(panel, "Level " + (i + 1), (i + 1).ToString(), new Vector2(100, 100));
                b.RectTransform.AnchoredPosition = new Vector2(-500 + i * 110, 100);
                var stars = Ui.Image(b, "Stars", GameSprites.StarRating(i % 4), new Vector2(90, 30));
                stars.RectTransform.AnchoredPosition = new Vector2(0, -35);
            }
            Ui.Slider(panel, "Music", new Vector2(400, 30), value: 0.5f).RectTransform.AnchoredPosition = new Vector2(0, -150);
            Ui.Slider(panel, "Effects", new Vector2(400, 30), value: 0.5f).RectTransform.AnchoredPosition = new Vector2(0, -220);
        });
        _world.Scenes.LoadImmediately("Menu");
        _frame = new InputFrame { ScreenSize = new Vector2(1920, 1080), HasTouchScreen = true };
        _frame.Touches.Add(new RawTouch(0, new Vector2(960, 315)));
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f, _frame);
    }

    [Benchmark]
    public void FrameWithDrag()
    {
        _n++;
        _frame.Touches[0] = new RawTouch(0, new Vector2(760 + (_n % 400), 315));
        _world.Step(1f / 60f, _frame);
    }

    [Benchmark]
    public int DrawList()
    {
        _draw.Collect(_world);
        return _draw.Items.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
