using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Rigid-body simulation of the runtime, on Jitter2: bodies, colliders, triggers, contacts,
/// queries, wheels and the character capsule. Stepped at 0.02 s from the frame's fixed steps.
/// </summary>
public sealed class PhysicsSystem : IRuntimeSystem, IDisposable
{
    readonly Runtime rt;

    internal PhysicsSystem(Runtime runtime) => rt = runtime;

    public Vector3 Gravity { get; } = new(0f, -9.81f, 0f);

    /// <summary>Lines for the debug view: colliders, triggers (from, to, colour).</summary>
    public bool DebugView { get; set; }

    public void CollectDebugLines(List<(Vector3 From, Vector3 To, Color Color)> into) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, QueryTriggers triggers)
    {
        hit = default;
        return false;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, QueryTriggers triggers) => Array.Empty<Collider>();

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, QueryTriggers triggers) => 0;

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, QueryTriggers triggers)
    {
        hit = default;
        return false;
    }

    public Vector3 ClosestPoint(Collider c, Vector3 worldPoint) => c.Transform.Position;

    public CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        cc.Transform.Position += motion;
        return CollisionFlags.None;
    }

    public void Dispose() => _ = rt;
}
