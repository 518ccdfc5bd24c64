/*
 * Generates seas of random islands and checks that the navigation mesh covers just the water and
 * that paths stay on it. Build returns the scene text together with the same islands as point
 * lists and the water area that is left, so the results are judged by plain geometry and not by
 * the navigation code itself. PolygonArea, Inside and EdgeDistance are that geometry, and
 * OpenWater picks the ends of the paths. The generators have fixed seeds, so a failing case can be
 * repeated.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Salvo.Engine.Navigation;

namespace Salvo.Engine.Tests.Navigation;

/// <summary>A sea full of islands, some of them concave, to check the mesh and paths as a whole.</summary>
public class IslandFieldTests
{
    /// <summary>
    /// Puts one island into each 10 m cell. The returned area is the rectangle less the sum of the
    /// islands, which holds only while they neither overlap nor reach over the outer edge.
    /// </summary>
    internal static (string Scene, List<List<Vector2>> Islands, float Area) Build(int columns, int rows, int seed, float jitter)
    {
        const float spacing = 10f;
        var rng = new Random(seed);
        var islands = new List<List<Vector2>>();
        float w = columns * spacing, h = rows * spacing;
        var sb = new StringBuilder();
        sb.Append("Sea:\n  +NavMeshSurface:\n    AgentRadius: 0.5\n  Water:\n    +NavMeshArea:\n      Points:\n");
        // The invariant culture keeps a decimal comma from being read as the comma between X and
        // Y.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(w, 0), new Vector2(w, h), new Vector2(0, h) })
            sb.Append(CultureInfo.InvariantCulture, $"        - {p.X}, {p.Y}\n");
        float area = w * h;
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
            {
                // The centre moves by at most half the jitter and the radius stays below 3.5 m.
                // Jitter 3 gives 1.5 + 3.5 = 5, just the half cell; jitter 2 leaves 0.5 m to the
                // cell's side, so neighbours are at least 1 m apart.
                var c = new Vector2((i + 0.5f) * spacing + (float)(rng.NextDouble() - 0.5) * jitter, (j + 0.5f) * spacing + (float)(rng.NextDouble() - 0.5) * jitter);
                float r = 2f + (float)rng.NextDouble() * 1.5f;
                // About one island in three is a five-pointed star, which makes it concave; the
                // rest are octagons.
                bool star = rng.Next(3) == 0;
                int n = star ? 10 : 8;
                float turn = (float)rng.NextDouble();
                var pts = new List<Vector2>();
                for (int k = 0; k < n; k++)
                {
                    // turn lies between 0 and 1 and rotates the shape by up to one step between
                    // neighbouring points.
                    float a = (k + turn) * MathF.Tau / n;
                    // Each second point of a star is pulled in to form a notch: radius 2 becomes
                    // 0.9.
                    float rr = star && k % 2 == 1 ? r * 0.45f : r;
                    pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
                }
                islands.Add(pts);
                area -= MathF.Abs(PolygonArea(pts));
                sb.Append(CultureInfo.InvariantCulture, $"  Island_{i}_{j}:\n    +NavMeshArea:\n      Hole: true\n      Points:\n");
                // R writes enough digits to read the same float back, so the mesh is built from
                // the very points kept in islands.
                foreach (var p in pts) sb.Append(CultureInfo.InvariantCulture, $"        - {p.X:R}, {p.Y:R}\n");
            }
        return (sb.ToString(), islands, area);
    }

    /// <summary>
    /// Shoelace sum over the edges from the previous point to the current one. The sign follows the
    /// winding: the unit square gives 1 counterclockwise and -1 clockwise, so the caller takes the
    /// absolute value.
    /// </summary>
    static float PolygonArea(List<Vector2> pts)
    {
        float a = 0;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++) a += pts[j].X * pts[i].Y - pts[i].X * pts[j].Y;
        return a * 0.5f;
    }

    /// <summary>
    /// Even-odd test: a ray from p towards +X flips the result at each edge it crosses. The unequal
    /// Y comparisons count a shared corner once and skip level edges, which would otherwise divide
    /// by zero.
    /// </summary>
    static bool Inside(List<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < poly[j].X + (p.Y - poly[j].Y) * (poly[i].X - poly[j].X) / (poly[i].Y - poly[j].Y))
                inside = !inside;
        return inside;
    }

    static float EdgeDistance(List<Vector2> poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var ab = poly[i] - poly[j];
            // Projects p onto the edge and clamps to its ends, so past an end the distance is to
            // the corner. Neighbouring points must differ, or the length is zero.
            float t = Math.Clamp(Vector2.Dot(p - poly[j], ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, poly[j] + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(3, 2, 1, 2f)]
    [InlineData(12, 9, 2, 2f)]
    [InlineData(6, 4, 2, 2f)]     // a bridge to a hole once ran through a neighbouring island here
    [InlineData(12, 9, 1, 3f)]    // channels down to almost nothing
    public void The_mesh_covers_exactly_the_water_and_every_path_stays_on_it_clear_of_the_shores(int columns, int rows, int seed, float jitter)
    {
        var (scene, islands, area) = Build(columns, rows, seed, jitter);
        using var rt = TestRuntime.Create(scene);
        Assert.Empty(rt.Navigation.Problems);
        var mesh = Assert.Single(rt.Navigation.Meshes);
        double sum = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Verts[mesh.Tris[t * 3]]; var b = mesh.Verts[mesh.Tris[t * 3 + 1]]; var c = mesh.Verts[mesh.Tris[t * 3 + 2]];
            // Twice the triangle's signed area in the XZ plane, in doubles to keep rounding small
            // in the sum. It is zero for a flat triangle and negative for one wound the other way.
            double cross = ((double)b.X - a.X) * ((double)c.Z - a.Z) - ((double)b.Z - a.Z) * ((double)c.X - a.X);
            Assert.True(cross > 0, $"triangle {t} is flat or turned over");
            sum += cross * 0.5;
        }
        // Missing water makes the sum too small, and overlaps or covered islands make it too
        // large. The tolerance is relative: the 3 by 2 sea fills a 600 square metre rectangle, so
        // less than 0.06 is allowed.
        Assert.Equal(area, sum, area * 1e-4);
        Assert.All(mesh.Part, p => Assert.Equal(0, p));

        var rng = new Random(seed);
        var corners = new List<Vector3>();
        float nearest = float.MaxValue;
        for (int k = 0; k < 40; k++)
        {
            var from = OpenWater();
            var to = OpenWater();
            Assert.True(NavMesh.CalculatePath(from, to, corners));
            Assert.True(Vector3.Distance(from, corners[0]) < 1e-4f && Vector3.Distance(to, corners[^1]) < 1e-4f, $"path {k} from {from} to {to}: {string.Join(" ", corners)}");
            for (int i = 0; i + 1 < corners.Count; i++)
            {
                float len = Vector3.Distance(corners[i], corners[i + 1]);
                // Samples each leg at steps of roughly 0.1 m: 0.35 m gives 3 steps and 4 points.
                // The minimum of one step avoids dividing by zero on a leg without length.
                int steps = Math.Max(1, (int)(len / 0.1f));
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector3.Lerp(corners[i], corners[i + 1], s / (float)steps);
                    Assert.True(NavMesh.SamplePosition(p, out _, 1e-3f), $"path {k} leaves the mesh at {p}");
                    var q = new Vector2(p.X, p.Z);
                    foreach (var isl in islands)
                    {
                        // The distance is taken from one corner, so a skipped island is still at
                        // least 5 m away and cannot matter for nearest.
                        if (Vector2.Distance(isl[0], q) > 12f) continue; // islands are under 7 m across
                        Assert.False(Inside(isl, q), $"path {k} crosses an island at {p}");
                        nearest = MathF.Min(nearest, EdgeDistance(isl, q));
                    }
                }
            }
        }

        Vector3 OpenWater()
        {
            while (true)
            {
                // Tries again until the point is over 1 m from each island, and keeps 1 m from the
                // outer edge. Both ends are then clear of the 0.5 m agent radius, so a path can
                // begin and end exactly on them.
                var p = new Vector3(1f + (float)rng.NextDouble() * (columns * 10f - 2f), 0, 1f + (float)rng.NextDouble() * (rows * 10f - 2f));
                var q = new Vector2(p.X, p.Z);
                if (islands.All(isl => !Inside(isl, q) && EdgeDistance(isl, q) > 1f)) return p;
            }
        }
        // Where channels are wider than the agent, paths keep its radius from every shore.
        if (jitter <= 2f) Assert.True(nearest > 0.49f, $"a path passes {nearest} m from a shore with a 0.5 m agent radius");
    }
}
