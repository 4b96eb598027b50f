using System.Globalization;
using System.Text;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Editor;

/// <summary>A level's proof that its author finished it from the start: which level, the hash of its code lines as
/// validated (<see cref="LevelFingerprint.CodeLineHash"/>), the medal times the run set (<see cref="MedalTimes.FromAuthor"/>),
/// and the file its replay is kept in (beside the level file). The medal book reads these for the file played
/// (<see cref="MedalBook"/>), so an own level's medals are the record that travels with the file. A level whose code
/// lines changed since has another hash, and is no longer validated by this record.</summary>
public sealed record LevelValidation(int Level, ulong CodeLineHash, MedalTimes Medals, string ReplayFile);

/// <summary>
/// The validation record of a level file: NAME.validation beside NAME.txt, a text file of one line per validated
/// level, so the level file itself stays exactly as its author wrote it (docs/editor.md gives the format):
/// <code>
/// rollstar validation 1
/// level 1 code-line 0123456789abcdef author 2071 gold 2280 silver 2695 bronze 3315 replay my-track.level-01.replay
/// </code>
/// Times are physics ticks (50 a second). A reader skips lines it cannot read and keys it does not know.
/// </summary>
public static class ValidationFile
{
    /// <summary>What ends the record's file name (".validation"), after the level file's name without ".txt".</summary>
    public const string Extension = ".validation";
    /// <summary>The record's first line; a file that does not start with it holds no validations.</summary>
    public const string Heading = "rollstar validation 1";

    /// <summary>The largest validation file read.</summary>
    public const long MaxFileBytes = 1L * 1024 * 1024;

    /// <summary>The record's file name for the level file of <paramref name="name"/>.</summary>
    public static string FileName(string name) => name + Extension;

    /// <summary>The file name the replay of level <paramref name="level"/>'s validating run is kept under.</summary>
    public static string ReplayName(string name, int level) => $"{name}.level-{level.ToString("00", CultureInfo.InvariantCulture)}{RunRecords.Extension}";

    /// <summary>The text of a record of <paramref name="validations"/>, by level.</summary>
    public static string Write(IEnumerable<LevelValidation> validations)
    {
        var b = new StringBuilder(Heading).Append('\n');
        foreach (var v in validations.OrderBy(v => v.Level))
        {
            var m = v.Medals;
            b.Append(CultureInfo.InvariantCulture,
                $"level {v.Level} code-line {v.CodeLineHash:x16} author {m.Author} gold {m.Gold} silver {m.Silver} bronze {m.Bronze} replay {v.ReplayFile}\n");
        }

        return b.ToString();
    }

    /// <summary>The validations a record's text holds, by level (the first line of a level counts). Lines that are not
    /// a whole validation are skipped.</summary>
    public static Dictionary<int, LevelValidation> Read(string text)
    {
        var found = new Dictionary<int, LevelValidation>();
        foreach (var raw in text.Split('\n'))
        {
            var words = raw.TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2 || words[0] != "level" || words.Length % 2 != 0) continue;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i + 1 < words.Length; i += 2) values.TryAdd(words[i], words[i + 1]);
            if (!Int(values, "level", out int level) || level < 1 || !Int(values, "author", out int author) || author <= 0) continue;
            if (!values.TryGetValue("code-line", out var hash) || !ulong.TryParse(hash, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong codeLine)) continue;
            if (!values.TryGetValue("replay", out var replay) || replay.Length == 0) continue;
            var medals = MedalTimes.FromAuthor(author);
            // The slower times as written, when they are in order; else the rule's.
            if (Int(values, "gold", out int gold) && Int(values, "silver", out int silver) && Int(values, "bronze", out int bronze)
                && new MedalTimes(author, gold, silver, bronze) is { IsValid: true } written)
            {
                medals = written;
            }

            found.TryAdd(level, new LevelValidation(level, codeLine, medals, replay));
        }

        return found;
    }

    static bool Int(Dictionary<string, string> values, string key, out int value)
    {
        value = 0;
        return values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
