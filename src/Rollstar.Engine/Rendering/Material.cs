namespace Rollstar.Engine;

/// <summary>How a surface looks: a base colour (multiplied with vertex colours and the texture), an
/// optional texture made in code, an emissive colour added after lighting, and flags for unlit and
/// transparent (alpha-blended, drawn after the opaque geometry) surfaces. Static geometry is merged
/// per material object, so share one material between pieces that look the same.</summary>
public sealed class Material
{
    /// <summary>A plain white material called <paramref name="name"/>.</summary>
    public Material(string name = "Material") { Name = name; }

    /// <summary>A plain material of <paramref name="color"/> called <paramref name="name"/>.</summary>
    public Material(string name, Color color) { Name = name; Color = color; }

    /// <summary>The material's name, for logs and the host's caches.</summary>
    public string Name { get; set; }
    /// <summary>The surface colour, multiplied with the texture and the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>A texture over the surface, or null for none.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>Texture repeats across a 0..1 texture coordinate range.</summary>
    public float TextureScale { get; set; } = 1f;
    /// <summary>Light the surface gives off itself (black for none).</summary>
    public Color EmissiveColor { get; set; } = Color.Black;
    /// <summary>Drawn in its own colour, unaffected by lights and shadows (still fogged).</summary>
    public bool Unlit { get; set; }
    /// <summary>Alpha-blended; drawn after opaque geometry, farthest first.</summary>
    public bool Transparent { get; set; }
    /// <summary>Strength of the specular highlight, 0 (matte) to 1.</summary>
    public float Specular { get; set; } = 0.25f;
    /// <summary>Sharpness of the specular highlight (Blinn-Phong exponent).</summary>
    public float Shininess { get; set; } = 32f;

    /// <summary>A copy (a separate material for merging), optionally renamed.</summary>
    public Material Clone(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        if (name is not null) m.Name = name;
        return m;
    }

    /// <summary>The material's name, for logs.</summary>
    public override string ToString() => $"Material '{Name}'";
}
