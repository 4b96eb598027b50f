using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;

namespace Rollstar.Game.Replays;

/// <summary>On the level select: how many levels of the level file played have each medal as their best, best first
/// (author, gold, silver, bronze). Counted whenever it is shown.</summary>
public sealed class MedalCount : Component
{
    /// <summary>One label per medal, best first (scene data).</summary>
    public Label?[] counts = [];

    /// <summary>The counts shown, best first.</summary>
    public int[] Shown { get; private set; } = [];

    /// <summary>Each time it is shown: counts the medals of the level file played from the run records and writes the
    /// counts.</summary>
    protected override void OnEnable()
    {
        var set = LevelSet.Of(World);
        var byMedal = RunRecords.Book(World).MedalCounts(set.Key, set.TotalLevels);
        Shown = MedalTimes.BestFirst.Select(m => byMedal[(int)m]).ToArray();
        for (int i = 0; i < counts.Length && i < Shown.Length; i++)
        {
            if (counts[i].Exists()) counts[i]!.Text = Shown[i].ToString(CultureInfo.InvariantCulture);
        }
    }
}
