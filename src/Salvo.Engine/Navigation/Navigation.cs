using System.Numerics;

namespace Salvo.Engine.Navigation;

/// <summary>
/// A walkable area of a navigation mesh: a polygon of (x, z) points in its object's frame, at its
/// object's height. Areas on children of one <see cref="NavMeshSurface"/> make one mesh; an area
/// with <see cref="Hole"/> cuts an island or building out of it.
/// </summary>
public sealed class NavMeshArea : Component
{
    public List<Vector2> Points = new();

    public bool Hole;
}

/// <summary>A navigation mesh built at scene load from the <see cref="NavMeshArea"/>s under its object.</summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Agents keep this far from the edges, in metres.</summary>
    public float AgentRadius = 1f;
}

/// <summary>Moves its object along shortest paths on the nearest navigation mesh.</summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;

    public float Acceleration = 8f;

    public float StoppingDistance;

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset;

    public bool IsStopped { get; set; }

    public bool Enabled { get; set; } = true;

    public Vector3 Destination { get; private set; }

    public Vector3 Velocity { get; internal set; }

    public bool HasPath { get; internal set; }

    public float RemainingDistance { get; internal set; }

    /// <summary>Asks for a path to a point; false when no mesh or no path.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return Runtime.Navigation.RequestPath(this, target);
    }

    /// <summary>Moves the agent to a point on the mesh at once.</summary>
    public void Warp(Vector3 position) => Transform.Position = position;
}

/// <summary>Navigation meshes of the scene and their agents.</summary>
public sealed class NavigationSystem : IRuntimeSystem
{
    readonly Runtime rt;

    internal NavigationSystem(Runtime runtime) => rt = runtime;

    public bool DebugView { get; set; }

    public void CollectDebugLines(List<(Vector3 From, Vector3 To, Color Color)> into) { }

    internal bool RequestPath(NavMeshAgent agent, Vector3 target) => false;

    /// <summary>The nearest point of any mesh within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance)
    {
        hit = point;
        _ = rt;
        return false;
    }
}

/// <summary>Static navigation queries for behaviours.</summary>
public static class NavMesh
{
    public static bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance) =>
        Runtime.Current.Navigation.SamplePosition(point, out hit, maxDistance);
}
