using Rollstar.Engine;
using Rollstar.Game.Runner;

namespace Rollstar.Game.Audio;

/// <summary>
/// The registry of named sounds. The first one lives for the rest of the run, across scene loads; a copy made
/// by a reloaded scene removes itself. The runner plays its event sounds through <see cref="Play"/>, which is
/// silent while the runner's sound switch is off.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The registry that survives scene loads.</summary>
    public static AudioManager? instance { get => ClassWide.Of<Live>().Registry; set => ClassWide.Of<Live>().Registry = value; }

    /// <summary>The class-wide value of one world (<see cref="ClassWide"/>).</summary>
    sealed class Live { public AudioManager? Registry; }

    /// <summary>The sounds, in their listed order.</summary>
    public Sound[] sounds = [];

    /// <summary>When it starts: a second registry in the same world (made by a reloaded scene) removes itself; the
    /// first becomes instance, survives scene loads and gives each sound an audio source of its own with the sound's
    /// clip, volume, pitch and loop (not playing on its own).</summary>
    protected override void Start()
    {
        // A registry of another world belongs to a run that has ended: it counts as gone.
        if (instance.Exists() && instance != this && instance.World == World)
        {
            Destroy(GameObject);
        }
        else
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
        }

        foreach (var s in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            s.source = source;
            source.clip = s.clip;
            source.volume = s.volume;
            source.pitch = s.pitch;
            source.loop = s.loop;
        }
    }

    /// <summary>Plays the first sound of that name from its beginning, if the runner's sound switch is on.
    /// A name no sound has plays nothing.</summary>
    public void Play(string name)
    {
        if (GameManager.Audiovalue == 0) return;
        foreach (var s in sounds)
        {
            if (!string.Equals(s.name, name, StringComparison.Ordinal)) continue;
            s.source?.Play();
            return;
        }
    }
}
