using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>The player's UI scale: a canvas that says how much room its content needs grows by it only as far as
/// that room still fits the window, and shrinks where the window is too narrow for the room; one that does not
/// shrinks by a scale below 1 and never grows past its reference.</summary>
public class UiScaleTests
{
    public static TheoryData<float, float, float, float, float, float> Cases => new()
    {
        // UI scale, window width and height, room the canvas needs (width, height), the scale a 1280 x 720 canvas gets
        { 1f, 1280, 720, 1280, 720, 1f },
        { 0.75f, 1280, 720, 1280, 720, 0.75f },
        { 0.75f, 1920, 1080, 1280, 720, 1.125f },
        { 1.5f, 1280, 720, 1280, 720, 1f },            // a full-screen card has no room to grow
        { 1.5f, 1280, 720, 1000, 560, 1.28f },         // a HUD grows as far as its 1000 units still fit
        { 1.5f, 1280, 720, 600, 400, 1.5f },           // a small card takes the whole of it
        { 2f, 1920, 1080, 640, 560, 1.9285714f },      // 1.5 to fit, then as far as 560 units of height still fit
        { 1.5f, 1024, 768, 1000, 560, 1.024f },        // narrower: as far as 1000 units still fit the 1024 pixels
        { 1f, 1024, 768, 1200, 640, 0.8533333f },      // too narrow for the room at all: shrunk to fit it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_canvas_takes_the_part_of_the_ui_scale_that_fits(float uiScale, float w, float h, float roomW, float roomH, float expected)
    {
        var ui = UiWorld.Make((s, world) => s.Canvas.UiScaleRoom = new Vector2(roomW, roomH), screen: new Vector2(w, h), reference: new Vector2(1280, 720));
        ui.Canvas.MatchWidthOrHeight = 1f;
        ui.World.App.SetUiScale(uiScale);
        ui.Run.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
        // What the canvas lays out in is the window over that scale: the room still fits when it grew.
        var size = ui.Canvas.Size;
        if (uiScale > 1f && expected > h / 720f + 1e-3f) Assert.True(size.X >= roomW - 0.5f && size.Y >= roomH - 0.5f, $"{size} is smaller than the room");
    }

    [Fact]
    public void Changing_the_ui_scale_lays_every_canvas_out_again()
    {
        RectTransform box = null!;
        var ui = UiWorld.Make((s, world) => box = s.Box("Box", new Vector2(100, 100), new Vector2(50, 50)), reference: new Vector2(1280, 720));
        var before = box.ScreenRect;
        ui.World.App.SetUiScale(0.75f);
        ui.Run.Frame();
        Assert.Equal(before.Width * 0.75f, box.ScreenRect.Width, 2);
        ui.World.App.SetUiScale(float.NaN);
        ui.Run.Frame();
        Assert.Equal(before.Width, box.ScreenRect.Width, 2);
    }
}
