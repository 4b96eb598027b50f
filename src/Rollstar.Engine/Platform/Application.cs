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

    /// <summary>Whether the game asked to quit; the host closes once it sees this.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Raised on the main thread when the game asks to quit.</summary>
    public event Action? QuitRequestedEvent;
    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit() { QuitRequested = true; QuitRequestedEvent?.Invoke(); }

    /// <summary>The quality levels, lowest first.</summary>
    public IReadOnlyList<string> QualityNames { get; } = new[] { "Low", "Medium", "High" };
    /// <summary>The quality level in use, an index into <see cref="QualityNames"/> (2, "High", at start).</summary>
    public int QualityLevel => _quality;
    /// <summary>Raised with the new level when <see cref="SetQualityLevel"/> changes it.</summary>
    public event Action<int>? QualityChanged;

    /// <summary>Switches to quality level <paramref name="index"/>, clamped to the known levels.</summary>
    public void SetQualityLevel(int index)
    {
        int clamped = Math.Clamp(index, 0, QualityNames.Count - 1);
        if (clamped == _quality) return;
        _quality = clamped;
        QualityChanged?.Invoke(clamped);
    }

    /// <summary>Raised once when the world closes (the window closed, the game quit), before its log does: the
    /// last moment to store what a scene still holds. A handler that throws is logged and the others still run.</summary>
    public event Action? Closing;

    internal void RaiseClosing()
    {
        var handlers = Closing;
        Closing = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) when (!_world.RethrowExceptions)
            {
                _world.Log.Error($"{ex.GetType().Name} while closing: {ex.Message}");
            }
        }
    }

    /// <summary>Whether the window (not a full-screen advert) has focus, as the host last reported.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Called by the host when the window (or a full-screen advert) takes or gives back focus.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        _world.BroadcastFocus(focused);
    }
}
