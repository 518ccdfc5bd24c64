using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Salvo.Engine.Physics;

internal static class JMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A shape in the world that maps back to its collider (narrow-phase pairs, query hits).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

// One subclass per primitive: a shape centred on its body needs no TransformedShape wrapper,
// which would add a transform to every support-map call of the narrow phase.

internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, Collider collider)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class BoxPart(JVector size, Collider collider) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class SpherePart(float radius, Collider collider) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class CapsulePart(float radius, float length, Collider collider) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class CylinderPart(float height, float radius, Collider collider) : CylinderShape(height, radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class HullPart(JVector[] points, Collider collider) : PointCloudShape(points), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>One triangle of a terrain collider; of none while its ground is made ahead or kept through a reload.</summary>
internal sealed class TerrainTriangle(TriangleMesh mesh, int index, Collider? collider) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; set; } = collider!;
}

/// <summary>Per-wheel state cached when the body is built.</summary>
internal sealed class WheelState(WheelCollider wheel, Vector3 localPos, Quaternion localRot)
{
    public readonly WheelCollider Wheel = wheel;
    public Vector3 LocalPos = localPos;      // wheel origin from the body origin, body frame
    public Quaternion LocalRot = localRot;   // wheel frame in the body frame
    public bool Grounded;                    // touched the ground in the last step
    public float LastSpeed, LastForce;       // its speed along the ground and the force put along it then
    public Vector3 LastOrigin;               // where its mount was then
}

/// <summary>
/// One simulated body: a rigid body's object (dynamic or kinematic), a character capsule, or an
/// object whose colliders have no body above them (static). Owns its Jitter2 body.
/// </summary>
internal sealed class PhysicsBody : IBodyHandle
{
    public PhysicsBody(PhysicsSystem system, SceneObject owner, Rigidbody? rb, CharacterController? character)
    {
        System = system;
        Owner = owner;
        Rb = rb;
        Character = character;
    }

    public readonly PhysicsSystem System;
    public readonly SceneObject Owner;
    public readonly Rigidbody? Rb;
    public readonly CharacterController? Character;
    public RigidBody J = null!;
    public readonly List<Collider> Colliders = new();
    public readonly List<RigidBodyShape> Shapes = new();
    public readonly List<WheelState> Wheels = new();

    /// <summary>What its terrain triangles were made from, if it has a ground: to hand the ground on through a reload.</summary>
    public PhysicsSystem.TerrainInput? Ground;

    /// <summary>Body origin (centre of mass) from the object origin, in the object's rotated frame, metres.</summary>
    public Vector3 ComLocal;

    /// <summary>Transform version last seen or written; any other value means game code moved it.</summary>
    public int SeenVersion;

    /// <summary>The kinematic velocity was derived from a transform move and ends with it.</summary>
    public bool MovedByTransform;

    /// <summary>A kinematic body that game code moves through its transform: the transform leads, never written back.</summary>
    public bool TransformDriven;

    public Vector3? PendingMove;
    public Quaternion? PendingRotation;
    public Vector3 PreVelocity;

    /// <summary>The centre of mass the body was built with; game code may set another one later.</summary>
    public Vector3? BuiltCenterOfMass;
    public bool Removed;

    // Settings last pushed to Jitter2, to notice field changes made by game code.
    public bool WasKinematic, WasGravity, WasContinuous;
    public float WasMass = float.NaN, WasDrag = float.NaN, WasAngularDrag = float.NaN;
    public int WasFreeze = -1;

    public bool IsStatic => Rb == null && Character == null;

    public bool IsDynamic => J.MotionType == MotionType.Dynamic;

    public Vector3 ObjectPosition => JMath.V(J.Position) - Vector3.Transform(ComLocal, JMath.Q(J.Orientation));

    // ---------------------------------------------------------------- IBodyHandle

    public Vector3 Velocity
    {
        get => JMath.V(J.Velocity);
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.Velocity = JMath.J(value);
            MovedByTransform = false;
            TransformDriven = false;
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => JMath.V(J.AngularVelocity);
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.AngularVelocity = JMath.J(value);
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public Vector3 Position => ObjectPosition;

    public Quaternion Rotation => JMath.Q(J.Orientation);

    public bool IsSleeping => !J.IsActive;

    float Scale(ForceMode mode) => mode switch
    {
        ForceMode.Force => PhysicsSystem.FixedDt,
        ForceMode.Acceleration => J.Mass * PhysicsSystem.FixedDt,
        ForceMode.Impulse => 1f,
        _ => J.Mass,
    };

    public void AddForce(Vector3 force, Vector3? atPoint, ForceMode mode)
    {
        if (!IsDynamic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        var impulse = JMath.J(force * Scale(mode));
        if (atPoint is { } p)
        {
            var jp = JMath.J(p);
            J.ApplyImpulse(impulse, jp, true);
        }
        else J.ApplyImpulse(impulse, true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (!IsDynamic || !float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        Vector3 dw;
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            var l = JMath.J(torque * (mode == ForceMode.Force ? PhysicsSystem.FixedDt : 1f));
            dw = JMath.V(JVector.Transform(l, J.Data.InverseInertiaWorld));
        }
        else dw = torque * (mode == ForceMode.Acceleration ? PhysicsSystem.FixedDt : 1f);
        J.AngularVelocity += JMath.J(dw);
        J.SetActivationState(true);
    }

    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier, ForceMode mode) =>
        System.Explode(this, strength, center, radius, upwardsModifier, mode);

    public void MovePosition(Vector3 position)
    {
        if (J.MotionType == MotionType.Kinematic) { PendingMove = position; return; }
        if (J.MotionType == MotionType.Static) return;
        J.Position = JMath.J(position + Vector3.Transform(ComLocal, JMath.Q(J.Orientation)));
        System.WritePose(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (J.MotionType == MotionType.Kinematic) { PendingRotation = Quaternion.Normalize(rotation); return; }
        if (J.MotionType == MotionType.Static) return;
        var pos = ObjectPosition;
        J.Orientation = JMath.J(Quaternion.Normalize(rotation));
        J.Position = JMath.J(pos + Vector3.Transform(ComLocal, rotation));
        System.WritePose(this);
    }

    public void Sleep() => J.SetActivationState(false);

    public void WakeUp() => J.SetActivationState(true);
}
