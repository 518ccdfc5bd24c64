using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Salvo.Engine.Physics.JMath;

namespace Salvo.Engine.Physics;

/// <summary>
/// Trigger shapes and ignored pairs never make contacts. Jitter2 asks this before it collides or
/// sweeps a pair, so a salvo's missiles, which pass through each other, cost no narrow phase or
/// continuous-collision sweep between themselves.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
        // Jitter2 leaves a pair without a dynamic body alone right after asking: answer it before
        // walking ignore lists (a ship over the sea bed, against each of its triangles).
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return true;
        if (shapeA is IColliderShape { Collider.IsTrigger: true } || shapeB is IColliderShape { Collider.IsTrigger: true }) return false;
        // A ground made ahead or on its way out belongs to no body of ours yet: nothing touches it.
        return bodyA.Tag is PhysicsBody a && bodyB.Tag is PhysicsBody b && !PhysicsSystem.Ignores(a, b);
    }
}

// Contact and trigger bookkeeping, per collider pair, and delivery to behaviours.
public sealed partial class PhysicsSystem
{
    readonly record struct PairKey(long A, long B);

    struct ContactPair
    {
        public Collider A, B;
        public SceneObject OwnerA, OwnerB;
        public int Count;     // Jitter2 arbiters (shape pairs) touching now; a terrain is many shapes
        public bool Stale;    // a body was rebuilt: exit unless its new arbiters arrive this step
    }

    struct TriggerPair
    {
        public Collider A, B;
        public SceneObject OwnerA, OwnerB;
        public long Seen;
    }

    enum EventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public SceneObject OwnerA, OwnerB;
        public Vector3 Point, Normal; // normal from A toward B
        public Vector3 VelocityA, VelocityB;
    }

    readonly Dictionary<PairKey, ContactPair> contacts = new();
    readonly Dictionary<PairKey, TriggerPair> triggers = new();
    List<PendingEvent> pending = new();
    List<PendingEvent> delivering = new();
    readonly List<PairKey> keyScratch = new();
    readonly List<IDynamicTreeProxy> treeScratch = new();
    internal Collision? currentCollision;
    internal Collider? currentCollider;

    static PairKey Key(Collider a, Collider b) => a.Seq < b.Seq ? new PairKey(a.Seq, b.Seq) : new PairKey(b.Seq, a.Seq);

    static Collider? ColliderOf(IDynamicTreeProxy? p) => (p as IColliderShape)?.Collider;

    void OnBegin(PhysicsBody rec, Arbiter arb)
    {
        // Both bodies raise the event; count each arbiter once.
        if (arb.Body1 != rec.J) return;
        ref ContactData cd = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var key = Key(c1, c2);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool exists);
        if (exists)
        {
            pair.Count++;
            pair.Stale = false;
            return;
        }
        var a = c1.Seq < c2.Seq ? c1 : c2;
        var b = a == c1 ? c2 : c1;
        pair.A = a;
        pair.B = b;
        pair.OwnerA = a.Body?.Owner ?? a.Object;
        pair.OwnerB = b.Body?.Owner ?? b.Object;
        pair.Count = 1;

        Vector3 point = V(arb.Body1.Position), normal = Vector3.UnitY;
        if ((cd.UsageMask & 1) != 0)
        {
            var c = cd.Contact0;
            point = V(arb.Body1.Position + c.RelativePosition1);
            // Jitter2's normal pushes Body2 along it: it points from Body1 toward Body2.
            normal = V(c.Normal);
            if (a.Body?.J != arb.Body1) normal = -normal;
        }
        pending.Add(new PendingEvent
        {
            Kind = EventKind.CollisionEnter,
            A = a,
            B = b,
            OwnerA = pair.OwnerA,
            OwnerB = pair.OwnerB,
            Point = point,
            Normal = normal,
            VelocityA = a.Body?.PreVelocity ?? default,
            VelocityB = b.Body?.PreVelocity ?? default,
        });
    }

    void OnEnd(PhysicsBody rec, Arbiter arb)
    {
        if (arb.Body1 != rec.J) return;
        ref ContactData cd = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var key = Key(c1, c2);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
        if (Unsafe.IsNullRef(ref pair)) return;
        if (--pair.Count > 0) return;
        pending.Add(new PendingEvent
        {
            Kind = EventKind.CollisionExit,
            A = pair.A,
            B = pair.B,
            OwnerA = pair.OwnerA,
            OwnerB = pair.OwnerB,
            VelocityA = pair.A.Body?.PreVelocity ?? default,
            VelocityB = pair.B.Body?.PreVelocity ?? default,
        });
        contacts.Remove(key);
    }

    static bool Involves(PhysicsBody rec, Collider a, Collider b) => a.Body == rec || b.Body == rec || rec.Colliders.Contains(a) || rec.Colliders.Contains(b);

    /// <summary>
    /// A body that left the world (removed, switched off) ends each of its pairs with an exit, so the
    /// other side never stays "inside" for ever; the leaving side is skipped at delivery.
    /// </summary>
    void EndPairsOf(PhysicsBody? rec)
    {
        if (rec == null) return;
        keyScratch.Clear();
        foreach (var (k, p) in contacts) if (Involves(rec, p.A, p.B)) keyScratch.Add(k);
        foreach (var k in keyScratch)
        {
            var p = contacts[k];
            pending.Add(new PendingEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB });
            contacts.Remove(k);
        }
        keyScratch.Clear();
        foreach (var (k, p) in triggers) if (Involves(rec, p.A, p.B)) keyScratch.Add(k);
        foreach (var k in keyScratch)
        {
            var p = triggers[k];
            pending.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB });
            triggers.Remove(k);
        }
    }

    void MarkPairsStale(PhysicsBody rec)
    {
        foreach (var k in contacts.Keys)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, k);
            if (!Involves(rec, p.A, p.B)) continue;
            p.Count = 0;
            p.Stale = true;
        }
    }

    void CollectStaleExits()
    {
        keyScratch.Clear();
        foreach (var (k, p) in contacts)
        {
            // A collider switched off or removed while its body stays ends its contacts too.
            bool gone = p.A.Body == null || p.B.Body == null;
            if (!gone && (!p.Stale || p.Count > 0)) continue;
            keyScratch.Add(k);
            pending.Add(new PendingEvent { Kind = EventKind.CollisionExit, A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB });
        }
        foreach (var k in keyScratch) contacts.Remove(k);
    }

    /// <summary>
    /// Our own overlap test for every trigger, each step: Jitter2 never narrow-phases pairs without a
    /// dynamic awake body (kinematic against static or kinematic, sleeping pairs).
    /// </summary>
    void UpdateTriggers()
    {
        long stamp = StepCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            for (int j = 0; j < rec.Colliders.Count; j++)
            {
                var t = rec.Colliders[j];
                if (!t.IsTrigger || t.Shape == null) continue;
                // A static trigger meets moving bodies only: with none whose box reaches it, the
                // tree has nothing for it (a road's path points, most of the time).
                if (rec.IsStatic && !AnyMovingBoxIn(t.Shape.WorldBoundingBox)) continue;
                ScanTrigger(t, rec, stamp);
            }
        }
        if (triggers.Count == 0) return;
        keyScratch.Clear();
        foreach (var (k, p) in triggers)
        {
            if (p.Seen == stamp) continue;
            keyScratch.Add(k);
            pending.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB });
        }
        foreach (var k in keyScratch) triggers.Remove(k);
    }

    bool AnyMovingBoxIn(in JBoundingBox box)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rec = bodies[i];
            if (rec.IsStatic) continue;
            for (int k = 0; k < rec.Shapes.Count; k++)
                if (!JBoundingBox.Disjoint(box, rec.Shapes[k].WorldBoundingBox)) return true;
        }
        return false;
    }

    void ScanTrigger(Collider t, PhysicsBody rec, long stamp)
    {
        var ts = t.Shape!;
        var tb = ts.RigidBody;
        var box = ts.WorldBoundingBox;
        treeScratch.Clear();
        world.DynamicTree.Query(treeScratch, box);
        for (int i = 0; i < treeScratch.Count; i++)
        {
            if (treeScratch[i] is not RigidBodyShape os || os == ts) continue;
            var oc = ColliderOf(os);
            if (oc?.Body == null || os.RigidBody == tb) continue;
            var orec = oc.Body;
            if (rec.IsStatic && orec.IsStatic) continue;
            if (Ignores(rec, orec)) continue;
            if (oc.IsTrigger && oc.Seq < t.Seq) continue; // the other trigger's scan handles the pair
            var key = Key(t, oc);
            if (triggers.TryGetValue(key, out var seen) && seen.Seen == stamp) continue;
            var ob = os.RigidBody;
            JQuaternion qa = tb.Orientation, qb = ob.Orientation;
            JVector pa = tb.Position, pb = ob.Position;
            if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb)) continue;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(triggers, key, out bool exists);
            if (!exists)
            {
                var a = t.Seq < oc.Seq ? t : oc;
                var b = a == t ? oc : t;
                pair.A = a;
                pair.B = b;
                pair.OwnerA = a.Body!.Owner;
                pair.OwnerB = b.Body!.Owner;
                pending.Add(new PendingEvent { Kind = EventKind.TriggerEnter, A = a, B = b, OwnerA = pair.OwnerA, OwnerB = pair.OwnerB });
            }
            pair.Seen = stamp;
        }
    }

    static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        // As numbers: an enum's CompareTo boxes both sides, at every comparison of every sort.
        int c = ((byte)x.Kind).CompareTo((byte)y.Kind);
        if (c != 0) return c;
        c = x.A.Seq.CompareTo(y.A.Seq);
        return c != 0 ? c : x.B.Seq.CompareTo(y.B.Seq);
    };

    static readonly Action<Behaviour> CallCollisionEnter = static b => b.OnCollisionEnter(b.Runtime.Physics.currentCollision!);
    static readonly Action<Behaviour> CallCollisionExit = static b => b.OnCollisionExit(b.Runtime.Physics.currentCollision!);
    static readonly Action<Behaviour> CallTriggerEnter = static b => b.OnTriggerEnter(b.Runtime.Physics.currentCollider!);
    static readonly Action<Behaviour> CallTriggerExit = static b => b.OnTriggerExit(b.Runtime.Physics.currentCollider!);

    /// <summary>Delivers this step's notifications on the main thread, in a stable order.</summary>
    void Dispatch()
    {
        if (pending.Count == 0) return;
        (pending, delivering) = (delivering, pending);
        delivering.Sort(EventOrder);
        try
        {
            foreach (var e in delivering)
            {
                if (e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
                {
                    bool enter = e.Kind == EventKind.CollisionEnter;
                    if (Wants(e.A.Object, e.OwnerA, enter ? 0 : 1))
                        DeliverSide(e.A.Object, e.OwnerA, enter ? 0 : 1, new Collision(e.OwnerB, e.B, e.Point, -e.Normal, e.VelocityA - e.VelocityB), null);
                    if (Wants(e.B.Object, e.OwnerB, enter ? 0 : 1))
                        DeliverSide(e.B.Object, e.OwnerB, enter ? 0 : 1, new Collision(e.OwnerA, e.A, e.Point, e.Normal, e.VelocityB - e.VelocityA), null);
                }
                else
                {
                    int kind = e.Kind == EventKind.TriggerEnter ? 2 : 3;
                    DeliverSide(e.A.Object, e.OwnerA, kind, null, e.B);
                    DeliverSide(e.B.Object, e.OwnerB, kind, null, e.A);
                }
            }
        }
        finally
        {
            delivering.Clear();
            currentCollision = null;
            currentCollider = null;
        }
    }

    static bool Wants(SceneObject colliderObject, SceneObject owner, int kind) =>
        HasHandler(colliderObject, kind) || (owner != colliderObject && HasHandler(owner, kind));

    static bool HasHandler(SceneObject o, int kind)
    {
        foreach (var c in o.components)
            if (c is Behaviour b && Hook(b, kind)) return true;
        return false;
    }

    static bool Hook(Behaviour b, int kind) => kind switch
    {
        0 => b.Hooks.CollisionEnter,
        1 => b.Hooks.CollisionExit,
        2 => b.Hooks.TriggerEnter,
        _ => b.Hooks.TriggerExit,
    };

    void DeliverSide(SceneObject colliderObject, SceneObject owner, int kind, Collision? collision, Collider? other)
    {
        Deliver(colliderObject, kind, collision, other);
        if (owner != colliderObject) Deliver(owner, kind, collision, other);
    }

    void Deliver(SceneObject o, int kind, Collision? collision, Collider? other)
    {
        // Removed or switched off by an earlier handler: no more notifications.
        if (o.IsDestroyed || o.IsDestroyPending || !o.ActiveInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.EnableCalled || !Hook(b, kind)) continue;
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            currentCollision = collision;
            currentCollider = other;
            switch (kind)
            {
                case 0: rt.Call(b, CallCollisionEnter, nameof(Behaviour.OnCollisionEnter)); break;
                case 1: rt.Call(b, CallCollisionExit, nameof(Behaviour.OnCollisionExit)); break;
                case 2: rt.Call(b, CallTriggerEnter, nameof(Behaviour.OnTriggerEnter)); break;
                default: rt.Call(b, CallTriggerExit, nameof(Behaviour.OnTriggerExit)); break;
            }
        }
    }
}
