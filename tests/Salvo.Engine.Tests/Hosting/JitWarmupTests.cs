using Salvo.Engine.Hosting;

namespace Salvo.Engine.Tests.Hosting;

/// <summary>The window's background warm-up walks every method of the engine and the physics library without failing.</summary>
public class JitWarmupTests
{
    [Fact]
    public void Compiles_every_method_in_one_pass_and_skips_what_cannot_be_compiled()
    {
        long start = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        JitWarmup.WarmNow([typeof(JitWarmupTests).Assembly]);
        long first = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - start;
        JitWarmup.WarmNow([typeof(JitWarmupTests).Assembly]);
        long second = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - start - first;
        JitWarmup.WarmNow([typeof(JitWarmupTests).Assembly]);
        long third = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - start - first - second;
        // At least NeverCalled was compiled by the first pass; later ones find next to nothing left
        // (the small stubs that pass a generic type's instantiation to its shared code are made anew).
        Assert.True(first > 0);
        Assert.True(second < Math.Max(20, first / 50), $"{second} of {first} methods compiled again by the second pass");
        Assert.True(third <= second, $"{third} methods compiled by the third pass, {second} by the second");
    }

    // Broken scene data there would only warm less, silently: keep it building and running clean.
    [Fact]
    public void The_exercise_of_engine_parts_builds_and_runs_clean_without_touching_the_runtime_it_copies()
    {
        using var rt = TestRuntime.Create("A:\n");
        Assert.True(JitWarmup.Exercise(rt));
        Assert.Same(rt, Runtime.Current);
        Assert.Equal(["A"], rt.Objects.Select(o => o.Name));
    }

    internal static int NeverCalled(int x) => x * 3 + 1;
}
