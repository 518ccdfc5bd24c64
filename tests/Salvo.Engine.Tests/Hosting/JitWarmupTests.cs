using Salvo.Engine.Hosting;

namespace Salvo.Engine.Tests.Hosting;

/// <summary>The window's background warm-up walks every method of the engine and the physics library without failing.</summary>
public class JitWarmupTests
{
    [Fact]
    public void Compiles_the_engine_and_the_physics_library_and_skips_what_cannot_be_compiled()
    {
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        JitWarmup.WarmNow([typeof(JitWarmupTests).Assembly]);
        // Thousands: far more than the few this test itself needs.
        Assert.True(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before > 2000);
    }
}
