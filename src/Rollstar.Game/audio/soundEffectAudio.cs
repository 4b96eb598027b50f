using Rollstar.Engine;

namespace Rollstar.Game.Audio;

/// <summary>Plays a UI sound once: the click of a button, or the slide of a view change.</summary>
public class soundEffectAudio : Component
{
    /// <summary>The button click.</summary>
    public AudioClip? ButtonClick;

    /// <summary>The slide sound.</summary>
    public AudioClip? Suus;

    /// <summary>Not used.</summary>
    public AudioClip? clip;

    /// <summary>Plays the sounds.</summary>
    public AudioSource? source;

    /// <summary>Plays the click once.</summary>
    public void ClickSound()
    {
        source?.PlayOneShot(ButtonClick);
    }

    /// <summary>Plays the slide sound once.</summary>
    public void slide()
    {
        source?.PlayOneShot(Suus);
    }
}
