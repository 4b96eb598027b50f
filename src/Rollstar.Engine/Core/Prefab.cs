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
    /// <summary>The template's name, for logs.</summary>
    public override string ToString() => $"template {Name}";
}
