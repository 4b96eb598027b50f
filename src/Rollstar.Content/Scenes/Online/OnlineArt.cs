using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.MainMenu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using static Rollstar.Engine.UI.SpriteShapes;

namespace Rollstar.Content.Scenes.Online;

/// <summary>The pictures the online views draw with, made in code once per process.</summary>
internal static class OnlineArt
{
    static readonly Lazy<Sprite> FieldRing = new(() =>
    {
        const int radius = 12, thickness = 3;
        const int size = radius * 2 + 4;
        var centre = new Vector2(size / 2f);
        var half = centre + new Vector2(0.5f);
        return Sprite.FromFunction("FieldRing", size, size, p =>
        {
            float d = RoundedBox(p - centre, half, radius);
            return Color.White.WithAlpha(Coverage(d) * Coverage(-d - thickness));
        }, border: new Vector4(radius + 1), samples: 2);
    });

    /// <summary>A white rounded frame, nine-sliced: the ring round a text field being typed in (tinted).</summary>
    public static Sprite Outline => FieldRing.Value;

    static readonly Color FieldFace = Color.FromHex("#EEF1F6");
    const float FieldFontSize = 20f;

    /// <summary>A text field at its place: a pale rounded face, its text on the left (the placeholder while it is
    /// empty), a teal ring while it is typed in; at most <paramref name="visible"/> characters show at once.</summary>
    public static TextField Field(Component parent, string name, string placeholder, Place place, int visible)
    {
        var face = Ui.Image(parent, name, Sprites.RoundedPanel(12), place.Size, FieldFace);
        face.RectTransform.Pin(place);
        var field = face.GameObject.AddComponent<TextField>();
        var ring = Ui.Image(face, "Editing Ring", Outline, place.Size, MenuArt.Teal);
        ring.Type = ImageType.Sliced;
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        field.EditingMark = ring.GameObject;
        var text = Ui.Label(face, "Text", "", FieldFontSize, TextAnchor.MiddleLeft, place.Size);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(14, 0);
        text.RectTransform.OffsetMax = new Vector2(-14, 0);
        text.Wrap = false;
        field.TextLabel = text;
        field.Placeholder = placeholder;
        field.TextColor = MenuArt.Ink;
        field.PlaceholderColor = MenuArt.Slate.WithAlpha(0.7f);
        field.VisibleLength = visible;
        return field;
    }
}
