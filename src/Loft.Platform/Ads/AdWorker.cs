using System.Diagnostics;

namespace Loft.Platform.Ads;

/// <summary>
/// The network's own thread: runs jobs when they are due, one at a time, in order of due time and
/// then of scheduling. It is started on the first job and does not carry the host's flow, so code
/// running on it sees no current host, as on a real SDK's callback thread.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    readonly object gate = new();
    readonly PriorityQueue<Action, (long Due, long Sequence)> jobs = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Action<Exception> onError;
    Thread? thread;
    long sequence;
    bool running;
    bool stopped;

    public AdWorker(Action<Exception> onError) => this.onError = onError;

    public void Schedule(double seconds, Action job)
    {
        var due = clock.Elapsed.Ticks + (long)(System.Math.Max(0, seconds) * TimeSpan.TicksPerSecond);
        lock (gate)
        {
            if (stopped)
                return;
            jobs.Enqueue(job, (due, sequence++));
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Ad network" };
                thread.UnsafeStart();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every job that is due by now has run; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var deadline = clock.Elapsed + timeout;
        lock (gate)
        {
            while (!stopped && (running || HasDueJob()))
            {
                var left = deadline - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    bool HasDueJob() => jobs.TryPeek(out _, out var key) && key.Due <= clock.Elapsed.Ticks;

    void Run()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                while (true)
                {
                    if (stopped)
                        return;
                    if (jobs.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - clock.Elapsed.Ticks;
                        if (wait <= 0)
                        {
                            job = jobs.Dequeue();
                            running = true;
                            break;
                        }
                        Monitor.Wait(gate, TimeSpan.FromTicks(wait));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
            }
            try
            {
                job();
            }
            catch (Exception e)
            {
                onError(e);
            }
            lock (gate)
            {
                running = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            stopped = true;
            jobs.Clear();
            Monitor.PulseAll(gate);
            t = thread;
        }
        if (t is not null && t.ManagedThreadId != Environment.CurrentManagedThreadId)
            t.Join(TimeSpan.FromSeconds(1));
    }
}
