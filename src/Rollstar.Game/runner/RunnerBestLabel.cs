using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Runner;

/// <summary>
/// On the runner's start card: the best level reached and the best score, kept in the records file. When the
/// scene starts, the level and score the run starts with are offered to the records first (reaching a level
/// counts as soon as it is played), so a finished level shows up on the next start card.
/// </summary>
public sealed class RunnerBestLabel : Component
{
    /// <summary>Shows "Best: level 4 - score 90".</summary>
    public Label? label;

    /// <summary>When the scene starts: offers the level and score the run starts with to the records, then shows the
    /// bests, if any.</summary>
    protected override void Start()
    {
        var book = RunRecords.Book(World);
        book.OfferRunner(GameManager.currentLevelIndex, GameManager.Score);
        if (label.Exists() && book.Runner is { } best)
        {
            label.Text = Text(best);
        }
    }

    /// <summary>"Best: level 4 - score 90".</summary>
    public static string Text(RunnerRecord best)
        => string.Create(CultureInfo.InvariantCulture, $"Best: level {best.BestLevel} - score {best.BestScore}");
}
