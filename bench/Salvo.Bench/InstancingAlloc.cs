/*
 * Reports what creating, first running and destroying a copy of each listed template allocates,
 * averaged over 50 rounds. Run prepares one battle and calls Once per round, which subtracts a
 * plain frame measured through Frame. With ALLOC_TYPES set, it prints sampled type counts instead.
 */
using Salvo.Engine;
using Salvo.Game.progress;
using System.Numerics;

namespace Salvo.Bench;

/// <summary>
/// Bytes allocated making a template's copy, its first frame, and its removal, in a loaded battle
/// (each less a plain frame's bytes).
/// dotnet run -c Release --project bench/Salvo.Bench -- --instancing
/// </summary>
public static class InstancingAlloc
{
    static readonly string[] Templates = ["Target_Missile1", "Explosion", "Small_Explosion"];

    public static void Run()
    {
        using var rt = GameRuntime.Battle(9, 1);
        rt.Store.SetInt(Keys.Mountain_Level, 1);
        rt.Store.SetInt(Keys.First_Time_Game_Open_Level, 100);
        rt.LoadSceneNow("camp");
        for (int i = 0; i < 60; i++) rt.RunFrame(1f / 60f);
        const int rounds = 50;
        // ALLOC_TYPES must equal a name in Templates; with another value the loop skips them all
        // and prints nothing.
        using var types = Environment.GetEnvironmentVariable("ALLOC_TYPES") is { } only ? new AllocTypes() : null;
        foreach (var t in Templates)
        {
            if (types != null)
            {
                if (t != Environment.GetEnvironmentVariable("ALLOC_TYPES")) continue;
                types.On = true;
                for (int i = 0; i < 3000; i++) Once(rt, t, out _, out _, out _);
                types.On = false;
                foreach (var (k, v) in types.Bytes.OrderByDescending(x => x.Value).Take(30)) Console.WriteLine($"{v,6} {k}");
                continue;
            }
            // Unrecorded rounds keep first-use allocations out of the averages.
            for (int i = 0; i < 5; i++) Once(rt, t, out _, out _, out _);
            long make = 0, first = 0, gone = 0;
            for (int i = 0; i < rounds; i++)
            {
                Once(rt, t, out var a, out var b, out var c);
                make += a; first += b; gone += c;
            }
            Console.WriteLine($"{t,-18} instantiate {make / rounds,7} B   first frame {first / rounds,7} B   destroy {gone / rounds,7} B   total {(make + first + gone) / rounds,7} B");
        }
    }

    static void Once(Runtime rt, string template, out long make, out long first, out long gone)
    {
        long plain = Frame(rt);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var o = rt.Instantiate(template, new Vector3(0, 200, 0), Quaternion.Identity);
        make = GC.GetAllocatedBytesForCurrentThread() - a0;
        first = Frame(rt) - plain;
        // Measured again with the copy alive, so its own per-frame allocations are not charged to
        // the removal.
        plain = Frame(rt);
        a0 = GC.GetAllocatedBytesForCurrentThread();
        rt.Destroy(o);
        rt.RunFrame(1f / 60f);
        // Covers Destroy and the frame after it, hence less one plain frame; it can go negative
        // when frames vary.
        gone = GC.GetAllocatedBytesForCurrentThread() - a0 - plain;
    }

    /// <summary>
    /// The counter only grows, even across collections, but covers this thread alone.
    /// </summary>
    static long Frame(Runtime rt)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        rt.RunFrame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - a0;
    }
}
