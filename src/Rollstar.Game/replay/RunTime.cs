using System.Globalization;

namespace Rollstar.Game.Replays;

/// <summary>A run's time, counted in physics ticks of 0.02 s and shown as minutes, seconds and hundredths.</summary>
public static class RunTime
{
    /// <summary>Hundredths of a second in one tick.</summary>
    public const int HundredthsPerTick = 2;

    /// <summary>"0:42.18" for 2109 ticks; an hour or more shows as "61:02.00". Negative counts show as 0.</summary>
    public static string Format(int ticks)
    {
        long hundredths = Math.Max(0, (long)ticks) * HundredthsPerTick;
        long minutes = hundredths / 6000;
        long rest = hundredths % 6000;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}");
    }

    /// <summary>Seconds of game time in <paramref name="ticks"/> ticks.</summary>
    public static double Seconds(int ticks) => ticks * (HundredthsPerTick / 100.0);
}
