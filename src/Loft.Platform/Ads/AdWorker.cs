using System.Diagnostics;

namespace Loft.Platform.Ads;

/// <summary>
/// The network's own thread: runs jobs when they are due, one at a time, in order of due time and
/// then of scheduling. Due times are read from a <see cref="TimeProvider"/> (the system clock, or a
/// test's clock that only moves when told), and a timer of that provider wakes the thread when the
/// first job falls due. It is started on the first job and does not carry the host's flow, so code
/// running on it sees no current host, as on a real SDK's callback thread.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    // Longest single timer wait; a job due later is waited for in several steps.
    static readonly TimeSpan MaxTimerWait = TimeSpan.FromDays(1);

    const long NotArmed = long.MinValue;

    readonly object gate = new();
    readonly PriorityQueue<Action, (long Due, long Sequence)> jobs = new();
    readonly TimeProvider time;
    readonly long start;
    readonly Action<Exception> onError;
    Thread? thread;
    long sequence;
    long wakes;
    // The due time the timer is set for, under the gate; NotArmed while it is off or has fired.
    long armedFor = NotArmed;
    bool running;
    bool stopped;

    public AdWorker(TimeProvider time, Action<Exception> onError)
    {
        this.time = time;
        start = time.GetTimestamp();
        this.onError = onError;
    }

    long Now => time.GetElapsedTime(start).Ticks;

    public void Schedule(double seconds, Action job)
    {
        var due = Now + (long)(System.Math.Max(0, seconds) * TimeSpan.TicksPerSecond);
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
            Wake();
        }
    }

    /// <summary>
    /// Blocks until every job that is due by now on the worker's clock has run; false if that took
    /// longer than <paramref name="timeout"/>. The timeout is real time, whatever the clock.
    /// </summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        lock (gate)
        {
            while (!stopped && (running || HasDueJob()))
            {
                var left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    bool HasDueJob() => jobs.TryPeek(out _, out var key) && key.Due <= Now;

    // Under the gate: the worker looks at its queue again.
    void Wake()
    {
        wakes++;
        Monitor.PulseAll(gate);
    }

    void Run()
    {
        using var timer = time.CreateTimer(_ =>
        {
            lock (gate)
            {
                armedFor = NotArmed;
                Wake();
            }
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        while (Next(timer) is { } job)
        {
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

    /// <summary>Waits for the first job to fall due and takes it; null once stopped.</summary>
    Action? Next(ITimer timer)
    {
        while (true)
        {
            long seen, due = NotArmed;
            lock (gate)
            {
                if (stopped)
                    return null;
                if (jobs.TryPeek(out _, out var key))
                {
                    if (key.Due <= Now)
                    {
                        running = true;
                        return jobs.Dequeue();
                    }
                    due = key.Due;
                }
                // The timer already stands for this due time (or no job is waiting and it is off).
                if (due == armedFor)
                {
                    Monitor.Wait(gate);
                    continue;
                }
                seen = wakes;
            }
            // The timer is set outside the gate, as its callback takes the gate. A clock that moved
            // on meanwhile is caught by the check below, and a later move fires the timer.
            var wait = due == NotArmed ? Timeout.InfiniteTimeSpan : TimeSpan.FromTicks(System.Math.Clamp(due - Now, 0, MaxTimerWait.Ticks));
            timer.Change(wait, Timeout.InfiniteTimeSpan);
            lock (gate)
            {
                // Anything that happened meanwhile, the timer firing included, sends the loop round again.
                if (wakes != seen || stopped || HasDueJob())
                    continue;
                armedFor = due;
                Monitor.Wait(gate);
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
