using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class SmokeTests
{
    [Fact]
    public void Button_click_through_the_event_system()
    {
        Button? button = null;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var canvas = Ui.Canvas(w, "Canvas", new Vector2(1280, 720));
            button = Ui.Button(canvas, "B", "Go", new Vector2(200, 100));
        });
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        run.Input.ScreenSize = new Vector2(1280, 720);
        run.Input.MousePosition = new Vector2(640, 360);
        run.Frame();
        run.Input.MouseButtons[0] = true;
        run.Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        run.Input.MouseButtons[0] = false;
        run.Frame();
        Assert.Equal(1, clicks);
    }
}
