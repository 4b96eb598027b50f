using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Track;

/// <summary>
/// The problems panel of a player's level file: what keeps the file out (the first few findings with their
/// line and token, and a count of the rest). In the main menu it offers the shipped levels or a new check
/// of the file; over a level being played with <c>--watch</c> it says why the save was not built, and the
/// level plays on until the file is saved again.
/// </summary>
public sealed class LevelFileNotice : Component
{
    /// <summary>Every sentence the panel shows, in one place.</summary>
    public static class Texts
    {
        public const string Title = "YOUR LEVEL FILE";
        public const string MenuHint = "Mend the file and press CHECK AGAIN, or play the shipped levels.";
        public const string SaveHint = "You are playing the level as it was before that save. Save the mended file to build it again.";
        public const string ShippedHint = "You are playing the shipped level instead.";

        /// <summary>"4 errors", "4 errors and 2 warnings": only the kinds there are.</summary>
        public static string Count(LevelFileProblems p)
        {
            string errors = p.Errors == 1 ? "1 error" : $"{p.Errors} errors";
            return p.Warnings switch
            {
                0 => errors,
                1 => errors + " and 1 warning",
                _ => $"{errors} and {p.Warnings} warnings",
            };
        }

        /// <summary>What keeps the file out: the whole file at the start, or one save of it while a level of it plays.</summary>
        public static string Summary(LevelFileProblems p, bool fromSave) => (p.Errors == 0, fromSave) switch
        {
            (true, false) => $"{p.FileName} cannot be read, so none of it is played.",
            (true, true) => $"{p.FileName} cannot be read since its last save, so the level was not built again.",
            (false, false) => $"{p.FileName} has {Count(p)}, so none of it is played.",
            (false, true) => $"The last save of {p.FileName} has {Count(p)}, so the level was not built again.",
        };
    }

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
        if (title.Exists()) title.Text = Texts.Title;
        if (summary.Exists()) summary.Text = Texts.Summary(problems, fromSave);
        if (message.Exists()) message.Text = problems.Text;
        if (hint.Exists()) hint.Text = !holdsPlay ? Texts.MenuHint : fromSave ? Texts.SaveHint : Texts.ShippedHint;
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
