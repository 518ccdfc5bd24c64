using System.Numerics;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Bench;

/// <summary>
/// Headless frame cost of the "camp" battle, level 1, while a salvo is in flight (goal: under
/// 0.5 ms a frame, nothing allocated frame after frame). Each iteration starts a fresh battle, fires,
/// lets all four missiles leave and their smoke trails grow, then times frames of the flight.
/// dotnet run -c Release --project bench/Salvo.Bench -- --filter '*BattleBench*'
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BattleBench
{
    const int Frames = 120;
    const float Dt = 1f / 60f;
    Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = GameRuntime.Battle(5, 1);
        rt.Store.SetInt(Keys.Mountain_Level, 1);
        rt.Store.SetInt(Keys.First_Time_Game_Open_Level, 100);
        rt.Store.SetInt(Keys.Fire, 1);
    }

    [IterationSetup]
    public void StartSalvo()
    {
        rt.Store.SetInt(Keys.Missile_Fire, 0);
        rt.LoadSceneNow(Scenes.camp);
        rt.RunFrame(Dt);
        // Aim at the far end of the camp so the salvo stays in the air for the whole measurement.
        rt.Find(Names.Cube)!.Transform.Position = new Vector3(0f, 0f, 60f);
        rt.Find("Turrent/Turrent_1")!.GetComponent<Run_Missile_Turrent_1>()!.BT_Fire_Click();
        // Past the first 200 frames the smoke trails have reached their steady size.
        for (int i = 0; i < 200; i++) rt.RunFrame(Dt);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "camp level 1 frame, salvo in flight")]
    public void FrameWithSalvoInFlight()
    {
        for (int i = 0; i < Frames; i++) rt.RunFrame(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();
}
