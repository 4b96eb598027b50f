using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;

namespace Rollstar.Content.Track;

/// <summary>
/// The problems panel of a player's level file: what keeps the file out (the first few findings with their
/// line and token, and a count of the rest). In the main menu it offers the shipped levels or a new check
/// of the file; over a level being played with <c>--watch</c> it says why the save was not built, and the
/// level plays on until the file is saved again.
/// </summary>
public sealed class LevelFileNotice : Component
{
    /// <summary>The dimmed overlay with the card; shown only while there is something to tell.</summary>
    public GameObject? panel;
    public Label? title;
    public Label? summary;
    public Label? message;
    /// <summary>The line under the problems: what the player can do (set at start from where the panel is).</summary>
    public Label? hint;

    /// <summary>Over a level: the level waits behind the panel while it is up (time holds), as it does behind
    /// the pause card, and goes on when the panel is put away.</summary>
    public bool holdsPlay;

    protected override void Start() => Show();

    /// <summary>Shows the chosen file's problems, or hides the panel when there are none.</summary>
    public void Show()
    {
        var problems = LevelChoice.Refusal(World);
        if (problems is null)
        {
            Hide();
            return;
        }

        // A level of the player's own file is being played: the problems are those of a save of it.
        bool fromSave = holdsPlay && !Game.Level.LevelSet.Of(World).IsShipped;
        if (title.Exists()) title.Text = GameText.LevelFile.Title;
        if (summary.Exists()) summary.Text = GameText.LevelFile.Summary(problems.FileName, problems.Errors, problems.Warnings, fromSave);
        if (message.Exists()) message.Text = problems.Text;
        if (hint.Exists()) hint.Text = !holdsPlay ? GameText.LevelFile.MenuHint : fromSave ? GameText.LevelFile.SaveHint : GameText.LevelFile.ShippedHint;
        panel?.SetActive(true);
        if (holdsPlay) Time.RequestTimeScale(this, 0f);
    }

    /// <summary>Plays the shipped levels (main menu): the panel does not come back this run.</summary>
    public void UseShipped()
    {
        LevelChoice.DismissRefusal(World);
        Hide();
    }

    /// <summary>Reads the file again (main menu): a file that is now sound is played at once (the menu is
    /// built again with its levels); otherwise the panel shows the new problems.</summary>
    public void CheckAgain()
    {
        if (LevelChoice.TryUse(World))
        {
            Hide();
            World.Scenes.Load(World.Scenes.ActiveSceneName);
            return;
        }

        Show();
    }

    /// <summary>Closes the panel over a level (the level as last built plays on, until the next save).</summary>
    public void KeepPlaying()
    {
        LevelChoice.DismissRefusal(World);
        Hide();
    }

    void Hide()
    {
        panel?.SetActive(false);
        Time.WithdrawTimeScale(this);
    }
}

/// <summary>Reads the player's level file again once a second of real time while a level of it is played
/// (<c>--watch</c>): a save with no errors builds the play scene again at the same level, a save with errors
/// shows the problems panel instead.</summary>
public sealed class LevelFileWatcher : Component
{
    /// <summary>Seconds of real time between two looks at the file.</summary>
    public float interval = 1f;
    /// <summary>The panel that shows a save's problems.</summary>
    public LevelFileNotice? notice;

    float _waited;

    protected override void Update()
    {
        _waited += Time.UnscaledDeltaTime;
        if (_waited < interval) return;
        _waited = 0f;
        if (Game.Level.LevelSet.Of(World).IsShipped) return;

        switch (LevelChoice.CheckForSave(World))
        {
            case true:
                World.Scenes.Load(World.Scenes.ActiveSceneName);
                break;
            case false:
                if (notice.Exists()) notice.Show();
                break;
        }
    }
}
