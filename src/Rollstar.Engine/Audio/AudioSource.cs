namespace Rollstar.Engine;

/// <summary>Plays clips: one current clip with <see cref="Play"/> (optionally looping) and any number of
/// overlapping one-shots with <see cref="PlayOneShot"/>. Every play and stop is recorded with the world's audio
/// system, which a host's audio backend turns into sound and tests can read. Playback time advances with real
/// time (a paused game keeps its music), so <see cref="isPlaying"/> is the same with and without a sound card.
/// The audible volume is <see cref="volume"/> × the listener's master volume.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    float _pitch = 1f;

    /// <summary>The clip that <see cref="Play"/> starts; null plays nothing.</summary>
    public AudioClip? clip { get; set; }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    /// <summary>Playback speed; 1 is normal. Kept within 0.05 to 8.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : _pitch; }

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool loop { get; set; }

    /// <summary>Plays the clip whenever the source becomes active and enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Silences this source without stopping it.</summary>
    public bool mute { get; set; }

    /// <summary>The current clip is playing (one-shots are not counted).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float time { get; private set; }

    /// <summary>Starts the clip from the beginning (a playing clip restarts).</summary>
    public void Play()
    {
        if (clip is null) return;
        isPlaying = true;
        time = 0;
        World.Audio().Record(AudioRequestKind.Play, this, clip, volume, pitch, loop);
    }

    /// <summary>Stops the clip if it is playing and rewinds it to the start.</summary>
    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        time = 0;
        World.Audio().Record(AudioRequestKind.Stop, this, clip, volume, pitch, loop);
    }

    /// <summary>Plays a clip once on top of whatever is playing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        World.Audio().Record(AudioRequestKind.OneShot, this, oneShot, Math.Clamp(volume * volumeScale, 0f, 1f), pitch, false);
    }

    /// <summary>Advances the play position (the audio system calls it once a frame).</summary>
    internal void Advance(float realDelta)
    {
        if (!isPlaying || clip is null) return;
        time += realDelta * pitch;
        float length = clip.Length;
        if (time < length) return;
        if (loop && length > 0) time %= length;
        else { isPlaying = false; time = 0; }
    }

    /// <summary>Registers the source with the world's audio and plays its clip when <see cref="playOnAwake"/> is set.</summary>
    protected override void OnEnable()
    {
        World.Audio().Add(this);
        if (playOnAwake && clip is not null) Play();
    }

    /// <summary>Stops the clip and leaves the world's list of live sources.</summary>
    protected override void OnDisable()
    {
        Stop();
        World.Audio().Remove(this);
    }

    /// <summary>Marks the source's requests to be dropped at the end of the next frame.</summary>
    protected override void OnDestroy() => World.Audio().Forget(this);
}
