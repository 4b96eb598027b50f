using System.Numerics;

namespace Rollstar.Engine;

/// <summary>The sun: a directional light shining along its object's forward axis (+z), with the scene's
/// ambient light. Ambient is a sky colour from above blending to a ground colour from below. The first
/// active light lights the scene.</summary>
public sealed class Light : Component
{
    /// <summary>The colour of the sunlight.</summary>
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    /// <summary>Strength of the sunlight.</summary>
    public float Intensity { get; set; } = 0.8f;
    /// <summary>Ambient light from above.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.52f, 0.56f, 0.64f);
    /// <summary>Ambient light from below.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.34f, 0.32f, 0.30f);
    /// <summary>Strength of the ambient light.</summary>
    public float AmbientIntensity { get; set; } = 1f;
    /// <summary>Darkness of blob shadows, 0 (none) to 1 (black).</summary>
    public float ShadowStrength { get; set; } = 0.55f;

    /// <summary>Unit direction the light travels in (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Adds the light to the world's render registry.</summary>
    protected override void OnEnable() => World.Rendering().Add(this);
    /// <summary>Takes the light out of the world's render registry.</summary>
    protected override void OnDisable() => World.Rendering().Remove(this);
}
