using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>How an <see cref="AspectRatioFitter"/> keeps its ratio.</summary>
public enum AspectMode
{
    /// <summary>The rectangle is left as it is.</summary>
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,
    /// <summary>As small as covers the parent, centred.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its element's rectangle at a width-to-height ratio, laid out with the canvas.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    AspectMode _mode;
    float _ratio = 1f;

    /// <summary>Which side follows the other, or none.</summary>
    public AspectMode AspectMode { get => _mode; set { _mode = value; SetLayout(); } }
    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get => _ratio; set { _ratio = value; SetLayout(); } }

    /// <summary>The element's rectangle transform.</summary>
    public RectTransform RectTransform => GameObject.RectTransform();

    /// <summary>Applies the ratio at once.</summary>
    protected override void OnEnable() => SetLayout();

    /// <summary>Sets the element's size (and, in the parent modes, its anchors) from the ratio; the layout pass calls it too.</summary>
    public void SetLayout()
    {
        if (GameObject is null || !(_ratio > 0f) || !float.IsFinite(_ratio)) return;
        var rt = RectTransform;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Size.X / _ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Size.Y * _ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parent = rt.ParentRect?.Size ?? Vector2.Zero;
                if (parent.X <= 0 || parent.Y <= 0) return;
                bool wider = parent.X / parent.Y > _ratio;
                bool byHeight = _mode == AspectMode.FitInParent ? wider : !wider;
                var size = byHeight ? new Vector2(parent.Y * _ratio, parent.Y) : new Vector2(parent.X, parent.X / _ratio);
                if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
                if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
                if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
                var delta = size - parent;
                if (rt.SizeDelta != delta) rt.SizeDelta = delta;
                break;
            }
        }
    }
}
