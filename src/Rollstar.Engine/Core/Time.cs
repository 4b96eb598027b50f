namespace Rollstar.Engine;

/// <summary>Frame and physics timing of one world. Game time is real time clamped to
/// <see cref="MaximumDeltaTime"/> per frame and multiplied by <see cref="TimeScale"/>.</summary>
public sealed class Time
{
    /// <summary>The physics step a world starts with, in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;
    float _ownScale = 1f;
    readonly List<(Component Owner, float Scale)> _requests = new();

    /// <summary>Game-time step of this frame; inside a physics tick it is the physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Game-time step of this frame, also inside a physics tick.</summary>
    public float FrameDeltaTime { get; internal set; }
    /// <summary>Real step of this frame (not clamped, not scaled).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>The physics step: 0.02 s of game time.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>The longest game-time step one frame may take.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>How fast game time runs: 0 stops physics ticks, game-time waits and delayed calls; real-time waits
    /// go on. It is the world's own scale (what is set here: 1 unless a host, a tool or a test sets it) times every
    /// request held (<see cref="RequestTimeScale"/>), so a request of 0 (a pause) stops time whatever the others
    /// ask, and when it goes the others hold again (a replay watched at 2x runs at 2x after the pause). Main
    /// thread only.</summary>
    public float TimeScale
    {
        get
        {
            float scale = _ownScale;
            for (int i = _requests.Count - 1; i >= 0; i--)
            {
                if (_requests[i].Owner.IsDestroyed) _requests.RemoveAt(i);
            }
            foreach (var (_, s) in _requests) scale *= s;
            return scale;
        }
        set => _ownScale = Checked(value, nameof(value));
    }

    /// <summary>Holds <paramref name="owner"/>'s request for a time scale, in place of its last one, until the owner
    /// withdraws it (<see cref="WithdrawTimeScale"/>) or is destroyed (an unloaded scene destroys its objects, so
    /// a scene's requests go with it). Main thread only.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The scale is negative or not finite.</exception>
    public void RequestTimeScale(Component owner, float scale)
    {
        ArgumentNullException.ThrowIfNull(owner);
        scale = Checked(scale, nameof(scale));
        for (int i = 0; i < _requests.Count; i++)
        {
            if (!ReferenceEquals(_requests[i].Owner, owner)) continue;
            _requests[i] = (owner, scale);
            return;
        }
        _requests.Add((owner, scale));
    }

    /// <summary>Drops <paramref name="owner"/>'s request; false when it held none. Main thread only.</summary>
    public bool WithdrawTimeScale(Component owner)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            if (!ReferenceEquals(_requests[i].Owner, owner)) continue;
            _requests.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The time scale <paramref name="owner"/> asks for, if it holds a request (a destroyed owner holds none).</summary>
    public bool TryGetTimeScaleRequest(Component owner, out float scale)
    {
        foreach (var (o, s) in _requests)
        {
            if (!ReferenceEquals(o, owner) || o.IsDestroyed) continue;
            scale = s;
            return true;
        }
        scale = 1f;
        return false;
    }

    static float Checked(float value, string name) => value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name);

    /// <summary>Game time since the world started, in seconds.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Game time covered by physics ticks so far.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Real time since the world started, in seconds.</summary>
    public double RealTimeSinceStartup { get; internal set; }
    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>Physics ticks run so far.</summary>
    public int FixedStepCount { get; internal set; }
    /// <summary>Physics ticks run in the current frame so far.</summary>
    public int FixedStepsThisFrame { get; internal set; }
    /// <summary>True while a physics tick runs (so <see cref="DeltaTime"/> is the physics step).</summary>
    public bool InFixedStep { get; internal set; }
}
