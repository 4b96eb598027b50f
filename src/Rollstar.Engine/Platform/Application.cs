namespace Rollstar.Engine;

/// <summary>App-level services: quitting, the data folder, graphics quality, window focus.</summary>
public sealed class Application
{
    readonly World _world;
    int _quality;

    internal Application(World world, string dataDirectory, string? dataFolderProblem = null)
    {
        _world = world;
        PersistentDataPath = dataDirectory;
        DataFolderProblem = dataFolderProblem;
        _quality = QualityNames.Count - 1;
    }

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Why the data folder cannot be used ("it is a file", ...), or null when it can. While it is set,
    /// preferences live in memory only, there is no log file, and writes to the folder fail.</summary>
    public string? DataFolderProblem { get; }

    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;
    public void Quit() { QuitRequested = true; QuitRequestedEvent?.Invoke(); }

    public IReadOnlyList<string> QualityNames { get; } = new[] { "Low", "Medium", "High" };
    public int QualityLevel => _quality;
    public event Action<int>? QualityChanged;

    public void SetQualityLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, QualityNames.Count - 1);
        if (clamped == _quality) return;
        _quality = clamped;
        QualityChanged?.Invoke(clamped);
    }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Called by the host when the window (or a full-screen advert) takes or gives back focus.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        _world.BroadcastFocus(focused);
    }
}
