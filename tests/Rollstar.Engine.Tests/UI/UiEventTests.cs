using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

public class UiEventTests
{
    public sealed class Shop : Component
    {
        public readonly List<string> Calls = new();
        public void ChangeCar(int step) => Calls.Add($"ChangeCar({step})");
        public void Select(string name) => Calls.Add($"Select({name})");
        public void UpdateSound() => Calls.Add("UpdateSound");
        public void SetVolume(float v) => Calls.Add($"SetVolume({v})");
    }

    [Fact]
    public void Scene_wiring_calls_public_methods_by_name_with_their_fixed_argument_or_the_value()
    {
        Shop shop = null!;
        Button next = null!;
        Slider volume = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            shop = new GameObject(w, "Shop").AddComponent<Shop>();
            next = Ui.Button(s.Canvas, "Next", ">", new Vector2(100, 50));
            volume = Ui.Slider(s.Canvas, "Volume", new Vector2(200, 20));
            volume.RectTransform.AnchoredPosition = new Vector2(0, -100);
        });
        next.OnClick.AddCall(shop, "ChangeCar", 1);
        next.OnClick.AddCall(shop, "Select", "Level_2");
        volume.OnValueChanged.AddCall(shop, "UpdateSound");
        volume.OnValueChanged.AddCall(shop, "SetVolume");
        ui.TouchAt(0, 640, 360);
        ui.Lift(0);
        volume.Value = 0.5f;
        Assert.Equal(new[] { "ChangeCar(1)", "Select(Level_2)", "UpdateSound", "SetVolume(0.5)" }, shop.Calls);

        Assert.Throws<ArgumentException>(() => next.OnClick.AddCall(shop, "ChangeCar"));        // needs its argument
        Assert.Throws<ArgumentException>(() => next.OnClick.AddCall(shop, "BuyCar"));
    }

    [Fact]
    public void Listeners_added_or_removed_while_the_event_runs_count_from_the_next_time()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void First() { calls.Add("first"); e.RemoveListener(First); e.AddListener(Second); }
        e.AddListener(First);
        e.Invoke();
        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_button_switched_off_takes_no_press_and_shows_no_state()
    {
        Button button = null!;
        PointerProbe behind = null!;
        var ui = UiWorld.Make((s, w) =>
        {
            behind = s.Box("Behind", new Vector2(320, 180), new Vector2(300, 200)).GameObject.AddComponent<PointerProbe>();
            button = Ui.Button(behind, "Level 4", "4", new Vector2(100, 50));
        });
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MouseTo(640, 360);
        ui.MouseDown();
        button.Enabled = false;
        Assert.Equal(Color.White, button.TargetGraphic!.Tint);
        ui.MouseUp();
        ui.MouseDown();
        ui.MouseUp();
        Assert.Equal(0, clicks);
        Assert.Contains("click", behind.Events); // the press goes to the next handler up
        button.Press();
        Assert.Equal(0, clicks);
    }
}
