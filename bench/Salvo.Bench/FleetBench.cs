using System.Numerics;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;
using Salvo.Game.enemies;
using Salvo.Game.progress;

namespace Salvo.Bench;

/// <summary>
/// Headless cost of ship level 20: 31 ships roaming the bay, the near ones firing (goal: under 1.5 ms
/// a frame, nothing allocated frame after frame), and of one leg's path query on the bay's mesh
/// (goal: under 200 microseconds).
/// dotnet run -c Release --project bench/Salvo.Bench -- --filter '*FleetBench*'
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class FleetBench
{
    const int Frames = 120;
    const float Dt = 1f / 60f;
    Runtime rt = null!;
    readonly List<Vector3> corners = new(64);
    Vector3 legFrom, legTo;
    int legMask;

    [GlobalSetup]
    public void Setup()
    {
        rt = GameRuntime.Battle(5, 2);
        rt.Store.SetInt(Keys.Ship_Level, 20);
        rt.Store.SetInt(Keys.Ship_Map_Level, 20);
        rt.Store.SetInt(Keys.Dunmarrow_Music, 1);
        StartLevel();
        // The longest leg a ship of the level could be given: from the ship farthest out, its wander radius away.
        var ship = rt.FindComponents<Warship>().OrderByDescending(s => s.Transform.Position.Z).First();
        legFrom = ship.Transform.Position;
        legMask = ship.Agent!.AreaMask;
        float best = -1f;
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            float a = (float)(rng.NextDouble() * MathF.Tau);
            var p = legFrom + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ship.wanderRadius;
            if (!rt.Navigation.SamplePosition(p, out var q, ship.wanderRadius, legMask)) continue;
            if (!rt.Navigation.CalculatePath(legFrom, q, corners, legMask)) continue;
            float length = 0f;
            for (int c = 1; c < corners.Count; c++) length += Vector3.Distance(corners[c - 1], corners[c]);
            if (length > best) { best = length; legTo = q; }
        }
        if (best < 0f) throw new InvalidOperationException("no leg from the farthest ship");
        rt.Navigation.CalculatePath(legFrom, legTo, corners, legMask);
        Console.WriteLine($"// fleet bench: {rt.FindComponents<Warship>().Count} ships, bay mesh {rt.Navigation.TriangleCount} triangles, leg of {best:F0} m and {corners.Count} corners");
    }

    [IterationSetup(Target = nameof(FrameWithFleet))]
    public void StartLevel()
    {
        rt.LoadSceneNow(Scenes.Ship_Map);
        // Ten seconds in: every ship has had its first legs and the near ones have fired.
        for (int i = 0; i < 60 * 10; i++) rt.RunFrame(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "ship level 20 frame, 31 ships roaming, near ones firing")]
    public void FrameWithFleet()
    {
        for (int i = 0; i < Frames; i++) rt.RunFrame(Dt);
    }

    [Benchmark(OperationsPerInvoke = 100, Description = "one leg's path on the bay's mesh")]
    public int LegPath()
    {
        int n = 0;
        for (int i = 0; i < 100; i++)
        {
            rt.Navigation.CalculatePath(legFrom, legTo, corners, legMask);
            n += corners.Count;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    /// <summary>
    /// A minute of ship level 20 after ten seconds' warm-up, timed and weighed frame by frame: the median
    /// and worst frame, bytes allocated per frame, and what the fleet did meanwhile.
    /// dotnet run -c Release --project bench/Salvo.Bench -- --fleet-minute
    /// </summary>
    public static void Minute()
    {
        var b = new FleetBench();
        b.Setup();
        var rt = b.rt;
        var ships = rt.FindComponents<Warship>();
        var start = ships.Select(s => s.Transform.Position).ToList();
        var times = new List<double>(3600);
        long allocated = 0;
        int quiet = 0;
        int shots = 0;
        var seen = new HashSet<SceneObject>();
        var watch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < 3600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            rt.RunFrame(Dt);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes == 0) quiet++;
            times.Add(watch.Elapsed.TotalMilliseconds);
            foreach (var o in rt.Objects)
                if (o.Transform.Parent == null && o.Source is Templates.Missile or Templates.Project_206_Missile or Templates.Bullet_parti_Player && seen.Add(o)) shots++;
        }
        times.Sort();
        float moved = ships.Select((s, i) => Vector3.Distance(start[i], s.Transform.Position)).Average();
        Console.WriteLine($"ship level 20, a minute after 10 s: median {times[times.Count / 2]:F3} ms, 95th {times[(int)(times.Count * 0.95)]:F3} ms, worst {times[^1]:F3} ms, " +
            $"{allocated / 3600.0:F0} B allocated per frame ({quiet * 100 / 3600}% of frames allocate nothing); {ships.Count(s => !s.IsDestroyed)} ships moved {moved:F0} m on average, {shots} shots fired");
        b.Cleanup();
    }
}
