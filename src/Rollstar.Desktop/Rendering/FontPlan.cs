using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Desktop.Rendering;

/// <summary>The font atlases a world's shown text will ask for in a window of a given size: each active label's
/// runs at its canvas's scale, mapped to the atlas ladder. Text shown later (other panels, other scenes) makes its
/// atlases on first use, as before.</summary>
internal static class FontPlan
{
    public static List<(int Size, bool Bold)> For(World world, int width, int height)
    {
        var plan = new List<(int Size, bool Bold)>();
        var screen = new Vector2(width, height);
        foreach (var label in world.FindAll<Label>())
        {
            if (!label.IsActiveAndEnabled || label.RectTransform.Canvas?.RootCanvas is not { } canvas) continue;
            float scale = canvas.ScaleMode == CanvasScaleMode.ConstantPixelSize
                ? canvas.ScaleFactor
                : Canvas.ScaleFor(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
            foreach (var run in label.Runs)
            {
                var entry = (FontCache.AtlasSize(MathF.Max(1f, run.Size * scale)), run.Bold);
                if (!plan.Contains(entry)) plan.Add(entry);
            }
        }
        return plan;
    }
}
