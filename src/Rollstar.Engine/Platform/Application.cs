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

    // ---------------------------------------------------------------- the player's display and access settings

    /// <summary>Smallest and largest UI scale.</summary>
    public const float MinUiScale = 0.75f, MaxUiScale = 2f;

    /// <summary>How much larger than its layout the UI is drawn (1 at start): canvases that scale with the window
    /// multiply their scale by it, as far as their content still fits the window (<see cref="UI.Canvas.UiScaleRoom"/>).</summary>
    public float UiScale { get; private set; } = 1f;

    /// <summary>Sets <see cref="UiScale"/>, clamped to 0.75 to 2; every canvas is laid out again.</summary>
    public void SetUiScale(float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, MinUiScale, MaxUiScale) : 1f;
        if (s == UiScale) return;
        UiScale = s;
        _world.LayoutChanged();
    }

    /// <summary>How much larger text is drawn than its labels say (1 at start); a host draws a label this much
    /// larger where the text still fits its box, and as large as fits where it would not.</summary>
    public float TextScale { get; private set; } = 1f;

    /// <summary>Sets <see cref="TextScale"/>, clamped to 1 to 1.5.</summary>
    public void SetTextScale(float scale) => TextScale = float.IsFinite(scale) ? Math.Clamp(scale, 1f, 1.5f) : 1f;

    /// <summary>The player asked for less motion: what only moves to look alive (bobbing, turning, swelling,
    /// shaking, camera sway) keeps still.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The window the game asks the host for: its size, borderless full screen, vsync and the frame cap.</summary>
    public DisplayRequest Display { get; private set; } = DisplayRequest.Default;

    /// <summary>Goes up with every <see cref="RequestDisplay"/>: a host applies the request when it changes.</summary>
    public int DisplayVersion { get; private set; }

    /// <summary>Asks the host for a window (applied once the frame is over; headless runs keep it only).</summary>
    public void RequestDisplay(DisplayRequest request)
    {
        Display = request;
        DisplayVersion++;
    }

    /// <summary>Whether the window is borderless full screen, as the host last reported (F11 switches it too).</summary>
    public bool WindowBorderless { get; private set; }

    /// <summary>Called by the host when the window goes into or out of borderless full screen.</summary>
    public void ReportBorderless(bool borderless) => WindowBorderless = borderless;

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

/// <summary>The window a game asks its host for: the window's size in pixels (when not full screen), borderless full
/// screen, vsync, and the most frames a second (0: no cap).</summary>
public readonly record struct DisplayRequest(int Width, int Height, bool Borderless, bool VSync, int FrameCap)
{
    /// <summary>1280 x 720 in a window, vsync on, no cap.</summary>
    public static readonly DisplayRequest Default = new(1280, 720, false, true, 0);
}
