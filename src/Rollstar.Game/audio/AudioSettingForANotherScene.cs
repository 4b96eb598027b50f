using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Audio;

/// <summary>
/// Applies the stored music and effects volumes in a scene other than the main menu, once, when it starts:
/// the music source is this object's first child's, the effects source its second child's.
/// </summary>
public class AudioSettingForANotherScene : Component
{
    /// <summary>Preference key of the music volume.</summary>
    public const string BackgrounPref = PreferenceKeys.BackgrounPref;

    /// <summary>Preference key of the effects volume.</summary>
    public const string soundEffectsPref = PreferenceKeys.soundEffectsPref;

    /// <summary>Music volume as read.</summary>
    public float backgroundFloat;

    /// <summary>Effects volume as read.</summary>
    public float soundEffectFloat;

    /// <summary>The music source: the first child's.</summary>
    public AudioSource? BAckground;

    /// <summary>The effects source: the second child's.</summary>
    public AudioSource? soundEffect;

    /// <summary>When the scene starts: finds the music and effects sources (first and second child) and sets their
    /// volumes to the stored ones.</summary>
    protected override void Start()
    {
        BAckground = Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
        soundEffect = Transform.GetChild(1).GameObject.GetComponent<AudioSource>();

        backgroundFloat = World.Prefs.GetFloat(BackgrounPref);
        soundEffectFloat = World.Prefs.GetFloat(soundEffectsPref);
        BAckground!.volume = backgroundFloat;
        soundEffect!.volume = soundEffectFloat;
    }
}
