using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Audio;
using Rollstar.Game.Persist;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The volume settings of the real main menu, the click sounds, and the stored volumes in the other scenes.</summary>
public class VolumeTests
{
    static AudioManagerScript Settings(MenuWorld menu) => menu.Get<AudioManagerScript>(N.AudioSettings);

    /// <summary>A press on a slider's track at a fraction of its length, through the pointer.</summary>
    static void PressSliderAt(MenuWorld menu, string name, float fraction)
    {
        var rect = menu.Object(name).RectTransform().ScreenRect;
        menu.TapAt(new Vector2(rect.X + rect.Width * fraction, rect.Center.Y));
    }

    [Fact]
    public void First_play_stores_full_volume_for_both()
    {
        using var menu = new MenuWorld();
        var settings = Settings(menu);

        Assert.Equal(1f, settings.backgroundSlider!.Value);
        Assert.Equal(1f, settings.soundEffectsSlider!.Value);
        Assert.Equal(1f, settings.backgroundAudio!.volume);
        Assert.Equal(1f, settings.soundEffectsAudio!.volume);
        Assert.True(settings.backgroundAudio.isPlaying, "the music plays");
        Assert.Same(menu.Object(N.AudioSettings).Transform.GetChild(0).GameObject, settings.backgroundAudio.GameObject);
        Assert.Same(menu.Object(N.AudioSettings).Transform.GetChild(1).GameObject, settings.soundEffectsAudio.GameObject);
        foreach (var key in new[] { PreferenceKeys.PlayerPref, PreferenceKeys.BackgrounPref, PreferenceKeys.soundEffectsPref })
            Assert.Equal(1f, menu.World.Prefs.GetFloat(key));
    }

    [Fact]
    public void Volumes_set_with_the_sliders_persist_across_a_restart()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        PressSliderAt(menu, N.MusicSlider, 0.25f);
        PressSliderAt(menu, N.EffectsSlider, 0.6f);

        var settings = Settings(menu);
        float music = settings.backgroundSlider!.Value, effects = settings.soundEffectsSlider!.Value;
        Assert.InRange(music, 0.2f, 0.3f);
        Assert.InRange(effects, 0.55f, 0.65f);
        Assert.Equal(music, settings.backgroundAudio!.volume);
        Assert.Equal(effects, settings.soundEffectsAudio!.volume);
        Assert.Equal(music, menu.World.Prefs.GetFloat(PreferenceKeys.BackgrounPref));
        Assert.Equal(effects, menu.World.Prefs.GetFloat(PreferenceKeys.soundEffectsPref));
        menu.Click(N.CloseSettingsButton);
        Assert.False(menu.IsShown(N.SettingsPanel));

        menu.Restart();
        settings = Settings(menu);
        Assert.Equal(music, settings.backgroundSlider!.Value);
        Assert.Equal(effects, settings.soundEffectsSlider!.Value);
        Assert.Equal(music, settings.backgroundAudio!.volume);
        Assert.Equal(effects, settings.soundEffectsAudio!.volume);
    }

    [Fact]
    public void Losing_focus_stores_the_slider_values()
    {
        using var menu = new MenuWorld();
        var settings = Settings(menu);
        settings.backgroundSlider!.SetValueWithoutNotify(0.4f);
        settings.soundEffectsSlider!.SetValueWithoutNotify(0.7f);
        Assert.Equal(1f, menu.World.Prefs.GetFloat(PreferenceKeys.BackgrounPref));

        menu.World.App.SetFocus(true);
        Assert.Equal(1f, menu.World.Prefs.GetFloat(PreferenceKeys.BackgrounPref));
        menu.World.App.SetFocus(false);
        Assert.Equal(0.4f, menu.World.Prefs.GetFloat(PreferenceKeys.BackgrounPref));
        Assert.Equal(0.7f, menu.World.Prefs.GetFloat(PreferenceKeys.soundEffectsPref));

        menu.Restart();
        Assert.Equal(0.4f, Settings(menu).backgroundSlider!.Value);
        Assert.Equal(0.7f, Settings(menu).soundEffectsSlider!.Value);
    }

    [Theory]
    [InlineData(SceneNames.Level1)]
    [InlineData(SceneNames.Level_2)]
    [InlineData("Playground")]
    public void Every_other_scene_applies_the_stored_volumes(string scene)
    {
        using var menu = new MenuWorld(preferences: p =>
        {
            p.SetFloat(PreferenceKeys.PlayerPref, 1f);
            p.SetFloat(PreferenceKeys.BackgrounPref, 0.25f);
            p.SetFloat(PreferenceKeys.soundEffectsPref, 0.5f);
        });
        menu.World.Scenes.Load(scene);
        menu.Run.Frame(2);

        Assert.Equal(scene, menu.World.Scenes.ActiveSceneName);
        var applied = menu.World.FindFirst<AudioSettingForANotherScene>()!;
        Assert.Equal(SceneAudio.ObjectName, applied.GameObject.Name);
        Assert.Equal(0.25f, applied.BAckground!.volume);
        Assert.Equal(0.5f, applied.soundEffect!.volume);
        Assert.Same(Synth.All[Synth.MusicName], applied.BAckground.clip);
        Assert.True(applied.BAckground.isPlaying);
    }

    [Fact]
    public void The_play_scene_effects_source_is_the_one_that_follows_the_effects_volume()
    {
        using var menu = new MenuWorld(preferences: p => { p.SetFloat(PreferenceKeys.PlayerPref, 1f); p.SetFloat(PreferenceKeys.soundEffectsPref, 0.3f); });
        menu.World.Scenes.Load(SceneNames.Level1);
        menu.Run.Frame(2);
        var sfx = menu.World.FindWithTag(Tags.SFX)!.GetComponent<AudioSource>()!;
        Assert.Equal(0.3f, sfx.volume);
    }

    [Fact]
    public void Button_clicks_play_the_click_sound_on_the_effects_source()
    {
        using var menu = new MenuWorld(preferences: p => { p.SetFloat(PreferenceKeys.PlayerPref, 1f); p.SetFloat(PreferenceKeys.BackgrounPref, 1f); p.SetFloat(PreferenceKeys.soundEffectsPref, 0.5f); });
        var effects = Settings(menu).soundEffectsAudio!;
        foreach (var name in new[] { N.SettingsButton, N.CloseSettingsButton, N.ShopButton, N.NextSkinButton, N.ShopBackButton, N.NextButton, N.BackButton })
        {
            menu.World.Audio().ClearHistory();
            menu.Click(name);
            var click = Assert.Single(menu.World.Audio().History, r => r.Kind == AudioRequestKind.OneShot && r.Clip == Synth.All[Synth.ClickName]);
            Assert.Same(effects, click.Source);
            Assert.Equal(0.5f, click.Volume);
        }
    }
}

/// <summary>The settings card's camera-follow switch: on (for the keys and a pad) on a fresh install, flipped
/// and stored by a press.</summary>
public class CameraFollowSettingTests
{
    static string Caption(MenuWorld menu) => menu.Object(N.CameraFollowButton).Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void The_switch_starts_on_flips_with_a_press_and_is_kept_across_a_restart()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        Assert.Equal("ON", Caption(menu));
        Assert.True(Rollstar.Game.Cameras.CameraControllerScript.FollowsTrack(menu.World.Prefs));
        Assert.False(menu.World.Prefs.HasKey(PreferenceKeys.CameraFollowsTrack));

        menu.Click(N.CameraFollowButton);
        Assert.Equal("OFF", Caption(menu));
        Assert.Equal(0, menu.World.Prefs.GetInt(PreferenceKeys.CameraFollowsTrack, 1));

        menu.Restart();
        menu.Click(N.SettingsButton);
        Assert.Equal("OFF", Caption(menu));
        menu.Click(N.CameraFollowButton);
        Assert.Equal("ON", Caption(menu));
        Assert.Equal(1, menu.World.Prefs.GetInt(PreferenceKeys.CameraFollowsTrack));
    }
}
