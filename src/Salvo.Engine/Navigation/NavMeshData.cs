/*
 * Builds a navigation mesh from loose triangles and answers nearest-point queries on it. The
 * constructor runs in a fixed order, each stage reading the last: weld vertices, pair edges, mark
 * the border, number the connected parts, fill the grid, size the scratch arrays, then find the
 * clear corners. FindNearest walks the grid outward in rings, ScanCell tests the triangles of a
 * cell, and ClosestOnTriangle gives the candidate point. The geometry stays fixed after
 * construction, but queries write to the shared scratch fields, so one mesh serves one query at a
 * time.
 */
using System.Numerics;

namespace Salvo.Engine.Navigation;

/// <summary>
/// A built navigation mesh: welded triangles (counter-clockwise seen from above) with edge
/// adjacency, connected parts, a grid for point queries, and the scratch space paths reuse so
/// that a warm query allocates nothing.
/// </summary>
internal sealed partial class NavMeshData
{
    public readonly Vector3[] Verts;
    /// <summary>
    /// Three indices into Verts per triangle. Edge s of triangle t starts at slot t * 3 + s, and
    /// Neighbours uses the same slots.
    /// </summary>
    public readonly int[] Tris;

    /// <summary>Neighbour across edge (v[i], v[i+1]) of each triangle, or -1 at the mesh border.</summary>
    public readonly int[] Neighbours;

    /// <summary>Connected part of each triangle: paths never leave one.</summary>
    public readonly int[] Part;

    /// <summary>Vertices on the border (of an area or a hole): paths keep the agent radius from them.</summary>
    readonly bool[] border;

    /// <summary>
    /// For a border vertex, the point the agent radius away from both of its border edges (the
    /// corner of the shore pushed out to sea); paths bend there instead of at the vertex.
    /// Missing where the water is too narrow for it.
    /// </summary>
    readonly Vector3[] clearCorner;
    readonly bool[] hasClearCorner;

    public readonly float AgentRadius;

    public int TriangleCount => Tris.Length / 3;

    // Uniform grid over (x, z): each cell lists the triangles whose bounds touch it.
    readonly float gridX, gridZ, cell;
    readonly int gridW, gridH;
    /// <summary>
    /// Cell c owns the entries of cellTris from cellStart[c] up to, but not including, cellStart[c
    /// + 1]. A triangle appears in every cell its bounds touch.
    /// </summary>
    readonly int[] cellStart, cellTris;
    /// <summary>
    /// Stamp of the last grid query that visited each triangle. Raising seenStamp makes them all
    /// unvisited again without clearing the array.
    /// </summary>
    readonly int[] seen;
    int seenStamp;

    // A* scratch.
    readonly float[] cost;
    readonly int[] parent, opened, closed;
    readonly Vector3[] entry;
    readonly int[] heapTri;
    readonly float[] heapKey;
    int heapCount, searchStamp;
    readonly int[] corridor;
    readonly Vector3[] portalLeft, portalRight;

    public NavMeshData(List<Vector3> rawVerts, List<int> rawTris, float agentRadius)
    {
        // A negative radius counts as 0, which also turns the clear corners off.
        AgentRadius = MathF.Max(0f, agentRadius);
        // Weld: areas that share a border share vertices, which is what connects them.
        var map = new Dictionary<(long, long, long), int>();
        var verts = new List<Vector3>();
        var remap = new int[rawVerts.Count];
        for (int i = 0; i < rawVerts.Count; i++)
        {
            var v = rawVerts[i];
            // The key snaps x and z to 0.001 and y to 0.01, so heights 1.001 and 1.004 give the
            // same key (100). The first vertex with a key keeps its exact position and later ones
            // are mapped to it.
            var key = ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 100f), (long)MathF.Round(v.Z * 1000f));
            if (!map.TryGetValue(key, out int idx)) { idx = verts.Count; verts.Add(v); map[key] = idx; }
            remap[i] = idx;
        }
        var tris = new List<int>(rawTris.Count);
        // An incomplete triple at the end of the list is ignored.
        for (int t = 0; t + 2 < rawTris.Count; t += 3)
        {
            int a = remap[rawTris[t]], b = remap[rawTris[t + 1]], c = remap[rawTris[t + 2]];
            // Welding can collapse a thin triangle onto a line or point. Kept, it would have an
            // edge from a vertex to itself and spoil the adjacency.
            if (a == b || b == c || a == c) continue;
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        Verts = verts.ToArray();
        Tris = tris.ToArray();
        int n = TriangleCount;

        Neighbours = new int[n * 3];
        Array.Fill(Neighbours, -1);
        var edges = new Dictionary<long, int>(n * 2);
        for (int t = 0; t < n; t++)
            for (int s = 0; s < 3; s++)
            {
                int a = Tris[t * 3 + s], b = Tris[t * 3 + (s + 1) % 3];
                // The smaller index goes into the high half, so both directions of an edge share a
                // key: 3 to 7 and 7 to 3 both give (3, 7). The stored value is the edge slot, and
                // dividing it by 3 gives the triangle.
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (edges.TryGetValue(key, out int other))
                {
                    // A third triangle on one edge means overlapping areas; the first pair keeps it.
                    if (other >= 0 && Neighbours[other] < 0)
                    {
                        Neighbours[other] = t;
                        Neighbours[t * 3 + s] = other / 3;
                    }
                    // -1 marks the edge as taken. A third triangle finds it, gets no neighbour
                    // there, and so has a border on that side.
                    edges[key] = -1;
                }
                else edges[key] = t * 3 + s;
            }

        border = new bool[Verts.Length];
        for (int t = 0; t < n; t++)
            for (int s = 0; s < 3; s++)
                if (Neighbours[t * 3 + s] < 0)
                {
                    border[Tris[t * 3 + s]] = true;
                    border[Tris[t * 3 + (s + 1) % 3]] = true;
                }

        // Flood fill over the neighbours: each triangle without a number starts a new part and
        // passes its number on to all it can reach. The explicit stack keeps a large mesh from
        // recursing deeply.
        Part = new int[n];
        Array.Fill(Part, -1);
        var stack = new Stack<int>();
        int parts = 0;
        for (int t = 0; t < n; t++)
        {
            if (Part[t] >= 0) continue;
            Part[t] = parts;
            stack.Push(t);
            while (stack.Count > 0)
            {
                int u = stack.Pop();
                for (int s = 0; s < 3; s++)
                {
                    int w = Neighbours[u * 3 + s];
                    if (w >= 0 && Part[w] < 0) { Part[w] = parts; stack.Push(w); }
                }
            }
            parts++;
        }

        // Grid of about two triangles per cell.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var v in Verts)
        {
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
        }
        // Without triangles a unit box stands in for the bounds, which gives finite sizes and a
        // single empty cell.
        if (n == 0) { minX = minZ = 0; maxX = maxZ = 1; }
        float w0 = MathF.Max(maxX - minX, 1e-3f), h0 = MathF.Max(maxZ - minZ, 1e-3f);
        // A box of 100 x 50 with 100 triangles gives sqrt(5000 / 100 * 2) = 10, hence 10 x 5
        // cells. The floor of 0.25 stops tiny meshes from getting needlessly fine grids.
        cell = MathF.Max(MathF.Sqrt(w0 * h0 / MathF.Max(1, n) * 2f), 0.25f);
        gridW = Math.Clamp((int)MathF.Ceiling(w0 / cell), 1, 512);
        gridH = Math.Clamp((int)MathF.Ceiling(h0 / cell), 1, 512);
        // The cell size is worked out again from the final counts. When a count was cut to 512 the
        // cells must grow, or the grid would no longer span the mesh.
        cell = MathF.Max(w0 / gridW, h0 / gridH);
        gridX = minX;
        gridZ = minZ;
        var counts = new int[gridW * gridH + 1];
        // The first pass counts the entries per cell, the second writes them. Counts of 2, 0 and 3
        // are stored one place up as [0, 2, 0, 3] and sum to [0, 2, 2, 5], so the third cell owns
        // entries 2 to 4.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                cellTris = new int[counts[^1]];
                // Cloned before the second pass, which moves each start in counts forward as it
                // writes.
                cellStart = (int[])counts.Clone();
            }
            for (int t = 0; t < n; t++)
            {
                TriBounds(t, out float bx0, out float bz0, out float bx1, out float bz1);
                int cx0 = CellX(bx0), cx1 = CellX(bx1), cz0 = CellZ(bz0), cz1 = CellZ(bz1);
                for (int cz = cz0; cz <= cz1; cz++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cz * gridW + cx;
                        if (pass == 0) counts[c + 1]++;
                        else cellTris![counts[c]++] = t;
                    }
            }
        }
        cellStart ??= new int[1];
        cellTris ??= Array.Empty<int>();

        // Stamps start at 0 and seenStamp is raised before use, so a new mesh has no triangle
        // marked as visited.
        seen = new int[n];
        cost = new float[n];
        parent = new int[n];
        opened = new int[n];
        closed = new int[n];
        entry = new Vector3[n];
        heapTri = new int[n * 3 + 4];
        heapKey = new float[n * 3 + 4];
        corridor = new int[n];
        portalLeft = new Vector3[n + 2];
        portalRight = new Vector3[n + 2];

        clearCorner = new Vector3[Verts.Length];
        hasClearCorner = new bool[Verts.Length];
        // Must stay last: it calls FindNearest and BorderDistance, which read the neighbours, the
        // grid and the seen array.
        if (AgentRadius > 0f) FindClearCorners();
    }

    /// <summary>
    /// Moves each border vertex along the bisector of its two edges' normals, then keeps the point
    /// only if it is on the mesh and far enough from all border edges.
    /// </summary>
    void FindClearCorners()
    {
        // Border edges run with the walkable side on their left; find each vertex's edge in and out.
        var into = new int[Verts.Length];
        var outOf = new int[Verts.Length];
        var count = new int[Verts.Length];
        Array.Fill(into, -1);
        Array.Fill(outOf, -1);
        for (int t = 0; t < TriangleCount; t++)
            for (int s = 0; s < 3; s++)
            {
                if (Neighbours[t * 3 + s] >= 0) continue;
                int a = Tris[t * 3 + s], b = Tris[t * 3 + (s + 1) % 3];
                outOf[a] = b; into[b] = a;
                count[a]++; count[b]++;
            }
        float r = AgentRadius;
        for (int v = 0; v < Verts.Length; v++)
        {
            // Only vertices the border passes once, with one edge in and one out, have a clear
            // corner. Inner vertices count 0; where two holes touch, the count is 4 and the stored
            // edges would be ambiguous.
            if (count[v] != 2 || into[v] < 0 || outOf[v] < 0) continue;
            var p = Verts[v];
            var e1 = Flat(p - Verts[into[v]]);
            var e2 = Flat(Verts[outOf[v]] - p);
            if (e1 == Vector2.Zero || e2 == Vector2.Zero) continue;
            var n1 = new Vector2(-e1.Y, e1.X);
            var n2 = new Vector2(-e2.Y, e2.X);
            var sum = n1 + n2;
            // Opposite normals mean the border doubles back on itself, which leaves no bisector to
            // follow.
            if (sum.LengthSquared() < 1e-8f) continue;
            var m = Vector2.Normalize(sum);
            float cos = Vector2.Dot(m, n1);
            // Going r / cos along the bisector ends r away from both edge lines. At a right angle
            // with r = 0.5, cos is 0.707 and the length 0.707, which is 0.5 off each line. The cap
            // of 2r takes over when the border turns by more than 120 degrees, so a sharp tip does
            // not throw the point far out.
            float len = MathF.Min(r / MathF.Max(cos, 1e-3f), 2f * r);
            var q = new Vector3(p.X + m.X * len, p.Y, p.Z + m.Y * len);
            // A point more than 0.001 from the mesh is dropped, for instance one that has crossed
            // a narrow channel.
            if (!FindNearest(q, 1e-3f, -1, out var onMesh, out _, out _)) continue;
            q.Y = onMesh.Y;
            // Some other border edge is too near. The 1% allowance absorbs rounding, since a good
            // point often lies exactly r from its own edges.
            if (BorderDistance(q, r) < r * 0.99f) continue;
            clearCorner[v] = q;
            hasClearCorner[v] = true;
        }
    }

    /// <summary>
    /// Unit direction in (x, z), or zero when the length is too small to divide by; the caller
    /// skips such edges.
    /// </summary>
    static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l < 1e-6f ? Vector2.Zero : f / l;
    }

    /// <summary>Distance in (x, z) from p to the nearest border edge, looked for up to <paramref name="range"/>.</summary>
    float BorderDistance(Vector3 p, float range)
    {
        // Takes a fresh stamp for this query. Before the counter can overflow, the array is
        // cleared and stamping restarts at 1.
        if (++seenStamp == int.MaxValue) { Array.Clear(seen); seenStamp = 1; }
        float best = float.PositiveInfinity;
        var q = new Vector2(p.X, p.Z);
        int x0 = CellX(p.X - range), x1 = CellX(p.X + range), z0 = CellZ(p.Z - range), z1 = CellZ(p.Z + range);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cz * gridW + cx;
                for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
                {
                    int t = cellTris[i];
                    if (seen[t] == seenStamp) continue;
                    seen[t] = seenStamp;
                    for (int s = 0; s < 3; s++)
                    {
                        // Edges with a neighbour can be walked across, so they do not limit the
                        // clearance.
                        if (Neighbours[t * 3 + s] >= 0) continue;
                        var a = Verts[Tris[t * 3 + s]]; var b = Verts[Tris[t * 3 + (s + 1) % 3]];
                        best = MathF.Min(best, SegmentDistance(q, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)));
                    }
                }
            }
        // Exact for distances up to range. Beyond it the value may come from any edge in the
        // scanned cells, or be infinite if they hold none, so compare it only with limits up to
        // range.
        return best;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        // The projection of p onto the line, as a fraction clamped to the segment. For a = (0, 0),
        // b = (4, 0) and p = (6, 0) it is 24 / 16 = 1.5, cut to 1, and the distance is 2. A
        // segment of no length counts as the point a.
        float t = l < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    void TriBounds(int t, out float x0, out float z0, out float x1, out float z1)
    {
        var a = Verts[Tris[t * 3]]; var b = Verts[Tris[t * 3 + 1]]; var c = Verts[Tris[t * 3 + 2]];
        x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)); x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
        z0 = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)); z1 = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
    }

    /// <summary>
    /// Clamping puts points outside the grid into its outermost cells. It also matters for the far
    /// edge: with 10 cells of 10, an offset of 100 gives 10 and is cut to 9.
    /// </summary>
    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - gridX) / cell), 0, gridW - 1);

    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - gridZ) / cell), 0, gridH - 1);

    // ------------------------------------------------------------------ nearest point

    /// <summary>
    /// The point of the mesh nearest to <paramref name="p"/> within <paramref name="maxDistance"/>
    /// (inclusive), in part <paramref name="part"/> or any part when negative.
    /// </summary>
    public bool FindNearest(Vector3 p, float maxDistance, int part, out Vector3 hit, out int tri, out float distance)
    {
        hit = p;
        tri = -1;
        distance = float.PositiveInfinity;
        // Written as a negated comparison so that a NaN distance fails too. On failure hit stays
        // at p, tri at -1 and distance at infinity.
        if (TriangleCount == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !(maxDistance >= 0f)) return false;
        if (++seenStamp == int.MaxValue) { Array.Clear(seen); seenStamp = 1; }
        // From here on best is a squared distance; it starts at the limit and shrinks with each
        // hit, which ends the search sooner.
        float best = float.IsPositiveInfinity(maxDistance) ? float.PositiveInfinity : maxDistance * maxDistance;
        bool found = false;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        int maxRing = Math.Max(gridW, gridH);
        for (int k = 0; k <= maxRing; k++)
        {
            if (k > 0)
            {
                // Cells of ring k are at least (k - 1) cells away in x or z.
                float bound = (k - 1) * cell;
                // With cells of 10 and a hit 8 away, best is 64: ring 1 has bound 0 and is still
                // scanned, ring 2 has bound 10 and 100 > 64 ends the search. A hit in the first
                // cell is not enough, because p may lie right at that cell's edge.
                if (bound * bound > best) break;
            }
            int x0 = cx - k, x1 = cx + k, z0 = cz - k, z1 = cz + k;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, gridH - 1); z++)
            {
                // Only the rim of the square is new in each ring: its first and last rows in full,
                // and the two end cells of the rows between.
                if (z == z0 || z == z1)
                {
                    for (int x = Math.Max(x0, 0); x <= Math.Min(x1, gridW - 1); x++) ScanCell(z * gridW + x, p, part, ref best, ref found, ref hit, ref tri);
                }
                else
                {
                    if (x0 >= 0) ScanCell(z * gridW + x0, p, part, ref best, ref found, ref hit, ref tri);
                    if (x1 < gridW && x1 != x0) ScanCell(z * gridW + x1, p, part, ref best, ref found, ref hit, ref tri);
                }
            }
            // The ring already encloses the whole grid, so larger ones hold no cells.
            if (x0 <= 0 && z0 <= 0 && x1 >= gridW - 1 && z1 >= gridH - 1) break;
        }
        if (found) distance = MathF.Sqrt(best);
        return found;
    }

    void ScanCell(int c, Vector3 p, int part, ref float best, ref bool found, ref Vector3 hit, ref int tri)
    {
        for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
        {
            int t = cellTris[i];
            // A triangle listed in several cells is tested once per query.
            if (seen[t] == seenStamp) continue;
            seen[t] = seenStamp;
            if (part >= 0 && Part[t] != part) continue;
            var q = ClosestOnTriangle(p, t);
            float d = Vector3.DistanceSquared(p, q);
            // The second test makes the limit inclusive: with a limit of 2, a first point exactly
            // 2 away has d = best = 4 and is taken. After that only a strictly nearer point
            // replaces it, so the first of equals wins.
            if (d < best || (!found && d <= best))
            {
                best = d; hit = q; tri = t; found = true;
            }
        }
    }

    /// <summary>
    /// The point of triangle t straight below or above p when there is one (x and z kept exactly),
    /// else the closest point of its edges (after Ericson, Real-Time Collision Detection 5.1.5).
    /// </summary>
    public Vector3 ClosestOnTriangle(Vector3 p, int t)
    {
        var a = Verts[Tris[t * 3]]; var b = Verts[Tris[t * 3 + 1]]; var c = Verts[Tris[t * 3 + 2]];
        float wa = Side(b, c, p), wb = Side(c, a, p), wc = Side(a, b, p);
        // The three values act as weights of the corners and are all non-negative when p is over
        // the triangle. Weights 1, 1, 2 with heights 0, 0, 4 give a height of 8 / 4 = 2. On a
        // slope this point can be farther than the true nearest one, and FindNearest ranks
        // triangles by it.
        if (wa >= 0f && wb >= 0f && wc >= 0f)
        {
            float sum = wa + wb + wc;
            // A sum near zero means the triangle has almost no area seen from above, as when it
            // stands upright; the tests in three dimensions below then decide.
            if (sum > 1e-12f) return new Vector3(p.X, (a.Y * wa + b.Y * wb + c.Y * wc) / sum, p.Z);
        }
        // The corner and edge regions are tested in turn, and each test relies on the earlier ones
        // having failed, so their order matters.
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the quotient is the fraction of the way from
        // a to b.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // The nearest point is inside the face. A sloping triangle gets here when p is beside it
        // seen from above but its perpendicular foot still falls within it.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    // ------------------------------------------------------------------ debug

    public void CollectEdges(List<(Vector3 From, Vector3 To, Color Color)> into, Color inner, Color outer)
    {
        // Raises the lines slightly so that they do not lie in the mesh surface itself.
        var lift = new Vector3(0f, 0.05f, 0f);
        for (int t = 0; t < TriangleCount; t++)
            for (int s = 0; s < 3; s++)
            {
                int nb = Neighbours[t * 3 + s];
                // A shared edge turns up in both its triangles and is added from the
                // lower-numbered one: between 2 and 5, triangle 5 skips it. Border edges have
                // neighbour -1 and are never skipped.
                if (nb >= 0 && nb < t) continue;
                into.Add((Verts[Tris[t * 3 + s]] + lift, Verts[Tris[t * 3 + (s + 1) % 3]] + lift, nb < 0 ? outer : inner));
            }
    }
}
