using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Persist;

/// <summary>
/// The main menu's word about a save file that could not be read: when the menu starts, it takes the save
/// manager's notice (once per run, so a later visit of the menu shows nothing) and shows it in
/// <see cref="message"/>; with nothing to tell it hides itself. <see cref="Dismiss"/> closes it.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Where the notice's words go.</summary>
    public Label? message;

    /// <summary>When the menu starts: shows the save manager's notice, taken once, or hides itself when there is none.</summary>
    protected override void Start()
    {
        string? notice = SaveManager.instance.Exists() ? SaveManager.instance.TakeLoadNotice() : null;
        if (notice is null)
        {
            GameObject.SetActive(false);
            return;
        }

        if (message.Exists())
        {
            message.Text = notice;
        }
    }

    /// <summary>Closes the notice (its button).</summary>
    public void Dismiss() => GameObject.SetActive(false);
}
