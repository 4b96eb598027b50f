using System.Globalization;

namespace Rollstar.Game.Replays;

/// <summary>A medal for a run's time, from none up to the author's own. A better medal has a higher value.</summary>
public enum Medal
{
    /// <summary>No medal: the run was slower than the bronze time, or did not finish.</summary>
    None = 0,
    /// <summary>At most the bronze time.</summary>
    Bronze = 1,
    /// <summary>At most the silver time.</summary>
    Silver = 2,
    /// <summary>At most the gold time.</summary>
    Gold = 3,
    /// <summary>At most the author time, the time to beat.</summary>
    Author = 4,
}

/// <summary>
/// A level's four medal times, in physics ticks: a run that reaches the goal in at most a medal's time earns it.
/// The author time is the time to beat; gold, silver and bronze follow from it by <see cref="FromAuthor"/> (the
/// shipped levels' are written out in full, made by that rule).
/// </summary>
public readonly record struct MedalTimes(int Author, int Gold, int Silver, int Bronze)
{
    /// <summary>How much longer than the author time each medal allows: gold 10 %, silver 30 %, bronze 60 %.</summary>
    public const double GoldFactor = 1.10, SilverFactor = 1.30, BronzeFactor = 1.60;

    /// <summary>Gold, silver and bronze are rounded up to a whole tenth of a second (five ticks): times a player can read.</summary>
    public const int RoundTo = 5;

    /// <summary>The medals of a level whose author time is <paramref name="authorTicks"/>.</summary>
    public static MedalTimes FromAuthor(int authorTicks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(authorTicks, 1);
        return new MedalTimes(authorTicks, Up(authorTicks, GoldFactor), Up(authorTicks, SilverFactor), Up(authorTicks, BronzeFactor));
    }

    static int Up(int ticks, double factor)
    {
        long raw = (long)Math.Ceiling(ticks * factor - 1e-9);
        return (int)Math.Min(int.MaxValue - RoundTo, (raw + RoundTo - 1) / RoundTo * RoundTo);
    }

    /// <summary>Whether the four times make sense: each at least a tick, none faster than the medal above it.</summary>
    public bool IsValid => Author >= 1 && Gold >= Author && Silver >= Gold && Bronze >= Silver;

    /// <summary>The best medal a run of <paramref name="ticks"/> earns (none for a run that never finished: 0 or less).</summary>
    public Medal For(int ticks)
    {
        if (ticks <= 0) return Medal.None;
        if (ticks <= Author) return Medal.Author;
        if (ticks <= Gold) return Medal.Gold;
        if (ticks <= Silver) return Medal.Silver;
        return ticks <= Bronze ? Medal.Bronze : Medal.None;
    }

    /// <summary>The time of a medal (0 for none).</summary>
    public int TicksOf(Medal medal) => medal switch
    {
        Medal.Author => Author,
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => 0,
    };

    /// <summary>The medals from the best down: author, gold, silver, bronze.</summary>
    public static readonly Medal[] BestFirst = [Medal.Author, Medal.Gold, Medal.Silver, Medal.Bronze];

    /// <summary>"Author", "Gold", "Silver", "Bronze"; "" for none.</summary>
    public static string Name(Medal medal) => medal switch
    {
        Medal.Author => "Author",
        Medal.Gold => "Gold",
        Medal.Silver => "Silver",
        Medal.Bronze => "Bronze",
        _ => "",
    };

    /// <summary>The medal a word names ("gold", any case), or null.</summary>
    public static Medal? Parse(string word)
    {
        foreach (var m in BestFirst)
            if (string.Equals(Name(m), word, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>The four times as the level select and the editor show them: "Author 0:41.52 · Gold 0:45.70 · Silver 0:54.00 · Bronze 1:06.50".</summary>
    public string Text => GameText.Medals.Times(RunTime.Format(Author), RunTime.Format(Gold), RunTime.Format(Silver), RunTime.Format(Bronze));

    /// <summary>The four times as the tools print them: "author 0:41.42, gold 0:45.58, silver 0:53.86, bronze
    /// 1:06.28".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"author {RunTime.Format(Author)}, gold {RunTime.Format(Gold)}, silver {RunTime.Format(Silver)}, bronze {RunTime.Format(Bronze)}");
}
