using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>Makes a placeholder invisible at creation: its mesh and the renderer that draws it go, its
/// other components (colliders, triggers) stay. Then it removes itself.</summary>
public class Proxies : Component
{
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
