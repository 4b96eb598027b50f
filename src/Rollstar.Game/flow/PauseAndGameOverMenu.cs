using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Flow;

/// <summary>
/// The play scene's navigation, bound to the buttons of the pause menu and the level-complete panel:
/// pause (time and sound stop), resume, restart, next level, main menu and quit. Every way out of the
/// pause sets time and sound running again. The pause is this menu's own request for a time scale of 0:
/// leaving it withdraws the request and leaves other requests alone, so a replay watched at 2x goes on at 2x.
/// </summary>
public class PauseAndGameOverMenu : Component
{
    /// <summary>The pause menu panel (scene data).</summary>
    public GameObject? PauseMenu;

    /// <summary>Shown instead of a level past the last one (scene data).</summary>
    public GameObject? ComingSoon;

    /// <summary>Not used.</summary>
    public SceneDefinition? currentScene;

    /// <summary>Preference key of the level chosen to play.</summary>
    public static readonly string ClickedLevel = PreferenceKeys.ClickedLevel;

    /// <summary>The level being played, read at start and raised by <see cref="NextLevel"/>.</summary>
    public int level;

    /// <summary>The last shipped level; the next level after it is "coming soon". A player's own level file
    /// ends at its own total-level line instead.</summary>
    public const int LastLevel = 15;

    /// <summary>When it starts: reads the level being played.</summary>
    protected override void Start()
    {
        level = World.Prefs.GetInt(ClickedLevel, 0);
    }

    /// <summary>Pauses: shows the pause menu, asks for a time scale of 0 and silences the sound.</summary>
    public void Pause()
    {
        PauseMenu?.SetActive(true);
        Time.RequestTimeScale(this, 0f);
        World.Audio().MasterVolume = 0f;
    }

    /// <summary>Resumes: hides the pause menu, withdraws its time scale request (others hold again) and brings the
    /// sound back.</summary>
    public void Resume()
    {
        PauseMenu?.SetActive(false);
        Time.WithdrawTimeScale(this);
        World.Audio().MasterVolume = 1f;
    }

    /// <summary>Plays the level again: "Level1" reloads at the end of the frame, with time and sound running.</summary>
    public void Restart()
    {
        Time.WithdrawTimeScale(this);
        World.Scenes.Load(SceneNames.Level1);
        World.Audio().MasterVolume = 1f;
    }

    /// <summary>Goes back to "Main Menu" at the end of the frame, with time and sound running.</summary>
    public void MainMenu()
    {
        Time.WithdrawTimeScale(this);
        World.Scenes.Load(SceneNames.MainMenu);
        World.Audio().MasterVolume = 1f;
    }

    /// <summary>Plays the next level: stores it under "ClickedLevel" and reloads "Level1"; past the last level (15
    /// shipped, or the total of the player's own level file) shows the coming-soon card instead.</summary>
    public void NextLevel()
    {
        level++;
        var set = Level.LevelSet.Of(World);
        if (level > (set.IsShipped ? LastLevel : set.TotalLevels))
        {
            ComingSoon?.SetActive(true);
            return;
        }

        World.Prefs.SetInt(ClickedLevel, level);
        Time.WithdrawTimeScale(this);
        World.Scenes.Load(SceneNames.Level1);
        World.Audio().MasterVolume = 1f;
    }

    /// <summary>Quits the game.</summary>
    public void Quit()
    {
        World.App.Quit();
    }
}
