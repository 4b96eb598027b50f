namespace Rollstar.Game.Platform;

/// <summary>A clock for the desktop ads network that moves only when told to: with it the network runs its work
/// in <see cref="DesktopAdsSdk.Pump"/>, so tests step loads and countdowns frame by frame.</summary>
public sealed class ManualAdClock
{
    long _ticks;

    /// <summary>The time since the clock was made; it starts at zero.</summary>
    public TimeSpan Now => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    /// <summary>Moves the clock on; a negative span is refused.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        Interlocked.Add(ref _ticks, by.Ticks);
    }
}
