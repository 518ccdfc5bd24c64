using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Salvo.Engine.Physics.JMath;

namespace Salvo.Engine.Physics;

// Raycast wheels, the character capsule and the debug view.
public sealed partial class PhysicsSystem
{
    // Rolling resistance as a share of the wheel's load, so a coasting car comes to rest.
    const float RollingResistance = 0.015f;

    void StepWheels(PhysicsBody rec)
    {
        var b = rec.J;
        if (b.MotionType != MotionType.Dynamic) return;
        if (!b.IsActive)
        {
            bool driven = false;
            foreach (var ws in rec.Wheels) driven |= ws.Wheel.MotorTorque != 0f || ws.Wheel.SteerAngle != 0f;
            if (!driven) return;
            b.SetActivationState(true);
        }
        var bodyRot = Q(b.Orientation);
        var bodyPos = V(b.Position);
        var lin = V(b.Velocity);
        var ang = V(b.AngularVelocity);
        float massShare = b.Mass / Math.Max(1, rec.Wheels.Count);
        foreach (var ws in rec.Wheels)
        {
            var w = ws.Wheel;
            if (w.IsDestroyed || !w.Object.ActiveInHierarchy) continue;
            var wheelRot = bodyRot * ws.LocalRot;
            var up = Vector3.Transform(Vector3.UnitY, wheelRot);
            var steered = Quaternion.Normalize(wheelRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathX.Deg2Rad));
            var fwd = Vector3.Transform(Vector3.UnitZ, steered);
            var right = Vector3.Transform(Vector3.UnitX, steered);
            var origin = bodyPos + Vector3.Transform(ws.LocalPos, bodyRot);
            float radius = MathF.Max(0.01f, w.Radius);
            float reach = MathF.Max(0f, w.SuspensionDistance) + radius;

            if (!RaycastExcluding(b, J(origin), J(-up), reach, out _, out var jn, out float lambda))
            {
                w.IsGrounded = false;
                ws.Grounded = false;
                // A wheel in the air keeps turning with the motor, slowly losing speed.
                float freeSpin = w.Rpm * 0.98f + w.MotorTorque * 0.01f;
                w.Rpm = w.BrakeTorque > 0f ? 0f : freeSpin;
                SetWheelPose(w, origin - up * MathF.Max(0f, w.SuspensionDistance), steered, w.Rpm / 60f * 360f * FixedDt);
                continue;
            }
            w.IsGrounded = true;
            var normal = V(jn);
            if (Vector3.Dot(normal, up) < 0f) normal = -normal;
            if (normal.LengthSquared() < 0.5f) normal = up;
            var contact = origin - up * lambda;
            var pv = lin + Vector3.Cross(ang, contact - bodyPos);
            float compression = reach - lambda;
            float closing = -Vector3.Dot(pv, up);
            float load = MathF.Max(0f, w.Spring * compression + w.Damper * closing);

            var fg = fwd - normal * Vector3.Dot(fwd, normal);
            var rg = right - normal * Vector3.Dot(right, normal);
            fg = fg.LengthSquared() > 1e-8f ? Vector3.Normalize(fg) : fwd;
            rg = rg.LengthSquared() > 1e-8f ? Vector3.Normalize(rg) : right;
            float vf = Vector3.Dot(pv, fg);
            float vs = Vector3.Dot(pv, rg);

            // Along the wheel: motor, then brake and rolling resistance against where the wheel would
            // go this step, never reversing it. What else pushes it along the ground (gravity down a
            // slope, the lean of the suspension, the other wheels) is read from its last step, so a
            // braked vehicle stands still instead of creeping.
            float fx = w.MotorTorque / radius;
            float resist = MathF.Max(0f, w.BrakeTorque) / radius + RollingResistance * load;
            // How the wheel really moved over the last step: the body's velocity read between steps
            // carries part of the step's gravity, which would hide a slow creep down or up a slope.
            float moved = ws.Grounded ? Vector3.Dot(origin - ws.LastOrigin, fg) / FixedDt : vf;
            float pull = ws.Grounded ? massShare * (moved - ws.LastSpeed) / FixedDt - ws.LastForce : 0f;
            float coming = massShare * moved / FixedDt + fx + pull;
            fx -= MathF.Sign(coming) * MathF.Min(resist, MathF.Abs(coming));
            float maxFx = MathF.Max(0f, w.ForwardStiffness) * load;
            fx = Math.Clamp(fx, -maxFx, maxFx);
            // Across the wheel: cancel sideways slip within the grip.
            float maxFy = MathF.Max(0f, w.SidewaysStiffness) * load;
            float fy = Math.Clamp(-0.5f * vs * massShare / FixedDt, -maxFy, maxFy);

            ws.Grounded = true;
            ws.LastSpeed = moved;
            ws.LastForce = fx;
            ws.LastOrigin = origin;

            var wheelCentre = contact + up * radius;
            b.ApplyImpulse(J(up * (load * FixedDt)), J(contact), true);
            b.ApplyImpulse(J((fg * fx + rg * fy) * FixedDt), J(wheelCentre), true);

            w.Rpm = vf / (2f * MathF.PI * radius) * 60f;
            SetWheelPose(w, wheelCentre, steered, vf / radius * FixedDt / MathX.Deg2Rad);
        }
    }

    static void SetWheelPose(WheelCollider w, Vector3 position, Quaternion steered, float spinDegrees)
    {
        w.SpinDegrees = (w.SpinDegrees + spinDegrees) % 360f;
        w.PosePosition = position;
        w.PoseRotation = Quaternion.Normalize(steered * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinDegrees * MathX.Deg2Rad));
    }

    // ---------------------------------------------------------------- character capsule

    const float Skin = 0.01f;

    /// <summary>Moves the capsule by a displacement, sliding along what it meets; returns where it touched.</summary>
    public CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        if (!cc.Enabled || cc.IsDestroyed || !cc.Object.ActiveInHierarchy || !float.IsFinite(motion.X + motion.Y + motion.Z))
            return CollisionFlags.None;
        Flush();
        var t = cc.Transform;
        var s = t.LossyScale;
        var cap = new Sweeper(this, cc.Body?.J,
            MathF.Max(0.01f, cc.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z))), 0f,
            MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 89f) * MathX.Deg2Rad));
        float h = MathF.Max(cc.Height * MathF.Abs(s.Y), 2f * cap.Radius);
        cap.Half = h * 0.5f - cap.Radius;
        var start = t.TransformPoint(cc.Center);
        var flags = cap.Slide(start, motion, out var pos);

        // A ledge no taller than the step offset is walked up: lift, move across, put down on floor.
        var flat = new Vector3(motion.X, 0f, motion.Z);
        if ((flags & CollisionFlags.Sides) != 0 && cc.StepOffset > 0f && flat.LengthSquared() > 1e-8f && motion.Y <= flat.Length() * 0.25f)
        {
            float lift = cap.Cast(start, Vector3.UnitY, cc.StepOffset, out _);
            var across = cap.Slide(start + Vector3.UnitY * lift, flat, out var high);
            float drop = lift + MathF.Max(0f, -motion.Y);
            float down = cap.Cast(high, -Vector3.UnitY, drop, out _);
            var landed = high - Vector3.UnitY * down;
            var gainedFlat = new Vector3(landed.X - pos.X, 0f, landed.Z - pos.Z);
            // The round bottom meets a ledge's edge at a slant, so the ledge is judged by the floor
            // under the leading foot: higher than the feet, and by no more than the step offset.
            float feet = start.Y - cap.Half - cap.Radius;
            var foot = new Vector3(landed.X, feet + cc.StepOffset + 0.05f, landed.Z) + Vector3.Normalize(flat) * (cap.Radius + 0.03f);
            if (down < drop && Vector3.Dot(gainedFlat, flat) > 1e-4f && landed.Y > pos.Y - 1e-4f &&
                cap.FloorBelow(foot, cc.StepOffset + 0.1f, out float ledge) && ledge > feet + 0.005f && ledge <= feet + cc.StepOffset + 0.01f)
            {
                pos = landed;
                flags = across | CollisionFlags.Below;
            }
        }

        var moved = pos - start;
        t.Position += moved;
        float dt = rt.Clock.InFixedStep ? FixedDt : rt.Clock.DeltaTime;
        cc.Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        cc.Flags = flags;
        cc.IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>The character's capsule swept through the world, ignoring its own body.</summary>
    struct Sweeper(PhysicsSystem sys, RigidBody? self, float radius, float half, float floor)
    {
        public readonly float Radius = radius;
        public float Half = half;
        public readonly float Floor = floor;

        /// <summary>How far the capsule gets along a unit direction, up to a distance; the normal of what stopped it.</summary>
        public readonly float Cast(Vector3 from, Vector3 dir, float distance, out Vector3 normal)
        {
            normal = Vector3.Zero;
            if (distance <= 0f) return 0f;
            if (!sys.SweepCapsule(self, Radius, Half, J(from), J(dir), distance + Skin, out _, out normal, out float lambda)) return distance;
            return MathF.Min(distance, MathF.Max(0f, lambda - Skin));
        }

        /// <summary>A walkable surface under a point within a distance, and its height (a ray that skips the capsule itself).</summary>
        public readonly bool FloorBelow(Vector3 from, float distance, out float height)
        {
            height = float.NegativeInfinity;
            if (self != null)
            {
                if (!sys.RaycastExcluding(self, J(from), J(-Vector3.UnitY), distance, out _, out var n, out float lambda) || n.Y < Floor) return false;
                height = from.Y - lambda;
                return true;
            }
            if (!sys.Raycast(from, -Vector3.UnitY, out var hit, distance, QueryTriggers.Ignore) || hit.Normal.Y < Floor) return false;
            height = hit.Point.Y;
            return true;
        }

        /// <summary>Moves with sliding along what it meets; returns where it touched.</summary>
        public readonly CollisionFlags Slide(Vector3 start, Vector3 motion, out Vector3 pos)
        {
            pos = start;
            var remaining = motion;
            var flags = CollisionFlags.None;
            for (int iter = 0; iter < 5; iter++)
            {
                float len = remaining.Length();
                if (len < 1e-6f) break;
                var dir = remaining / len;
                if (!sys.SweepCapsule(self, Radius, Half, J(pos), J(dir), len + Skin, out _, out var n, out float lambda))
                {
                    pos += remaining;
                    break;
                }
                float move = MathF.Max(0f, lambda - Skin);
                pos += dir * move;
                if (n.Y >= Floor) flags |= CollisionFlags.Below;
                else if (n.Y <= -0.5f) flags |= CollisionFlags.Above;
                else
                {
                    // Ground too steep to walk still holds the capsule up from below (it slides on it).
                    flags |= CollisionFlags.Sides;
                    if (n.Y > 0.05f) flags |= CollisionFlags.Below;
                }
                remaining -= dir * move;
                // On floor only the sideways intent goes on (up or down the slope): pressing down
                // onto a walkable slope must not slide the capsule downhill.
                if (n.Y >= Floor) remaining.Y = 0f;
                remaining -= n * Vector3.Dot(remaining, n);
                // Too steep to walk up: slide along it, do not climb it.
                if (n.Y < Floor && n.Y > -0.5f && remaining.Y > 0f && motion.Y <= 0f) remaining.Y = 0f;
            }
            return flags;
        }
    }

    // ---------------------------------------------------------------- debug view

    sealed class LineCollector : IDebugDrawer
    {
        public List<(Vector3 From, Vector3 To, Color Color)>? Into;
        public Color Color;

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => Into!.Add((V(pA), V(pB), Color));

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            Into!.Add((V(pA), V(pB), Color));
            Into.Add((V(pB), V(pC), Color));
            Into.Add((V(pC), V(pA), Color));
        }
    }

    readonly LineCollector lines = new();

    static readonly Color StaticColor = new(0.6f, 0.6f, 0.6f);
    static readonly Color DynamicColor = new(0.2f, 1f, 0.3f);
    static readonly Color SleepingColor = new(0.1f, 0.45f, 0.15f);
    static readonly Color KinematicColor = new(0.3f, 0.6f, 1f);
    static readonly Color TriggerColor = new(1f, 0.85f, 0.1f);
    static readonly Color WheelColor = new(1f, 0.4f, 0.2f);

    /// <summary>Lines for the debug view: colliders, triggers (from, to, colour).</summary>
    public void CollectDebugLines(List<(Vector3 From, Vector3 To, Color Color)> into)
    {
        Flush();
        lines.Into = into;
        foreach (var rec in bodies)
        {
            var bodyColor = rec.IsStatic ? StaticColor
                : rec.J.MotionType == MotionType.Kinematic ? KinematicColor
                : rec.J.IsActive ? DynamicColor : SleepingColor;
            foreach (var col in rec.Colliders)
            {
                lines.Color = col.IsTrigger ? TriggerColor : bodyColor;
                if (col.Terrain is { } hf) TerrainLines(hf, into, lines.Color);
                else col.Shape?.DebugDraw(lines);
            }
            foreach (var ws in rec.Wheels)
            {
                ws.Wheel.GetWorldPose(out var p, out var q);
                var axle = Vector3.Transform(Vector3.UnitX, q) * 0.2f;
                into.Add((p - axle, p + axle, WheelColor));
                into.Add((p, p - Vector3.Transform(Vector3.UnitY, q) * ws.Wheel.Radius, WheelColor));
            }
        }
        lines.Into = null;
    }

    static void TerrainLines(Rendering.HeightField hf, List<(Vector3, Vector3, Color)> into, Color color)
    {
        int n = Math.Max(2, hf.Resolution);
        int step = Math.Max(1, n / 32);
        var t = hf.Transform;
        Vector3 P(int x, int z) => t.TransformPoint(hf.SamplePoint(x, z));
        for (int z = 0; z < n; z += step)
            for (int x = 0; x + step < n; x += step) into.Add((P(x, z), P(x + step, z), color));
        for (int x = 0; x < n; x += step)
            for (int z = 0; z + step < n; z += step) into.Add((P(x, z), P(x, z + step), color));
    }
}
