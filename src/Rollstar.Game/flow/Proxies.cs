using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>Makes a placeholder invisible at creation: its mesh and the renderer that draws it go, its
/// other components (colliders, triggers) stay. Then it removes itself.</summary>
public class Proxies : Component
{
    /// <summary>At creation: the mesh and its renderer go, then this component.</summary>
    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.Mesh = null;
            renderer.Enabled = false;
            Destroy(renderer);
        }

        Destroy(this);
    }
}
