namespace Rollstar.Engine;

/// <summary>An object template: a named build function that makes a fresh tree of objects with configured
/// components. Every instantiation runs the build again, so instances are independent.</summary>
public sealed class Prefab
{
    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    /// <summary>Fills the given root object: components, fields, children.</summary>
    public Action<GameObject> Build { get; }
    public override string ToString() => $"template {Name}";
}
