using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Salvo.Engine.Physics.JMath;

namespace Salvo.Engine.Physics;

// Ray casts, overlaps, sweeps, closest points and the explosion force.
public sealed partial class PhysicsSystem
{
    // Cached filters: a capturing lambda per call would allocate.
    readonly DynamicTree.RayCastFilterPre preSolid, preAll, preSolidExcluding;
    readonly DynamicTree.SweepCastFilterPre sweepSolid, sweepAll, sweepSolidExcluding;
    RigidBody? excluded, lastAsked;
    bool lastIgnored;

    void Exclude(RigidBody? self)
    {
        excluded = self;
        lastAsked = null;
    }

    // A query meets many shapes of one body in a row (a ground's thousands of triangles): whether the
    // excluded body ignores it (a walk up its parents) is asked once per body and query.
    bool IgnoredByExcluded(RigidBody other)
    {
        if (other == lastAsked) return lastIgnored;
        lastAsked = other;
        return lastIgnored = excluded?.Tag is PhysicsBody self && other.Tag is PhysicsBody them && Ignores(self, them);
    }

    // Like most engines, a cast ignores what it starts inside (a head-room cast from within its own capsule).
    static readonly DynamicTree.RayCastFilterPost RayFromOutside = static r => r.Lambda > 1e-6f;
    static readonly DynamicTree.SweepCastFilterPost SweepFromOutside = static r => r.Lambda > 1e-6f;
    readonly List<Collider> found = new();
    int queryStamp;

    static readonly Comparison<Collider> BySeq = static (a, b) => a.Seq.CompareTo(b.Seq);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, QueryTriggers triggers)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = J(direction / len);
        var o = J(origin);
        var pre = triggers == QueryTriggers.Collide ? preAll : preSolid;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok = float.IsFinite(maxDistance)
            ? world.DynamicTree.RayCast(o, dir, maxDistance, pre, RayFromOutside, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(o, dir, pre, RayFromOutside, out proxy, out normal, out lambda);
        if (!ok || ColliderOf(proxy) is not { } c) return false;
        hit = new RaycastHit(c, V(o + lambda * dir), V(normal), lambda);
        return true;
    }

    /// <summary>A ray that ignores one body (wheels, character capsule, tunnelling guard).</summary>
    bool RaycastExcluding(RigidBody self, JVector origin, JVector dir, float maxDistance, out Collider? collider, out JVector normal, out float lambda)
    {
        Exclude(self);
        bool ok = world.DynamicTree.RayCast(origin, dir, maxDistance, preSolidExcluding, null, out var proxy, out normal, out lambda);
        excluded = null;
        collider = ok ? ColliderOf(proxy) : null;
        return ok && collider != null;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, QueryTriggers triggers)
    {
        Overlap(center, radius, triggers);
        return found.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, QueryTriggers triggers)
    {
        Overlap(center, radius, triggers);
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        return n;
    }

    /// <summary>Every collider whose volume overlaps the sphere (exact shapes), in registration order, into <see cref="found"/>.</summary>
    void Overlap(Vector3 center, float radius, QueryTriggers triggers)
    {
        found.Clear();
        Flush();
        if (!(radius > 0f) || !float.IsFinite(center.X + center.Y + center.Z + radius)) return;
        var c = J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        treeScratch.Clear();
        world.DynamicTree.Query(treeScratch, box);
        int stamp = ++queryStamp;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < treeScratch.Count; i++)
        {
            if (treeScratch[i] is not RigidBodyShape s) continue;
            var col = ColliderOf(s);
            if (col == null || col.Stamp == stamp || (col.IsTrigger && triggers == QueryTriggers.Ignore)) continue;
            var b = s.RigidBody;
            JQuaternion q = b.Orientation;
            JVector p = b.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, q, c, p)) continue;
            col.Stamp = stamp;
            found.Add(col);
        }
        if (found.Count > 1) found.Sort(BySeq);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, QueryTriggers triggers)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = J(direction / len);
        var o = J(origin);
        var pre = triggers == QueryTriggers.Collide ? sweepAll : sweepSolid;
        IDynamicTreeProxy? proxy;
        JVector pb, normal;
        float lambda;
        bool ok = float.IsFinite(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, o, dir, maxDistance, pre, SweepFromOutside, out proxy, out _, out pb, out normal, out lambda)
            : world.DynamicTree.SweepCastSphere(radius, o, dir, pre, SweepFromOutside, out proxy, out _, out pb, out normal, out lambda);
        if (!ok || ColliderOf(proxy) is not { } c) return false;
        var n = V(normal);
        if (Vector3.Dot(n, V(dir)) > 0f) n = -n;
        hit = new RaycastHit(c, V(pb), n, lambda);
        return true;
    }

    /// <summary>Capsule sweep for the character: first solid hit along a direction, ignoring one body.</summary>
    bool SweepCapsule(RigidBody? self, float radius, float halfLength, JVector position, JVector dir, float maxDistance, out Collider? collider, out Vector3 normal, out float lambda)
    {
        Exclude(self);
        var q = JQuaternion.Identity;
        bool ok = world.DynamicTree.SweepCastCapsule(radius, halfLength, q, position, dir, maxDistance, sweepSolidExcluding, null,
            out var proxy, out _, out _, out var n, out lambda);
        excluded = null;
        collider = ok ? ColliderOf(proxy) : null;
        normal = V(n);
        if (Vector3.Dot(normal, V(dir)) > 0f) normal = -normal;
        return ok && collider != null;
    }

    /// <summary>Closest point of a collider's volume to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Collider c, Vector3 worldPoint)
    {
        Flush();
        if (c.Terrain is { } hf && c.Body != null)
        {
            float ground = hf.SampleHeight(worldPoint);
            return worldPoint.Y > ground ? new Vector3(worldPoint.X, ground, worldPoint.Z) : worldPoint;
        }
        if (c.Shape is not { } s) return c.Transform.Position;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var p = J(worldPoint);
        var b = s.RigidBody;
        JQuaternion q = b.Orientation;
        JVector bp = b.Position;
        if (!NarrowPhase.Distance(s, point, q, identity, bp, p, out var onShape, out _, out _, out float distance) || distance <= 0f)
            return worldPoint;
        return V(onShape);
    }

    /// <summary>
    /// Radial push: nothing at or beyond the radius (measured to the nearest collider point); inside,
    /// linear fall-off to zero at the radius, from a point below the centre to the body, applied at
    /// that nearest point. A body with several colliders is pushed once.
    /// </summary>
    internal void Explode(PhysicsBody rec, float strength, Vector3 center, float radius, float upwards, ForceMode mode)
    {
        if (!rec.IsDynamic) return;
        var com = V(rec.J.Position);
        float best = float.PositiveInfinity;
        Vector3 at = com;
        foreach (var c in rec.Colliders)
        {
            var p = ClosestPoint(c, center);
            float d = Vector3.Distance(p, center);
            if (d < best) { best = d; at = p; }
        }
        if (rec.Colliders.Count == 0) best = Vector3.Distance(com, center);
        float k = radius > 0f ? 1f - best / radius : 1f;
        if (k <= 0f) return;
        var dir = com - (center - new Vector3(0f, upwards, 0f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        rec.AddForce(dir * (strength * k), at, mode);
    }
}
