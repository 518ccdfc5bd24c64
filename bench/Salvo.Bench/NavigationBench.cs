/*
 * Builds a navigation mesh from generated scene text and times two queries on it. Setup writes a
 * 250 by 200 water outline with 500 eight-sided holes, loads it into a Runtime and solves one path
 * before any timing. Both benchmarks then query that one mesh, and the path query refills the same
 * corner list on each call. Setup throws if the mesh reports problems or no path exists, so a
 * broken scene yields no figures.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;

namespace Salvo.Bench;

/// <summary>
/// Path queries on a sea of 500 octagonal islands (about 5,000 triangles), corner to corner,
/// the longest path the mesh has. The corner list is reused, so a warm query allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    Runtime rt = null!;
    readonly List<Vector3> corners = new(64);
    Vector3 from, to;

    [GlobalSetup]
    public void Setup()
    {
        const int columns = 25, rows = 20;
        const float spacing = 10f;
        // The fixed seed repeats the same islands on each run, which keeps timings comparable.
        var rng = new Random(7);
        var sb = new StringBuilder("Sea:\n  +NavMeshSurface:\n    AgentRadius: 0.5\n  Water:\n    +NavMeshArea:\n      Points:\n");
        float w = columns * spacing, h = rows * spacing;
        sb.Append(CultureInfo.InvariantCulture, $"        - 0, 0\n        - {w}, 0\n        - {w}, {h}\n        - 0, {h}\n");
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
            {
                // The centre moves at most 1.5 from the middle of its 10-wide cell and the radius
                // stays below 3.5, so an island reaches no further than 5 and cannot overlap its
                // neighbours.
                float cx = (i + 0.5f) * spacing + (float)(rng.NextDouble() - 0.5) * 3f;
                float cz = (j + 0.5f) * spacing + (float)(rng.NextDouble() - 0.5) * 3f;
                float r = 1.5f + (float)rng.NextDouble() * 2f;
                float turn = (float)rng.NextDouble();
                sb.Append(CultureInfo.InvariantCulture, $"  Island_{i}_{j}:\n    +NavMeshArea:\n      Hole: true\n      Points:\n");
                for (int k = 0; k < 8; k++)
                {
                    float a = (k + turn) * MathF.Tau / 8;
                    // Commas separate the coordinates, so the numbers need the invariant culture's
                    // decimal point.
                    sb.Append(CultureInfo.InvariantCulture, $"        - {cx + MathF.Cos(a) * r:R}, {cz + MathF.Sin(a) * r:R}\n");
                }
            }
        var ro = new RuntimeOptions { EchoLog = false, AssetRoot = Path.GetTempPath() };
        rt = new Runtime(ro);
        rt.LoadSceneFromText(sb.ToString(), "sea.scene");
        if (rt.Navigation.Problems.Count > 0) throw new InvalidOperationException(string.Join("; ", rt.Navigation.Problems));
        from = new Vector3(1, 0, 1);
        to = new Vector3(w - 1, 0, h - 1);
        if (!rt.Navigation.CalculatePath(from, to, corners)) throw new InvalidOperationException("no path across the bench sea");
        Console.WriteLine($"// navigation bench mesh: {rt.Navigation.TriangleCount} triangles, path of {corners.Count} corners");
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    [Benchmark(Description = "path across a 5,000-triangle mesh (A* + funnel)")]
    public int PathAcross()
    {
        rt.Navigation.CalculatePath(from, to, corners);
        return corners.Count;
    }

    [Benchmark(Description = "nearest point on that mesh within 10 m")]
    public bool Sample() => rt.Navigation.SamplePosition(new Vector3(123.4f, 3f, 87.6f), out _, 10f);
}
