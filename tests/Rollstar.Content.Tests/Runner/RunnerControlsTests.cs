using Rollstar.Content.Scenes;
using Rollstar.Content.Runner;
using Rollstar.Content.Sounds;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Audio;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Tests.Runner;

/// <summary>The runner scene's buttons, sounds and scene data, used through the pointer.</summary>
public class RunnerControlsTests
{
    [Fact]
    public void The_sound_buttons_switch_sound_on_and_off_and_the_choice_outlives_a_reload()
    {
        using var rw = new RunnerWorld();
        rw.Click("Sound Off Button"); // shows "off": pressing it turns sound on

        Assert.Equal(1, GameManager.Audiovalue);
        Assert.Equal(1, rw.World.Prefs.GetInt(PreferenceKeys.Audio));
        Assert.Equal(1f, rw.World.Audio().MasterVolume);
        Assert.True(rw.IsShown("Sound On Button"));
        Assert.False(rw.IsShown("Sound Off Button"));
        Assert.Contains(Synth.ClickName, rw.PlayedClips); // "PlaySound"

        rw.PressStart();
        Assert.False(rw.Play(() => true)); // a game over, with sound
        Assert.Contains(Synth.GameOverName, rw.PlayedClips);
        rw.Tap();

        Assert.Equal(1, GameManager.Audiovalue);
        Assert.Equal(1f, rw.World.Audio().MasterVolume);
        Assert.True(rw.IsShown("Sound On Button"));
        Assert.False(rw.IsShown("Sound Off Button"));

        rw.Click("Sound On Button"); // turns sound off again
        Assert.Equal(0, GameManager.Audiovalue);
        Assert.Equal(0, rw.World.Prefs.GetInt(PreferenceKeys.Audio));
        Assert.Equal(0f, rw.World.Audio().MasterVolume);
        Assert.True(rw.IsShown("Sound Off Button"));
    }

    [Fact]
    public void Completing_a_level_with_sound_on_plays_the_level_complete_sound()
    {
        using var rw = new RunnerWorld(preferences: p => p.SetInt(PreferenceKeys.Audio, 1));
        Assert.True(rw.PlayWithAutopilot());
        Assert.Contains(Synth.LevelCompleteName, rw.PlayedClips);
        Assert.DoesNotContain(Synth.GameOverName, rw.PlayedClips);
    }

    [Fact]
    public void The_registry_survives_reloads_and_the_reloaded_copy_removes_itself()
    {
        using var rw = new RunnerWorld();
        var first = AudioManager.instance;
        Assert.NotNull(first);
        Assert.Equal(["GameOver", "LevelComplete", "PlaySound"], first!.sounds.Select(s => s.name));
        Assert.All(first.sounds, s => Assert.NotNull(s.source?.clip));

        rw.PressStart();
        rw.Play(() => true);
        rw.Tap();

        Assert.Same(first, AudioManager.instance);
        Assert.Single(rw.World.FindAll<AudioManager>());
        Assert.Same(first, rw.World.FindFirst<AudioManager>());
    }

    [Fact]
    public void The_menu_button_goes_back_to_the_main_menu_at_normal_speed_and_volume()
    {
        using var rw = new RunnerWorld();
        if (rw.World.Scenes.Find(SceneNames.MainMenu) is null)
            rw.World.Scenes.Register(SceneNames.MainMenu, _ => { });
        rw.Click("Main Menu Button");
        Assert.Equal(SceneNames.MainMenu, rw.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, rw.World.Time.TimeScale);
        Assert.Equal(1f, rw.World.Audio().MasterVolume);
    }

    [Fact]
    public void The_quit_button_asks_first_then_the_app_quits()
    {
        using var rw = new RunnerWorld();
        rw.Click("Quit Button");
        Assert.False(rw.World.App.QuitRequested);
        Assert.True(rw.World.FindByName(QuitConfirmView.Names.Panel, includeInactive: true)!.ActiveInHierarchy);
        rw.Click(QuitConfirmView.Names.StayButton);
        Assert.False(rw.World.FindByName(QuitConfirmView.Names.Panel, includeInactive: true)!.ActiveInHierarchy);
        Assert.False(rw.World.App.QuitRequested);
        rw.Click("Quit Button");
        rw.Click(QuitConfirmView.Names.QuitButton);
        Assert.True(rw.World.App.QuitRequested);
    }

    [Fact]
    public void The_scene_holds_a_tagged_player_and_camera_a_lit_level_and_both_end_panels()
    {
        using var rw = new RunnerWorld();
        var player = rw.Player;
        Assert.NotNull(player.GetComponent<Rigidbody>());
        Assert.NotNull(player.GetComponent<SphereCollider>());
        Assert.NotNull(player.GetComponent<MeshRenderer>());
        Assert.True(player.GetComponent<PlayerMovementVelocity>()!.moveForce > 0f);

        var camera = Camera.MainIn(rw.World);
        Assert.NotNull(camera);
        Assert.Equal(Camera.MainCameraTag, camera!.GameObject.Tag);
        Assert.NotNull(camera.GetComponent<RunnerCamera>());
        Assert.NotNull(rw.World.FindFirst<Light>());

        foreach (var (panel, title) in new[] { ("Game Over Panel", "GAME OVER"), ("Level Completed Panel", "LEVEL COMPLETED") })
        {
            var go = rw.World.FindByName(panel, includeInactive: true)!;
            Assert.False(go.ActiveSelf);
            var texts = go.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text).ToArray();
            Assert.Contains(title, texts);
            Assert.Contains(GameText.Runner.Continue, texts);
        }
        Assert.Same(rw.World.FindByName("Game Over Panel", true), rw.Manager.GameOverPanel);
        Assert.Same(rw.World.FindByName("Level Completed Panel", true), rw.Manager.levelCompletedPanel);
    }

    public static TheoryData<string> Middles => new(RunnerPieces.Middles.Select(m => m.Name));

    [Theory, MemberData(nameof(Middles))]
    public void Every_middle_piece_has_moving_enemies_a_progress_marker_and_open_ends(string name)
    {
        using var rw = new RunnerWorld();
        var template = RunnerPieces.Middles.Single(m => m.Name == name);
        var piece = rw.World.Instantiate(template, new System.Numerics.Vector3(0f, 0f, 500f), System.Numerics.Quaternion.Identity);

        var enemies = piece.GetComponentsInChildren<Collider>().Where(c => c.GameObject.CompareTag(Tags.Enemy)).ToArray();
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.NotNull(e.GameObject.GetComponentInParent<CycleMotion>()));
        Assert.Single(piece.GetComponentsInChildren<ProgressCalculator>());
        Assert.Equal(500f + RunnerPieces.MarkerZ, piece.GetComponentInChildren<ProgressCalculator>()!.Transform.Position.Z);

        // Over a whole minute of motion no enemy reaches the last 1.5 units at either end of the piece.
        float end = RunnerPieces.Length / 2f - 1.5f;
        for (int frame = 0; frame < 3600; frame++)
        {
            rw.Run.Frame();
            foreach (var e in enemies.OfType<BoxCollider>())
            {
                var box = WorldBox.Of(e);
                float hz = box.HalfExtentAlong(System.Numerics.Vector3.UnitZ);
                Assert.InRange(box.Center.Z - hz, 500f - end, 500f + end);
                Assert.InRange(box.Center.Z + hz, 500f - end, 500f + end);
            }
        }
    }
}
