using System.Text;
using BenchmarkDotNet.Attributes;
using Rollstar.Content.Tools;

namespace Rollstar.Bench;

/// <summary>
/// <c>levels check</c> on large files: many small levels, one climbing spiral whose laps stack clear of
/// each other, and one code line of spaces. Each at two sizes ten times apart: the check's cost should
/// grow about ten times too (one walk for all levels, a crowding grid that never compares stacked laps
/// piece by piece, a report that keeps only the first findings of each kind).
/// </summary>
[MemoryDiagnoser]
public class LevelCheckBench
{
    public enum Shape { SmallLevels, Spiral, Spaces }

    [Params(Shape.SmallLevels, Shape.Spiral, Shape.Spaces)]
    public Shape File;

    /// <summary>Levels, codes or spaces.</summary>
    [Params(10_000, 100_000)]
    public int Size;

    string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var b = new StringBuilder();
        switch (File)
        {
            case Shape.SmallLevels:
                for (int n = 1; n <= Size; n++) b.Append("level ").Append(n).Append("\n26 1 1 1 1 1 1 1 1 1 1 1 25\nend\n");
                break;
            case Shape.Spiral:
                string[] lap = "23 23 23 23 23 23 3 1 1 1 1 1 1 3 1 1 1 1 1 1 3 1 1 1 1 1 1 3".Split(' ');
                b.Append("level 1\n26");
                for (int i = 0; i < Size - 2; i++) b.Append(' ').Append(lap[i % lap.Length]);
                b.Append(" 25\nend\n");
                break;
            case Shape.Spaces:
                b.Append("level 1\n").Append(' ', Size).Append("\nend\n");
                break;
        }

        _text = b.ToString();
    }

    [Benchmark]
    public int Check() => LevelCheck.Run(_text).Problems.Count;
}
