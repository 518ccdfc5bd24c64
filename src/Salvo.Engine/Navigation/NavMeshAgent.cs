using System.Numerics;

namespace Salvo.Engine.Navigation;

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

    /// <summary>Areas the agent may use, one bit per <see cref="NavMeshSurface.Area"/>; -1 for all.</summary>
    public int AreaMask = -1;

    public bool Enabled { get; set; } = true;

    public Vector3 Destination { get; private set; }

    public Vector3 Velocity { get; internal set; }

    public bool HasPath { get; internal set; }

    /// <summary>Distance left along the path to the destination (or to the nearest reachable point of it).</summary>
    public float RemainingDistance { get; internal set; }

    /// <summary>The agent stands on a mesh (false until a mesh exists near it).</summary>
    public bool IsOnNavMesh => Mesh != null;

    /// <summary>Asks for a path to a point; false when no mesh or no path.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return Runtime.Navigation.RequestPath(this, target);
    }

    /// <summary>Drops the path; the agent brakes to a halt.</summary>
    public void ResetPath() => Runtime.Navigation.ResetPath(this);

    /// <summary>Moves the agent to a point on the mesh at once.</summary>
    public void Warp(Vector3 position) => Runtime.Navigation.Warp(this, position);

    // Following state, kept by the navigation system.
    internal NavMeshData? Mesh;
    internal int Part = -1;
    internal int Version = -1;
    internal readonly List<Vector3> Corners = new();
    internal int NextCorner;
    internal float CurrentSpeed;
    internal Vector3 Feet;
    internal float ShownY;
    internal bool Wanted;
    internal Vector3 Target;
    internal int PathVersion = -1;
}
