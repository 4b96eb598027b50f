using Rollstar.Engine;

namespace Rollstar.Game.Audio;

/// <summary>One named sound of the <see cref="AudioManager"/> registry, filled in the scene data.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>The name <see cref="AudioManager.Play"/> looks for (exact, case-sensitive).</summary>
    public string name = "";

    public AudioClip? clip;

    public float volume = 1f;

    public float pitch = 1f;

    public bool loop;

    /// <summary>The source the registry made for this sound when it started.</summary>
    [NonSerialized]
    public AudioSource? source;
}
