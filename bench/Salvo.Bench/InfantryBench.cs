using System.Numerics;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;
using Salvo.Game.infantry;

namespace Salvo.Bench;

/// <summary>
/// Headless cost of the training ground with a soldier at each of the 34 posts, all of them firing
/// bursts at the soldier, who walks (one capsule move a frame); and one capsule move alone.
/// Goals: under 2 ms a frame, under 20 microseconds a move, nothing allocated frame after frame.
/// dotnet run -c Release --project bench/Salvo.Bench -- --filter '*InfantryBench*'
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class InfantryBench
{
    const int Frames = 120;
    const float Dt = 1f / 60f;
    Runtime rt = null!;
    CharacterController capsule = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = GameRuntime.New(5);
    }

    [IterationSetup]
    public void AllAtTheirPosts()
    {
        rt.LoadSceneNow("Infantry_Bench");
        rt.Input.PointerLocked = true;
        rt.RunFrame(Dt);
        // Two seconds: every soldier has its path and the first bursts are in the air.
        for (int i = 0; i < 120; i++) rt.RunFrame(Dt);
        capsule = rt.Find("Player")!.GetComponent<CharacterController>()!;
        rt.Input.SetAxis("Horizontal", 0.6f);
        rt.Input.SetAxis("Vertical", 0.3f);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "training ground frame, 34 soldiers firing, the soldier walking")]
    public void FrameWith34SoldiersFiring()
    {
        for (int i = 0; i < Frames; i++) rt.RunFrame(Dt);
    }

    [Benchmark(OperationsPerInvoke = 1000, Description = "one capsule move")]
    public void CapsuleMove()
    {
        var step = new Vector3(0.02f, -0.01f, 0.03f);
        for (int i = 0; i < 1000; i++) capsule.Move(i % 2 == 0 ? step : -step);
    }

    /// <summary>How many soldiers stand within reach of their posts (a check the setup did its job).</summary>
    public int AtPosts() => rt.FindComponents<Enemy_AI>().Count(a => a.PlayerDistance < Enemy_AI.PostReach);

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();
}
