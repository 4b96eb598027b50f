using Rollstar.Engine;
using Rollstar.Game.Audio;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;

namespace Rollstar.Game.Tests.Runner;

/// <summary>The sound registry and the runner's sound switch.</summary>
public class SoundTests
{
    [Fact]
    public void The_registry_gives_each_sound_its_own_source_as_listed_and_plays_nothing_at_start()
    {
        using var game = new RunnerWorld();
        var sounds = game.Registry.sounds;
        var sources = game.Registry.GameObject.GetComponents<AudioSource>();
        Assert.Equal(sounds.Length, sources.Length);
        for (int i = 0; i < sounds.Length; i++)
        {
            Assert.Same(sources[i], sounds[i].source);
            Assert.Same(sounds[i].clip, sources[i].clip);
            Assert.Equal(sounds[i].volume, sources[i].volume);
            Assert.Equal(sounds[i].pitch, sources[i].pitch);
            Assert.Equal(sounds[i].loop, sources[i].loop);
        }
        Assert.Empty(game.Played);
    }

    [Fact]
    public void Play_is_silent_while_the_switch_is_off_and_restarts_a_playing_sound_while_it_is_on()
    {
        using var game = new RunnerWorld();
        game.Registry.Play("GameOver");
        Assert.Empty(game.Played);

        GameManager.Audiovalue = 1;
        game.Registry.Play("GameOver");
        game.Run.Frame(3);
        var source = game.Registry.sounds[0].source!;
        Assert.True(source.isPlaying);
        Assert.True(source.time > 0f);
        game.Registry.Play("GameOver");
        Assert.Equal(0f, source.time);
        Assert.Equal(["GameOver", "GameOver"], game.Played);
    }

    [Fact]
    public void Play_with_an_unknown_name_plays_nothing_and_of_two_sounds_with_one_name_only_the_first_plays()
    {
        using var game = new RunnerWorld(extra: w =>
        {
            var registry = w.FindFirst<AudioManager>()!;
            registry.sounds = [.. registry.sounds, new Sound { name = "GameOver", clip = new AudioClip("Second", new float[100]) }];
        });
        GameManager.Audiovalue = 1;
        game.Registry.Play("gameover");
        game.Registry.Play("Nothing");
        Assert.Empty(game.Played);
        game.Registry.Play("GameOver");
        Assert.Equal(["GameOver"], game.Played);
    }

    [Fact]
    public void The_first_registry_survives_reloads_and_the_copy_a_reload_makes_removes_itself()
    {
        using var game = new RunnerWorld();
        var first = AudioManager.instance!;
        Assert.True(first.GameObject.SurvivesSceneLoad);

        game.World.Scenes.Load(SceneNames.Level_2);
        game.Run.Frame(3);
        Assert.Same(first, AudioManager.instance);
        Assert.True(first.Exists());
        Assert.Single(game.World.FindAll<AudioManager>());
        Assert.Same(first, game.World.FindFirst<AudioManager>());
    }

    [Fact]
    public void A_registry_left_from_another_world_does_not_stop_this_one()
    {
        AudioManager? old;
        using (var before = new RunnerWorld()) old = AudioManager.instance;
        using var game = new RunnerWorld(extra: _ => AudioManager.instance = old);
        Assert.NotSame(old, AudioManager.instance);
        Assert.Same(game.Registry, AudioManager.instance);
        Assert.True(game.Registry.Exists());
    }

    [Theory]
    [InlineData(1, 1f, true, false)]
    [InlineData(0, 0f, false, true)]
    [InlineData(2, 0.5f, false, false)] // any other value changes nothing
    public void The_switch_sets_the_listener_and_shows_its_button_when_the_scene_starts(int stored, float volume, bool onShown, bool offShown)
    {
        using var game = new RunnerWorld(p => p.SetInt(PreferenceKeys.Audio, stored), extra: w => w.Audio().MasterVolume = 0.5f);
        Assert.Equal(volume, game.World.Audio().MasterVolume);
        Assert.Equal(onShown, game.Buttons.SoundOnBu!.GameObject.ActiveSelf);
        Assert.Equal(offShown, game.Buttons.SoundOffBu!.GameObject.ActiveSelf);
        Assert.Same(game.World.FindWithTag(Tags.Player), game.Buttons.Player);
    }

    [Fact]
    public void Sound_on_then_sound_off_leaves_the_switch_the_key_and_the_listener_on()
    {
        using var game = new RunnerWorld();
        var buttons = game.Buttons;

        buttons.SoundOn();
        Assert.False(GameManager.isSoundOn);
        Assert.Equal(0, GameManager.Audiovalue);
        Assert.Equal(0, game.World.Prefs.GetInt(PreferenceKeys.Audio, -1));
        Assert.Equal(0f, game.World.Audio().MasterVolume);

        buttons.SoundOff();
        Assert.True(GameManager.isSoundOn);
        Assert.Equal(1, GameManager.Audiovalue);
        Assert.Equal(1, game.World.Prefs.GetInt(PreferenceKeys.Audio));
        Assert.Equal(1f, game.World.Audio().MasterVolume);

        buttons.SoundActive();
        Assert.Equal(["PlaySound"], game.Played);
    }

    [Fact]
    public void The_start_and_quit_actions_and_a_sound_without_a_registry()
    {
        using var game = new RunnerWorld();
        var buttons = game.Buttons;
        buttons.isGameStart();
        Assert.True(GameManager.isGameStart);
        buttons.QuitGame();
        Assert.True(game.World.App.QuitRequested);

        game.World.Destroy(game.Registry.GameObject);
        game.Run.Frame();
        GameManager.Audiovalue = 1;
        buttons.SoundActive(); // nothing to play through
        Assert.Empty(game.Played);
    }
}
