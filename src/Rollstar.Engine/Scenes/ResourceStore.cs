namespace Rollstar.Engine;

/// <summary>Named resources ("Text/levels", "Prefabs/01_Straight", ...). Content registers them, often lazily;
/// a lazy resource is made once, on first use or when a scene load prepares it.</summary>
public sealed class ResourceStore
{
    readonly SortedDictionary<string, Lazy<object>> _entries = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="resource"/> under <paramref name="path"/>, replacing what was there.</summary>
    public void Register(string path, object resource) => _entries[Normalize(path)] = new Lazy<object>(resource);
    /// <summary>Registers a resource made by <paramref name="factory"/> the first time it is loaded (or warmed).</summary>
    public void Register(string path, Func<object> factory) => _entries[Normalize(path)] = new Lazy<object>(factory);

    /// <summary>Whether something is registered under <paramref name="path"/>.</summary>
    public bool Contains(string path) => _entries.ContainsKey(Normalize(path));

    /// <summary>The resource under <paramref name="path"/> (made now if it is lazy), or null.</summary>
    public object? Load(string path) => _entries.TryGetValue(Normalize(path), out var e) ? e.Value : null;
    /// <summary>The resource under <paramref name="path"/> if it is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>The text resource at the path, or null when there is none or it is not text.</summary>
    public string? LoadText(string path) => Load(path) switch
    {
        string s => s,
        TextResource t => t.Text,
        _ => null,
    };

    /// <summary>Every resource of type T under a folder (at any depth), in path order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var list = new List<T>();
        foreach (var (key, value) in _entries)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && value.Value is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every registered path inside <paramref name="folder"/>, at any depth.</summary>
    public IEnumerable<string> PathsUnder(string folder)
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        return _entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Makes a lazy resource now (used by scene loads to do their real work up front).</summary>
    public void Warm(string path) { if (_entries.TryGetValue(Normalize(path), out var e)) _ = e.Value; }

    static string Normalize(string path) => path.Replace('\\', '/');
}

/// <summary>A text asset (the level file). Plain strings registered as resources count as text too.</summary>
public sealed record TextResource(string Text);
