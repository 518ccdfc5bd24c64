using BenchmarkDotNet.Attributes;
using Salvo.Engine;
using Salvo.Game.enemies;
using Salvo.Game.progress;

namespace Salvo.Bench;

/// <summary>
/// Headless cost of camp level 16 with its three road vehicles driving on their wheels and one of
/// them at a fire stop (goal: under 1 ms a frame, nothing allocated frame after frame), and of one
/// fixed physics step of that scene, wheels included (goal: under 0.3 ms).
/// dotnet run -c Release --project bench/Salvo.Bench -- --filter '*RoadBench*'
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class RoadBench
{
    const int Frames = 120;
    const int Steps = 50;
    const float Dt = 1f / 60f;
    Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = GameRuntime.Battle(5, 1);
        rt.Store.SetInt(Keys.Mountain_Level, 16);
        rt.Store.SetInt(Keys.Dunmarrow_Music, 1);
    }

    [IterationSetup]
    public void StartLevel()
    {
        rt.LoadSceneNow(Scenes.camp);
        // Until the first vehicle stops to fire; the others are then on their way round.
        for (int i = 0; i < 60 * 30 && !rt.FindComponents<AI_Car>().Any(c => c.MaxSpeed == 0f); i++) rt.RunFrame(Dt);
        rt.RunFrame(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "camp level 16 frame, three vehicles, one firing")]
    public void FrameWithVehicles()
    {
        for (int i = 0; i < Frames; i++) rt.RunFrame(Dt);
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "camp level 16 fixed step, vehicles on wheels")]
    public void FixedStepWithWheels()
    {
        var physics = rt.Physics;
        for (int i = 0; i < Steps; i++) physics.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();
}
