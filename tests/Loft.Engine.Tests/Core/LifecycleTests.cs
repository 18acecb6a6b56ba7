/*
 * Checks when a HeadlessHost calls component hooks, and in what order, by stepping frames by hand.
 * Components append hook names or values to lists that a test hands them, and the test compares
 * those lists after each phase, often clearing them in between so that one phase's entries can't
 * satisfy the next check. Objects are made either inside host.Load, which holds back creation
 * hooks until its callback ends, or directly, where they wake as they are added. A host must exist
 * before scene objects are made, and each test disposes its own.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void OneFrameRunsTheHooksInTheDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe probe = null!;
        // The journal is assigned in the configure callback because that runs before Awake;
        // assigned later, the first two entries would be missed.
        host.Load(_ => probe = new SceneObject("a").AddComponent<Probe>(p => p.journal = journal));
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);

        journal.Clear();
        probe.StartRoutine(probe.EndOfFrameRoutine());
        host.Step(1, 0.02f);
        // Distinct keeps the first occurrence of each entry in order, so this pins the order of
        // first calls and tolerates a hook that is logged more than once.
        Assert.Equal(["p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate", "p.OnPostRender", "p.OnGUI", "p.EndOfFrame"],
            journal.Distinct());

        journal.Clear();
        EngineObject.Destroy(probe.SceneObject);
        host.Quit();
        host.Step();
        // Only the tail is compared, because other hooks may log during the closing frame before
        // the destruction entries.
        Assert.Equal("p.OnDestroy", journal[^1]);
        Assert.Equal("p.OnDisable", journal[^2]);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void SceneContentSetsFieldsBeforeCreationHooksRun()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        host.Load(_ =>
        {
            var c = new SceneObject("a").AddComponent<FieldReader>();
            // Setting fields after AddComponent works here only because Load delays Awake until
            // the callback returns; Awake then adds 7 to the list rather than the default 0.
            c.seen = seen;
            c.value = 7;
        });
        Assert.Equal([7], seen);

        // At run time a component is awoken as soon as it is added.
        var late = new SceneObject("b").AddComponent<FieldReader>();
        // The late component's own list is still null when it wakes, so its Awake adds nothing and
        // the count stays at one.
        Assert.Single(seen);
        Assert.True(late.awoken);
    }

    internal sealed class FieldReader : Behaviour
    {
        public List<int>? seen;
        public int value;
        public bool awoken;

        protected internal override void Awake()
        {
            awoken = true;
            seen?.Add(value);
        }
    }

    [Fact]
    public void ComponentsOnInactiveObjectsWakeWhenActivated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        // Deactivating the parent before the child exists makes the child inactive through its
        // ancestry while its own flag stays true.
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        child.AddComponent<Probe>(p => p.journal = journal);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", journal[^1]);
        // The probe woke and was disabled again before a frame ran, so this step must not start
        // it.
        host.Step();
        Assert.DoesNotContain("p.Start", journal);
    }

    [Fact]
    public void AddingAndDestroyingDuringUpdateTakeEffectAtTheNamedPoints()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Spawner spawner = null!;
        host.Load(_ => spawner = new SceneObject("s").AddComponent<Spawner>(s => s.journal = journal));
        host.Step();
        // The spawned probe was awoken during Update but neither started nor updated in that frame.
        Assert.Equal(["child.Awake", "child.OnEnable"], journal);
        journal.Clear();
        host.Step();
        // Fixed-step, GUI and post-render entries are filtered out, leaving just the start and
        // update hooks to compare exactly.
        Assert.Equal(["child.Start", "child.Update", "child.LateUpdate"], journal.Where(j => !j.Contains("Fixed") && !j.Contains("GUI") && !j.Contains("PostRender")));

        // Destroy in Update: the rest of the frame still sees it, the next frame does not.
        journal.Clear();
        spawner.destroyChild = true;
        host.Step();
        Assert.Contains("child.LateUpdate", journal);
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], journal[^2..]);
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    internal sealed class Spawner : Behaviour
    {
        public List<string>? journal;
        public bool destroyChild;
        Probe? child;

        protected internal override void Update()
        {
            // This is a plain reference test, so a destroyed child still counts as present and no
            // replacement is spawned. With destroyChild left true, later frames call Destroy on it
            // again, and that must log nothing.
            if (child is null)
                child = new SceneObject("child").AddComponent<Probe>(p =>
                {
                    p.journal = journal;
                    p.label = "child";
                });
            else if (destroyChild)
                Destroy(child.SceneObject);
        }
    }

    [Fact]
    public void DisabledBehavioursSkipUpdatesAndStartLate()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var p = new SceneObject("a").AddComponent<Probe>(x => x.journal = journal);
        p.Enabled = false;
        // Drops what creation and disabling logged, so the three frames below must add nothing at
        // all.
        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
        p.Enabled = true;
        host.Step();
        Assert.Equal("p.OnEnable", journal[0]);
        Assert.Equal("p.Start", journal[1]);
    }

    [Fact]
    public void LookupsOnADestroyedObjectLogAndReturnNothing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("gone");
        o.AddComponent<Probe>();
        // Takes effect at once, so the lookups below meet a destroyed object without a frame being
        // stepped.
        EngineObject.DestroyImmediate(o);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Empty(o.GetComponentsInChildren<Probe>());
        Assert.True(host.Logger.Contains(Loft.Engine.Core.LogLevel.Error, "destroyed object 'gone'"));
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void ExceptionsInHooksAreLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        // The throwing component is added before the probe, so the probe's update shows that the
        // failure did not end the frame.
        new SceneObject("bad").AddComponent<Thrower>();
        var journal = new List<string>();
        new SceneObject("good").AddComponent<Probe>(p => p.journal = journal);
        host.Step(2);
        Assert.True(host.Logger.Contains(Loft.Engine.Core.LogLevel.Error, "Thrower.Update on 'bad' failed"));
        Assert.Contains("p.Update", journal);
    }

    public class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void HostsSideBySideKeepTheirOwnServices()
    {
        var results = new float[2];
        Parallel.For(0, 2, i =>
        {
            using var host = new HeadlessHost();
            // Time is static but must reach the host made in this iteration. If the two shared a
            // clock, one scale would overwrite the other and a total would be wrong.
            Time.TimeScale = i == 0 ? 0f : 1f;
            var ticker = new SceneObject("t").AddComponent<Ticker>();
            host.Step(60);
            results[i] = ticker.total;
        });
        Assert.Equal(0f, results[0]);
        // Sixty default frames add up to one second; three decimals absorb the rounding of summed
        // floats.
        Assert.Equal(1f, results[1], 3);
    }

    sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void StateIsOneObjectPerHostMadeOnFirstUse()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.State<Counter>().Value = 3;
        Assert.Same(a.State<Counter>(), a.State<Counter>());
        Assert.Equal(3, a.State<Counter>().Value);
        Assert.NotSame(a.State<Counter>(), b.State<Counter>());
        // Writing 3 through the first host leaves the second with a fresh Counter, whose Value
        // starts at 0.
        Assert.Equal(0, b.State<Counter>().Value);
    }

    internal sealed class Ticker : Behaviour
    {
        public float total;
        /// <summary>
        /// Sums scaled time, so a time scale of 0 keeps the total at exactly 0 however many frames
        /// run.
        /// </summary>
        protected internal override void Update() => total += Time.DeltaTime;
    }
}
