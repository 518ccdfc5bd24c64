using System.Numerics;

namespace Salvo.Engine.Physics;

/// <summary>A collision volume on an object (or a child of the object carrying the body).</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape from the object's origin, in the object's frame.</summary>
    public Vector3 Center;

    /// <summary>A trigger reports entering and leaving and pushes nothing.</summary>
    public bool IsTrigger;

    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set => PhysicsSwitch.Set(this, ref enabled, value);
    }

    /// <summary>Registration order: the stable order of queries and notifications.</summary>
    internal long Seq;

    /// <summary>The simulated body this collider is part of now, if any.</summary>
    internal PhysicsBody? Body;

    /// <summary>Its shape in the world (null for terrain, which is many triangles).</summary>
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;

    internal Rendering.HeightField? Terrain;

    /// <summary>Query stamp, so a collider made of many shapes is reported once per query.</summary>
    internal int Stamp;

    /// <summary>The object that touched, as behaviours call it.</summary>
    public SceneObject gameObject => Object;

    /// <summary>The body this collider belongs to: on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => Object.GetComponentInParent<Rigidbody>();

    /// <summary>Closest point of the collider's volume to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint) => Runtime.Physics.ClosestPoint(this, worldPoint);
}

/// <summary>One contact as delivered to a contact handler.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider? collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object (the one carrying the other body).</summary>
    public SceneObject Other { get; }

    public SceneObject gameObject => Other;

    public Collider? Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other object toward this one.</summary>
    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }

    public Transform Transform => Other.Transform;
}

/// <summary>The on/off switch of a component the physics builds bodies from (colliders, the character capsule).</summary>
internal static class PhysicsSwitch
{
    /// <summary>Sets it; a change has the physics rebuild the body the component belongs to.</summary>
    public static void Set(Component c, ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        if (c.ObjectOrNull != null && !c.IsDestroyed) c.Runtime.Physics.ColliderChanged(c);
    }
}
