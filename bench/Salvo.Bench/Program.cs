/*
 * Runs one of the special modes when the first argument names it, and otherwise hands the
 * arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Salvo.Bench;

/// <summary>dotnet run -c Release --project bench/Salvo.Bench -- --filter '*Runtime*'</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // Patterns without a trailing .. match only a lone argument; with anything after it, the
        // call falls through to the switcher.
        if (args is ["--physics-paired"]) { PhysicsBench.Paired(); return; }
        if (args is ["--budgets", ..]) { Budgets.Run(args); return; }
        if (args is ["--salvo", ..]) { Budgets.SalvoOnly(args); return; }
        if (args is ["--enemy-soak"]) { EnemyFireBench.Soak(); return; }
        if (args is ["--fleet-minute"]) { FleetBench.Minute(); return; }
        if (args is ["--instancing"]) { InstancingAlloc.Run(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
