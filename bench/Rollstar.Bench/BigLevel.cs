using System.Text;
using Rollstar.Content.Track;

namespace Rollstar.Bench;

/// <summary>
/// Long levels for measuring the game at scale, as level files of one level (level 1). The tests use the same
/// levels (this file is linked into their projects).
/// </summary>
public static class BigLevel
{
    /// <summary>The pieces of shipped level 15 between its start and its goal, with a step up after every step
    /// down, laid again and again from one start to one goal: <paramref name="codes"/> codes in all. A level the
    /// level check passes (no errors; it warns that the track crowds itself). Level 15 turns right three times
    /// more than a whole turn, so four of its runs close a loop: the track lies over itself again and again on
    /// the same ground, and from anywhere on it most of the level is in view.</summary>
    public static string Repeated15(int codes) => File(Repeated15Codes(codes));

    /// <summary>The code line of <see cref="Repeated15"/>.</summary>
    public static int[] Repeated15Codes(int codes)
    {
        if (codes < 4) throw new ArgumentOutOfRangeException(nameof(codes), "a code line holds at least four codes");
        var run = new List<int>();
        foreach (int code in ShippedLine(15)[1..^1])
        {
            run.Add(code);
            if (code is 8 or 10) run.Add(23);
        }

        var line = new List<int>(codes) { 26 };
        while (line.Count + run.Count <= codes - 1) line.AddRange(run);
        // What is left short of the goal: plain straights.
        while (line.Count < codes - 1) line.Add(1);
        line.Add(25);
        return line.ToArray();
    }

    /// <summary>The codes laid along the spiral's legs, in turn: the straights, the hazards and the steps (a step
    /// down is always followed, a few pieces later, by a step up, so the height stays within a few metres).</summary>
    static readonly int[] SpiralKinds = [1, 2, 14, 5, 1, 15, 8, 1, 23, 16, 6, 19, 1, 22, 12, 10, 18, 23, 13, 2, 7, 1, 9, 20, 21, 1, 11, 17];

    /// <summary>A level of <paramref name="codes"/> codes: start, a square spiral outward of right-hand corners
    /// (two legs of each length, each length two pieces longer than the last, so the rings lie 10 m apart and the
    /// track never runs into itself), goal. It passes over every piece of the library and both step kinds.</summary>
    public static string Spiral(int codes)
    {
        var line = new List<int>(codes) { 26 };
        int legs = 0, inLeg = 0, next = 0, legLength = 3, corner = 0;
        while (line.Count < codes - 1)
        {
            if (inLeg == legLength)
            {
                line.Add(corner++ % 2 == 0 ? 3 : 4);
                inLeg = 0;
                if (++legs % 2 == 0) legLength += 2;
            }
            else
            {
                line.Add(SpiralKinds[next++ % SpiralKinds.Length]);
                inLeg++;
            }
        }

        line.Add(25);
        return File(line);
    }

    /// <summary>A level file of one level, level 1, with <paramref name="line"/> as its code line.</summary>
    public static string File(IReadOnlyList<int> line)
    {
        var b = new StringBuilder("total levels 1\nlevel 1\n", line.Count * 3 + 32);
        for (int i = 0; i < line.Count; i++)
        {
            if (i > 0) b.Append(' ');
            b.Append(line[i]);
        }

        return b.Append("\nend\n").ToString();
    }

    /// <summary>The code line of shipped level <paramref name="level"/>.</summary>
    public static int[] ShippedLine(int level)
    {
        var lines = LevelFile.Text.Split('\n');
        int header = Array.FindIndex(lines, l => l.TrimEnd('\r') == $"level {level}");
        if (header < 0) throw new ArgumentOutOfRangeException(nameof(level), level, "not a shipped level");
        return lines[header + 1].TrimEnd('\r').Split(' ').Select(int.Parse).ToArray();
    }
}
