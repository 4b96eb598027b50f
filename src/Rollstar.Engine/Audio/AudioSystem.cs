namespace Rollstar.Engine;

/// <summary>What an <see cref="AudioRequest"/> asks the backend to do.</summary>
public enum AudioRequestKind
{
    /// <summary>Start the source's clip from the beginning (replacing what it played).</summary>
    Play,
    /// <summary>Stop the source's clip.</summary>
    Stop,
    /// <summary>Play a clip once over whatever the source is playing.</summary>
    OneShot,
}

/// <summary>One play or stop, as recorded by an audio source.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch, bool Loop, int Frame)
{
    /// <summary>The frame, kind, clip and source, for logs and test failures.</summary>
    public override string ToString() => $"{Frame}: {Kind} '{Clip?.Name}' on '{Source.GameObject.Name}'";
}

/// <summary>The world's audio: the master (listener) volume, the live audio sources, the queue of play and stop
/// requests a backend consumes each frame, and a history of recent requests for tests and diagnostics.
/// Reach it with <c>world.Audio()</c>; game code may use <see cref="AudioListener.Volume"/>.
/// <para>A destroyed source's requests stay for one more frame, so a backend that takes the queue after each
/// frame still plays a one-shot whose object went with it; then they leave the queue and the history, which
/// would otherwise keep the source's whole scene alive after it was unloaded.</para></summary>
public sealed class AudioSystem : WorldSystem
{
    readonly List<AudioSource> _sources = new();
    readonly List<AudioRequest> _pending = new();
    readonly List<AudioRequest> _history = new();
    float _master = 1f;
    // Set when a source is destroyed or records while destroyed: its requests go at the next frame's end.
    bool _sweepDestroyed;

    /// <summary>How many requests the history keeps (oldest dropped first).</summary>
    public int HistoryLimit { get; set; } = 1000;

    /// <summary>The listener volume, 0 (silent) to 1, applied on top of every source's volume.</summary>
    public float MasterVolume { get => _master; set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master; }

    /// <summary>Active and enabled sources, in the order they were enabled (a backend reads their volume and pitch each frame).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Recent requests, oldest first.</summary>
    public IReadOnlyList<AudioRequest> History => _history;

    /// <summary>Hands the requests recorded since the last call to the backend, in order.</summary>
    public AudioRequest[] TakeRequests()
    {
        var r = _pending.ToArray();
        _pending.Clear();
        return r;
    }

    /// <summary>Empties <see cref="History"/> (tests, before the part they check).</summary>
    public void ClearHistory() => _history.Clear();

    internal void Record(AudioRequestKind kind, AudioSource source, AudioClip? clip, float volume, float pitch, bool loop)
    {
        var r = new AudioRequest(kind, source, clip, volume, pitch, loop, World.Time.FrameCount);
        if (source.IsDestroyed) _sweepDestroyed = true;
        _pending.Add(r);
        _history.Add(r);
        if (_history.Count > HistoryLimit) _history.RemoveRange(0, _history.Count - HistoryLimit);
        // Without a backend nothing drains the queue; keep it bounded.
        if (_pending.Count > 4 * HistoryLimit) _pending.RemoveRange(0, _pending.Count - HistoryLimit);
    }

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>The source is destroyed: its requests are dropped at the end of the next frame.</summary>
    internal void Forget(AudioSource s) => _sweepDestroyed = true;

    /// <summary>Drops requests of sources destroyed last frame and advances every playing source by the real time step.</summary>
    protected internal override void OnFrameEnd()
    {
        // Destruction comes after this point in a frame, so a source destroyed last frame is swept now.
        if (_sweepDestroyed)
        {
            _sweepDestroyed = false;
            _pending.RemoveAll(static r => r.Source.IsDestroyed);
            _history.RemoveAll(static r => r.Source.IsDestroyed);
        }
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
    }
}

/// <summary>The listener: the master volume of the world that is stepping on this thread.</summary>
public static class AudioListener
{
    /// <summary>0 (silent) to 1. Shared by every sound of the running world.</summary>
    public static float Volume
    {
        get => Current.Audio().MasterVolume;
        set => Current.Audio().MasterVolume = value;
    }

    static World Current => World.Current ?? throw new InvalidOperationException("No current world: the listener volume is set from game code while a world steps or builds.");
}

/// <summary>Reaches a world's audio system.</summary>
public static class AudioWorldExtensions
{
    /// <summary>The world's audio system (made on first use).</summary>
    public static AudioSystem Audio(this World world) => world.GetOrAddSystem<AudioSystem>();
}
