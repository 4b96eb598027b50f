using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Builders for the usual UI elements, for scene code. Every element gets a rectangle transform;
/// children are placed under <c>parent</c> keeping their own layout.</summary>
public static class Ui
{
    /// <summary>A screen canvas laid out for a reference resolution.</summary>
    public static Canvas Canvas(World world, string name, Vector2? referenceResolution = null, int sortOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(world, name);
        go.RectTransform();
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.Place();
        return canvas;
    }

    /// <summary>An empty UI element under a parent, centred, of the given size.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2? size = null)
    {
        var go = new GameObject(parent.GameObject.World, name);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform();
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>An empty element called <paramref name="name"/> under <paramref name="parent"/>'s object, of <paramref name="size"/> when given.</summary>
    public static RectTransform Element(Component parent, string name, Vector2? size = null) => Element(parent.Transform, name, size);

    /// <summary>A panel that fills its parent: a rounded (or plain, radius 0) image of one colour.</summary>
    public static Image Panel(Component parent, string name, Color color, int cornerRadius = 16)
    {
        var rt = Element(parent, name).Stretch();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        if (cornerRadius > 0) { img.Sprite = Sprites.RoundedPanel(cornerRadius); img.Type = ImageType.Sliced; }
        return img;
    }

    /// <summary>An image of <paramref name="sprite"/> (nine-sliced when the sprite has a border) under <paramref name="parent"/>.</summary>
    public static Image Image(Component parent, string name, Sprite? sprite, Vector2 size, Color? color = null)
    {
        var img = Element(parent, name, size).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        if (sprite is { HasBorder: true }) img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A label of <paramref name="value"/> under <paramref name="parent"/>, 200 by 40 units unless <paramref name="size"/> says otherwise; a rich-text label with <paramref name="rich"/>.</summary>
    public static Label Label(Component parent, string name, string value, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null, bool rich = false)
    {
        var go = Element(parent, name, size ?? new Vector2(200, 40)).GameObject;
        Label text = rich ? go.AddComponent<RichTextLabel>() : go.AddComponent<Label>();
        text.Text = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button: a rounded image with a centred label child named "Text".</summary>
    public static Button Button(Component parent, string name, string label, Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var img = Image(parent, name, Sprites.RoundedPanel(12), size, color);
        var button = img.GameObject.AddComponent<Button>();
        // It answers the pointer coming over it: lighter (its tint) and a little larger.
        button.HoverGrowth = 0.04f;
        var text = Label(img, "Text", label, fontSize, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        text.Color = Color.Black;
        return button;
    }

    /// <summary>A slider: a background track, a fill area with a fill, and a handle slide area with a round handle.</summary>
    public static Slider Slider(Component parent, string name, Vector2 size, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var root = Element(parent, name, size);
        var background = Element(root, "Background").Stretch();
        var bg = background.GameObject.AddComponent<Image>();
        bg.Sprite = Sprites.RoundedPanel(8); bg.Type = ImageType.Sliced; bg.Color = new Color(0.25f, 0.25f, 0.3f);

        var fillArea = Element(root, "Fill Area").Stretch();
        var fill = Element(fillArea, "Fill");
        fill.Stretch();
        var fillImg = fill.GameObject.AddComponent<Image>();
        fillImg.Sprite = Sprites.RoundedPanel(8); fillImg.Type = ImageType.Sliced; fillImg.Color = new Color(0.35f, 0.75f, 1f);
        fillImg.RaycastTarget = false;

        var slideArea = Element(root, "Handle Slide Area").Stretch();
        var handle = Element(slideArea, "Handle");
        handle.Stretch();
        handle.SizeDelta = new Vector2(size.Y * 1.4f, size.Y * 0.4f);
        var handleImg = handle.GameObject.AddComponent<Image>();
        handleImg.Sprite = Sprites.Knob();
        handleImg.PreserveAspect = true;

        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImg;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }
}
