using System.Numerics;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;

namespace Rollstar.Desktop.Rendering;

/// <summary>The light of one frame, worked out once before anything is drawn and shared by every lit variant,
/// the shadow planning and the sky: the sun's direction and colour, the ambient light from the sky above and the
/// ground below, the camera's position, the fog toward the horizon colour and how dark a shadow is. A scene
/// without a sun is lit by a default one.</summary>
internal readonly struct FrameLight
{
    /// <summary>The unit direction the sunlight travels in.</summary>
    public readonly Vector3 LightDir;
    /// <summary>The camera's position (the lit program's eye, and the fog's distances from it).</summary>
    public readonly Vector3 ViewPos;
    public readonly EColor LightColor, AmbSky, AmbGround, Fog;
    /// <summary>The fog's 0..1 ramp over distance d is d * X + Y (see <see cref="FogTerms"/>).</summary>
    public readonly Vector2 FogRange;
    public readonly float ShadowStrength;
    /// <summary>The most light a shadow can take from a white surface, of any channel: 0.35 of the ambient
    /// and all of the sun.</summary>
    public readonly float ShadowedMax;

    FrameLight(Vector3 lightDir, Vector3 viewPos, EColor lightColor, EColor ambSky, EColor ambGround, EColor fog, Vector2 fogRange, float shadowStrength)
    {
        LightDir = lightDir;
        ViewPos = viewPos;
        LightColor = lightColor;
        AmbSky = ambSky;
        AmbGround = ambGround;
        Fog = fog;
        FogRange = fogRange;
        ShadowStrength = shadowStrength;
        ShadowedMax = 0.35f * MaxChannel(ambSky, ambGround) + MaxChannel(lightColor, lightColor);
    }

    /// <summary>The light of a frame seen through <paramref name="cam"/> (at <paramref name="camPos"/>) under the
    /// scene's sun, or under the default sun when <paramref name="sun"/> is null.</summary>
    public static FrameLight Of(Light? sun, Camera cam, Vector3 camPos) => new(
        lightDir: sun is null ? Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)) : Vector3.Normalize(sun.Direction),
        viewPos: camPos,
        lightColor: sun is null ? new EColor(0.8f, 0.77f, 0.7f) : sun.Color * sun.Intensity,
        ambSky: sun is null ? new EColor(0.52f, 0.56f, 0.64f) : sun.AmbientSkyColor * sun.AmbientIntensity,
        ambGround: sun is null ? new EColor(0.34f, 0.32f, 0.30f) : sun.AmbientGroundColor * sun.AmbientIntensity,
        fog: cam.backgroundColor,
        // One over the fog's depth and minus its start over its depth: the shader's fog is one multiply-add.
        fogRange: FogTerms(cam.fogStart, cam.fogEnd),
        shadowStrength: sun?.ShadowStrength ?? 0.55f);

    /// <summary>The light's direction divided by 1.2, turned to face it: the lit program's wrapped diffuse,
    /// (n.l + 0.2) / 1.2, is then one dot product and one add.</summary>
    public Vector3 WrapDir => -LightDir / 1.2f;

    /// <summary>The mean of the sky's and the ground's ambient light: the hemisphere's light on a side face.</summary>
    public Vector3 AmbientMid => (Rgb(AmbSky) + Rgb(AmbGround)) * 0.5f;

    /// <summary>Half the sky's ambient light minus the ground's: the hemisphere's light is the mean plus the
    /// normal's y times this.</summary>
    public Vector3 AmbientHalf => (Rgb(AmbSky) - Rgb(AmbGround)) * 0.5f;

    /// <summary>The fog's 0..1 ramp over distance d is d * x + y, clamped.</summary>
    internal static Vector2 FogTerms(float start, float end)
    {
        float inv = 1f / MathF.Max(MathF.Max(end, start + 0.01f) - start, 0.001f);
        return new Vector2(inv, -start * inv);
    }

    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    static float MaxChannel(EColor a, EColor b) => MathF.Max(MathF.Max(MathF.Max(a.R, a.G), a.B), MathF.Max(MathF.Max(b.R, b.G), b.B));
}
