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

    /// <summary>Area index (0 to 31) of this mesh: agents and queries pick meshes by a mask of areas.</summary>
    public int Area;

    /// <summary>When set, agents on this mesh stand on this ground (the flat mesh only says where they may go).</summary>
    public Rendering.HeightField? Ground;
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

/// <summary>Navigation meshes of the scene and their agents.</summary>
public sealed partial class NavigationSystem : IRuntimeSystem
{
    readonly List<NavMeshSurface> surfaces = new();
    readonly List<NavMeshAgent> agents = new();
    readonly List<NavMeshData> meshes = new();
    readonly List<int> meshAreas = new();
    readonly List<string> problems = new();
    bool dirty;
    int version;

    internal NavigationSystem() { }

    public bool DebugView { get; set; }

    /// <summary>What the last build left out (bad polygons, stray holes), one line each naming the area.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Triangles of every built mesh together.</summary>
    public int TriangleCount
    {
        get { EnsureBuilt(); return meshes.Sum(m => m.TriangleCount); }
    }

    // ------------------------------------------------------------------ following the scene

    void IRuntimeSystem.ComponentActivated(Component c)
    {
        switch (c)
        {
            case NavMeshSurface s:
                if (!surfaces.Contains(s)) surfaces.Add(s);
                dirty = true;
                break;
            case NavMeshArea:
                dirty = true;
                break;
            case NavMeshAgent a:
                if (!agents.Contains(a)) agents.Add(a);
                break;
        }
    }

    void IRuntimeSystem.ComponentDeactivated(Component c) => Forget(c);

    void IRuntimeSystem.ComponentRemoved(Component c) => Forget(c);

    void Forget(Component c)
    {
        switch (c)
        {
            case NavMeshSurface s:
                surfaces.Remove(s);
                dirty = true;
                break;
            case NavMeshArea:
                dirty = true;
                break;
            case NavMeshAgent a:
                agents.Remove(a);
                Drop(a);
                a.Mesh = null;
                a.Version = -1;
                break;
        }
    }

    void IRuntimeSystem.SceneLoaded(string name) => EnsureBuilt();

    /// <summary>Builds the meshes again (after areas were edited in place).</summary>
    public void Rebuild()
    {
        dirty = true;
        EnsureBuilt();
    }

    void EnsureBuilt()
    {
        if (!dirty) return;
        dirty = false;
        version++;
        meshes.Clear();
        meshAreas.Clear();
        grounds.Clear();
        problems.Clear();
        var worldPoints = new List<Vector3>();
        foreach (var s in surfaces)
        {
            var tri = new Triangulator();
            foreach (var area in s.GetComponentsInChildren<NavMeshArea>())
            {
                if (area.IsDestroyed || !area.IsActiveAndEnabled || area.GetComponentInParent<NavMeshSurface>() != s) continue;
                worldPoints.Clear();
                foreach (var p in area.Points) worldPoints.Add(area.Transform.TransformPoint(new Vector3(p.X, 0f, p.Y)));
                tri.AddRing(worldPoints, area.Hole, area.Object.Path);
            }
            tri.Run();
            foreach (var p in tri.Problems)
            {
                problems.Add(p);
                Log.Engine("navigation mesh '" + s.Object.Path + "': " + p);
            }
            var mesh = new NavMeshData(tri.Vertices, tri.Triangles, s.AgentRadius);
            if (mesh.TriangleCount > 0)
            {
                meshes.Add(mesh);
                meshAreas.Add(Math.Clamp(s.Area, 0, 31));
                if (s.Ground != null) grounds[mesh] = s.Ground;
            }
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The nearest point within <paramref name="maxDistance"/> of <paramref name="point"/> on the
    /// meshes of the areas in <paramref name="areaMask"/> (-1: every area).
    /// </summary>
    public bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance, int areaMask = -1)
    {
        EnsureBuilt();
        hit = point;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!InMask(i, areaMask)) continue;
            if (m.FindNearest(point, best, -1, out var h, out _, out float d) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = h;
            }
        }
        return found;
    }

    /// <summary>
    /// Corners of the shortest path from the mesh point nearest <paramref name="from"/> to the
    /// reachable point nearest <paramref name="to"/>, on the meshes of <paramref name="areaMask"/>;
    /// false when there is no mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, int areaMask = -1)
    {
        EnsureBuilt();
        corners.Clear();
        if (!Nearest(from, areaMask, out var mesh, out var start, out int startTri)) return false;
        mesh.FindNearest(to, float.PositiveInfinity, mesh.Part[startTri], out var goal, out int goalTri, out _);
        return mesh.FindPath(start, startTri, goal, goalTri, corners);
    }

    bool InMask(int mesh, int areaMask) => (areaMask & (1 << meshAreas[mesh])) != 0;

    bool Nearest(Vector3 p, int areaMask, out NavMeshData mesh, out Vector3 hit, out int tri)
    {
        mesh = null!;
        hit = p;
        tri = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!InMask(i, areaMask)) continue;
            if (m.FindNearest(p, best, -1, out var h, out int t, out float d) && (tri < 0 || d < best))
            {
                mesh = m; hit = h; tri = t; best = d;
            }
        }
        return tri >= 0;
    }

    // ------------------------------------------------------------------ agents

    internal bool RequestPath(NavMeshAgent agent, Vector3 target)
    {
        if (agent.ObjectOrNull == null || agent.IsDestroyed || !agent.Object.ActiveInHierarchy) return false;
        EnsureBuilt();
        bool same = agent.Wanted && agent.Target == target && agent.PathVersion == version && Settled(agent);
        agent.Wanted = true;
        agent.Target = target;
        // Asking again for the same point (every frame, say) keeps the path already followed.
        if (same) return true;
        return Place(agent) && Repath(agent);
    }

    internal void ResetPath(NavMeshAgent agent)
    {
        agent.Wanted = false;
        Drop(agent);
    }

    static void Drop(NavMeshAgent agent)
    {
        agent.Corners.Clear();
        agent.NextCorner = 0;
        agent.HasPath = false;
        agent.PathVersion = -1;
    }

    internal void Warp(NavMeshAgent agent, Vector3 position)
    {
        EnsureBuilt();
        agent.Transform.Position = position;
        agent.Version = -1;
        agent.CurrentSpeed = 0f;
        agent.Velocity = Vector3.Zero;
        if (Place(agent) && agent.Wanted) Repath(agent);
    }

    /// <summary>On the current mesh, where the system last put it.</summary>
    bool Settled(NavMeshAgent agent)
    {
        if (agent.Mesh == null || agent.Version != version) return false;
        var feet = agent.Transform.Position - new Vector3(0f, agent.BaseOffset, 0f);
        return Vector3.DistanceSquared(feet, new Vector3(agent.Feet.X, agent.ShownY, agent.Feet.Z)) <= 1e-6f;
    }

    /// <summary>Puts the agent on the mesh nearest to it; false when there is none.</summary>
    bool Place(NavMeshAgent agent)
    {
        if (agent.Mesh != null && agent.Version == version) return true;
        var feet = agent.Transform.Position - new Vector3(0f, agent.BaseOffset, 0f);
        if (!Nearest(feet, agent.AreaMask, out var mesh, out var hit, out int tri))
        {
            agent.Mesh = null;
            agent.Version = -1;
            Drop(agent);
            return false;
        }
        agent.Mesh = mesh;
        agent.Part = mesh.Part[tri];
        agent.Version = version;
        SetFeet(agent, hit);
        return true;
    }

    void SetFeet(NavMeshAgent agent, Vector3 feet)
    {
        agent.Feet = feet;
        agent.ShownY = GroundY(agent.Mesh, feet);
        agent.Transform.Position = new Vector3(feet.X, agent.ShownY + agent.BaseOffset, feet.Z);
    }

    bool Repath(NavMeshAgent agent)
    {
        var mesh = agent.Mesh!;
        mesh.FindNearest(agent.Feet, float.PositiveInfinity, agent.Part, out var start, out int startTri, out _);
        mesh.FindNearest(agent.Target, float.PositiveInfinity, agent.Part, out var goal, out int goalTri, out _);
        agent.PathVersion = version;
        if (!mesh.FindPath(start, startTri, goal, goalTri, agent.Corners))
        {
            Drop(agent);
            return false;
        }
        agent.NextCorner = 1;
        agent.HasPath = true;
        agent.RemainingDistance = Remaining(agent, start);
        return true;
    }

    static float Remaining(NavMeshAgent agent, Vector3 from)
    {
        float sum = 0f;
        var p = from;
        for (int i = agent.NextCorner; i < agent.Corners.Count; i++)
        {
            sum += Vector3.Distance(p, agent.Corners[i]);
            p = agent.Corners[i];
        }
        return sum;
    }

    void IRuntimeSystem.AfterUpdate(float dt)
    {
        if (agents.Count == 0) return;
        EnsureBuilt();
        if (dt <= 0f) return;
        foreach (var a in agents) Step(a, dt);
    }

    void Step(NavMeshAgent a, float dt)
    {
        if (!a.Enabled)
        {
            a.Velocity = Vector3.Zero;
            return;
        }
        // Moved by someone else (a script, a push) or a rebuilt mesh: carry on from where it is now.
        bool settled = Settled(a);
        if (!settled) a.Version = -1;
        if (!Place(a))
        {
            a.Velocity = Vector3.Zero;
            a.CurrentSpeed = 0f;
            return;
        }
        if (a.Wanted && (!settled || a.PathVersion != version)) Repath(a);
        if (!a.HasPath)
        {
            a.Velocity = Vector3.Zero;
            a.CurrentSpeed = 0f;
            return;
        }

        float accel = MathF.Max(0f, a.Acceleration);
        float toStop = a.RemainingDistance - a.StoppingDistance;
        float desired = a.IsStopped ? 0f : MathF.Min(MathF.Max(0f, a.Speed), MathF.Sqrt(2f * accel * MathF.Max(0f, toStop)));
        float s = a.CurrentSpeed;
        s = desired > s ? MathF.Min(desired, s + accel * dt) : MathF.Max(desired, s - accel * dt);
        a.CurrentSpeed = s;
        float travel = MathF.Min(s * dt, MathF.Max(0f, toStop));

        var from = a.Feet;
        var p = from;
        while (travel > 0f && a.NextCorner < a.Corners.Count)
        {
            var c = a.Corners[a.NextCorner];
            float len = Vector3.Distance(p, c);
            if (len <= travel)
            {
                p = c;
                travel -= len;
                a.NextCorner++;
            }
            else
            {
                p += (c - p) * (travel / len);
                travel = 0f;
            }
        }
        // Corners reached this frame no longer count as ahead.
        while (a.NextCorner < a.Corners.Count - 1 && Vector3.DistanceSquared(p, a.Corners[a.NextCorner]) < 1e-10f) a.NextCorner++;
        a.RemainingDistance = Remaining(a, p);
        var moved = p - from;
        a.Velocity = moved / dt;
        SetFeet(a, p);
        Turn(a, moved, dt);

        if (!a.IsStopped && a.RemainingDistance - a.StoppingDistance <= 1e-4f)
        {
            // Arrived: the destination stays, so asking for it again changes nothing.
            a.Corners.Clear();
            a.NextCorner = 0;
            a.HasPath = false;
            a.CurrentSpeed = 0f;
        }
    }

    /// <summary>Yaw toward the direction of travel at the agent's turning speed; pitch and roll stay zero.</summary>
    static void Turn(NavMeshAgent a, Vector3 moved, float dt)
    {
        if (moved.X * moved.X + moved.Z * moved.Z < 1e-12f) return;
        var t = a.Transform;
        float target = MathF.Atan2(moved.X, moved.Z);
        var f = t.Forward;
        float current = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) : target;
        float delta = target - current;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        float maxStep = MathF.Max(0f, a.AngularSpeed) * MathX.Deg2Rad * dt;
        delta = Math.Clamp(delta, -maxStep, maxStep);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, current + delta);
    }

    // ------------------------------------------------------------------ debug view

    /// <summary>With <see cref="DebugView"/> on, adds the mesh edges (borders brighter) and each agent's path ahead.</summary>
    public void CollectDebugLines(List<(Vector3 From, Vector3 To, Color Color)> into)
    {
        if (!DebugView) return;
        EnsureBuilt();
        foreach (var m in meshes) m.CollectEdges(into, new Color(0.2f, 0.6f, 1f, 0.6f), new Color(1f, 0.55f, 0.1f));
        var lift = new Vector3(0f, 0.1f, 0f);
        foreach (var a in agents)
        {
            if (!a.HasPath) continue;
            var p = a.Feet;
            for (int i = a.NextCorner; i < a.Corners.Count; i++)
            {
                into.Add((p + lift, a.Corners[i] + lift, Color.Yellow));
                p = a.Corners[i];
            }
        }
    }

    internal IReadOnlyList<NavMeshData> Meshes
    {
        get { EnsureBuilt(); return meshes; }
    }
}

/// <summary>Static navigation queries for behaviours.</summary>
public static class NavMesh
{
    public static bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance, int areaMask = -1) =>
        Runtime.Current.Navigation.SamplePosition(point, out hit, maxDistance, areaMask);

    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, int areaMask = -1) =>
        Runtime.Current.Navigation.CalculatePath(from, to, corners, areaMask);
}
