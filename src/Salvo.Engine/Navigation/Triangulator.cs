using System.Numerics;

namespace Salvo.Engine.Navigation;

/// <summary>
/// Turns walkable polygons with holes into triangles: holes are bridged into their outer ring,
/// the ring is ear-clipped, and free edges are flipped until the result is constrained Delaunay,
/// which keeps slivers (and the detours A* takes through them) out of the mesh.
/// Geometry runs in double on the (x, z) plane; each vertex keeps its own height.
/// </summary>
internal sealed partial class Triangulator
{
    /// <summary>A cleaned ring: counter-clockwise for outer areas, clockwise for holes (seen from above, +x right, +z up).</summary>
    internal sealed class Ring
    {
        public readonly List<Vector3> Points = new();
        public string Owner = "";
        public bool Hole;
        public double MinX, MinZ, MaxX, MaxZ;
        public readonly List<Ring> Holes = new();

        public void UpdateBounds()
        {
            MinX = MinZ = double.MaxValue;
            MaxX = MaxZ = double.MinValue;
            foreach (var p in Points)
            {
                MinX = Math.Min(MinX, p.X); MaxX = Math.Max(MaxX, p.X);
                MinZ = Math.Min(MinZ, p.Z); MaxZ = Math.Max(MaxZ, p.Z);
            }
        }

        public bool BoundsOverlap(Ring o) =>
            MinX <= o.MaxX + Eps && o.MinX <= MaxX + Eps && MinZ <= o.MaxZ + Eps && o.MinZ <= MaxZ + Eps;
    }

    const double Eps = 1e-6;

    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Triangles = new();
    public readonly List<string> Problems = new();

    readonly List<Ring> outers = new();
    readonly List<Ring> holes = new();

    /// <summary>Adds an area's world points; bad rings are reported and left out.</summary>
    public void AddRing(IReadOnlyList<Vector3> worldPoints, bool hole, string owner)
    {
        var r = new Ring { Hole = hole, Owner = owner };
        foreach (var p in worldPoints)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Problems.Add($"'{owner}': a point is not a finite number; the area is left out");
                return;
            }
            if (r.Points.Count > 0 && Near(r.Points[^1], p)) continue;
            r.Points.Add(p);
        }
        while (r.Points.Count > 1 && Near(r.Points[0], r.Points[^1])) r.Points.RemoveAt(r.Points.Count - 1);
        if (r.Points.Count >= 3 && SelfIntersects(r.Points))
        {
            Problems.Add($"'{owner}': the polygon crosses itself; it is left out");
            return;
        }
        double area = SignedArea(r.Points);
        if (r.Points.Count < 3 || Math.Abs(area) < 1e-9)
        {
            Problems.Add($"'{owner}': an area needs at least 3 points enclosing some ground; it is left out");
            return;
        }
        if ((area < 0) != hole) r.Points.Reverse();
        r.UpdateBounds();
        (hole ? holes : outers).Add(r);
    }

    /// <summary>Triangulates everything added so far into <see cref="Vertices"/> and <see cref="Triangles"/>.</summary>
    public void Run()
    {
        InsertSharedVertices();
        foreach (var h in holes) AssignHole(h);
        foreach (var o in outers) Triangulate(o);
    }

    // Two areas that share a border only connect where their triangles share whole edges, so a
    // corner of one lying on the other's side becomes a vertex of that side too.
    void InsertSharedVertices()
    {
        for (int a = 0; a < outers.Count; a++)
        {
            var ra = outers[a];
            for (int b = 0; b < outers.Count; b++)
            {
                if (a == b || !ra.BoundsOverlap(outers[b])) continue;
                var rb = outers[b];
                for (int i = 0; i < ra.Points.Count; i++)
                {
                    var p = ra.Points[i];
                    var q = ra.Points[(i + 1) % ra.Points.Count];
                    double lenSq = Sq(q.X - p.X) + Sq(q.Z - p.Z);
                    double bestT = 2;
                    Vector3 best = default;
                    foreach (var v in rb.Points)
                    {
                        double t = ((v.X - p.X) * (q.X - p.X) + (v.Z - p.Z) * (q.Z - p.Z)) / lenSq;
                        if (t <= 1e-6 || t >= 1 - 1e-6) continue;
                        double dx = p.X + (q.X - p.X) * t - v.X, dz = p.Z + (q.Z - p.Z) * t - v.Z;
                        if (dx * dx + dz * dz > 1e-8 || Math.Abs(p.Y + (q.Y - p.Y) * t - v.Y) > 1e-3) continue;
                        if (t < bestT) { bestT = t; best = v; }
                    }
                    // Insert the nearest one; the loop then meets the remaining piece of the edge.
                    if (bestT < 2) ra.Points.Insert(i + 1, best);
                }
            }
        }
    }

    void AssignHole(Ring h)
    {
        foreach (var o in outers)
        {
            if (!o.BoundsOverlap(h)) continue;
            if (!Contains(o.Points, h.Points[0])) continue;
            if (RingsTouch(o, h))
            {
                Problems.Add($"'{h.Owner}': the hole touches or crosses the edge of '{o.Owner}'; it is left out");
                return;
            }
            foreach (var other in o.Holes)
            {
                if ((other.BoundsOverlap(h) && RingsTouch(other, h)) || Contains(other.Points, h.Points[0]) || Contains(h.Points, other.Points[0]))
                {
                    Problems.Add($"'{h.Owner}': the hole overlaps or touches the hole '{other.Owner}'; it is left out");
                    return;
                }
            }
            o.Holes.Add(h);
            return;
        }
        Problems.Add($"'{h.Owner}': the hole lies in no walkable area of its surface; it is left out");
    }

    // ------------------------------------------------------------------ one outer area

    double[] xs = Array.Empty<double>(), zs = Array.Empty<double>();

    void Triangulate(Ring outer)
    {
        // Ring positions refer to local points; a bridged hole repeats two of them.
        var local = new List<Vector3>(outer.Points);
        var ring = new List<int>(Enumerable.Range(0, outer.Points.Count));
        var constrained = new HashSet<long>();
        AddConstraints(0, outer.Points.Count, constrained);
        var sorted = new List<Ring>(outer.Holes);
        sorted.Sort((a, b) => b.MaxX.CompareTo(a.MaxX));
        foreach (var h in sorted)
        {
            int start = local.Count;
            local.AddRange(h.Points);
            AddConstraints(start, h.Points.Count, constrained);
            LoadCoords(local);
            BridgeHole(ring, start, h.Points.Count);
        }
        LoadCoords(local);
        int baseIndex = Vertices.Count;
        Vertices.AddRange(local);
        var tris = new List<int>();
        if (!EarClip(ring, tris)) Problems.Add($"'{outer.Owner}': the area could not be cut into triangles completely; parts of it are missing");
        FlipToDelaunay(tris, constrained);
        foreach (var t in tris) Triangles.Add(baseIndex + t);
    }

    static void AddConstraints(int start, int count, HashSet<long> into)
    {
        for (int i = 0; i < count; i++) into.Add(EdgeKey(start + i, start + (i + 1) % count));
    }

    void LoadCoords(List<Vector3> local)
    {
        if (xs.Length < local.Count) { xs = new double[local.Count * 2]; zs = new double[local.Count * 2]; }
        for (int i = 0; i < local.Count; i++) { xs[i] = local[i].X; zs[i] = local[i].Z; }
    }

    /// <summary>Joins a hole to the ring through a bridge from its rightmost vertex to a visible ring vertex.</summary>
    void BridgeHole(List<int> ring, int holeStart, int holeCount)
    {
        int m = holeStart;
        for (int i = holeStart + 1; i < holeStart + holeCount; i++)
            if (xs[i] > xs[m] || (xs[i] == xs[m] && zs[i] < zs[m])) m = i;
        double mx = xs[m], mz = zs[m];

        // Nearest ring edge hit by the ray towards +x.
        double bestX = double.MaxValue;
        int bestPos = -1;
        int n = ring.Count;
        for (int k = 0; k < n; k++)
        {
            int a = ring[k], b = ring[(k + 1) % n];
            double az = zs[a], bz = zs[b];
            if ((az > mz && bz > mz) || (az < mz && bz < mz) || az == bz) continue;
            double x = xs[a] + (mz - az) * (xs[b] - xs[a]) / (bz - az);
            if (x < mx - Eps || x >= bestX) continue;
            bestX = x;
            // The candidate is the edge's endpoint furthest along the ray, or the hit vertex itself.
            if (Math.Abs(x - xs[a]) < Eps && Math.Abs(mz - az) < Eps) bestPos = k;
            else if (Math.Abs(x - xs[b]) < Eps && Math.Abs(mz - bz) < Eps) bestPos = (k + 1) % n;
            else bestPos = xs[a] > xs[b] ? k : (k + 1) % n;
        }
        if (bestPos < 0) return; // cannot happen for a hole inside its ring; the hole is then ignored

        int p = ring[bestPos];
        if (!(Math.Abs(xs[p] - bestX) < Eps && Math.Abs(zs[p] - mz) < Eps))
        {
            // A reflex vertex inside the triangle (M, hit, P) would block the view; take the one
            // closest in angle to the ray instead.
            double ix = bestX, iz = mz;
            double bestTan = double.MaxValue, bestDist = double.MaxValue;
            int chosen = bestPos;
            for (int k = 0; k < n; k++)
            {
                int v = ring[k];
                if (xs[v] < mx - Eps) continue;
                // (M, hit, P) turns either way, depending on which side of the ray P lies.
                if (!PointInTriangle(mx, mz, ix, iz, xs[p], zs[p], xs[v], zs[v]) && !PointInTriangle(mx, mz, xs[p], zs[p], ix, iz, xs[v], zs[v])) continue;
                double tan = Math.Abs(zs[v] - mz) / Math.Max(xs[v] - mx, 1e-12);
                double dist = Sq(xs[v] - mx) + Sq(zs[v] - mz);
                if (k != bestPos && !IsReflexAt(ring, k)) continue;
                if (tan < bestTan - 1e-12 || (Math.Abs(tan - bestTan) <= 1e-12 && dist < bestDist))
                {
                    bestTan = tan; bestDist = dist; chosen = k;
                }
            }
            bestPos = chosen;
            p = ring[bestPos];
        }
        // A vertex already used by a bridge appears twice; join at the copy whose corner faces M.
        for (int k = 0; k < n; k++)
        {
            if (k == bestPos || ring[k] != p) continue;
            if (SectorContains(ring, k, mx, mz) && !SectorContains(ring, bestPos, mx, mz)) { bestPos = k; break; }
        }

        var insert = new List<int>(holeCount + 2);
        int off = m - holeStart;
        for (int i = 0; i <= holeCount; i++) insert.Add(holeStart + (off + i) % holeCount);
        insert.Add(p);
        ring.InsertRange(bestPos + 1, insert);
    }

    bool IsReflexAt(List<int> ring, int k)
    {
        int n = ring.Count;
        int a = ring[(k + n - 1) % n], b = ring[k], c = ring[(k + 1) % n];
        return Cross(xs[a], zs[a], xs[b], zs[b], xs[c], zs[c]) <= 0;
    }

    bool SectorContains(List<int> ring, int k, double x, double z)
    {
        int n = ring.Count;
        int a = ring[(k + n - 1) % n], b = ring[k], c = ring[(k + 1) % n];
        bool l1 = Cross(xs[a], zs[a], xs[b], zs[b], x, z) > 0;
        bool l2 = Cross(xs[b], zs[b], xs[c], zs[c], x, z) > 0;
        return Cross(xs[a], zs[a], xs[b], zs[b], xs[c], zs[c]) > 0 ? l1 && l2 : l1 || l2;
    }

    int[] prev = Array.Empty<int>(), next = Array.Empty<int>();
    bool[] reflex = Array.Empty<bool>();

    /// <summary>Ear clipping over ring positions; false when a leftover could not be cut.</summary>
    bool EarClip(List<int> ring, List<int> tris)
    {
        int n = ring.Count;
        prev = GrowTo(prev, n); next = GrowTo(next, n);
        if (reflex.Length < n) reflex = new bool[n * 2];
        for (int i = 0; i < n; i++) { prev[i] = (i + n - 1) % n; next[i] = (i + 1) % n; }
        for (int i = 0; i < n; i++) reflex[i] = CornerArea(i, ring) <= Eps * Eps;
        int remaining = n, cur = 0, misses = 0;
        bool complete = true;
        while (remaining > 3)
        {
            if (IsEar(cur, ring, remaining))
            {
                Emit(ring[prev[cur]], ring[cur], ring[next[cur]], tris);
                Unlink(cur);
                continue;
            }
            cur = next[cur];
            if (++misses <= remaining) continue;
            // No ear in a whole turn: drop a flat corner if there is one, otherwise force one.
            int flat = -1, s = cur;
            do { if (Math.Abs(CornerArea(s, ring)) <= 1e-10) { flat = s; break; } s = next[s]; } while (s != cur);
            if (flat < 0)
            {
                complete = false;
                flat = cur;
                do { if (CornerArea(s, ring) > 0) { flat = s; break; } s = next[s]; } while (s != cur);
                Emit(ring[prev[flat]], ring[flat], ring[next[flat]], tris);
            }
            Unlink(flat);
        }
        Emit(ring[prev[cur]], ring[cur], ring[next[cur]], tris);
        return complete;

        // Cuts corner c out of the ring; its neighbours' corners change, and the search goes on after it.
        void Unlink(int c)
        {
            int p = prev[c], q = next[c];
            next[p] = q; prev[q] = p;
            remaining--;
            reflex[p] = CornerArea(p, ring) <= Eps * Eps;
            reflex[q] = CornerArea(q, ring) <= Eps * Eps;
            cur = q;
            misses = 0;
        }
    }

    double CornerArea(int pos, List<int> ring)
    {
        int a = ring[prev[pos]], b = ring[pos], c = ring[next[pos]];
        return Cross(xs[a], zs[a], xs[b], zs[b], xs[c], zs[c]);
    }

    bool IsEar(int pos, List<int> ring, int remaining)
    {
        if (reflex[pos]) return false;
        int pa = prev[pos], pc = next[pos];
        int a = ring[pa], b = ring[pos], c = ring[pc];
        double ax = xs[a], az = zs[a], bx = xs[b], bz = zs[b], cx = xs[c], cz = zs[c];
        double minX = Math.Min(ax, Math.Min(bx, cx)), maxX = Math.Max(ax, Math.Max(bx, cx));
        double minZ = Math.Min(az, Math.Min(bz, cz)), maxZ = Math.Max(az, Math.Max(bz, cz));
        int k = next[pc];
        for (int i = 0; i < remaining - 3; i++, k = next[k])
        {
            if (!reflex[k]) continue;
            int v = ring[k];
            double vx = xs[v], vz = zs[v];
            if (vx < minX || vx > maxX || vz < minZ || vz > maxZ) continue;
            if (v == a || v == b || v == c) continue;
            if ((vx == ax && vz == az) || (vx == bx && vz == bz) || (vx == cx && vz == cz)) continue;
            if (PointInTriangle(ax, az, bx, bz, cx, cz, vx, vz)) return false;
        }
        return true;
    }

    void Emit(int a, int b, int c, List<int> tris)
    {
        if (Cross(xs[a], zs[a], xs[b], zs[b], xs[c], zs[c]) <= 1e-12) return;
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>Lawson flips of every free edge until each pair of triangles is locally Delaunay.</summary>
    void FlipToDelaunay(List<int> tris, HashSet<long> constrained)
    {
        int tCount = tris.Count / 3;
        var edges = new Dictionary<long, (int A, int B)>(tCount * 2);
        for (int t = 0; t < tCount; t++)
            for (int s = 0; s < 3; s++)
            {
                long key = EdgeKey(tris[t * 3 + s], tris[t * 3 + (s + 1) % 3]);
                edges[key] = edges.TryGetValue(key, out var e) ? (e.A, t) : (t, -1);
            }
        var stack = new Stack<long>();
        foreach (var (key, e) in edges)
            if (e.B >= 0 && !constrained.Contains(key)) stack.Push(key);
        int budget = 50 * tCount + 1000;
        while (stack.Count > 0 && budget-- > 0)
        {
            long key = stack.Pop();
            if (!edges.TryGetValue(key, out var e) || e.B < 0) continue;
            int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
            int t1 = e.A, t2 = e.B;
            if (!Opposite(tris, t1, a, b, out _)) { (a, b) = (b, a); }
            if (!Opposite(tris, t1, a, b, out int c) || !Opposite(tris, t2, b, a, out int d)) continue;
            if (Cross(xs[a], zs[a], xs[d], zs[d], xs[c], zs[c]) <= 1e-12 || Cross(xs[d], zs[d], xs[b], zs[b], xs[c], zs[c]) <= 1e-12) continue;
            if (InCircle(a, b, c, d) <= 1e-9) continue;
            tris[t1 * 3] = a; tris[t1 * 3 + 1] = d; tris[t1 * 3 + 2] = c;
            tris[t2 * 3] = d; tris[t2 * 3 + 1] = b; tris[t2 * 3 + 2] = c;
            edges.Remove(key);
            long cd = EdgeKey(c, d);
            edges[cd] = (t1, t2);
            Replace(edges, EdgeKey(b, c), t1, t2);
            Replace(edges, EdgeKey(a, d), t2, t1);
            PushFree(stack, EdgeKey(a, d), constrained);
            PushFree(stack, EdgeKey(d, b), constrained);
            PushFree(stack, EdgeKey(b, c), constrained);
            PushFree(stack, EdgeKey(c, a), constrained);
        }
    }

    static void PushFree(Stack<long> stack, long key, HashSet<long> constrained)
    {
        if (!constrained.Contains(key)) stack.Push(key);
    }

    static void Replace(Dictionary<long, (int A, int B)> edges, long key, int from, int to)
    {
        if (!edges.TryGetValue(key, out var e)) return;
        edges[key] = e.A == from ? (to, e.B) : e.B == from ? (e.A, to) : e;
    }

    static bool Opposite(List<int> tris, int t, int a, int b, out int c)
    {
        for (int s = 0; s < 3; s++)
        {
            if (tris[t * 3 + s] == a && tris[t * 3 + (s + 1) % 3] == b) { c = tris[t * 3 + (s + 2) % 3]; return true; }
        }
        c = -1;
        return false;
    }

    /// <summary>Positive when d lies inside the circumcircle of the counter-clockwise triangle (a, b, c).</summary>
    double InCircle(int a, int b, int c, int d)
    {
        double adx = xs[a] - xs[d], adz = zs[a] - zs[d];
        double bdx = xs[b] - xs[d], bdz = zs[b] - zs[d];
        double cdx = xs[c] - xs[d], cdz = zs[c] - zs[d];
        double ad = adx * adx + adz * adz, bd = bdx * bdx + bdz * bdz, cd = cdx * cdx + cdz * cdz;
        return adx * (bdz * cd - bd * cdz) - adz * (bdx * cd - bd * cdx) + ad * (bdx * cdz - bdz * cdx);
    }

}
