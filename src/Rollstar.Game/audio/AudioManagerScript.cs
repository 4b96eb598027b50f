using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Audio;

/// <summary>
/// The volume settings of the main menu: a music slider and an effects slider. The music source is the audio
/// source of this object's first child, the effects source that of its second child. Both volumes persist in
/// the preferences: written whenever a slider moves and when the app loses focus; the first run stores full
/// volume for both.
/// </summary>
public class AudioManagerScript : Component
{
    /// <summary>Preference key of the music volume.</summary>
    public const string BackgrounPref = PreferenceKeys.BackgrounPref;

    /// <summary>Preference key of the first-run marker (0 until the defaults are written).</summary>
    public const string PlayerPref = PreferenceKeys.PlayerPref;

    /// <summary>Preference key of the effects volume.</summary>
    public const string soundEffectsPref = PreferenceKeys.soundEffectsPref;

    /// <summary>The first-run marker as read at creation.</summary>
    public float PlayerP;

    /// <summary>Not used.</summary>
    public int firstPlatInt;

    /// <summary>Music volume slider.</summary>
    public Slider? backgroundSlider;

    /// <summary>Effects volume slider.</summary>
    public Slider? soundEffectsSlider;

    /// <summary>Music volume as read from the preferences.</summary>
    public float backgroundFloat;

    /// <summary>Effects volume as read from the preferences.</summary>
    public float soundEffectsFloat;

    /// <summary>The music source: the first child's.</summary>
    public AudioSource? backgroundAudio;

    /// <summary>The effects source: the second child's.</summary>
    public AudioSource? soundEffectsAudio;

    /// <summary>At creation: finds the music and effects sources (first and second child), writes both volumes as 1 on
    /// the first run (no "PlayerPref" marker yet, which it then writes), reads them, and sets the sliders and the
    /// sources to them.</summary>
    protected override void Awake()
    {
        backgroundAudio = Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
        soundEffectsAudio = Transform.GetChild(1).GameObject.GetComponent<AudioSource>();

        var prefs = World.Prefs;
        PlayerP = prefs.GetFloat(PlayerPref);
        bool firstPlay = PlayerP == 0f;
        if (firstPlay)
        {
            prefs.SetFloat(BackgrounPref, 1f);
            prefs.SetFloat(soundEffectsPref, 1f);
        }

        backgroundFloat = prefs.GetFloat(BackgrounPref);
        soundEffectsFloat = prefs.GetFloat(soundEffectsPref);

        // Setting a slider raises its change event, as a player's move would.
        backgroundSlider!.Value = backgroundFloat;
        soundEffectsSlider!.Value = soundEffectsFloat;
        backgroundAudio!.volume = backgroundFloat;
        soundEffectsAudio!.volume = soundEffectsFloat;

        if (firstPlay)
        {
            prefs.SetFloat(PlayerPref, 1f);
        }
    }

    /// <summary>Applies both slider values to the sources and stores them.</summary>
    public void UpdateSound()
    {
        backgroundAudio!.volume = backgroundSlider!.Value;
        Log.Info(backgroundAudio.volume.ToString(CultureInfo.InvariantCulture), this);
        soundEffectsAudio!.volume = soundEffectsSlider!.Value;
        Log.Info(soundEffectsAudio.volume.ToString(CultureInfo.InvariantCulture), this);
        SaveSoundSetting();
    }

    /// <summary>Stores both slider values.</summary>
    public void SaveSoundSetting()
    {
        World.Prefs.SetFloat(BackgrounPref, backgroundSlider!.Value);
        World.Prefs.SetFloat(soundEffectsPref, soundEffectsSlider!.Value);
    }

    /// <summary>When the game loses focus (the window, or a full-screen advert), the slider values are
    /// stored.</summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            SaveSoundSetting();
        }
    }
}
