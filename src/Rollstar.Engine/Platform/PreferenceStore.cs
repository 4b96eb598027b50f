using System.Globalization;
using System.Text.Json;

namespace Rollstar.Engine;

/// <summary>Int and float values under string keys, persisted in the data folder. Every write goes to disk
/// atomically, so values survive a crash or a kill. A corrupt or foreign file reads as empty.</summary>
public sealed class PreferenceStore
{
    /// <summary>The name of the preferences file in the data folder.</summary>
    public const string FileName = "prefs.json";
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly EngineLog? _log;
    string? _lastFailure;

    PreferenceStore(string? path, EngineLog? log)
    {
        _path = path;
        _log = log;
        if (path is not null) Load();
    }

    /// <summary>A store that lives only in memory (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>A store backed by <c>prefs.json</c> in the given folder.</summary>
    public static PreferenceStore InFolder(string folder, EngineLog? log = null) => new(Path.Combine(folder, FileName), log);

    /// <summary>The preferences file, or null for a store kept in memory.</summary>
    public string? FilePath => _path;

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.IsInt ? (int)e.Value : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var e) && !e.IsInt ? (float)e.Value : defaultValue;

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Stores an int under <paramref name="key"/> and writes the file at once (atomically).</summary>
    public void SetInt(string key, int value) { _values[key] = new Entry(true, value); Persist(); }
    /// <summary>Stores a float under <paramref name="key"/> and writes the file at once (atomically).</summary>
    public void SetFloat(string key, float value) { _values[key] = new Entry(false, value); Persist(); }

    /// <summary>Every stored key.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>The largest preferences file read: far more than any real one holds.</summary>
    public const long MaxFileBytes = 1L << 20;

    void Load()
    {
        if (_path is null) return;
        var read = BoundedFile.Read(_path, MaxFileBytes);
        if (read.Failure == FileReadFailure.Missing) return;
        try
        {
            if (read.Bytes is null) throw new FormatException(read.Reason);
            using var doc = JsonDocument.Parse(read.Bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a preference file");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) _values[p.Name] = new Entry(true, iv);
                else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number) _values[p.Name] = new Entry(false, f.GetSingle());
                else if (p.Value.TryGetProperty("float", out var fs) && fs.ValueKind == JsonValueKind.String
                         && float.TryParse(fs.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf))
                    _values[p.Name] = new Entry(false, nf); // NaN and infinities are stored as text
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            _log?.Warning($"Preferences file '{_path}' is unreadable ({ex.Message}); starting from defaults.");
        }
    }

    void Persist()
    {
        if (_path is null) return;
        try
        {
            AtomicFile.Write(_path, Serialize());
            _lastFailure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The values stay in memory for this run. A folder that refuses one write refuses the next
            // (a slider drag writes many): one line for each new reason, not one per write.
            if (ex.Message == _lastFailure) return;
            _lastFailure = ex.Message;
            _log?.Error($"Preferences could not be saved to '{_path}': {ex.Message}");
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                if (e.IsInt) w.WriteNumber("int", (int)e.Value);
                else
                {
                    float f = (float)e.Value;
                    if (float.IsFinite(f)) w.WriteNumber("float", f);
                    else w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    readonly record struct Entry(bool IsInt, double Value);
}
