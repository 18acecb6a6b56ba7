/*
 * Turns the contacts and trigger overlaps of a physics step into enter, stay and exit hooks on
 * behaviours. During the step TriggerFilter records trigger overlaps in triggers and drops their
 * contacts; afterwards CollectContacts reads the solver's arbiters into pairs. FinishEvents
 * compares both maps with those of the previous step, queues events and swaps the maps, so it must
 * run after collecting and before DispatchEvents. DispatchEvents then tells both colliders of each
 * event, through Deliver and DeliverTo. The trigger maps are guarded by triggerGate, because the
 * filter may run on worker threads.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Loft.Engine.Core;

namespace Loft.Engine.Physics;

/// <summary>Contact and trigger bookkeeping: pairs per step, enter/stay/exit, and the hooks.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// There is no kind for a lasting trigger overlap: FinishEvents queues nothing while one merely
    /// continues.
    /// </summary>
    enum EventKind
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>
    /// One bit per hook, so HooksOf can describe a type in one value and DeliverTo can test it with
    /// a single AND.
    /// </summary>
    [Flags]
    enum ContactHooks
    {
        None = 0,
        Enter = 1,
        Stay = 2,
        Exit = 4,
        TriggerEnter = 8,
        TriggerExit = 16,
    }

    /// <summary>Two colliders touching during a step. Contacts and impulse are seen from <see cref="B"/>: normals point from A towards B.</summary>
    sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public readonly List<ContactPoint> Contacts = new();
        /// <summary>
        /// A sum over the contacts, including those of further arbiters that resolve to the same
        /// two colliders.
        /// </summary>
        public Vector3 ImpulseOnB;

        /// <summary>Velocity of A relative to B at the first contact, before the step.</summary>
        public Vector3 VelocityOfA;
        /// <summary>
        /// True when neither body was active at collection; FinishEvents then queues no stay event,
        /// but the pair still counts as touching.
        /// </summary>
        public bool Resting;

        public void Reset(Collider a, Collider b)
        {
            A = a;
            B = b;
            Contacts.Clear();
            ImpulseOnB = Vector3.Zero;
            VelocityOfA = Vector3.Zero;
            Resting = false;
        }
    }

    /// <summary>
    /// Data is null for exits and triggers; MakeCollision answers that with a collision without
    /// contacts.
    /// </summary>
    readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Pair? Data);

    static readonly ConcurrentDictionary<Type, ContactHooks> HookCache = new();

    /// <summary>
    /// Holds the step being collected, previousPairs the last finished one. FinishEvents swaps the
    /// two, so neither can be readonly.
    /// </summary>
    Dictionary<long, Pair> pairs = new();
    Dictionary<long, Pair> previousPairs = new();
    readonly Stack<Pair> pairPool = new();
    Dictionary<long, (Collider A, Collider B)> triggers = new();
    Dictionary<long, (Collider A, Collider B)> previousTriggers = new();
    readonly object triggerGate = new();
    readonly List<PendingEvent> events = new();
    readonly List<PendingEvent> dispatching = new();

    /// <summary>
    /// Puts the smaller id in the high half, so the argument order does not matter: ids 3 and 7
    /// give (3 &lt;&lt; 32) | 7 either way. The uint cast keeps a negative id from sign-extending
    /// over the high half.
    /// </summary>
    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// A is the collider with the lower id, whatever order the caller passed. Callers must
    /// therefore compare pair.B with their own collider before they store a normal, impulse or
    /// velocity.
    /// </summary>
    Pair GetPair(Collider a, Collider b, out bool created)
    {
        var key = PairKey(a, b);
        if (pairs.TryGetValue(key, out var p))
        {
            created = false;
            return p;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        if (a.Id < b.Id)
            p.Reset(a, b);
        else
            p.Reset(b, a);
        pairs[key] = p;
        created = true;
        return p;
    }

    /// <summary>Reads Jitter's arbiters of every body after the step into collider pairs.</summary>
    void CollectContacts()
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                // Two of our bodies see the same arbiter: take it once, from its first body.
                if (other.Tag is Rigidbody && arbiter.Body1 != body)
                    continue;
                AddArbiter(arbiter);
            }
        }
    }

    void AddArbiter(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        // Bits 0-3: contacts valid now; bits 4-7: contacts the solver used this step (a bullet stopped by a
        // contact that then broke still counts).
        var valid = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
        // A mask of 0x20 gives (0x20 | 0x02) & 0xF = 2, so only contact 1 is read although it is
        // no longer valid now.
        if (valid == 0)
            return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // Each body tries the key of its own position first, then the other one, so a key order
        // that differs from the body order still resolves.
        var c1 = ColliderOf(body1, cd.Key.Key1) ?? ColliderOf(body1, cd.Key.Key2);
        var c2 = ColliderOf(body2, cd.Key.Key2) ?? ColliderOf(body2, cd.Key.Key1);
        if (c1 is null || c2 is null || c1 == c2)
            return;
        var pair = GetPair(c1, c2, out _);
        // Jitter's normal points from body 1 towards body 2 (the direction body 2 is pushed).
        var sign = pair.B == c2 ? 1f : -1f;
        var p1 = JitterMath.ToNumerics(body1.Position);
        var p2 = JitterMath.ToNumerics(body2.Position);
        // Only the first arbiter that fills this pair sets its velocity and resting state; later
        // ones just add contacts and impulse.
        var first = pair.Contacts.Count == 0;
        for (var i = 0; i < 4; i++)
        {
            if ((valid & (1u << i)) == 0)
                continue;
            var contact = i switch
            {
                0 => cd.Contact0,
                1 => cd.Contact1,
                2 => cd.Contact2,
                _ => cd.Contact3,
            };
            var n = JitterMath.ToNumerics(contact.Normal);
            var a = p1 + JitterMath.ToNumerics(contact.RelativePosition1);
            var b = p2 + JitterMath.ToNumerics(contact.RelativePosition2);
            // Negative means penetration: with n pointing up, a at height 0.02 and b at 0 give
            // -0.02. Both points and n are in body order here, so the sign flip for the pair must
            // not be applied.
            var separation = Vector3.Dot(b - a, n);
            pair.Contacts.Add(new ContactPoint((a + b) / 2, n * sign, separation));
            // Treats the stored impulse as one substep's share and scales it to the whole step:
            // 0.5 with 4 substeps adds 2 along the normal. The sign turns it into what B received.
            pair.ImpulseOnB += n * (sign * contact.Impulse * world.SubstepCount);
        }
        if (first && pair.Contacts.Count > 0)
        {
            var point = pair.Contacts[0].Point;
            // Uses the values saved at the start of the step, because the solver has already
            // changed the bodies' current velocities.
            pair.VelocityOfA = StartVelocityAt(pair.A, point) - StartVelocityAt(pair.B, point);
            pair.Resting = !body1.IsActive && !body2.IsActive;
        }
    }

    /// <summary>
    /// Linear velocity plus spin times lever arm: a spin of (0, 0, 2) at offset (1, 0, 0) adds (0,
    /// 2, 0). A collider without an owner counts as still.
    /// </summary>
    static Vector3 StartVelocityAt(Collider c, Vector3 point)
    {
        var rb = c.Owner;
        if (rb is null)
            return Vector3.Zero;
        return rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, point - rb.StepStartPosition);
    }

    /// <summary>Compares this step's pairs with the last step's and queues the hooks.</summary>
    void FinishEvents()
    {
        foreach (var (key, p) in pairs)
        {
            if (!previousPairs.ContainsKey(key))
                events.Add(new PendingEvent(EventKind.CollisionEnter, p.A, p.B, p));
            else if (!p.Resting)
                events.Add(new PendingEvent(EventKind.CollisionStay, p.A, p.B, p));
        }
        foreach (var (key, p) in previousPairs)
        {
            if (pairs.ContainsKey(key))
                continue;
            // Carries no data, because the old pair goes back to the pool just below and may be
            // refilled in the next step.
            events.Add(new PendingEvent(EventKind.CollisionExit, p.A, p.B, null));
        }
        // The last step's pairs were dispatched already; this step's stay readable until its hooks have run.
        foreach (var p in previousPairs.Values)
            pairPool.Push(p);
        // Cleared before the swap, so the next step starts collecting into an empty map.
        previousPairs.Clear();
        (previousPairs, pairs) = (pairs, previousPairs);

        lock (triggerGate)
        {
            // Jitter skips pairs whose bodies both sleep: such a trigger overlap still holds.
            foreach (var (key, tp) in previousTriggers)
            {
                if (triggers.ContainsKey(key))
                    continue;
                // Carrying the overlap over puts it in both maps, so the loops below raise neither
                // enter nor exit. This has to happen before them. A collider that is no longer in
                // this world is not carried.
                if (Asleep(tp.A) && Asleep(tp.B) && tp.A.World == this && tp.B.World == this)
                    triggers[key] = tp;
            }
            foreach (var (key, tp) in triggers)
                if (!previousTriggers.ContainsKey(key))
                    events.Add(new PendingEvent(EventKind.TriggerEnter, tp.A, tp.B, null));
            foreach (var (key, tp) in previousTriggers)
                if (!triggers.ContainsKey(key))
                    events.Add(new PendingEvent(EventKind.TriggerExit, tp.A, tp.B, null));
            previousTriggers.Clear();
            (previousTriggers, triggers) = (triggers, previousTriggers);
        }
    }

    /// <summary>
    /// A collider without a body counts as asleep, so a bodiless trigger keeps its overlap with a
    /// sleeping body.
    /// </summary>
    static bool Asleep(Collider c) => c.Owner?.Body is not { } b || !b.IsActive;

    /// <summary>Forgets the pairs of a collider that left the world (no exit hooks: it is gone).</summary>
    void ForgetPairs(Collider c)
    {
        RemoveWhere(previousPairs, c);
        RemoveWhere(pairs, c);
        lock (triggerGate)
        {
            RemoveTriggersOf(previousTriggers, c);
            RemoveTriggersOf(triggers, c);
        }
        // Only the queue is filtered. A dispatch already running walks its own copy, where Deliver
        // skips colliders that are no longer alive.
        events.RemoveAll(e => e.A == c || e.B == c);
    }

    static void RemoveWhere(Dictionary<long, Pair> map, Collider c)
    {
        List<long>? gone = null;
        foreach (var (key, p) in map)
            if (p.A == c || p.B == c)
                (gone ??= new()).Add(key);
        if (gone is null)
            return;
        // The removed pairs are not pushed to the pool, since a running dispatch may still hold
        // one as its data.
        foreach (var key in gone)
            map.Remove(key);
    }

    /// <summary>
    /// The caller must hold triggerGate.
    /// </summary>
    static void RemoveTriggersOf(Dictionary<long, (Collider A, Collider B)> map, Collider c)
    {
        List<long>? gone = null;
        foreach (var (key, p) in map)
            if (p.A == c || p.B == c)
                (gone ??= new()).Add(key);
        if (gone is null)
            return;
        foreach (var key in gone)
            map.Remove(key);
    }

    /// <summary>Called by Jitter for every new contact (possibly on worker threads): triggers are recorded and dropped.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Returning true keeps the contact for the solver, false discards it.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Cheap way out before the colliders are looked up. A body can mix solid and trigger
            // colliders, so the check on the two colliders below still decides.
            if (!HasTrigger(shapeA.RigidBody) && !HasTrigger(shapeB.RigidBody))
                return true;
            var a = ColliderOf(shapeA);
            var b = ColliderOf(shapeB);
            if (a is null || b is null || (!a.IsTrigger && !b.IsTrigger))
                return true;
            // The indexer overwrites, so repeated contacts of the same two colliders leave one
            // entry, lower id first.
            lock (owner.triggerGate)
                owner.triggers[PairKey(a, b)] = a.Id < b.Id ? (a, b) : (b, a);
            return false;
        }
    }

    // Hooks ------------------------------------------------------------------------------------

    /// <summary>Runs the contact and trigger hooks of the last step (frame step 4, right after the step).</summary>
    internal void DispatchEvents()
    {
        if (events.Count == 0)
            return;
        // Hooks run over a copy, so one that removes a collider can make ForgetPairs edit events
        // without breaking this loop.
        dispatching.Clear();
        dispatching.AddRange(events);
        events.Clear();
        foreach (var e in dispatching)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    var hook = e.Kind == EventKind.TriggerEnter ? ContactHooks.TriggerEnter : ContactHooks.TriggerExit;
                    Deliver(e.A, e.B, hook, null, false);
                    Deliver(e.B, e.A, hook, null, false);
                    break;
                default:
                    var kind = e.Kind switch
                    {
                        EventKind.CollisionEnter => ContactHooks.Enter,
                        EventKind.CollisionStay => ContactHooks.Stay,
                        _ => ContactHooks.Exit,
                    };
                    Deliver(e.A, e.B, kind, e.Data, true);
                    Deliver(e.B, e.A, kind, e.Data, false);
                    break;
            }
        }
        dispatching.Clear();
    }

    /// <summary>Calls the hook on every enabled behaviour of <paramref name="self"/>'s object and of its body's object.</summary>
    static void Deliver(Collider self, Collider other, ContactHooks hook, Pair? data, bool selfIsA)
    {
        // Checked for each delivery, because an earlier hook may have destroyed either collider.
        if (!self.IsAlive() || !other.IsAlive())
            return;
        // Built by the first behaviour that needs it, then shared by the receivers on both
        // objects.
        Collision? collision = null;
        var target = self.SceneObject;
        DeliverTo(target, self, other, hook, data, selfIsA, ref collision);
        var owner = self.Owner;
        // Skipped when collider and body sit on the same object, which would otherwise get the
        // hook twice.
        if (owner is not null && owner.IsAlive() && owner.SceneObject != target)
            DeliverTo(owner.SceneObject, self, other, hook, data, selfIsA, ref collision);
    }

    static void DeliverTo(SceneObject so, Collider self, Collider other, ContactHooks hook, Pair? data, bool selfIsA, ref Collision? collision)
    {
        if (!so.ActiveInHierarchy)
            return;
        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Types that do not override the hook are passed over, so no Collision is built for
            // them.
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled || (HooksOf(b.GetType()) & hook) == 0)
                continue;
            try
            {
                switch (hook)
                {
                    case ContactHooks.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case ContactHooks.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case ContactHooks.Enter:
                        b.OnCollisionEnter(collision ??= MakeCollision(self, other, data, selfIsA));
                        break;
                    case ContactHooks.Stay:
                        b.OnCollisionStay(collision ??= MakeCollision(self, other, data, selfIsA));
                        break;
                    default:
                        b.OnCollisionExit(collision ??= MakeCollision(self, other, data, selfIsA));
                        break;
                }
            }
            catch (Exception ex)
            {
                // The failure stays with this behaviour; the remaining ones still get their call.
                Log.Error($"{b.GetType().Name}.{HookName(hook)} on '{b.Name}' failed: {ex}");
            }
            // A hook may destroy its own object, whose remaining behaviours are then not called.
            if (components.Count <= i || so.IsDestroyed)
                break;
        }
    }

    static Collision MakeCollision(Collider self, Collider other, Pair? data, bool selfIsA)
    {
        if (data is null)
            return new Collision(other, other.Owner, self, [], Vector3.Zero, Vector3.Zero);
        // Copied into a new array, because the pair's own list is cleared when the pair is reused.
        var contacts = new ContactPoint[data.Contacts.Count];
        for (var i = 0; i < contacts.Length; i++)
        {
            var c = data.Contacts[i];
            contacts[i] = selfIsA ? c with { Normal = -c.Normal } : c;
        }
        // Gives the velocity of other relative to self. If A moves at 5 towards a still B, B sees
        // 5 and A sees -5.
        var relative = selfIsA ? -data.VelocityOfA : data.VelocityOfA;
        var impulse = selfIsA ? -data.ImpulseOnB : data.ImpulseOnB;
        return new Collision(other, other.Owner, self, contacts, relative, impulse);
    }

    static string HookName(ContactHooks hook) => hook switch
    {
        ContactHooks.Enter => nameof(Behaviour.OnCollisionEnter),
        ContactHooks.Stay => nameof(Behaviour.OnCollisionStay),
        ContactHooks.Exit => nameof(Behaviour.OnCollisionExit),
        ContactHooks.TriggerEnter => nameof(Behaviour.OnTriggerEnter),
        _ => nameof(Behaviour.OnTriggerExit),
    };

    static ContactHooks HooksOf(Type type) => HookCache.GetOrAdd(type, t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection returns the most derived declaration, so a declaring type other than
        // Behaviour marks an override. The result is cached per type in HookCache.
        bool Overrides(string name, Type arg) => t.GetMethod(name, flags, null, [arg], null)?.DeclaringType != typeof(Behaviour);
        var h = ContactHooks.None;
        if (Overrides(nameof(Behaviour.OnCollisionEnter), typeof(Collision))) h |= ContactHooks.Enter;
        if (Overrides(nameof(Behaviour.OnCollisionStay), typeof(Collision))) h |= ContactHooks.Stay;
        if (Overrides(nameof(Behaviour.OnCollisionExit), typeof(Collision))) h |= ContactHooks.Exit;
        if (Overrides(nameof(Behaviour.OnTriggerEnter), typeof(Collider))) h |= ContactHooks.TriggerEnter;
        if (Overrides(nameof(Behaviour.OnTriggerExit), typeof(Collider))) h |= ContactHooks.TriggerExit;
        return h;
    });
}
