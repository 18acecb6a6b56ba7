using System.Collections.Concurrent;

namespace Loft.Engine.Core;

/// <summary>
/// Work posted from any thread, run on the main thread when the host drains the queue once per
/// frame (right after input is sampled). Work posted while draining runs in the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    public int Pending => queue.Count;

    /// <summary>Runs what was queued before the call; an exception in one item is logged and the rest still run.</summary>
    public void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"Main-thread work failed: {e}");
            }
        }
    }
}
