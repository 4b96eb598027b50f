using Rollstar.Engine;

namespace Rollstar.Game.Audio;

/// <summary>One named sound of the <see cref="AudioManager"/> registry, filled in the scene data.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>The name <see cref="AudioManager.Play"/> looks for (exact, case-sensitive).</summary>
    public string name = "";

    /// <summary>The clip the sound plays; none plays nothing.</summary>
    public AudioClip? clip;

    /// <summary>Volume of the sound's source, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed of the sound's source: 1 as recorded, 2 an octave up.</summary>
    public float pitch = 1f;

    /// <summary>Whether the sound starts again at its end until stopped.</summary>
    public bool loop;

    /// <summary>The source the registry made for this sound when it started.</summary>
    [NonSerialized]
    public AudioSource? source;
}
