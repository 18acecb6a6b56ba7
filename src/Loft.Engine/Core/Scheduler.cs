/*
 * Runs work at a later time for the behaviours of a host, resuming it at the frame points
 * AfterUpdate, AfterFixedStep and EndOfFrame. Invoke and StartRoutine find their target by name
 * through FindMethod; calls then wait in a list until RunDueCalls, while routines advance through
 * Step and record what they wait for. Destruction with a delay first sits in a timed list, moves
 * to the end-of-frame list when due and is carried out in EndOfFrame. Callbacks may call back into
 * the scheduler, so the loops work on copies or fixed counts, and entries are flagged first and
 * removed afterwards.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Loft.Engine.Hosting;

namespace Loft.Engine.Core;

/// <summary>
/// Delayed calls, resumable routines and timed destruction of one host. Names bind to real
/// methods through reflection (cached); a name without a method is a logged error.
/// </summary>
public sealed class Scheduler
{
    const BindingFlags MethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    /// <summary>
    /// Shared by all instances. A null value remembers a failed search, so the type is not searched
    /// again.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    // Scaled time is summed from float frame times: 25 frames of 0.02 s fall a hair short of 0.5 s.
    const double Tolerance = 1e-6;

    readonly GameHost host;
    readonly List<DelayedCall> calls = new();
    readonly List<Routine> routines = new();
    /// <summary>
    /// At is in scaled game time, so these deadlines follow the same clock as delayed calls.
    /// </summary>
    readonly List<(EngineObject Obj, double At)> timedDestroys = new();
    readonly List<EngineObject> endOfFrameDestroys = new();
    long callSequence;

    internal Scheduler(GameHost host) => this.host = host;

    public int PendingCalls => calls.Count;
    /// <summary>
    /// Stopped routines stay in the list until the next ResumeRoutines pass, so the list's length
    /// would count too many.
    /// </summary>
    public int RunningRoutines => routines.Count(r => r.IsRunning);

    sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Repeat;
        public long Sequence;
        public bool Cancelled;
    }

    /// <summary>
    /// The return type is part of the cache key because the same name can be looked up for a
    /// delayed call (void) and for a routine (IEnumerator), with different results.
    /// </summary>
    static MethodInfo? FindMethod(Type type, string name, Type returnType) =>
        Methods.GetOrAdd((type, name + "|" + returnType.Name), key =>
        {
            // Searches one class at a time, most derived first. Reflection does not return a base
            // class's private methods when asked on a derived type, so each level is asked for its
            // own.
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(name, MethodFlags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m is not null && returnType.IsAssignableFrom(m.ReturnType))
                    return m;
            }
            return null;
        });

    // Delayed calls ------------------------------------------------------------------------

    internal void Invoke(Behaviour owner, string name, float seconds, float repeat)
    {
        // Only methods returning void match here, since no other type is assignable to void.
        var method = string.IsNullOrEmpty(name) ? null : FindMethod(owner.GetType(), name, typeof(void));
        if (method is null)
        {
            Log.Error($"Trying to invoke method {owner.GetType().Name}.{name} couldn't be called: no parameterless method of that name.");
            return;
        }
        var action = method.CreateDelegate<Action>(owner);
        calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = host.Clock.GameTime + MathF.Max(0, seconds),
            Repeat = repeat,
            Sequence = callSequence++,
        });
    }

    /// <summary>
    /// A null name cancels every call of the owner. The flag is set before removal because
    /// RunDueCalls may be iterating its own list of the same objects, and it skips those flagged.
    /// </summary>
    internal void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name is null || c.Name == name))
                c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>
    /// A one-shot call is flagged before its action runs, so asked from inside that action this is
    /// false unless the method was scheduled again.
    /// </summary>
    internal bool IsInvoking(Behaviour owner, string name) =>
        calls.Exists(c => c.Owner == owner && c.Name == name && !c.Cancelled);

    void RunDueCalls()
    {
        if (calls.Count == 0)
            return;
        var now = host.Clock.GameTime + Tolerance;
        // Due calls are collected separately so that actions can add or cancel calls during the
        // run. A call added by an action waits for the next run, even with a delay of zero.
        List<DelayedCall>? due = null;
        foreach (var c in calls)
            if (c.Due <= now && !c.Cancelled)
                (due ??= new()).Add(c);
        if (due is null)
            return;
        // List.Sort is not stable, so the sequence number keeps calls with equal due times in the
        // order they were requested.
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var c in due)
        {
            if (c.Cancelled)
                continue;
            // The next time is settled before the action runs, so the action can still cancel its
            // own repetition. It counts from the planned time, not from now, which avoids drift,
            // and a call runs at most once per pass: due at 1.0 with repeat 0.1 and a frame at
            // 1.35, it runs once, moves to 1.1 and catches up over later frames.
            if (c.Repeat > 0)
                c.Due += c.Repeat;
            else
                c.Cancelled = true;
            if (c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
                continue;
            }
            c.Owner.Guard(c.Action, c.Name);
        }
        calls.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);
    }

    // Routines -----------------------------------------------------------------------------

    internal Routine? StartRoutine(Behaviour owner, string name)
    {
        var method = string.IsNullOrEmpty(name) ? null : FindMethod(owner.GetType(), name, typeof(IEnumerator));
        if (method is null)
        {
            Log.Error($"Routine '{name}' couldn't be started: {owner.GetType().Name} has no parameterless method of that name returning IEnumerator.");
            return null;
        }
        IEnumerator body;
        try
        {
            // For an iterator method this only creates the enumerator; its body first runs in
            // Step. The catch below matters for ordinary methods that return an enumerator and
            // throw while building it.
            body = (IEnumerator)method.Invoke(owner, null)!;
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Routine '{name}' on '{owner.Name}' failed to start: {e.InnerException}");
            return null;
        }
        return StartRoutine(owner, body, name);
    }

    /// <summary>
    /// Runs the body up to its first wait before returning, so the routine may already be finished.
    /// For an inactive or destroyed owner the result is a stopped routine, not null.
    /// </summary>
    internal Routine StartRoutine(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine on '{owner.Name}' couldn't be started: the object is inactive.");
            r.Stop();
            return r;
        }
        // Added before the first step so that StopRoutines called from within the body can find
        // it.
        routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Only marks routines as stopped; the list keeps its entries, so the index loop in
    /// ResumeRoutines is not disturbed when a routine calls this.
    /// </summary>
    internal void StopRoutines(Behaviour owner, string? name)
    {
        foreach (var r in routines)
            if (r.Owner == owner && (name is null || r.Name == name))
                r.Stop();
    }

    internal void OnComponentDisabled(Component c)
    {
        // Deactivating the object (or destroying it) stops its routines; disabling the behaviour alone does not.
        if (c is Behaviour b && !b.SceneObject.ActiveInHierarchy)
            StopRoutines(b, null);
    }

    /// <summary>
    /// Advances a routine until it has to wait, ends or fails. The stack holds nested enumerators
    /// with the innermost on top, and only the top one is moved.
    /// </summary>
    void Step(Routine r)
    {
        r.StepFrame = host.Clock.CurrentFrame;
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine {r.Name ?? top.GetType().Name} on '{r.Owner.Name}' failed: {e}");
                r.Stop();
                return;
            }
            if (!moved)
            {
                // A finished nested enumerator hands control back to the one that yielded it
                // within the same step, without losing a frame.
                r.stack.Pop();
                if (r.stack.Count == 0)
                    r.Stop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = Routine.WaitKind.ScaledSeconds;
                    r.WakeAt = host.Clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = Routine.WaitKind.RealSeconds;
                    r.WakeAt = host.Clock.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = Routine.WaitKind.FixedStep;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case IYieldInstruction cond:
                    r.Wait = Routine.WaitKind.Condition;
                    r.Condition = cond;
                    // A condition that is already met does not cost a frame; the body goes on at
                    // once.
                    if (!cond.KeepWaiting)
                        continue;
                    return;
                // Yielded values of other types count as a wait for the next frame, like null.
                default:
                    r.Wait = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    void ResumeRoutines(Func<Routine, bool> ready)
    {
        if (routines.Count == 0)
            return;
        // Steps may start new routines, which append to the list. The fixed count leaves those out
        // of this pass, and indexing tolerates the growth where foreach would throw.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && ready(r))
                Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    bool Due(Routine r)
    {
        // Prevents a second step in the same frame: a routine started in Update of frame 7 that
        // yields null resumes in frame 8, not in frame 7's AfterUpdate.
        if (r.StepFrame == host.Clock.CurrentFrame)
            return false;
        return r.Wait switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.ScaledSeconds => host.Clock.GameTime + Tolerance >= r.WakeAt,
            Routine.WaitKind.RealSeconds => host.Clock.UnscaledTime + Tolerance >= r.WakeAt,
            Routine.WaitKind.Condition => r.Condition is null || !r.Condition.KeepWaiting,
            _ => false,
        };
    }

    // Destruction --------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float seconds)
    {
        // Without a positive delay the object is queued once for the end of this frame. Timed
        // entries may repeat an object; the Contains check merges them when they come due.
        if (seconds > 0)
            timedDestroys.Add((obj, host.Clock.GameTime + seconds));
        else if (!endOfFrameDestroys.Contains(obj))
            endOfFrameDestroys.Add(obj);
    }

    void MoveDueDestroys()
    {
        if (timedDestroys.Count == 0)
            return;
        var now = host.Clock.GameTime + Tolerance;
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].At <= now)
            {
                ScheduleDestroy(timedDestroys[i].Obj, 0);
                timedDestroys.RemoveAt(i);
            }
        }
    }

    // Frame points -------------------------------------------------------------------------

    /// <summary>Frame step 6: delayed calls, timed destruction, routines waiting for time, the next frame or a condition.</summary>
    internal void AfterUpdate()
    {
        // Calls run first, so a routine they start has already stepped this frame and is not
        // resumed below.
        RunDueCalls();
        MoveDueDestroys();
        ResumeRoutines(Due);
    }

    /// <summary>After each fixed step's physics: routines waiting for the fixed step.</summary>
    internal void AfterFixedStep() => ResumeRoutines(r => r.Wait == Routine.WaitKind.FixedStep);

    /// <summary>Frame step 9: end-of-frame routines, then end-of-frame destruction.</summary>
    internal void EndOfFrame()
    {
        // Routines go first, so destruction they request without a delay still happens in this
        // frame.
        ResumeRoutines(r => r.Wait == Routine.WaitKind.EndOfFrame);
        // Destroy hooks may request more destruction; keep going until the list is empty.
        while (endOfFrameDestroys.Count > 0)
        {
            // Copied and cleared before destroying, because hooks add to the list while the batch
            // is being walked.
            var batch = endOfFrameDestroys.ToArray();
            endOfFrameDestroys.Clear();
            foreach (var o in batch)
                EngineObject.DestroyImmediate(o);
        }
    }

    /// <summary>
    /// Drops calls and routines only; queued destruction is left in place.
    /// </summary>
    internal void Clear()
    {
        calls.Clear();
        foreach (var r in routines)
            r.Stop();
        routines.Clear();
    }
}
