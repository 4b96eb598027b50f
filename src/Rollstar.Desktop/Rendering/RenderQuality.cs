namespace Rollstar.Desktop.Rendering;

/// <summary>What each graphics quality level draws (Settings, General): LOW is lighter on the machine, with the
/// round shadow of the one moving body nearest the camera (the ball), the sky a plain wash of the horizon's colour
/// and a third of the particles; MEDIUM four shadows and the full sky; HIGH everything.</summary>
internal readonly record struct RenderQuality(int ShadowCasters, bool GradientSky, int ParticleStride)
{
    /// <summary>The quality of a level of <see cref="Engine.Application.QualityNames"/> (0 low, 1 medium, 2 high).</summary>
    public static RenderQuality For(int level) => level switch
    {
        <= 0 => new RenderQuality(1, false, 3),
        1 => new RenderQuality(4, true, 1),
        _ => new RenderQuality(Shaders.MaxShadowCasters, true, 1),
    };
}
