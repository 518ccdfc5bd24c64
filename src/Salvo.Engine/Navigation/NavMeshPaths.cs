using System.Numerics;

namespace Salvo.Engine.Navigation;

// Paths: A* over the triangles, the portals between them and the funnel that pulls the corners tight.
internal sealed partial class NavMeshData
{
    /// <summary>
    /// Shortest path corners from start (on triangle startTri) to goal (on goalTri), both on the
    /// mesh: A* over triangles through edge midpoints, then the funnel pulls the string tight.
    /// False when the two lie in different parts.
    /// </summary>
    public bool FindPath(Vector3 start, int startTri, Vector3 goal, int goalTri, List<Vector3> corners)
    {
        corners.Clear();
        if (startTri < 0 || goalTri < 0 || Part[startTri] != Part[goalTri]) return false;
        int length = Search(start, startTri, goal, goalTri);
        if (length == 0) return false;
        int portals = BuildPortals(start, goal, length);
        Funnel(start, goal, portals, corners);
        return true;
    }

    int Search(Vector3 start, int startTri, Vector3 goal, int goalTri)
    {
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(opened); Array.Clear(closed);
            searchStamp = 1;
        }
        int stamp = searchStamp;
        heapCount = 0;
        cost[startTri] = 0f;
        parent[startTri] = -1;
        entry[startTri] = start;
        opened[startTri] = stamp;
        Push(startTri, Vector3.Distance(start, goal));
        bool reached = false;
        while (heapCount > 0)
        {
            int t = Pop();
            if (closed[t] == stamp) continue;
            closed[t] = stamp;
            if (t == goalTri) { reached = true; break; }
            for (int s = 0; s < 3; s++)
            {
                int nb = Neighbours[t * 3 + s];
                if (nb < 0 || closed[nb] == stamp) continue;
                var at = Crossing(entry[t], goal, Verts[Tris[t * 3 + s]], Verts[Tris[t * 3 + (s + 1) % 3]]);
                float g = cost[t] + Vector3.Distance(entry[t], at);
                float h = Vector3.Distance(at, goal);
                if (nb == goalTri) { g += h; h = 0f; }
                if (opened[nb] == stamp && g >= cost[nb]) continue;
                opened[nb] = stamp;
                cost[nb] = g;
                parent[nb] = t;
                entry[nb] = at;
                Push(nb, g + h * 0.999f);
            }
        }
        if (!reached) return 0;
        int count = 0;
        for (int t = goalTri; t >= 0; t = parent[t]) corridor[count++] = t;
        Array.Reverse(corridor, 0, count);
        return count;
    }

    /// <summary>
    /// Where to cross edge (a, b) on the way from p to the goal: where the straight line crosses
    /// it, or its better end. Costs then follow real paths instead of zigzagging between edge
    /// midpoints, which keeps the search narrow.
    /// </summary>
    static Vector3 Crossing(Vector3 p, Vector3 goal, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float dx = goal.X - p.X, dz = goal.Z - p.Z;
        float den = dx * ez - dz * ex;
        if (MathF.Abs(den) > 1e-12f)
        {
            float u = (dx * (p.Z - a.Z) - dz * (p.X - a.X)) / den;
            if (u >= 0f && u <= 1f) return a + (b - a) * u;
        }
        // Stay a little inside the edge: a path through the very corner would touch the shore.
        var a1 = a + (b - a) * 0.05f;
        var b1 = b + (a - b) * 0.05f;
        return Vector3.Distance(p, a1) + Vector3.Distance(a1, goal) <= Vector3.Distance(p, b1) + Vector3.Distance(b1, goal) ? a1 : b1;
    }

    void Push(int tri, float key)
    {
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapKey[i] = heapKey[up];
            heapTri[i] = heapTri[up];
            i = up;
        }
        heapKey[i] = key;
        heapTri[i] = tri;
    }

    int Pop()
    {
        int top = heapTri[0];
        int n = --heapCount;
        if (n == 0) return top;
        float key = heapKey[n];
        int tri = heapTri[n];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= key) break;
            heapKey[i] = heapKey[m];
            heapTri[i] = heapTri[m];
            i = m;
        }
        heapKey[i] = key;
        heapTri[i] = tri;
        return top;
    }

    /// <summary>The edges crossed along the corridor as (left, right) pairs, narrowed by the agent radius at border corners.</summary>
    int BuildPortals(Vector3 start, Vector3 goal, int length)
    {
        int count = 0;
        portalLeft[count] = start; portalRight[count] = start; count++;
        for (int i = 0; i + 1 < length; i++)
        {
            int t = corridor[i], nb = corridor[i + 1];
            int s = Neighbours[t * 3] == nb ? 0 : Neighbours[t * 3 + 1] == nb ? 1 : 2;
            int ri = Tris[t * 3 + s], li = Tris[t * 3 + (s + 1) % 3];
            var right = Verts[ri];
            var left = Verts[li];
            if (AgentRadius > 0f)
            {
                var l0 = left; var r0 = right;
                var d = l0 - r0;
                float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                if (len > 1e-6f)
                {
                    // Round a shore corner at its clear point, or else keep the radius along the edge.
                    float shrink = MathF.Min(AgentRadius, len * 0.5f) / len;
                    left = hasClearCorner[li] ? clearCorner[li] : border[li] ? l0 - d * shrink : l0;
                    right = hasClearCorner[ri] ? clearCorner[ri] : border[ri] ? r0 + d * shrink : r0;
                    var e = left - right;
                    if (e.X * d.X + e.Z * d.Z <= 0f) left = right = (l0 + r0) * 0.5f; // narrower than the agent
                }
            }
            portalLeft[count] = left; portalRight[count] = right; count++;
        }
        portalLeft[count] = goal; portalRight[count] = goal; count++;
        return count;
    }

    /// <summary>Cross product in (x, z) of (b - a) and (c - a): positive when c lies left of a→b.</summary>
    static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    /// <summary>The simple stupid funnel (after Mononen): tightens both sides and emits a corner where they cross.</summary>
    void Funnel(Vector3 start, Vector3 goal, int count, List<Vector3> corners)
    {
        corners.Add(start);
        var apex = start; var left = portalLeft[0]; var right = portalRight[0];
        int apexIndex, leftIndex = 0, rightIndex = 0;
        int guard = count * 4 + 16;
        for (int i = 1; i < count && guard-- > 0; i++)
        {
            var l = portalLeft[i]; var r = portalRight[i];
            if (Side(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left; apexIndex = leftIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Side(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right; apexIndex = rightIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, goal);
        if (corners.Count == 1) corners.Add(goal);
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Same(corners[^1], p)) return;
        corners.Add(p);
    }
}
