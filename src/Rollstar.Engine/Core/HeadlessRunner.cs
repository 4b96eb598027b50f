namespace Rollstar.Engine;

/// <summary>Steps a world frame by frame at a fixed step with scripted input, for tests and tools.
/// Change <see cref="Input"/> between frames; it is held until changed.</summary>
public sealed class HeadlessRunner
{
    /// <summary>A runner for <paramref name="world"/> that steps <paramref name="frameStep"/> seconds of real time a frame.</summary>
    public HeadlessRunner(World world, float frameStep = 1f / 60f)
    {
        World = world;
        FrameStep = frameStep;
    }

    /// <summary>The world being stepped.</summary>
    public World World { get; }
    /// <summary>The real time each frame passes to <see cref="World.Step"/>, in seconds.</summary>
    public float FrameStep { get; set; }
    /// <summary>The input of the next frames; it is copied at the start of each frame. Its typed
    /// <see cref="InputFrame.Text"/> goes with the next frame only.</summary>
    public InputFrame Input { get; } = new();

    // What the world sees each frame: a copy of Input taken before the step, so a change to Input made
    // during the frame waits for the next one. One copy, refilled every frame.
    readonly InputFrame _snapshot = new();

    /// <summary>Hook run before each frame (scripted input, test probes).</summary>
    public event Action<int>? BeforeFrame;

    /// <summary>Steps <paramref name="count"/> frames on the calling thread, raising <see cref="BeforeFrame"/> before each.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            BeforeFrame?.Invoke(World.Time.FrameCount + 1);
            Input.CopyTo(_snapshot);
            Input.Text.Clear();
            World.Step(FrameStep, _snapshot);
        }
    }

    /// <summary>Types <paramref name="text"/> in one frame, as a quick typist's characters reach a window between
    /// two frames, and steps that frame.</summary>
    public void Type(string text)
    {
        Input.Text.Append(text);
        Frame();
    }

    /// <summary>Runs frames until about <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => Frame(Math.Max(1, (int)MathF.Ceiling(seconds / FrameStep - 1e-4f)));

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }
}
