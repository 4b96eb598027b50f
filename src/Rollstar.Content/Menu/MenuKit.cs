using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;

namespace Rollstar.Content.Menu;

/// <summary>Where an element sits in its parent: the point of the parent it is pinned at (anchor and pivot
/// both), its size and its offset from that point, in canvas units. The size is given here once, for the
/// element and its placement alike.</summary>
internal readonly record struct Place(Vector2 Anchor, Vector2 Size, Vector2 Offset)
{
    public static Place Centre(Vector2 size, Vector2 offset = default) => new(new Vector2(0.5f, 0.5f), size, offset);
    public static Place Top(Vector2 size, Vector2 offset = default) => new(new Vector2(0.5f, 1f), size, offset);
    public static Place Bottom(Vector2 size, Vector2 offset = default) => new(new Vector2(0.5f, 0f), size, offset);
    public static Place Left(Vector2 size, Vector2 offset = default) => new(new Vector2(0f, 0.5f), size, offset);
    public static Place Right(Vector2 size, Vector2 offset = default) => new(new Vector2(1f, 0.5f), size, offset);
    public static Place TopLeft(Vector2 size, Vector2 offset = default) => new(new Vector2(0f, 1f), size, offset);
    public static Place TopRight(Vector2 size, Vector2 offset = default) => new(new Vector2(1f, 1f), size, offset);

    /// <summary>The same place moved by <paramref name="by"/>.</summary>
    public Place Moved(Vector2 by) => this with { Offset = Offset + by };
}

/// <summary>How a label's text looks: its font size, colour, weight and alignment in its box.</summary>
internal readonly record struct TextStyle(float Size, Color Color, FontStyle Weight = FontStyle.Normal,
    TextAnchor Alignment = TextAnchor.MiddleCenter);

/// <summary>The menu's type: the styles more than one view shares. A view's own styles sit with its layout.</summary>
internal static class MenuType
{
    /// <summary>The title of a card (the level select, the save notice).</summary>
    public static readonly TextStyle Heading = new(34f, MenuArt.Ink, FontStyle.Bold);
    /// <summary>An amount of money, set flush right (the money box, the price on the buy button).</summary>
    public static readonly TextStyle Amount = new(30f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleRight);
}

/// <summary>
/// The building blocks of every screen: the menu's canvas every view is built on, and the pieces the menu, the
/// play scene's cards and bars, the editor, the runner and the dialogs over them are made of (cards and rounded
/// panels, raised and flat buttons, round buttons, labels in a style). The menu's own buttons click when pressed;
/// the builders that take no kit leave the sound to their caller.
/// </summary>
internal sealed class MenuKit(World world, Canvas canvas, soundEffectAudio sounds)
{
    /// <summary>The canvas is laid out for 1280 x 720 and matched to the window's height.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    public World World { get; } = world;
    public Canvas Canvas { get; } = canvas;
    public soundEffectAudio Sounds { get; } = sounds;

    /// <summary>Makes the menu's canvas.</summary>
    public static MenuKit Open(World world, soundEffectAudio sounds)
        => new(world, Ui.Canvas(world, MainMenuScene.Names.Canvas, Reference, sortOrder: 0, matchWidthOrHeight: 1f), sounds);

    /// <summary>A label in a style, boxed and pinned at its place.</summary>
    public static Label Text(Component parent, string name, string value, TextStyle style, Place place)
    {
        var label = Ui.Label(parent, name, value, style.Size, style.Alignment, place.Size);
        label.RectTransform.Pin(place);
        label.FontStyle = style.Weight;
        label.Color = style.Color;
        return label;
    }

    /// <summary>Gives a label another style (a button's caption, say).</summary>
    public static void Restyle(Label label, TextStyle style)
    {
        label.FontSize = style.Size;
        label.Alignment = style.Alignment;
        label.FontStyle = style.Weight;
        label.Color = style.Color;
    }

    /// <summary>A picture pinned at its place, in a colour.</summary>
    public static Image Picture(Component parent, string name, Sprite sprite, Place place, Color? colour = null)
    {
        var image = Ui.Image(parent, name, sprite, place.Size, colour);
        image.RectTransform.Pin(place);
        return image;
    }

    /// <summary>A white card with a soft shadow, centred in its parent with an offset.</summary>
    public static RectTransform Card(RectTransform parent, string name, Vector2 size, Vector2 offset)
    {
        var card = Ui.Image(parent, name, MenuArt.Card(24, 12), size, MenuArt.CardWhite);
        card.Type = ImageType.Sliced;
        card.RectTransform.Pin(Place.Centre(size, offset));
        return card.RectTransform;
    }

    /// <summary>A raised button of a colour with a white bold caption, at its place.</summary>
    public Button Raised(Component parent, string name, string caption, Color colour, Place place, float fontSize = 26f)
        => RaisedButton(parent, name, caption, colour, place, fontSize, Sounds);

    /// <summary>A raised button of a colour with a white bold caption, at its place; it clicks with
    /// <paramref name="sounds"/> when there are some (a dialog over any scene has them only on the menu).</summary>
    public static Button RaisedButton(Component parent, string name, string caption, Color colour, Place place, float fontSize, soundEffectAudio? sounds)
    {
        var button = Ui.Button(parent, name, caption, place.Size, colour, fontSize);
        var image = button.GetComponent<Image>()!;
        image.Sprite = MenuArt.RaisedButton();
        image.Type = ImageType.Sliced;
        button.RectTransform.Pin(place);
        var text = CaptionOf(button);
        text.Color = Color.White;
        text.FontStyle = FontStyle.Bold;
        text.FontSize = fontSize;
        // The caption sits on the face, above the lip.
        text.RectTransform.OffsetMin = new Vector2(0, 5);
        if (sounds is not null) button.OnClick.AddCall(sounds, nameof(soundEffectAudio.ClickSound));
        return button;
    }

    /// <summary>A flat rounded button of a colour with a white bold caption, at its place (the play scene's cards
    /// and bars, the runner's corner buttons).</summary>
    public static Button Flat(Component parent, string name, string caption, Color colour, Place place, float fontSize)
    {
        var button = Ui.Button(parent, name, caption, place.Size, colour, fontSize);
        button.RectTransform.Pin(place);
        var text = CaptionOf(button);
        text.Color = Color.White;
        text.FontStyle = FontStyle.Bold;
        return button;
    }

    /// <summary>A flat button that calls <paramref name="action"/> on <paramref name="target"/> when pressed.</summary>
    public static Button Flat(Component parent, string name, string caption, Color colour, Place place, float fontSize, Component target, string action, object? argument = null)
    {
        var button = Flat(parent, name, caption, colour, place, fontSize);
        button.OnClick.AddCall(target, action, argument);
        return button;
    }

    /// <summary>A rounded panel of a colour at its place, its corners of <paramref name="radius"/> (the play scene's
    /// cards and chips, the editor's panels).</summary>
    public static Image Panel(Component parent, string name, Place place, Color colour, int radius)
    {
        var panel = Ui.Image(parent, name, Sprites.RoundedPanel(radius), place.Size, colour);
        panel.RectTransform.Pin(place);
        return panel;
    }

    /// <summary>A rounded panel that lets pointers through, with one line of white text filling it (a hint line, a badge).</summary>
    public static (Image Panel, Label Text) TextPanel(Component parent, string name, string text, int radius, Color colour, float fontSize, Place place)
    {
        var panel = Panel(parent, name, place, colour, radius);
        panel.RaycastTarget = false;
        var label = Ui.Label(panel, "Text", text, fontSize, TextAnchor.MiddleCenter, place.Size);
        label.RectTransform.Stretch();
        label.Color = Color.White;
        label.RaycastTarget = false;
        return (panel, label);
    }

    /// <summary>A round button of a colour with an icon on it, half its size (the HUD's jump and pause buttons).</summary>
    public static Button RoundIcon(Component parent, string name, Sprite icon, Color colour, float size, Color? iconColour = null)
    {
        var disc = Ui.Image(parent, name, Sprites.Circle(256), new Vector2(size, size), colour);
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.HoverGrowth = 0.05f;
        var glyph = Ui.Image(disc, "Icon", icon, new Vector2(size * 0.5f, size * 0.5f), iconColour ?? Color.White);
        glyph.RaycastTarget = false;
        return button;
    }

    /// <summary>Side of the round arrow buttons, and of the arrow on them.</summary>
    public static readonly Vector2 RoundArrowSize = new(76, 76), ArrowSize = new(44, 44);

    /// <summary>A round coral button with a white ring and an arrow, centred in its parent with an offset.</summary>
    public Button RoundArrow(RectTransform parent, string name, ArrowDirection direction, Vector2 offset)
    {
        var disc = Picture(parent, name, Sprites.Circle(128), Place.Centre(RoundArrowSize, offset), MenuArt.Coral);
        var ring = Ui.Image(disc, "Ring", Sprites.Ring(128, 10), RoundArrowSize, Color.White.WithAlpha(0.9f));
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        var arrow = Picture(disc, "Arrow", Sprites.Arrow(direction, 128), Place.Centre(ArrowSize), Color.White);
        arrow.RaycastTarget = false;
        var button = disc.GameObject.AddComponent<Button>();
        button.HoverGrowth = 0.06f;
        button.OnClick.AddCall(Sounds, nameof(soundEffectAudio.ClickSound));
        return button;
    }

    /// <summary>The caption label of a button.</summary>
    public static Label CaptionOf(Button button) => button.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;

    /// <summary>Colours a part of a slider ("Background", say).</summary>
    public static void Tint(Slider slider, string part, Color colour)
    {
        if (slider.Transform.Find(part)?.GameObject.GetComponent<Image>() is { } image) image.Color = colour;
    }

    /// <summary>Colours the filled part of a slider.</summary>
    public static void TintFill(Slider slider, Color colour)
    {
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = colour;
    }
}

internal static class PlaceExtensions
{
    /// <summary>Pins an element at a place.</summary>
    public static RectTransform Pin(this RectTransform rt, Place place) => rt.Pin(place.Anchor, place.Size, place.Offset);
}
