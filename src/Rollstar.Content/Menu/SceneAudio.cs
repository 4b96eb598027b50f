using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Game.Audio;

namespace Rollstar.Content.Menu;

/// <summary>
/// The music and effects sources of a scene other than the main menu, under one object that applies the
/// volumes stored by the menu's settings when the scene starts: the looping music first, the effects source
/// second.
/// </summary>
public static class SceneAudio
{
    public const string ObjectName = "Audio Settings";

    /// <summary>Adds the object with a music child and an effects child. <paramref name="effects"/>, when
    /// given, is the scene's own effects object, moved under it; otherwise a fresh silent source is made.</summary>
    public static AudioSettingForANotherScene Add(World w, GameObject? effects = null)
    {
        var root = new GameObject(w, ObjectName);
        var settings = root.AddComponent<AudioSettingForANotherScene>();
        var music = root.AddChild("Music").AddComponent<AudioSource>();
        music.clip = Synth.All[Synth.MusicName];
        music.loop = true;

        if (effects is null)
        {
            var source = root.AddChild("Effects").AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        else
        {
            effects.Transform.SetParent(root.Transform, false);
        }

        return settings;
    }
}
