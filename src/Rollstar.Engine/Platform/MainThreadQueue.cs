using System.Collections.Concurrent;

namespace Rollstar.Engine;

/// <summary>Work handed to the main thread from any thread; run at the start of the next frame in arrival order.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="work"/> for the start of the next frame. Safe from any thread.</summary>
    public void Enqueue(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>How many pieces of work wait.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call began; work queued meanwhile waits for the next frame.</summary>
    internal void Drain(World world)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception ex) when (!world.RethrowExceptions)
            {
                world.Log.Error($"Main-thread work failed: {ex}");
            }
        }
    }
}
