using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Physics;

// The public surface of physics that behaviours and scene data use. The simulation behind it
// (PhysicsSystem, on Jitter2) is the only place that knows Jitter2 types.

/// <summary>How a force is applied (see the force modes of the runtime).</summary>
public enum ForceMode
{
    /// <summary>dv = F / m x fixed step, over the next step.</summary>
    Force,
    /// <summary>dv = a x fixed step.</summary>
    Acceleration,
    /// <summary>dv = J / m at once.</summary>
    Impulse,
    /// <summary>dv = v at once.</summary>
    VelocityChange,
}

/// <summary>Which trigger volumes a query sees.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>Result of a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject gameObject => Collider.Object;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Contact flags of a character capsule move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A simulated body on its object; colliders on the object and its children make its shape.</summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;

    public bool UseGravity = true;

    /// <summary>Moved by the game (velocity or MovePosition), not by forces; pushes dynamic bodies.</summary>
    public bool IsKinematic;

    /// <summary>Linear and angular damping per second.</summary>
    public float Drag;

    public float AngularDrag = 0.05f;

    /// <summary>Centre of mass in the object's frame; null for the shape's own.</summary>
    public Vector3? CenterOfMass;

    public bool FreezePositionX, FreezePositionY, FreezePositionZ;

    public bool FreezeRotationX, FreezeRotationY, FreezeRotationZ;

    /// <summary>Swept tests against tunnelling for small fast bodies (missiles, shells).</summary>
    public bool Continuous;

    /// <summary>Initial velocity from scene data.</summary>
    public Vector3 StartVelocity;

    internal IBodyHandle? Handle;

    /// <summary>
    /// Objects whose colliders (and their children's) this body passes through, each with the id it
    /// had then: a removed copy's object may come back as another copy, which is not ignored.
    /// </summary>
    internal List<(SceneObject Object, long Id)>? Ignored;

    /// <summary>
    /// This body never touches the colliders of <paramref name="other"/> or of anything under it, for
    /// as long as both exist: a shot made at a muzzle inside its own shooter's collider.
    /// </summary>
    public void IgnoreCollisionsWith(SceneObject other)
    {
        Ignored ??= spareIgnored is { Count: > 0 } spare ? spare.Pop() : new List<(SceneObject, long)>(1);
        if (!Ignored.Contains((other, other.Id))) Ignored.Add((other, other.Id));
    }

    // A salvo's missiles each ignore every earlier one: their lists are handed on instead of grown
    // again at every launch (one pool per thread, as runtimes are).
    [ThreadStatic] static Stack<List<(SceneObject, long)>>? spareIgnored;

    internal override void OnRemovedInternal()
    {
        if (Ignored == null) return;
        Ignored.Clear();
        spareIgnored ??= new Stack<List<(SceneObject, long)>>();
        if (spareIgnored.Count < 256) spareIgnored.Push(Ignored);
        Ignored = null;
    }

    // Bodies are made lazily; a call on a body made this frame makes it now.
    IBodyHandle? H => Handle ?? (ObjectOrNull != null && !IsDestroyed && Object.ActiveInHierarchy ? Runtime.Physics.Resolve(this) : null);

    public Vector3 Velocity
    {
        get => H?.Velocity ?? pendingVelocity;
        set { pendingVelocity = value; var h = H; if (h != null) h.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => H?.AngularVelocity ?? pendingAngular;
        set { pendingAngular = value; var h = H; if (h != null) h.AngularVelocity = value; }
    }

    internal Vector3 pendingVelocity, pendingAngular;

    public Vector3 Position => H?.Position ?? Transform.Position;

    public Quaternion Rotation => H?.Rotation ?? Transform.Rotation;

    public bool IsSleeping => H?.IsSleeping ?? false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => H?.AddForce(force, null, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => H?.AddForce(force, worldPoint, mode);

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => H?.AddTorque(torque, mode);

    /// <summary>
    /// Radial push: nothing beyond <paramref name="radius"/>; inside, the strength falls off linearly
    /// to zero at the radius, along the direction from a point <paramref name="upwardsModifier"/>
    /// below the centre to the body, applied at the body's closest collider point to the centre.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        H?.AddExplosionForce(strength, center, radius, upwardsModifier, mode);

    /// <summary>Moves a kinematic body to a pose over the next step (pushing what is in the way).</summary>
    public void MovePosition(Vector3 position) => H?.MovePosition(position);

    public void MoveRotation(Quaternion rotation) => H?.MoveRotation(rotation);

    public void Sleep() => H?.Sleep();

    public void WakeUp() => H?.WakeUp();

    /// <summary>Velocity of the body at a world point (linear plus angular).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);
}

/// <summary>What the simulation offers a body component; implemented by the physics system.</summary>
internal interface IBodyHandle
{
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    Vector3 Position { get; }
    Quaternion Rotation { get; }
    bool IsSleeping { get; }
    void AddForce(Vector3 force, Vector3? atPoint, ForceMode mode);
    void AddTorque(Vector3 torque, ForceMode mode);
    void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier, ForceMode mode);
    void MovePosition(Vector3 position);
    void MoveRotation(Quaternion rotation);
    void Sleep();
    void WakeUp();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>Capsule along an axis of its object: 0 x, 1 y, 2 z. Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;

    public int Direction = 1;
}

/// <summary>Cylinder along its object's y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;
}

/// <summary>Convex hull of the given points (object frame), or of its object's mesh renderer when empty.</summary>
public sealed class ConvexCollider : Collider
{
    public List<Vector3> Points = new();
}

/// <summary>Static ground made from the <see cref="HeightField"/> on the same object.</summary>
public sealed class TerrainCollider : Collider
{
}

/// <summary>
/// A raycast suspension wheel on a child of a rigid body: the ray goes down the object's -y from
/// its position over <see cref="SuspensionDistance"/> + <see cref="Radius"/>.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.4f;

    public float SuspensionDistance = 0.3f;

    /// <summary>Spring (N/m) and damper (N s/m) of the suspension.</summary>
    public float Spring = 35000f;

    public float Damper = 4500f;

    /// <summary>Grip along and across the wheel, as a multiple of the load.</summary>
    public float ForwardStiffness = 1f;

    public float SidewaysStiffness = 1.6f;

    public float MotorTorque { get; set; }

    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the wheel's up axis; positive turns toward +x.</summary>
    public float SteerAngle { get; set; }

    public float Rpm { get; internal set; }

    public bool IsGrounded { get; internal set; }

    internal Vector3 PosePosition;
    internal Quaternion PoseRotation = Quaternion.Identity;
    internal float SpinDegrees;

    /// <summary>Where the visible wheel model goes this frame.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (PosePosition == default && PoseRotation == Quaternion.Identity)
        {
            position = Transform.Position - Transform.Up * SuspensionDistance;
            rotation = Transform.Rotation;
            return;
        }
        position = PosePosition;
        rotation = PoseRotation;
    }
}

/// <summary>A capsule that walks: moves with collision and sliding, no rigid body.</summary>
public sealed class CharacterController : Component
{
    float height = 2f, radius = 0.5f;
    Vector3 center = new(0f, 1f, 0f);

    /// <summary>Full height including both caps; a change reaches queries and triggers at the next step or query.</summary>
    public float Height { get => height; set => Reshape(ref height, value); }

    public float Radius { get => radius; set => Reshape(ref radius, value); }

    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            Reshaped();
        }
    }

    void Reshape(ref float field, float value)
    {
        if (field == value || !float.IsFinite(value)) return;
        field = value;
        Reshaped();
    }

    // The proxy capsule that queries and triggers see is rebuilt from the new shape.
    void Reshaped()
    {
        if (ObjectOrNull != null && !IsDestroyed && enabled) Runtime.Physics.ColliderChanged(this);
    }

    /// <summary>Steepest ground in degrees that still counts as floor.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Tallest ledge in metres the capsule walks up without jumping.</summary>
    public float StepOffset = 0.3f;

    public bool IsGrounded { get; internal set; }

    public CollisionFlags Flags { get; internal set; }

    public Vector3 Velocity { get; internal set; }

    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set => PhysicsSwitch.Set(this, ref enabled, value);
    }

    internal PhysicsBody? Body;

    /// <summary>The capsule as queries and notifications see it.</summary>
    internal CapsuleCollider? Proxy;

    /// <summary>Moves by a displacement, sliding along what it meets; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion) => Runtime.Physics.MoveCharacter(this, motion);
}

/// <summary>Static physics queries and settings for behaviours.</summary>
public static class Physics
{
    public static Vector3 gravity => Runtime.Current.Physics.Gravity;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Runtime.Current.Physics.Raycast(origin, direction, out hit, maxDistance, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Runtime.Current.Physics.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, triggers);

    /// <summary>Every collider whose volume overlaps the sphere, in a stable order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, QueryTriggers triggers = QueryTriggers.Collide) =>
        Runtime.Current.Physics.OverlapSphere(center, radius, triggers);

    /// <summary>Allocation-free overlap: fills <paramref name="results"/> and returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, QueryTriggers triggers = QueryTriggers.Collide) =>
        Runtime.Current.Physics.OverlapSphere(center, radius, results, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Runtime.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, triggers);
}
