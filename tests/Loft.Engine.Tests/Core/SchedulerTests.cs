/*
 * Checks work that is put off to a later moment: calls by name, routines, timed destruction and
 * actions posted from another thread. Most tests start such work on a Worker, which logs what ran,
 * then step the host by a known number of seconds and compare the log. The step counts are chosen
 * to stop just short of a deadline and then reach or pass it, so changing a delay or a step length
 * means working them out again.
 */
using System.Collections;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Core;

public class SchedulerTests
{
    internal sealed class Worker : Behaviour
    {
        public readonly List<string> log = new();
        public bool gate;

        public void Tick() => log.Add($"tick@{Time.FrameCount}");
        public void Other() => log.Add("other");

        public IEnumerator Steps()
        {
            log.Add("begin");
            yield return new WaitForSeconds(0.5f);
            log.Add("after-seconds");
            yield return null;
            log.Add("next-frame");
            // The lambda reads the field at each check, so a test can open the gate between
            // frames.
            yield return new WaitUntil(() => gate);
            log.Add("gate-open");
            // Yielding another routine suspends this one until the nested one has ended, so "end"
            // follows "nested-end-of-frame".
            yield return Nested();
            log.Add("end");
        }

        IEnumerator Nested()
        {
            log.Add("nested");
            yield return new WaitForEndOfFrame();
            log.Add("nested-end-of-frame");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                log.Add("beat");
                yield return null;
            }
        }
    }

    static Worker Make(HeadlessHost host) => new SceneObject("w").AddComponent<Worker>();

    [Fact]
    public void DelayedCallsRunAfterScaledSecondsAndCancelByName()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.Invoke(nameof(Worker.Tick), 0.1f);
        w.Invoke(nameof(Worker.Other), 0.1f);
        w.CancelInvoke(nameof(Worker.Other));
        Assert.True(w.IsInvoking(nameof(Worker.Tick)));
        // Four steps make 0.08 s, short of the 0.1 s delay. The fifth reaches it, and since frames
        // count from 0 the entry reads tick@4.
        host.Step(4, 0.02f);
        Assert.Empty(w.log);
        host.Step(1, 0.02f);
        Assert.Equal(["tick@4"], w.log);
        Assert.False(w.IsInvoking(nameof(Worker.Tick)));

        // A time scale of 0 holds a pending call.
        w.Invoke(nameof(Worker.Tick), 0.1f);
        host.Clock.TimeScale = 0;
        host.Step(100, 0.02f);
        Assert.Single(w.log);
        host.Clock.TimeScale = 1;
        // Six steps make 0.12 s, enough to pass the delay once the clock runs again; the hundred
        // steps at scale 0 added nothing to it.
        host.Step(6, 0.02f);
        Assert.Equal(2, w.log.Count);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("")]
    [InlineData("Steps")] // exists, but returns a routine: not a delayed call
    public void AnUnknownNameIsALoggedErrorAndNothingElse(string name)
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.Invoke(name, 0);
        // Tick exists but returns no routine, so this is the mirror of invoking Steps. With the
        // Invoke above, each case logs two errors.
        Assert.Null(w.StartRoutine(name == "Steps" ? "Tick" : name));
        host.Step(3);
        Assert.Empty(w.log);
        Assert.Equal(2, host.Logger.Lines.Count(l => l.Level == Loft.Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void RoutinesResumeOnEveryKindOfWait()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.StartRoutine(nameof(Worker.Steps));
        Assert.Equal(["begin"], w.log); // first step runs at once
        // Twenty-four steps make 0.48 s, just under the 0.5 s wait; the next one completes it.
        host.Step(24, 0.02f);
        Assert.Equal(["begin"], w.log);
        host.Step(1, 0.02f);
        Assert.Equal("after-seconds", w.log[^1]);
        host.Step(1, 0.02f);
        Assert.Equal("next-frame", w.log[^1]);
        host.Step(3, 0.02f);
        Assert.Equal("next-frame", w.log[^1]);
        w.gate = true;
        // One frame carries the routine through the gate, into the nested routine and past its
        // end-of-frame wait to the end.
        host.Step(1, 0.02f);
        Assert.Equal(["gate-open", "nested", "nested-end-of-frame", "end"], w.log[^4..]);
    }

    [Fact]
    public void StoppingByNameStopsOnlyRoutinesStartedByThatName()
    {
        using var host = new HeadlessHost();
        var w = Make(host);
        w.StartRoutine(nameof(Worker.Forever));
        w.StartRoutine(w.Forever());
        host.Step();
        // Two routines each log one beat when started and one in the frame, which makes four.
        Assert.Equal(4, w.log.Count);
        w.StopRoutines(nameof(Worker.Forever));
        w.log.Clear();
        // Only the routine started from an enumerator is left, giving one beat in each of two
        // frames.
        host.Step(2);
        Assert.Equal(2, w.log.Count);

        // Deactivating the object stops the rest; disabling the behaviour alone would not.
        w.SceneObject.SetActive(false);
        w.log.Clear();
        host.Step(2);
        Assert.Empty(w.log);
    }

    [Fact]
    public void RoutineWaitsOnASceneLoad()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Next", s => _ = new SceneObject("in-next"));
        var keeper = new SceneObject("keeper");
        // The worker has to outlive the scene change, or its routine could not report the end of
        // the load.
        EngineObject.DontDestroyOnLoad(keeper);
        var w = keeper.AddComponent<Worker>();
        var op = host.Scenes.LoadSceneAsync("Next")!;
        w.StartRoutine(WaitFor(op, w));
        Assert.True(host.Scenes.IsLoading);
        host.Step(2);
        Assert.True(op.IsDone);
        Assert.False(host.Scenes.IsLoading);
        Assert.Equal(["loaded:Next"], w.log);

        static IEnumerator WaitFor(AsyncOperation op, Worker w)
        {
            yield return op;
            w.log.Add("loaded:" + w.Host!.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void DestroyAfterSecondsAndAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        EngineObject.Destroy(a, 0.5f);
        EngineObject.Destroy(b);
        Assert.True(b.IsAlive());
        host.Step(1, 0.1f);
        Assert.False(b.IsAlive());
        Assert.True(a.IsAlive());
        // With the step above this makes five steps of 0.1 s, the full 0.5 s delay.
        host.Step(4, 0.1f);
        Assert.False(a.IsAlive());
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadNextFrame()
    {
        using var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => host.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join ensures that the post has happened before the check, so -1 means the action is
        // queued and not merely late.
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(main, ranOn);
    }
}
