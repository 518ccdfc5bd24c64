using System.Numerics;

namespace Salvo.Engine.Navigation;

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
        KeepBuilt();
        foreach (var s in surfaces)
        {
            var input = SurfaceInput.Of(s);
            var made = TakeAhead(input) ?? Made.Build(input);
            built.Add(made);
            foreach (var p in made.Problems)
            {
                problems.Add(p);
                Log.Engine("navigation mesh '" + s.Object.Path + "': " + p);
            }
            var mesh = made.Mesh;
            if (mesh.TriangleCount > 0)
            {
                meshes.Add(mesh);
                meshAreas.Add(Math.Clamp(s.Area, 0, 31));
                if (s.Ground != null) grounds[mesh] = s.Ground;
            }
        }
        ahead.Clear();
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
