using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Bench;

/// <summary>
/// Headless frame cost of camp level 19 under fire: its three spawned tanks and the armed road
/// traffic shelling, shooting and bursting (goal: under 1 ms a frame, nothing allocated frame after
/// frame). The board is healed every frame so the level never ends and every enemy keeps firing.
/// dotnet run -c Release --project bench/Salvo.Bench -- --filter '*EnemyFireBench*'
/// dotnet run -c Release --project bench/Salvo.Bench -- --enemy-soak   (10 minutes of game time)
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class EnemyFireBench
{
    const int Frames = 120;
    const float Dt = 1f / 60f;
    Runtime rt = null!;
    Board board = null!;

    static Runtime Battle()
    {
        var rt = GameRuntime.Battle(9, 1);
        rt.Store.SetInt(Keys.Mountain_Level, 19);
        rt.Store.SetInt(Keys.First_Time_Game_Open_Level, 100);
        rt.LoadSceneNow(Scenes.camp);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        rt = Battle();
        board = rt.Find(Names.Terrain)!.GetComponent<Board>()!;
        // Ten seconds in: every enemy has fired and its shots are landing.
        Run(rt, board, 600);
    }

    static void Run(Runtime rt, Board board, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            board.TakeDamage(-100f);
            rt.RunFrame(Dt);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "camp level 19 frame, enemies firing")]
    public void FrameUnderFire() => Run(rt, board, Frames);

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    static readonly string[] Projectiles = [Templates.Missile, Templates.Rocket, Templates.Bullet_parti_Player];

    /// <summary>Ten minutes of game time under fire: frame times, allocation and the projectiles alive.</summary>
    public static void Soak()
    {
        using var rt = Battle();
        var board = rt.Find(Names.Terrain)!.GetComponent<Board>()!;
        Run(rt, board, 600);
        const int minutes = 10, frames = minutes * 60 * 60;
        var times = new double[frames];
        int most = 0, shots = 0, clean = 0;
        long allocated = 0;
        var seen = new HashSet<long>();
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            board.TakeDamage(-100f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            rt.RunFrame(Dt);
            times[i] = clock.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes == 0) clean++;
            if (i % 30 != 0) continue;
            int alive = 0;
            foreach (var o in rt.Objects)
            {
                if (o.IsDestroyed || o.Transform.Parent != null || Array.IndexOf(Projectiles, o.Source) < 0) continue;
                alive++;
                if (seen.Add(o.Id)) shots++;
            }
            most = Math.Max(most, alive);
        }
        Array.Sort(times);
        Console.WriteLine($"camp level 19 under fire, {minutes} min of game time ({frames} frames, headless):");
        Console.WriteLine($"  frame median {times[frames / 2]:F3} ms, 95th percentile {times[frames * 95 / 100]:F3} ms, worst {times[^1]:F2} ms");
        Console.WriteLine($"  allocated {allocated / (double)frames:F0} bytes a frame on average; {100.0 * clean / frames:F1} % of frames allocate nothing (the rest make shots, flashes or bursts)");
        Console.WriteLine($"  projectiles alive at most {most} (sampled twice a second; about {shots} seen)");
    }
}
