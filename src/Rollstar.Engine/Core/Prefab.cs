using System.Numerics;

namespace Rollstar.Engine;

/// <summary>An object template: a named build function that makes a fresh tree of objects with configured
/// components. Every instantiation runs the build again, so instances are independent.</summary>
public sealed class Prefab
{
    /// <summary>A template called <paramref name="name"/> whose instances are filled by <paramref name="build"/>, run once per instance on a fresh root object.</summary>
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    /// <summary>The template's name; instances are named after it.</summary>
    public string Name { get; }
    /// <summary>Fills the given root object: components, fields, children.</summary>
    public Action<GameObject> Build { get; }

    /// <summary>
    /// Optional, for templates laid by the thousand (track pieces): what its static renderers draw, each part in
    /// the root's own space. A scene that lays many instances may draw them with <see cref="StaticInstances"/>
    /// from this, without an object each, and make an instance's objects only when something comes near (with
    /// <see cref="BuildBody"/>). Null when the template has no such split.
    /// </summary>
    public IReadOnlyList<PrefabLookPart>? Look { get; init; }

    /// <summary>With <see cref="Look"/>: fills a root as <see cref="Build"/> does (the same objects, names, tags
    /// and colliders) but without the static renderers that <see cref="Look"/> draws.</summary>
    public Action<GameObject>? BuildBody { get; init; }

    /// <summary>With <see cref="Look"/>: a box in the root's own space holding every collider the template makes,
    /// so a scene knows where an instance it has not made yet could be met.</summary>
    public Bounds BodyBounds { get; init; }

    /// <summary>Whether an instance can be drawn from <see cref="Look"/> and made later with <see cref="BuildBody"/>.</summary>
    public bool CanLayWithoutObjects => Look is not null && BuildBody is not null;

    /// <summary>The template's name, for logs.</summary>
    public override string ToString() => $"template {Name}";
}

/// <summary>One static renderer of a template's <see cref="Prefab.Look"/>: its mesh and material, where it sits in
/// the root's space, and optionally a plainer mesh that stands for it far from the camera (null: the part is not
/// drawn there at all).</summary>
public sealed record PrefabLookPart(Mesh Mesh, Material Material, Matrix4x4 Local, Mesh? Far = null);
