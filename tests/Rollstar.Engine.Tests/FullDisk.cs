namespace Rollstar.Engine.Tests;

/// <summary>
/// /dev/full stands in for a full disk: every write to it fails with "no space left". .NET locks a file it opens
/// for writing, and on Linux that lock is on the device itself, so two test processes writing to it at once see
/// "in use" instead. The tests that use it take turns through one machine-wide mutex.
/// </summary>
public sealed class FullDisk : IDisposable
{
    public const string Device = "/dev/full";

    private readonly Mutex _turn;

    private FullDisk()
    {
        _turn = new Mutex(false, "Global\\rollstar-tests-full-disk");
        try
        {
            _turn.WaitOne();
        }
        catch (AbandonedMutexException)
        {
            // A test process died holding it: the turn is ours now.
        }
    }

    /// <summary>Waits until no other test writes to the full device, and holds that turn until disposed.</summary>
    public static FullDisk Turn() => new();

    public void Dispose()
    {
        _turn.ReleaseMutex();
        _turn.Dispose();
    }
}
