using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>A desktop player's run of level 1 (mouse on the stick, Space to jump) at the window's 60 frames a
/// second, written as an input script for the window. Set ROLLSTAR_WRITE_SCRIPT to a file name to keep it.</summary>
public class RecordedRunTests
{
    [Fact]
    public void Level_one_played_with_the_mouse_and_keys_makes_a_replayable_script()
    {
        using var game = new PlayWorld(1, frameStep: 1f / 60f);
        var recorder = new ScriptRecorder(game.Run);
        var pilot = new TrackAutopilot(game.World, game.Run, Hands.MouseAndKeys);
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, result.ToString());
        Assert.Equal(GameSceneControl.AllStar, GameSceneControl.collectedStars);
        Assert.Contains(" pointer ", recorder.Text);

        string? path = Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_SCRIPT");
        if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, recorder.Text + $"# level complete at frame {recorder.LastFrame}\n");
    }

    /// <summary>Level 15 opened from the main menu, as the real game is started (a data folder with levels up to
    /// 15 open, the offline ads network, 60 frames a second, a 1280x720 screen), then played to the goal with the
    /// mouse and keys. The pointer is kept in whole pixels and moved every fourth frame on the stick, so the script
    /// stays short. Set ROLLSTAR_WRITE_MENU_SCRIPT to a file name to keep it: the desktop tests replay it in
    /// several processes (tests/Rollstar.Desktop.Tests/Scripts/level15-from-menu.txt).</summary>
    [Fact]
    public void Level_fifteen_from_the_menu_makes_a_short_replayable_script()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rollstar-menu-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), """{ "UnlockLevel": { "int": 15 } }""");
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = dir, LogToFile = true });
            using var entered = world.Enter();
            GameContent.Register(world);
            world.Scenes.LoadImmediately(GameContent.FirstScene);
            var run = new HeadlessRunner(world, 1f / 60f);
            run.Input.ScreenSize = new Vector2(1280, 720);
            var text = new System.Text.StringBuilder();

            // As the script's "click NAME" does it: press over the element's centre, release a frame later.
            void Click(int frame, string name)
            {
                run.Frame(frame - 1 - world.Time.FrameCount);
                var element = world.AllObjects().First(o => o.Name == name && o.GetComponent<RectTransform>() is not null).GetComponent<RectTransform>()!;
                EventSystem.Of(world).UpdateLayout();
                run.Input.MousePosition = element.ScreenRect.Center;
                run.Input.MouseButtons[0] = true;
                run.Frame();
                run.Input.MouseButtons[0] = false;
                run.Frame();
                text.AppendLine($"at {frame} click {name}");
            }

            Click(30, "Next Button");
            Click(40, "Level Button 5");
            Assert.True(run.RunUntil(() => world.Scenes.ActiveSceneName == Scenes.Level1Scene.Name, 600));
            run.Frame();
            Assert.Equal(15, world.Prefs.GetInt(GameSceneControl.ClickedLevel));

            Vector2 held = default;
            bool wasDown = false;
            run.BeforeFrame += frame =>
            {
                var p = new Vector2(MathF.Round(run.Input.MousePosition.X), MathF.Round(run.Input.MousePosition.Y));
                bool down = run.Input.MouseButtons[0];
                if (down && wasDown && frame % 4 != 0) p = held;
                run.Input.MousePosition = held = p;
                wasDown = down;
            };
            var recorder = new ScriptRecorder(run);
            var result = new TrackAutopilot(world, run, Hands.MouseAndKeys).Play();
            Assert.True(result.Outcome == RunOutcome.Finished, result.ToString());

            string? path = Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_MENU_SCRIPT");
            if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, text + recorder.Text);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
