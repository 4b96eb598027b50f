namespace Rollstar.Engine;

/// <summary>A sound as PCM samples: 32-bit floats from -1 to 1, channels interleaved.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of ready <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (samples.Length % channels != 0) throw new ArgumentException($"Clip '{name}': {samples.Length} samples do not split into {channels} channels.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = samples.Length / channels;
    }

    /// <summary>A clip whose <paramref name="frames"/> samples per channel are still being made (synthesised on a
    /// worker thread, say): its length is known at once, and its samples are waited for where they are first read.</summary>
    public AudioClip(string name, int frames, Task<float[]> samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        _making = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
    }

    float[]? _samples;
    readonly Task<float[]>? _making;

    /// <summary>The clip's name, as logs and tests show it.</summary>
    public string Name { get; }
    /// <summary>Interleaved samples, -1 to 1.</summary>
    public float[] Samples => _samples ??= Made();
    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    float[] Made()
    {
        var s = _making!.GetAwaiter().GetResult();
        if (s.Length != Frames * Channels) throw new InvalidOperationException($"Clip '{Name}' was to have {Frames * Channels} samples and was made with {s.Length}.");
        return s;
    }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The clip's name and length, for logs.</summary>
    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
