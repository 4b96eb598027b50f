namespace Rollstar.Engine;

/// <summary>Frame and physics timing of one world. Game time is real time clamped to
/// <see cref="MaximumDeltaTime"/> per frame and multiplied by <see cref="TimeScale"/>.</summary>
public sealed class Time
{
    /// <summary>The physics step a world starts with, in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;
    float _timeScale = 1f;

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

    /// <summary>0 stops physics ticks, game-time waits and delayed calls; real-time waits go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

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
