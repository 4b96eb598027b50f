using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;

namespace Rollstar.Game.Audio;

/// <summary>
/// The runner scene's sound on/off buttons, start button and quit button. When the scene starts it applies
/// the runner's sound switch to the listener and shows the matching sound button; the buttons' own wiring
/// swaps them after a press.
/// </summary>
public sealed class OnClickEvents : Component
{
    /// <summary>The player, looked up when this starts.</summary>
    public GameObject? Player;

    /// <summary>Shown when the scene starts with sound off; pressing it turns sound on.</summary>
    public Button? SoundOffBu;

    /// <summary>Shown when the scene starts with sound on; pressing it turns sound off.</summary>
    public Button? SoundOnBu;

    /// <summary>When the scene starts: applies the runner's sound switch to the listener volume (1 on, 0 off), shows
    /// the matching sound button and finds the player by its tag.</summary>
    protected override void Start()
    {
        if (GameManager.Audiovalue == 1)
        {
            AudioListener.Volume = 1f;
            SoundOnBu?.GameObject.SetActive(true);
        }
        else if (GameManager.Audiovalue == 0)
        {
            AudioListener.Volume = 0f;
            SoundOffBu?.GameObject.SetActive(true);
        }
        Player = FindWithTag(Tags.Player);
    }

    /// <summary>Turns sound off (the button that shows sound is on).</summary>
    public void SoundOn()
    {
        GameManager.isSoundOn = false;
        GameManager.Audiovalue = 0;
        World.Prefs.SetInt(PreferenceKeys.Audio, 0);
        AudioListener.Volume = 0f;
    }

    /// <summary>Turns sound on (the button that shows sound is off).</summary>
    public void SoundOff()
    {
        GameManager.isSoundOn = true;
        World.Prefs.SetInt(PreferenceKeys.Audio, 1);
        AudioListener.Volume = 1f;
        GameManager.Audiovalue = 1;
    }

    /// <summary>Lets the run begin.</summary>
    public void isGameStart()
    {
        GameManager.isGameStart = true;
    }

    /// <summary>Plays "PlaySound" through the registry in the loaded scenes, if there is one.</summary>
    public void SoundActive()
    {
        FindFirst<AudioManager>()?.Play("PlaySound");
    }

    /// <summary>Quits the game (the quit button).</summary>
    public void QuitGame()
    {
        World.App.Quit();
    }
}
