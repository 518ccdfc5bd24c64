using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Navigation;

namespace Salvo.Game.enemies;

// Keeping the hulls apart. A new leg must end clear of every other ship and of where each is
// heading (a few draws, else the ship keeps its course); under way, a ship whose next stretch of
// water holds another hull stops, and one held up for a while picks a leg away from it.
public abstract partial class Warship
{
    /// <summary>Clear water kept between two hulls, metres.</summary>
    internal const float Gap = 6f;

    /// <summary>Draws of a leg before the ship gives up and keeps its course.</summary>
    const int LegDraws = 8;

    /// <summary>Seconds a ship waits behind another before it tries a leg away from it.</summary>
    const float Patience = 1.5f;

    static readonly List<Warship> fleet = new();

    float beam = 5f, length = 30f, cruise = -1f;
    float heldFor;
    Warship? heldBy;
    Vector3 legEnd;
    bool hasLeg;
    readonly List<Vector3> legCorners = new();
    int nextCorner;

    /// <summary>Hull length and beam, metres, from the largest collider on the ship's root.</summary>
    internal float HullLength => length;

    internal float HullBeam => beam;

    /// <summary>The ship that keeps this one stopped this frame, if any.</summary>
    internal Warship? HeldBy => heldBy;

    void JoinFleet()
    {
        MeasureHull();
        if (Agent != null && cruise < 0f) cruise = Agent.Speed;
        if (!fleet.Contains(this)) fleet.Add(this);
    }

    void LeaveFleet() => fleet.Remove(this);

    void MeasureHull()
    {
        BoxCollider? hull = null;
        foreach (var c in Object.GetComponents<BoxCollider>())
            if (hull == null || c.Size.Z > hull.Size.Z) hull = c;
        if (hull == null) return;
        beam = hull.Size.X * MathF.Abs(Transform.LossyScale.X);
        length = hull.Size.Z * MathF.Abs(Transform.LossyScale.Z);
    }

    /// <summary>The other ships of this runtime that are still afloat.</summary>
    static IEnumerable<Warship> Others(Warship self)
    {
        for (int i = fleet.Count - 1; i >= 0; i--)
        {
            var s = fleet[i];
            if (s.IsDestroyed || s.Object.IsDestroyed) { fleet.RemoveAt(i); continue; }
            if (s != self && s.Runtime == self.Runtime && s.Object.ActiveInHierarchy) yield return s;
        }
    }

    /// <summary>
    /// Sets a new destination from <see cref="RandomNavSphere"/> that ends clear of the other ships;
    /// with <paramref name="awayFrom"/>, only one that leads away from that ship. Keeps the old
    /// destination when no draw fits.
    /// </summary>
    void ChooseLeg(Warship? awayFrom)
    {
        if (Agent == null) return;
        var here = Transform.Position;
        for (int i = 0; i < LegDraws; i++)
        {
            // The bay has one area per hull size: a ship draws only from the water its hull fits.
            if (!RandomNavSphere(here, wanderRadius, Agent.AreaMask, out var p)) continue;
            if (awayFrom != null && Vector3.Dot(Flat(p - here), Flat(awayFrom.Transform.Position - here)) >= 0f) continue;
            if (!ClearEnd(p)) continue;
            legEnd = p;
            hasLeg = true;
            Agent.SetDestination(p);
            NavMesh.CalculatePath(here, p, legCorners, Agent.AreaMask);
            nextCorner = 1;
            return;
        }
    }

    bool ClearEnd(Vector3 p)
    {
        foreach (var o in Others(this))
        {
            // A hull length between centres: two hulls pointing at each other still clear.
            float need = (length + o.length) * 0.5f;
            if (Vector2.Distance(Xz(p), Xz(o.Transform.Position)) < need + Gap) return false;
            if (o.hasLeg && o.Agent is { HasPath: true } && Vector2.Distance(Xz(p), Xz(o.legEnd)) < need) return false;
        }
        return true;
    }

    /// <summary>Stops the ship while its next stretch of water holds another hull; slows it in turns.</summary>
    void KeepClear()
    {
        if (Agent == null) return;
        if (!Agent.HasPath)
        {
            heldBy = null;
            heldFor = 0f;
            Agent.IsStopped = false;
            return;
        }
        var here = Transform.Position;
        var fwd = Flat(Transform.Forward);
        var velocity = Flat(Agent.Velocity);
        float speed = velocity.Length();
        // Where it goes next: along its way when it makes way, else toward the next bend of its leg.
        while (nextCorner < legCorners.Count - 1 && Vector2.Distance(Xz(legCorners[nextCorner]), Xz(here)) < 3f) nextCorner++;
        var toCorner = nextCorner < legCorners.Count ? Flat(legCorners[nextCorner] - here) : Flat(legEnd - here);
        var heading = speed > 0.05f ? velocity / speed : toCorner;
        if (heading.LengthSquared() < 1e-6f) heading = fwd;
        heading = Vector3.Normalize(heading);

        // A hull swings slowly, so it makes way slowly until it points where it goes.
        if (cruise > 0f)
        {
            float align = MathF.Max(0f, Vector3.Dot(fwd, heading));
            Agent.Speed = cruise * MathF.Max(0.1f, align * align);
        }

        // Blocked when the water ahead (half the stopping distance and all of it) comes closer to
        // another hull than the gap, nearer than the ship is now: sailing away is always allowed.
        // A hull that turns swings its ends, so while it turns it counts as the disc it sweeps.
        turning = Vector3.Dot(fwd, heading) < 0.94f;
        float accel = MathF.Max(0.1f, Agent.Acceleration);
        float ahead = speed * speed / (2f * accel) + speed * 0.5f + Gap * 0.5f;
        var step = Xz(heading * ahead);
        Warship? blocker = null;
        foreach (var o in Others(this))
        {
            var op = o.Transform.Position;
            if (Vector2.DistanceSquared(Xz(op), Xz(here)) > Sq((length + o.length) * 0.5f + ahead + Gap)) continue;
            float now = Clearance(Vector2.Zero, o);
            float next = MathF.Min(Clearance(step * 0.5f, o), Clearance(step, o));
            if (next < Gap && next < now) { blocker = o; break; }
        }
        heldBy = blocker;
        Agent.IsStopped = blocker != null;
        heldFor = blocker != null ? heldFor + Time.deltaTime : 0f;
        if (blocker != null && heldFor >= Patience)
        {
            heldFor = 0f;
            ChooseLeg(blocker);
        }
    }

    /// <summary>The hull turns this frame: it sweeps a disc of its half-length.</summary>
    bool turning;

    /// <summary>Clear water between this hull, moved on by <paramref name="moved"/>, and another hull.</summary>
    float Clearance(Vector2 moved, Warship o)
    {
        var (a, b, r) = Shape(moved);
        var (oa, ob, or) = o.Shape(Vector2.Zero);
        return SegmentDistance(a, b, oa, ob) - r - or;
    }

    /// <summary>The hull as a capsule: its axis and radius (a point and its half-length while it turns).</summary>
    (Vector2 A, Vector2 B, float Radius) Shape(Vector2 moved)
    {
        var c = Xz(Transform.Position) + moved;
        if (turning) return (c, c, length * 0.5f);
        var f = Vector2.Normalize(Xz(Flat(Transform.Forward)));
        float half = MathF.Max(0f, (length - beam) * 0.5f);
        return (c - f * half, c + f * half, beam * 0.5f);
    }

    static float Sq(float v) => v * v;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    /// <summary>Shortest distance between segments ab and cd.</summary>
    internal static float SegmentDistance(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Cross(b - a, c - a) * Cross(b - a, d - a) < 0f && Cross(d - c, a - c) * Cross(d - c, b - c) < 0f) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a, c, d), PointSegment(b, c, d)), MathF.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
