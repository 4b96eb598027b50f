using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>How an image draws its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part of the sprite is shown, from <see cref="Image.FillOrigin"/> by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>Along its width, from the fill origin.</summary>
    Horizontal,
    /// <summary>Along its height, from the fill origin.</summary>
    Vertical,
}

/// <summary>A picture on a canvas: a sprite (or a plain rectangle when it has none) tinted by its colour.</summary>
public class Image : Graphic
{
    float _fill = 1f;

    /// <summary>The picture drawn; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }
    ImageType _type = ImageType.Simple;

    /// <summary>How the sprite covers the rectangle (a slider lays out a Filled fill by its amount).</summary>
    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (GameObject is not null) World.LayoutChanged();
        }
    }
    /// <summary>Keep the sprite's shape inside the rectangle (Simple images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Which way a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }
    /// <summary>Part shown, 0 to 1, for Filled images.</summary>
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    /// <summary>Sliced borders: sprite pixels per canvas unit (more makes the corners smaller).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}
