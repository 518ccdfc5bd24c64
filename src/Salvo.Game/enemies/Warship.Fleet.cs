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
    static readonly List<Vector3> scratch = new();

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

    /// <summary>The other ships of this runtime that are still afloat (walked in place: nothing allocated per call).</summary>
    static FleetView Others(Warship self)
    {
        for (int i = fleet.Count - 1; i >= 0; i--)
            if (fleet[i].IsDestroyed || fleet[i].Object.IsDestroyed) fleet.RemoveAt(i);
        return new FleetView(self);
    }

    readonly struct FleetView(Warship self)
    {
        public FleetWalk GetEnumerator() => new(self);
    }

    struct FleetWalk(Warship self)
    {
        int index = -1;

        public readonly Warship Current => fleet[index];

        public bool MoveNext()
        {
            while (++index < fleet.Count)
            {
                var s = fleet[index];
                if (s != self && s.Runtime == self.Runtime && s.Object.ActiveInHierarchy) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Sets a new destination from <see cref="RandomNavSphere"/> that ends clear of the other ships;
    /// with <paramref name="awayFrom"/>, only one that leads away from that ship. Keeps the old
    /// destination when no draw fits.
    /// </summary>
    void ChooseLeg(Warship? awayFrom)
    {
        if (Agent == null || !Agent.Enabled) return;
        var here = Transform.Position;
        for (int i = 0; i < LegDraws; i++)
        {
            // The bay has one area per hull size: a ship draws only from the water its hull fits.
            if (!RandomNavSphere(here, wanderRadius, Agent.AreaMask, out var p)) continue;
            if (awayFrom != null && Vector3.Dot(Flat(p - here), Flat(awayFrom.Transform.Position - here)) >= 0f) continue;
            if (!ClearEnd(p)) continue;
            // A leg that would swing the hull at once into another is no leg.
            if (!NavMesh.CalculatePath(here, p, scratch, Agent.AreaMask) || scratch.Count < 2) continue;
            var first = Flat(scratch[1] - here);
            if (first.LengthSquared() > 1e-4f && FirstInWay(Vector3.Normalize(first), Flat(Agent.Velocity).Length()) != null) continue;
            legEnd = p;
            hasLeg = true;
            Agent.SetDestination(p);
            legCorners.Clear();
            legCorners.AddRange(scratch);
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
            stopping = 0f;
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

        turning = Vector3.Dot(fwd, heading) < 0.94f;
        float accel = MathF.Max(0.1f, Agent.Acceleration);
        stopping = speed * speed / (2f * accel) + speed * 0.5f;
        lastHeading = heading;
        var blocker = FirstInWay(heading, speed);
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

    /// <summary>
    /// The first other hull in the way ahead: the stopping distance, with the hull swinging round
    /// to <paramref name="heading"/> on the way, brings it closer than the gap (more when that one
    /// comes this way) and closer than it is now. Sailing or turning away is always allowed; other
    /// hulls that are turning count as the disc they sweep, since their ends swing.
    /// </summary>
    Warship? FirstInWay(Vector3 heading, float speed)
    {
        var here = Transform.Position;
        var fwd = Flat(Transform.Forward);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float swing = MathX.DeltaAngle(yaw * MathX.Rad2Deg, MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg) * MathX.Deg2Rad;
        float accel = MathF.Max(0.1f, Agent?.Acceleration ?? 1f);
        float ahead = speed * speed / (2f * accel) + speed * 0.5f + Gap * 0.5f;
        var step = Xz(heading * ahead);
        float turnRate = (Agent?.AngularSpeed ?? 0f) * MathX.Deg2Rad;
        foreach (var o in Others(this))
        {
            var op = o.Transform.Position;
            if (Vector2.DistanceSquared(Xz(op), Xz(here)) > Sq((length + o.length) * 0.5f + ahead + Gap + o.stopping)) continue;
            float now = Clearance(Vector2.Zero, yaw, o);
            float next = float.MaxValue;
            for (int k = 1; k <= SweepSteps; k++)
            {
                // The hull swings at its turning rate while it runs on.
                float f = k / (float)SweepSteps;
                float turned = MathF.Min(MathF.Abs(swing), turnRate * f * ahead / MathF.Max(speed, 0.5f)) * MathF.Sign(swing);
                next = MathF.Min(next, MathF.Min(Clearance(step * f, yaw, o), Clearance(step * f, yaw + turned, o)));
            }
            // One coming this way closes the gap too, by as much as it needs to stop.
            float need = Gap + (Vector3.Dot(o.lastHeading, here - op) > 0f ? o.stopping : 0f);
            if (next < need && next < now - 1e-3f) return o;
        }
        return null;
    }

    /// <summary>Clear water no move may take from between two hulls, metres (the corners of a hull's box stand out of its capsule by less).</summary>
    const float HardGap = 2f;

    Vector3 lastPosition;
    Quaternion lastRotation;
    bool hasLastPose;

    /// <summary>
    /// The last word after the agents moved: a move that takes the hull nearer another than the
    /// hard gap, and nearer than it was, is taken back, so no two hulls ever run into each other
    /// whatever the looking ahead missed.
    /// </summary>
    void HoldOff()
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (hasLastPose && Agent != null && (pos != lastPosition || rot != lastRotation))
        {
            float yawNow = YawOf(rot), yawThen = YawOf(lastRotation);
            foreach (var o in Others(this))
            {
                if (Vector2.DistanceSquared(Xz(o.Transform.Position), Xz(pos)) > Sq((length + o.length) * 0.5f + HardGap)) continue;
                float now = Clearance(Vector2.Zero, yawNow, o, pos);
                if (now >= HardGap) continue;
                if (now >= Clearance(Vector2.Zero, yawThen, o, lastPosition) - 1e-4f) continue;
                Agent.Warp(lastPosition);
                Transform.Rotation = lastRotation;
                Agent.IsStopped = true;
                pos = lastPosition;
                rot = lastRotation;
                break;
            }
        }
        lastPosition = pos;
        lastRotation = rot;
        hasLastPose = true;
    }

    static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    /// <summary>How far the ship runs before it stops, and where it heads, as of its last check.</summary>
    float stopping;
    Vector3 lastHeading;

    /// <summary>Poses checked along the way ahead.</summary>
    const int SweepSteps = 6;

    /// <summary>Clear water between this hull, moved on and pointed along <paramref name="yaw"/> (radians), and another hull.</summary>
    float Clearance(Vector2 moved, float yaw, Warship o) => Clearance(moved, yaw, o, Transform.Position);

    float Clearance(Vector2 moved, float yaw, Warship o, Vector3 from)
    {
        var f = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var c = Xz(from) + moved;
        float half = MathF.Max(0f, (length - beam) * 0.5f);
        var (oa, ob, or) = o.Shape();
        return SegmentDistance(c - f * half, c + f * half, oa, ob) - beam * 0.5f - or;
    }

    /// <summary>The hull as others see it: a capsule along its axis, or the disc of its half-length while it turns.</summary>
    (Vector2 A, Vector2 B, float Radius) Shape()
    {
        var c = Xz(Transform.Position);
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
