using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Physics;

/// <summary>
/// The physics simulation of one scene, over a Jitter2 world. Colliders and bodies register
/// themselves while enabled. Each fixed step: code changes (transforms moved, colliders edited,
/// bodies added) are brought into the simulation (only the colliders that changed: moves, edits,
/// meshes edited and bodies added or removed above them are noticed as they happen), queued forces are applied, the world steps,
/// fast bodies get their swept test, body poses are copied to the transforms, and the contact
/// and trigger changes are collected; <see cref="DispatchEvents"/> then runs the hooks. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>
    /// From this many awake bodies on, a step uses Jitter's worker threads (smaller worlds step
    /// faster on one; sleeping bodies, every static one among them, cost a step nothing).
    /// </summary>
    const int MultithreadFrom = 2000;

    readonly World world;
    readonly RegistryList<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> customColliders = new();
    readonly RegistryList<Collider> rayColliders = new();
    // The same colliders by layer, each list in the order they were added (ascending Id), so a
    // ray skips the colliders of the layers it does not test without reading each one's layer.
    readonly RegistryList<Collider>?[] rayCollidersByLayer = new RegistryList<Collider>?[32];
    readonly List<Rigidbody> sweepers = new();
    readonly PhysicsSettings settings;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly List<RigidBodyShape> shapeBuffer = new();
    readonly List<Collider> partBuffer = new();
    // Colliders changed since the last sync (moved, edited, owner to look up again), brought in by the next one.
    List<Collider> changed = new();
    List<Collider> processing = new();
    // Changed colliders a query passed over because none of their layers was in its mask (see
    // SyncChanged), and the union of those layers: the next full sync or a query that could see
    // one of them brings them in.
    readonly List<Collider> deferred = new();
    int deferredLayers;
    // Layers of the colliders whose rays Jitter answers: a query outside them skips Jitter's tree.
    int shapeRayLayers;
    readonly int[] shapeLayerCounts = new int[32];
    int nextId = 1;
    bool dirty = true;
    int syncedFrame = -1;
    int matrixVersion = -1;
    bool disposed;

    // Query state, read by the cached filter delegates (queries run on the main thread only).
    int queryMask;
    bool queryTriggers;
    RigidBody? queryIgnoreBody;
    int querySelfLayer;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        settings = PhysicsSettings.For(scene.Host);
        world = new World { AllowDeactivation = true };
        world.Gravity = JitterMath.ToJitter(settings.Gravity);
        world.NarrowPhaseFilter = new TriggerFilter(this);
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
    }

    public Scene Scene { get; }

    /// <summary>Gravity of this world; by default the host's <see cref="PhysicsSettings.Gravity"/>.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.ToNumerics(world.Gravity);
        set
        {
            if (!Math.MathUtil.IsFinite(value))
            {
                Log.Error($"Gravity {value} is not finite and was ignored.");
                return;
            }
            world.Gravity = JitterMath.ToJitter(value);
            gravityOverride = true;
        }
    }

    bool gravityOverride;
    Vector3 lastHostGravity = new(float.NaN);

    /// <summary>Solver substeps per fixed step (default 1); more makes stacks stiffer and costs time.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = System.Math.Clamp(value, 1, 16);
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    internal World Jitter => world;

    internal void MarkDirty() => dirty = true;

    /// <summary>A collider was edited: it is brought in at the next sync, which the next query runs.</summary>
    internal void Edited(Collider c)
    {
        Queue(c);
        dirty = true;
    }

    /// <summary>A collider's transform (or its mesh) changed: it is brought in at the next sync (the next frame's first query, the next step, or <see cref="Physics.SyncTransforms"/>).</summary>
    internal void Moved(Collider c)
    {
        c.RayBoxStale = true;
        Queue(c);
    }

    void Queue(Collider c)
    {
        if (c.QueuedIn == this || c.World != this)
            return;
        c.QueuedIn = this;
        changed.Add(c);
    }

    /// <summary>A body came or went on <paramref name="t"/>: the colliders there and below look up their owner again.</summary>
    void OwnersChanged(Transform t)
    {
        foreach (var comp in t.SceneObject.Components)
            if (comp is Collider c && c.World == this)
            {
                c.OwnerStale = true;
                Queue(c);
            }
        for (var i = 0; i < t.ChildCount; i++)
            OwnersChanged(t.GetChild(i));
    }

    void CountShapeLayer(Collider c, int layer)
    {
        if (c.ShapeLayer >= 0)
            shapeLayerCounts[c.ShapeLayer]--;
        c.ShapeLayer = layer;
        if (layer >= 0)
            shapeLayerCounts[layer]++;
    }

    /// <summary>The object left this scene (moved to another, or kept across loads): its colliders move at the next sync.</summary>
    internal void ObjectLeaving(SceneObject so)
    {
        foreach (var comp in so.Components)
            if (comp is Collider c && c.World == this)
                Queue(c);
    }

    // Registration ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (disposed || c.World == this)
            return;
        c.World = this;
        c.Id = nextId++;
        c.Owner = null;
        c.OwnerStale = true;
        c.SeenTransformVersion = -1;
        c.ShapeDirty = true;
        c.RayBoxStale = true;
        colliders.Add(c);
        c.MovedHandler ??= c.NoticeMove;
        c.Transform.WorldChanged += c.MovedHandler;
        c.Watch(true);
        if (!c.RaysCustom)
            CountShapeLayer(c, c.SceneObject.Layer);
        Queue(c);
        if (c.IsCustom)
            customColliders.Add(c);
        if (c.RaysCustom)
        {
            rayColliders.Add(c);
            c.RayLayer = c.SceneObject.Layer;
            (rayCollidersByLayer[c.RayLayer] ??= new RegistryList<Collider>()).Add(c);
        }
        dirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        DetachShapes(c);
        if (c.IsCustom)
        {
            c.ReleaseCustom(this);
            customColliders.Remove(c);
        }
        if (rayColliders.Remove(c))
            rayCollidersByLayer[c.RayLayer]?.Remove(c);
        colliders.Remove(c);
        c.Transform.WorldChanged -= c.MovedHandler;
        c.Watch(false);
        CountShapeLayer(c, -1);
        c.World = null;
        c.Owner = null;
        ForgetPairs(c);
        dirty = true;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.World == this)
            return;
        rb.World = this;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.PartsDirty = true;
        rb.SettingsDirty = true;
        rb.SeenTransformVersion = -1;
        rb.TakeStartVelocities(out var v, out var w);
        PlaceBody(body, rb.Transform);
        rb.SeenTransformVersion = rb.Transform.Version;
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = JitterMath.ToJitter(v);
            body.AngularVelocity = JitterMath.ToJitter(w);
        }
        bodies.Add(rb);
        OwnersChanged(rb.Transform);
        dirty = true;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this)
            return;
        if (rb.Body is { } body)
        {
            rb.KeepVelocities(JitterMath.ToNumerics(body.Velocity), JitterMath.ToNumerics(body.AngularVelocity));
            foreach (var part in rb.Parts)
            {
                part.Shapes.Clear();
                part.Owner = null;
                part.ShapeDirty = true;
            }
            world.Remove(body);
        }
        rb.Parts.Clear();
        rb.PartOfShape.Clear();
        rb.Body = null;
        rb.World = null;
        bodies.Remove(rb);
        sweepers.Remove(rb);
        OwnersChanged(rb.Transform);
        dirty = true;
    }

    /// <summary>The enabled body a collider belongs to: the nearest one on its object or an ancestor.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        if (c.StaticOnly || c.IsCustom || c.IsDestroyed)
            return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && rb.IsActiveAndEnabled)
                    return rb;
        }
        return null;
    }

    // Keeping Jitter in step with the scene -------------------------------------------------------

    /// <summary>Brings code changes into the simulation at most once a frame unless something was added or edited.</summary>
    /// <summary>
    /// Syncs before a query of the layers in <paramref name="mask"/>: changed colliders on none of
    /// them wait for a later sync (a ray down onto the terrain need not rebuild the road meshes
    /// an edit just changed; a city's worth of edits then rebuilds each once, not once per ray).
    /// </summary>
    internal void EnsureSynced(int mask = ~0)
    {
        var frame = Scene.Host.Clock.FrameCount;
        if (!dirty && frame == syncedFrame && (mask & deferredLayers) == 0)
            return;
        Sync(mask);
    }

    /// <summary>Applies every change made by code since the last sync: scene moves, owners, shapes, poses, settings.</summary>
    internal void Sync() => Sync(~0);

    /// <summary><see cref="Sync()"/>, leaving changed colliders on none of the layers of <paramref name="mask"/> for later.</summary>
    void Sync(int mask)
    {
        if (disposed)
            return;
        if (deferred.Count > 0 && (mask & deferredLayers) != 0)
        {
            changed.AddRange(deferred);
            deferred.Clear();
            deferredLayers = 0;
        }
        syncedFrame = Scene.Host.Clock.FrameCount;
        dirty = false;
        if (settings.MatrixVersion != matrixVersion)
        {
            matrixVersion = settings.MatrixVersion;
            // Assigning the filter rebuilds Jitter's pair list, so a changed matrix applies to pairs already overlapping.
            world.DynamicTree.Filter = PairFilter;
        }
        if (!gravityOverride && settings.Gravity != lastHostGravity)
        {
            lastHostGravity = settings.Gravity;
            world.Gravity = JitterMath.ToJitter(settings.Gravity);
        }

        MigrateStrayBodies();
        SyncChanged(mask);
        shapeRayLayers = 0;
        for (var layer = 0; layer < 32; layer++)
            if (shapeLayerCounts[layer] > 0)
                shapeRayLayers |= 1 << layer;
        for (var i = 0; i < bodies.Count; i++)
            SyncBody(bodies[i]);
        for (var i = 0; i < customColliders.Count; i++)
            customColliders[i].SyncCustom(this);
    }

    /// <summary>How many colliders the last sync brought in (the ones that changed since the one before).</summary>
    internal int LastSyncedColliders { get; private set; }

    static readonly Comparison<Collider> ById = (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>
    /// Brings in the colliders that changed, in the order they were added (as a pass over all of
    /// them would); one of this scene whose layers (now and as last brought in) are all outside
    /// <paramref name="mask"/> stays queued, in <see cref="deferred"/>.
    /// </summary>
    void SyncChanged(int mask)
    {
        LastSyncedColliders = 0;
        while (changed.Count > 0)
        {
            (changed, processing) = (processing, changed);
            if (processing.Count > 1)
                processing.Sort(ById);
            foreach (var c in processing)
            {
                if (c.QueuedIn != this)
                    continue;
                var scene = c.SceneObject.Scene;
                if (mask != ~0 && c.World == this && scene == Scene && LayersOf(c) is var layers && (layers & mask) == 0)
                {
                    deferred.Add(c);
                    deferredLayers |= layers;
                    continue;
                }
                c.QueuedIn = null;
                if (c.World != this)
                    continue;
                if (scene != Scene)
                {
                    // Moved to another scene (kept across loads): it moves to that scene's world.
                    RemoveCollider(c);
                    if (scene is not null && c.IsActiveAndEnabled)
                        scene.Physics.AddCollider(c);
                    continue;
                }
                SyncCollider(c);
                LastSyncedColliders++;
            }
            processing.Clear();
        }
    }

    /// <summary>The layers a query may meet the collider on: its object's, and those its ray list and shapes were last filed under.</summary>
    static int LayersOf(Collider c) =>
        (1 << c.SceneObject.Layer) | (c.RaysCustom ? 1 << c.RayLayer : 0) | (c.ShapeLayer >= 0 ? 1 << c.ShapeLayer : 0);

    /// <summary>Bodies moved to another scene (kept across loads) move to that scene's world.</summary>
    void MigrateStrayBodies()
    {
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            var rb = bodies[i];
            var scene = rb.SceneObject.Scene;
            if (scene == Scene)
                continue;
            RemoveRigidbody(rb);
            if (scene is not null && rb.IsActiveAndEnabled)
                scene.Physics.AddRigidbody(rb);
        }
    }

    /// <summary>Every body and collider that moved to another scene (kept across loads) moves to that scene's world.</summary>
    void MigrateStrays()
    {
        MigrateStrayBodies();
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            var scene = c.SceneObject.Scene;
            if (scene == Scene)
                continue;
            RemoveCollider(c);
            if (scene is not null && c.IsActiveAndEnabled)
                scene.Physics.AddCollider(c);
        }
    }

    void SyncCollider(Collider c)
    {
        var t = c.Transform;
        if (c.RaysCustom && c.RayLayer != c.SceneObject.Layer)
            MoveRayLayer(c);
        if (c.ShapeLayer >= 0 && c.ShapeLayer != c.SceneObject.Layer)
            CountShapeLayer(c, c.SceneObject.Layer);
        if (c.IsCustom)
            return;
        if (t.Version != c.SeenTransformVersion || c.OwnerStale)
        {
            c.SeenTransformVersion = t.Version;
            c.OwnerStale = false;
            var owner = FindOwner(c);
            if (owner != c.Owner)
            {
                DetachShapes(c);
                c.Owner = owner;
                c.ShapeDirty = true;
            }
            var scale = t.LossyScale;
            if (scale != c.BuiltScale)
                c.ShapeDirty = true;
            if (owner is not null)
            {
                var bt = owner.Transform;
                var inv = Quaternion.Inverse(bt.Rotation);
                var pos = Vector3.Transform(t.Position - bt.Position, inv);
                var rot = Quaternion.Normalize(inv * t.Rotation);
                if (Vector3.DistanceSquared(pos, c.FramePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, c.FrameRotation)) < 1f - 1e-7f)
                {
                    c.FramePosition = pos;
                    c.FrameRotation = rot;
                    c.ShapeDirty = true;
                }
            }
            else if (c.StaticBody is { } sb)
            {
                PlaceBody(sb, t);
            }
        }
        if (c is MeshCollider { MeshChanged: true })
            c.ShapeDirty = true;
        if (!c.ShapeDirty)
            return;
        c.ShapeDirty = false;
        if (c.Owner is { } o)
        {
            o.PartsDirty = true;
            return;
        }
        RebuildStatic(c);
    }

    /// <summary>A ray collider's object changed layer: it moves to that layer's list, at its place in the order of adding.</summary>
    void MoveRayLayer(Collider c)
    {
        rayCollidersByLayer[c.RayLayer]?.Remove(c);
        c.RayLayer = c.SceneObject.Layer;
        var list = rayCollidersByLayer[c.RayLayer] ??= new RegistryList<Collider>();
        list.Clear();
        foreach (var r in rayColliders)
            if (r.RayLayer == c.RayLayer)
                list.Add(r);
    }

    /// <summary>The ray colliders on the layers of <paramref name="mask"/>, in the order they were added.</summary>
    RegistryList<Collider> RayCollidersIn(int mask)
    {
        // One layer's list is already in the order the colliders were added; for a mask over
        // several layers the whole list is walked (the caller's mask test skips the rest).
        RegistryList<Collider>? only = null;
        for (var layer = 0; layer < 32; layer++)
        {
            if ((mask & (1 << layer)) == 0 || rayCollidersByLayer[layer] is not { Count: > 0 } list)
                continue;
            if (only is not null)
                return rayColliders;
            only = list;
        }
        return only ?? NoColliders;
    }

    static readonly RegistryList<Collider> NoColliders = new();

    void RebuildStatic(Collider c)
    {
        DetachShapes(c);
        c.BuiltScale = c.Transform.LossyScale;
        shapeBuffer.Clear();
        if (!c.BuildShapes(c.BuiltScale, Vector3.Zero, Quaternion.Identity, shapeBuffer))
            return;
        var body = NewStaticBody(c);
        PlaceBody(body, c.Transform);
        body.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        c.StaticBody = body;
        c.Shapes.AddRange(shapeBuffer);
        shapeBuffer.Clear();
    }

    void DetachShapes(Collider c)
    {
        if (c.StaticBody is { } sb)
        {
            world.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Owner is { } o && c.Shapes.Count > 0)
        {
            o.Parts.Remove(c);
            o.PartsDirty = true;
        }
        c.Shapes.Clear();
    }

    void SyncBody(Rigidbody rb)
    {
        if (rb.SettingsDirty)
            ApplySettings(rb);
        if (rb.PartsDirty)
            RebuildParts(rb);
        if (rb.Transform.Version != rb.SeenTransformVersion)
            Teleport(rb);
    }

    void RebuildParts(Rigidbody rb)
    {
        rb.PartsDirty = false;
        var body = rb.Body!;
        if (body.Shapes.Count > 0)
            body.RemoveShapes(body.Shapes.ToArray(), MassInertiaUpdateMode.Preserve);
        rb.Parts.Clear();
        rb.PartOfShape.Clear();
        var sweepRadius = 0f;
        var partCount = 0;
        shapeBuffer.Clear();
        // A body's colliders are on its object and below it, taken in the order they were added.
        partBuffer.Clear();
        CollectParts(rb.Transform, rb);
        partBuffer.Sort(ById);
        foreach (var c in partBuffer)
        {
            c.Shapes.Clear();
            c.BuiltScale = c.Transform.LossyScale;
            var start = shapeBuffer.Count;
            if (!c.BuildShapes(c.BuiltScale, c.FramePosition, c.FrameRotation, shapeBuffer))
                continue;
            partCount++;
            rb.Parts.Add(c);
            for (var i = start; i < shapeBuffer.Count; i++)
            {
                c.Shapes.Add(shapeBuffer[i]);
                rb.PartOfShape[shapeBuffer[i].ShapeId] = c;
            }
            if (partCount == 1 && !c.IsTrigger && c.FramePosition.LengthSquared() < 1e-12f)
                sweepRadius = c.SweepRadius(c.BuiltScale);
            else
                sweepRadius = 0f;
        }
        partBuffer.Clear();
        if (shapeBuffer.Count > 0)
            body.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        shapeBuffer.Clear();
        rb.SweepRadius = sweepRadius;
        rb.HasTriggerPart = rb.Parts.Exists(p => p.IsTrigger);
        ApplyMass(rb);
        rb.SettingsDirty = true;
        ApplySettings(rb);
    }

    void CollectParts(Transform t, Rigidbody rb)
    {
        foreach (var comp in t.SceneObject.Components)
            if (comp is Collider c && c.World == this && c.Owner == rb)
                partBuffer.Add(c);
        for (var i = 0; i < t.ChildCount; i++)
            CollectParts(t.GetChild(i), rb);
    }

    static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body!;
        try
        {
            body.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException)
        {
            // Degenerate parts (all flat): a unit inertia keeps the body simulable.
            body.SetMassInertia(JSymmetricMatrix.Identity, rb.Mass, false);
        }
    }

    void ApplySettings(Rigidbody rb)
    {
        rb.SettingsDirty = false;
        var body = rb.Body!;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            if (motion == MotionType.Dynamic)
                body.SetActivationState(true);
        }
        body.AffectedByGravity = rb.UseGravity;
        var dt = Scene.Host.Clock.FixedDeltaTime;
        body.Damping = rb.ContinuousSweep ? (0f, 0f) : (Rigidbody.DampingFactor(rb.Drag, dt), Rigidbody.DampingFactor(rb.AngularDrag, dt));
        var allowed = Rigidbody.AllowedMotion(rb.Constraints);
        if (body.AllowedMotion != allowed)
            body.AllowedMotion = allowed;
        if (rb.ContinuousSweep && !rb.IsKinematic)
        {
            if (!sweepers.Contains(rb))
                sweepers.Add(rb);
        }
        else
            sweepers.Remove(rb);
    }

    /// <summary>Moves a body to its transform's pose (code moved the transform, or set Position/Rotation).</summary>
    internal static void Teleport(Rigidbody rb)
    {
        if (rb.Body is not { } body)
            return;
        PlaceBody(body, rb.Transform);
        rb.SeenTransformVersion = rb.Transform.Version;
        if (body.MotionType != MotionType.Static)
            body.SetActivationState(true);
    }

    static void PlaceBody(RigidBody body, Transform t)
    {
        body.Position = JitterMath.ToJitter(t.Position);
        body.Orientation = JitterMath.ToJitter(t.Rotation);
    }

    // Stepping ---------------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step (frame step 4, after the fixed-update hooks).</summary>
    internal void Step(float dt)
    {
        if (disposed)
            return;
        Sync();
        PreStep(dt);
        world.Step(dt, world.RigidBodies.ActiveCount >= MultithreadFrom);
        CollectContacts();
        RunSweeps();
        PostStep();
        FinishEvents();
    }

    void PreStep(float dt)
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                rb.PendingLinearImpulse = rb.PendingAngularImpulse = rb.PendingAngularVelocityChange = Vector3.Zero;
                DriveKinematic(rb, body, dt);
            }
            else
            {
                if (rb.MoveTarget is { } p)
                    body.Position = JitterMath.ToJitter(p);
                if (rb.RotateTarget is { } r)
                    body.Orientation = JitterMath.ToJitter(r);
                rb.MoveTarget = null;
                rb.RotateTarget = null;
                ApplyImpulses(rb, body);
            }
            rb.StepStartPosition = JitterMath.ToNumerics(body.Position);
            rb.StepStartVelocity = JitterMath.ToNumerics(body.Velocity);
            rb.StepStartAngularVelocity = JitterMath.ToNumerics(body.AngularVelocity);
        }
    }

    static void DriveKinematic(Rigidbody rb, RigidBody body, float dt)
    {
        if (rb.MoveTarget is { } target)
        {
            body.Velocity = JitterMath.ToJitter((target - JitterMath.ToNumerics(body.Position)) / dt);
            body.SetActivationState(true);
        }
        if (rb.RotateTarget is { } targetRotation)
        {
            var current = JitterMath.ToNumerics(body.Orientation);
            var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(current));
            if (delta.W < 0)
                delta = -delta;
            var angle = 2f * MathF.Acos(System.Math.Clamp(delta.W, -1f, 1f));
            var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitY;
            body.AngularVelocity = JitterMath.ToJitter(axis * (angle / dt));
            body.SetActivationState(true);
        }
    }

    static void ApplyImpulses(Rigidbody rb, RigidBody body)
    {
        var linear = rb.PendingLinearImpulse;
        var angular = rb.PendingAngularImpulse;
        var angularChange = rb.PendingAngularVelocityChange;
        if (linear == Vector3.Zero && angular == Vector3.Zero && angularChange == Vector3.Zero)
            return;
        rb.PendingLinearImpulse = rb.PendingAngularImpulse = rb.PendingAngularVelocityChange = Vector3.Zero;
        body.SetActivationState(true);
        var v = JitterMath.ToNumerics(body.Velocity) + linear / rb.Mass;
        var w = JitterMath.ToNumerics(body.AngularVelocity) + angularChange;
        if (angular != Vector3.Zero)
        {
            JVector.Transform(JitterMath.ToJitter(angular), body.Data.InverseInertiaWorld, out var dw);
            w += JitterMath.ToNumerics(dw);
        }
        body.Velocity = JitterMath.ToJitter(v);
        body.AngularVelocity = JitterMath.ToJitter(w);
    }

    void PostStep()
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic && (rb.MoveTarget is not null || rb.RotateTarget is not null))
            {
                // Land exactly on the target and stop: a kinematic move lasts one step.
                if (rb.MoveTarget is { } p)
                {
                    body.Position = JitterMath.ToJitter(p);
                    body.Velocity = JVector.Zero;
                }
                if (rb.RotateTarget is { } r)
                {
                    body.Orientation = JitterMath.ToJitter(r);
                    body.AngularVelocity = JVector.Zero;
                }
                rb.MoveTarget = null;
                rb.RotateTarget = null;
            }
            else if (!body.IsActive && rb.SeenTransformVersion == t.Version)
                continue;
            t.SetPositionAndRotation(JitterMath.ToNumerics(body.Position), Quaternion.Normalize(JitterMath.ToNumerics(body.Orientation)));
            rb.SeenTransformVersion = t.Version;
            foreach (var part in rb.Parts)
                part.SeenTransformVersion = part.Transform.Version;
        }
        // Mesh colliders under a body ride along as static colliders (a move has put them on the changed list).
        foreach (var c in changed)
            if (c.QueuedIn == this && c.World == this && c.StaticBody is { } sb && c.SeenTransformVersion != c.Transform.Version && c.StaticOnly && !c.IsCustom)
            {
                PlaceBody(sb, c.Transform);
                c.SeenTransformVersion = c.Transform.Version;
            }
    }

    // Shape to collider ---------------------------------------------------------------------------

    internal static Collider? ColliderOf(RigidBodyShape shape) => shape.RigidBody?.Tag switch
    {
        Collider c => c,
        Rigidbody rb => rb.PartOfShape.GetValueOrDefault(shape.ShapeId),
        _ => null,
    };

    static Collider? ColliderOf(RigidBody body, ulong shapeId) => body.Tag switch
    {
        Collider c => c,
        Rigidbody rb => rb.PartOfShape.GetValueOrDefault(shapeId),
        _ => null,
    };

    static bool HasTrigger(RigidBody? body) => body?.Tag switch
    {
        Collider c => c.IsTrigger,
        Rigidbody rb => rb.HasTriggerPart,
        _ => false,
    };

    /// <summary>Jitter's pair filter: same body, two static bodies, layer matrix, and two swept projectiles never pair.</summary>
    bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b))
            return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb)
            return true;
        // Two static bodies never touch: their pairs would only fill the broad phase (a city has
        // tens of thousands of static colliders, most of them overlapping a road or a lot).
        if (sa.RigidBody is { MotionType: MotionType.Static } && sb.RigidBody is { MotionType: MotionType.Static })
            return false;
        if (sa.RigidBody?.Tag is Rigidbody ra && sb.RigidBody?.Tag is Rigidbody rbb && ra.ContinuousSweep && rbb.ContinuousSweep)
            return false;
        var ca = ColliderOf(sa);
        var cb = ColliderOf(sb);
        if (ca is null || cb is null)
            return true;
        return settings.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        // Objects that moved to another scene (kept across loads) carry on in that scene's world.
        MigrateStrays();
        disposed = true;
        foreach (var c in customColliders.ToArray())
            c.ReleaseCustom(this);
        foreach (var c in colliders)
        {
            c.World = null;
            c.StaticBody = null;
            c.Shapes.Clear();
        }
        foreach (var rb in bodies)
        {
            rb.World = null;
            rb.Body = null;
        }
        foreach (var c in colliders)
        {
            c.Transform.WorldChanged -= c.MovedHandler;
            c.Watch(false);
            c.ShapeLayer = -1;
        }
        changed.Clear();
        deferred.Clear();
        deferredLayers = 0;
        colliders.Clear();
        bodies.Clear();
        customColliders.Clear();
        rayColliders.Clear();
        foreach (var list in rayCollidersByLayer)
            list?.Clear();
        world.Dispose();
    }

    // Custom colliders (terrain) -------------------------------------------------------------------

    /// <summary>A static Jitter body for a custom collider's shapes; the collider owns it.</summary>
    internal RigidBody CreateStaticBody(Collider owner, Vector3 position, IReadOnlyList<RigidBodyShape> shapes)
    {
        var body = NewStaticBody(owner);
        body.Position = JitterMath.ToJitter(position);
        if (shapes.Count > 0)
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        return body;
    }

    /// <summary>
    /// A static body, asleep before its shapes go in: they join the broad phase as proxies it does
    /// not track, and the first step has nothing of it to wake or put to sleep.
    /// </summary>
    RigidBody NewStaticBody(Collider owner)
    {
        var body = world.CreateRigidBody();
        body.Tag = owner;
        body.MotionType = MotionType.Static;
        world.ForceSleepIsland(body.Island);
        return body;
    }

    internal void RemoveBody(RigidBody body)
    {
        if (!disposed)
            world.Remove(body);
    }
}
