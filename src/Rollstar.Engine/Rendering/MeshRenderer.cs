using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Draws a mesh with a material at its object's placement. A static renderer (<see cref="IsStatic"/>)
/// promises that its object never moves: the host merges static geometry by material into a few large meshes.
/// Disable the component to hide the object.</summary>
public sealed class MeshRenderer : Component
{
    Mesh? _mesh;
    Material? _material;
    bool _isStatic;
    bool _castShadows = true;

    /// <summary>Where this renderer sits in its world's render registry while registered; -1 otherwise.</summary>
    internal int RegistrySlot = -1;

    /// <summary>The mesh drawn, or null to draw nothing.</summary>
    public Mesh? Mesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; Changed(); } }
    /// <summary>The material the mesh is drawn with (colour, texture, lighting).</summary>
    public Material? Material { get => _material; set { if (_material == value) return; _material = value; Changed(); } }

    /// <summary>The object never moves once the scene is built; its geometry may be merged.</summary>
    public bool IsStatic { get => _isStatic; set { if (_isStatic == value) return; _isStatic = value; Changed(true); } }

    /// <summary>Moving renderers that cast a shadow get a soft blob shadow on the ground below them.</summary>
    public bool CastShadows { get => _castShadows; set { if (_castShadows == value) return; _castShadows = value; Changed(); } }

    /// <summary>Says that this static renderer's object was put somewhere else (a track rebuilt after an edit): its
    /// merged geometry is made again before the next frame is drawn.</summary>
    public void StaticMoved() => Changed();

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds WorldBounds => _mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : _mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Adds the renderer to the world's render registry: it is drawn from the next frame.</summary>
    protected override void OnEnable() => World.Rendering().Add(this);
    /// <summary>Takes the renderer out of the world's render registry: it is no longer drawn.</summary>
    protected override void OnDisable() => World.Rendering().Remove(this);

    void Changed(bool always = false)
    {
        if (IsActiveAndEnabled && (_isStatic || always)) World.Rendering().StaticChanged();
    }

    /// <summary>Shorthand for scene code: adds a renderer with a mesh and a material.</summary>
    public static MeshRenderer AddTo(GameObject go, Mesh mesh, Material material, bool isStatic = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }
}
