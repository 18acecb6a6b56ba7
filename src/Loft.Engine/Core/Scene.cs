/*
 * Keeps one scene's objects and calls the frame hooks that their behaviours override. An object
 * that joins, or a component that is added, goes through Register, which files each behaviour in
 * one list per overridden hook. Once awake, a behaviour waits in pendingStart until RunStarts
 * starts it, and from then on Dispatch calls its frame hooks. Leaving or destroying only sets
 * needsCompaction, so stale entries stay in the lists, skipped by RunStarts and Dispatch, until
 * Compact drops them.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;

namespace Loft.Engine.Core;

/// <summary>
/// A loaded scene: its objects, the per-frame hook lists of its behaviours and its physics
/// world. Hook lists are appended to at once and compacted at the end of the frame, so adding
/// or destroying during a hook never disturbs the iteration in progress.
/// </summary>
public sealed class Scene
{
    [Flags]
    internal enum Hooks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        OnGUI = 8,
        OnPostRender = 16,
        OnApplicationQuit = 32,
    }

    /// <summary>
    /// Static, so the reflection in HooksOf is done once per behaviour type and shared by all
    /// scenes.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    readonly RegistryList<SceneObject> roots = new();
    readonly HashSet<SceneObject> objects = new();
    readonly List<Behaviour> fixedUpdates = new(), updates = new(), lateUpdates = new(), guis = new(), postRenders = new(), quits = new();
    /// <summary>
    /// Awoken behaviours whose Start has not run, including inactive ones, which wait here until
    /// they are enabled.
    /// </summary>
    readonly List<Behaviour> pendingStart = new();
    readonly List<Component> awaitingAwake = new();
    /// <summary>
    /// Nesting depth of SuspendAwake calls; above zero, AwakeOrDefer queues components instead of
    /// waking them.
    /// </summary>
    int awakeSuspended;
    bool needsCompaction;
    PhysicsWorld? physics;

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }
    public string Name { get; }

    /// <summary>Index in the build list; -1 for scenes outside it (the empty start scene, the kept-objects scene).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public int ObjectCount => objects.Count;
    internal IEnumerable<SceneObject> Objects => objects;

    /// <summary>The physics world of this scene, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    /// <summary>
    /// Tests the field, not the property, so that asking does not create a physics world.
    /// </summary>
    internal bool HasPhysics => physics is not null;

    // Membership ---------------------------------------------------------------------------

    internal void AddRoot(SceneObject so)
    {
        if (!roots.Contains(so))
            roots.Add(so);
        // After a move, OnObjectJoining has already added the object, so Add returns false here
        // and its behaviours are not registered twice.
        if (objects.Add(so))
            OnObjectJoining(so, alreadyCounted: true);
    }

    internal void RemoveRoot(SceneObject so) => roots.Remove(so);

    internal void OnObjectJoining(SceneObject so) => OnObjectJoining(so, false);

    void OnObjectJoining(SceneObject so, bool alreadyCounted)
    {
        if (!alreadyCounted && !objects.Add(so))
            return;
        foreach (var c in so.componentList)
            Register(c);
    }

    internal void OnObjectLeaving(SceneObject so)
    {
        // SceneObject.ChangeScene calls this before it reassigns Scene, so physics still sees the
        // object as belonging here.
        physics?.ObjectLeaving(so);
        objects.Remove(so);
        needsCompaction = true;
    }

    internal void RemoveObject(SceneObject so)
    {
        roots.Remove(so);
        objects.Remove(so);
        needsCompaction = true;
    }

    internal void OnComponentAdded(Component c)
    {
        // Registering comes first, so the behaviour is already in its hook lists when its creation
        // hook runs; it enters pendingStart later, through OnComponentAwoken.
        Register(c);
        if (c.SceneObject.ActiveInHierarchy)
            AwakeOrDefer(c);
    }

    internal void OnComponentRemoved(Component c) => needsCompaction = true;

    internal void OnComponentAwoken(Component c)
    {
        if (c is Behaviour b && !b.Started)
            pendingStart.Add(b);
    }

    internal void OnObjectActivated(SceneObject so)
    {
        // Iterates over a copy, because a creation or enable hook may add components to the same
        // object. Reactivation comes this way too, so RunAwakeAndEnable also receives components
        // that awoke earlier.
        foreach (var c in so.componentList.ToArray())
            AwakeOrDefer(c);
    }

    void AwakeOrDefer(Component c)
    {
        if (awakeSuspended > 0)
            awaitingAwake.Add(c);
        else
            c.RunAwakeAndEnable();
    }

    /// <summary>Holds creation hooks back while a tree is built (scene content, Instantiate), so fields are set first.</summary>
    internal void SuspendAwake() => awakeSuspended++;

    internal void ResumeAwake()
    {
        // Only the outermost resume wakes the queue: after two suspends, the first resume leaves
        // the depth at 1 and returns. Each SuspendAwake therefore needs its matching call, even
        // when building fails, which is why SceneManager resumes in a finally block.
        if (--awakeSuspended > 0)
            return;
        // Creation hooks may add more components; those run in this same loop.
        for (var i = 0; i < awaitingAwake.Count; i++)
            awaitingAwake[i].RunAwakeAndEnable();
        awaitingAwake.Clear();
    }

    void Register(Component c)
    {
        if (c is not Behaviour b)
            return;
        var hooks = HooksOf(b.GetType());
        if ((hooks & Hooks.FixedUpdate) != 0) fixedUpdates.Add(b);
        if ((hooks & Hooks.Update) != 0) updates.Add(b);
        if ((hooks & Hooks.LateUpdate) != 0) lateUpdates.Add(b);
        if ((hooks & Hooks.OnGUI) != 0) guis.Add(b);
        if ((hooks & Hooks.OnPostRender) != 0) postRenders.Add(b);
        if ((hooks & Hooks.OnApplicationQuit) != 0) quits.Add(b);
        // Covers a behaviour that awoke in another scene and moved here before its Start; the old
        // scene will skip it, so this one must take it over.
        if (b.Awoken && !b.Started && !pendingStart.Contains(b))
            pendingStart.Add(b);
    }

    /// <summary>
    /// Finds a type's hooks by looking up each parameterless method and checking whether a class
    /// other than Behaviour declares it. A type that overrides Update and OnGUI gets 2 | 8 = 10, so
    /// Register puts it in updates and guis only.
    /// </summary>
    internal static Hooks HooksOf(Type type) => HookCache.GetOrAdd(type, t =>
    {
        var h = Hooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Overrides(string name) => t.GetMethod(name, flags, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Behaviour);
        if (Overrides(nameof(Behaviour.FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(nameof(Behaviour.Update))) h |= Hooks.Update;
        if (Overrides(nameof(Behaviour.LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(nameof(Behaviour.OnGUI))) h |= Hooks.OnGUI;
        if (Overrides(nameof(Behaviour.OnPostRender))) h |= Hooks.OnPostRender;
        if (Overrides(nameof(Behaviour.OnApplicationQuit))) h |= Hooks.OnApplicationQuit;
        return h;
    });

    // Frame points -------------------------------------------------------------------------

    internal void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        // The copy fixes this round's work: a behaviour that awakes during a Start is appended to
        // pendingStart and waits for the next call.
        var batch = pendingStart.ToArray();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled || b.SceneObject.Scene != this)
                continue;
            // Set before the call, so a Start that throws is logged once and not retried, and the
            // behaviour still receives its frame hooks.
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.Start on '{b.Name}' failed: {e}");
            }
        }
        // Entries skipped only for being inactive survive this. With A and C started and B
        // disabled, B alone remains and is tried again on the next call.
        pendingStart.RemoveAll(b => b.IsDestroyed || b.Started || b.SceneObject.Scene != this);
    }

    /// <summary>
    /// Calls one hook on every eligible behaviour, in the order they were registered. It takes a
    /// single flag; None or a combination throws.
    /// </summary>
    internal void Dispatch(Hooks hook)
    {
        var list = hook switch
        {
            Hooks.FixedUpdate => fixedUpdates,
            Hooks.Update => updates,
            Hooks.LateUpdate => lateUpdates,
            Hooks.OnGUI => guis,
            Hooks.OnPostRender => postRenders,
            Hooks.OnApplicationQuit => quits,
            _ => throw new ArgumentOutOfRangeException(nameof(hook)),
        };
        // Taken once, so behaviours that a hook appends are first visited by the next dispatch.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            // The quit hook also reaches behaviours that never started, though they must still be
            // active and enabled.
            if (!b.Started && hook != Hooks.OnApplicationQuit)
                continue;
            // Checked per entry just before its call, since an earlier hook in this loop may have
            // disabled, destroyed or moved the behaviour.
            if (!b.IsActiveAndEnabled || b.SceneObject.Scene != this)
                continue;
            try
            {
                switch (hook)
                {
                    case Hooks.FixedUpdate: b.FixedUpdate(); break;
                    case Hooks.Update: b.Update(); break;
                    case Hooks.LateUpdate: b.LateUpdate(); break;
                    case Hooks.OnGUI: b.OnGUI(); break;
                    case Hooks.OnPostRender: b.OnPostRender(); break;
                    case Hooks.OnApplicationQuit: b.OnApplicationQuit(); break;
                }
            }
            catch (Exception e)
            {
                // Caught per behaviour, so one failing hook does not keep the rest from running.
                Log.Error($"{b.GetType().Name}.{hook} on '{b.Name}' failed: {e}");
            }
        }
    }

    /// <summary>
    /// Gives a real answer for OnGUI and OnPostRender alone; other hooks report true even when
    /// their list is empty. Entries not yet compacted still count.
    /// </summary>
    internal bool HasHook(Hooks hook) => hook switch
    {
        Hooks.OnGUI => guis.Count > 0,
        Hooks.OnPostRender => postRenders.Count > 0,
        _ => true,
    };

    internal void Compact()
    {
        if (!needsCompaction)
            return;
        needsCompaction = false;
        // A behaviour that moved away was registered again by its new scene, so dropping it here
        // loses nothing.
        Predicate<Behaviour> gone = b => b.IsDestroyed || b.SceneObject.Scene != this;
        fixedUpdates.RemoveAll(gone);
        updates.RemoveAll(gone);
        lateUpdates.RemoveAll(gone);
        guis.RemoveAll(gone);
        postRenders.RemoveAll(gone);
        quits.RemoveAll(gone);
        pendingStart.RemoveAll(gone);
    }

    internal void ScheduleDestroy(EngineObject obj, float seconds) => Host.Scheduler.ScheduleDestroy(obj, seconds);

    /// <summary>Destroys every object (their destroy hooks run) and the physics world.</summary>
    internal void Unload()
    {
        // Copied because DestroyNow calls RemoveObject, which takes the root out of this list.
        // Physics is disposed only afterwards, so destroy hooks can still use it.
        foreach (var root in roots.ToArray())
            root.DestroyNow();
        roots.Clear();
        objects.Clear();
        physics?.Dispose();
        physics = null;
        IsLoaded = false;
        needsCompaction = true;
        Compact();
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
