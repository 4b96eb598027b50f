namespace Rollstar.Engine;

/// <summary>What a renderer needs from a world: the live renderers, cameras, lights, particle systems and sets of
/// static instances (registered while active and enabled, in the order they were enabled), and a counter that changes
/// whenever the set of static geometry changes, so merged meshes can be rebuilt.</summary>
public sealed class RenderRegistry : WorldSystem
{
    // A scene can hold tens of thousands of renderers: one leaving only clears its slot (it knows where it
    // is), and the holes are closed, in order, the next time the list is read, or once they are the larger
    // part of it (nothing may read the list: a headless run would keep every slot of every unloaded scene).
    readonly List<MeshRenderer> _renderers = new();
    int _holes;
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<StaticInstances> _instances = new();

    /// <summary>The live mesh renderers (enabled, on active objects), in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers { get { Compact(); return _renderers; } }
    /// <summary>Slots in use or waiting to be closed.</summary>
    internal int SlotCount => _renderers.Count;
    /// <summary>The live cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>The live lights, in the order they were enabled; the first lights the scene.</summary>
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>The live particle systems, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    /// <summary>The live sets of static meshes laid without objects, in the order they were enabled.</summary>
    public IReadOnlyList<StaticInstances> Instances => _instances;

    /// <summary>Changes whenever a static renderer is added, removed or changed.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The first active light, or null (the host then uses a default sun).</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(MeshRenderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
        if (r.IsStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0 || slot >= _renderers.Count || !ReferenceEquals(_renderers[slot], r)) return;
        _renderers[slot] = null!;
        r.RegistrySlot = -1;
        _holes++;
        if (r.IsStatic) StaticVersion++;
        if (_holes > 64 && _holes > _renderers.Count / 2) Compact();
    }

    void Compact()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r is null) continue;
            r.RegistrySlot = kept;
            _renderers[kept++] = r;
        }
        _renderers.RemoveRange(kept, _renderers.Count - kept);
        _holes = 0;
    }
    internal void StaticChanged() => StaticVersion++;
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(StaticInstances s) => _instances.Add(s);
    internal void Remove(StaticInstances s) => _instances.Remove(s);

    /// <summary>A new scene changes the static set: bumps <see cref="StaticVersion"/>.</summary>
    protected internal override void OnSceneLoaded() => StaticVersion++;
}

/// <summary>Reaches a world's render registry.</summary>
public static class RenderingWorldExtensions
{
    /// <summary>The world's render registry (made on first use).</summary>
    public static RenderRegistry Rendering(this World world) => world.GetOrAddSystem<RenderRegistry>();
}
