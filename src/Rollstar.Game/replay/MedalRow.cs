using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Replays;

/// <summary>
/// The level's four medals in a row, best first (author, gold, silver, bronze), each with its time: the ones won
/// in full colour, the others as a faint outline, and a ring round the one this run earned. A caption says what the
/// run earned ("Gold medal!", "New medal: silver", or the time that the slowest medal asks for). Hidden for a level
/// without medal times.
/// </summary>
public sealed class MedalRow : Component
{
    /// <summary>The medals' pictures and times, best first (scene data).</summary>
    public Image?[] icons = [];

    /// <inheritdoc cref="icons"/>
    public Label?[] times = [];

    /// <summary>Pictures of the medals, indexed by <see cref="Medal"/>; index 0 is a medal not won.</summary>
    public Sprite?[] medalSprites = [];

    /// <summary>What the run earned.</summary>
    public Label? caption;

    /// <summary>A ring round each medal, best first: shown round the one this run earned.</summary>
    public GameObject?[] rings = [];

    /// <summary>The whole row, hidden without medal times (its own object when unset).</summary>
    public GameObject? row;

    /// <summary>What the row shows now.</summary>
    public (MedalTimes? Times, Medal Won, Medal ThisRun, bool IsNew) Shown { get; private set; }

    /// <summary>Shows the medals of a finished run.</summary>
    public void ShowRun(FinishedRun run) => Show(run.Medals, run.BestMedal, run.Medal, run.IsNewMedal);

    /// <summary>Shows a level's medal times with <paramref name="won"/> the best won, and the medal this run earned.</summary>
    public void Show(MedalTimes? medals, Medal won, Medal thisRun, bool isNew)
    {
        Shown = (medals, won, thisRun, isNew);
        (row ?? GameObject).SetActive(medals is not null);
        if (medals is not { } m)
        {
            return;
        }

        for (int i = 0; i < MedalTimes.BestFirst.Length; i++)
        {
            var medal = MedalTimes.BestFirst[i];
            if (i < icons.Length && icons[i].Exists())
            {
                var picture = (int)(won >= medal ? medal : Medal.None);
                if (picture < medalSprites.Length) icons[i]!.Sprite = medalSprites[picture];
            }

            if (i < rings.Length) rings[i]?.SetActive(medal == thisRun);

            if (i < times.Length && times[i].Exists()) times[i]!.Text = RunTime.Format(m.TicksOf(medal));
        }

        if (caption.Exists())
        {
            string name = GameText.Medals.Name(thisRun);
            caption.Text = thisRun == Medal.None
                ? GameText.Play.BronzeAt(RunTime.Format(m.Bronze))
                : isNew ? GameText.Play.NewMedal(name) : GameText.Play.Medal(name);
        }
    }
}
