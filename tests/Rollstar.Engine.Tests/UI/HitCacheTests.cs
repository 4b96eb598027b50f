using System.Numerics;
using Rollstar.Engine.UI;

namespace Rollstar.Engine.Tests.UI;

/// <summary>Hit tests keep what the last layout worked out while nothing changes; whatever changes between two
/// hit tests, the answers must be those of a world where the change was made before any hit test.</summary>
public class HitCacheTests
{
    // A panel stretched over the middle of the canvas with a button pinned inside it, and a second canvas.
    sealed class Parts
    {
        public UiWorld Ui = null!;
        public RectTransform Panel = null!, Button = null!;
        public Canvas Other = null!;
    }

    static Parts Make()
    {
        var p = new Parts();
        p.Ui = UiWorld.Make((s, w) =>
        {
            p.Panel = Engine.UI.Ui.Element(s.Canvas, "Panel");
            p.Panel.AnchorMin = new Vector2(0.25f, 0.25f);
            p.Panel.AnchorMax = new Vector2(0.75f, 0.75f);
            p.Panel.SizeDelta = Vector2.Zero;
            p.Button = Engine.UI.Ui.Element(p.Panel, "Button");
            p.Button.Pin(new Vector2(0.5f), new Vector2(80, 40), new Vector2(10, 5));
            p.Other = Engine.UI.Ui.Canvas(w, "Other", new Vector2(320, 180));
        });
        return p;
    }

    public static TheoryData<string> Changes => new()
    {
        "panel size delta", "panel anchors", "button pivot", "button offset", "button moved by its transform",
        "panel moved by its transform", "panel scaled", "panel turned", "window size", "canvas reference",
        "canvas match", "canvas constant size", "button moved under the other canvas", "panel deactivated and back",
    };

    static void Apply(string change, Parts p)
    {
        switch (change)
        {
            case "panel size delta": p.Panel.SizeDelta = new Vector2(-100, 60); break;
            case "panel anchors": p.Panel.AnchorMin = new Vector2(0f, 0.1f); break;
            case "button pivot": p.Button.Pivot = new Vector2(0f, 1f); break;
            case "button offset": p.Button.AnchoredPosition = new Vector2(-90, 40); break;
            case "button moved by its transform": p.Button.Transform.Position += new Vector3(120, -30, 0); break;
            case "panel moved by its transform": p.Panel.Transform.Position += new Vector3(-150, 70, 0); break;
            case "panel scaled": p.Panel.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f); break;
            case "panel turned": p.Panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f); break;
            case "window size": p.Ui.Run.Input.ScreenSize = new Vector2(900, 1000); p.Ui.Run.Frame(); break;
            case "canvas reference": p.Ui.Canvas.ReferenceResolution = new Vector2(1280, 720); break;
            case "canvas match": p.Ui.Canvas.MatchWidthOrHeight = 0f; p.Ui.Run.Input.ScreenSize = new Vector2(1280, 1000); p.Ui.Run.Frame(); break;
            case "canvas constant size": p.Ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize; p.Ui.Canvas.ConstantScaleFactor = 0.75f; break;
            case "button moved under the other canvas": p.Button.Transform.SetParent(p.Other.Transform, worldPositionStays: false); break;
            case "panel deactivated and back": p.Panel.GameObject.SetActive(false); p.Panel.SizeDelta = new Vector2(50, 50); p.Panel.GameObject.SetActive(true); break;
            default: throw new ArgumentException(change);
        }
    }

    static bool[] Probe(Parts p)
    {
        var hits = new List<bool>();
        for (int x = 0; x <= 1280; x += 20)
            for (int y = 0; y <= 1000; y += 20)
            {
                hits.Add(p.Button.ContainsScreenPoint(new Vector2(x, y)));
                hits.Add(p.Panel.ContainsScreenPoint(new Vector2(x, y)));
            }
        return hits.ToArray();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_hit_tests_is_seen_by_the_next_one(string change)
    {
        var kept = Make();
        var before = Probe(kept);        // the hit-test views are now kept
        Assert.Equal(before, Probe(kept));
        Apply(change, kept);
        var seen = Probe(kept);

        var fresh = Make();
        Apply(change, fresh);
        Assert.Equal(Probe(fresh), seen);
        Assert.NotEqual(before, seen);   // the change does move what is hit
    }
}
