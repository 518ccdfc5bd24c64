/*
 * Times a frame of 1000 ticking objects and, separately, a batch of 100 store writes closed by
 * EndFrame. Each benchmark has its own targeted setup, so only the runtime or the store exists in
 * a given run. The shared Cleanup therefore accepts either one missing.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Salvo.Engine;
using Salvo.Engine.Storage;

namespace Salvo.Bench;

/// <summary>A behaviour with per-frame work and one endless routine, as most game objects have.</summary>
public sealed class Ticker : Behaviour
{
    /// <summary>
    /// One wait object serves all tickers, so yielding it creates nothing new.
    /// </summary>
    static readonly WaitSeconds Tick = Wait.Seconds(0.05f);
    public float Sum;

    public override void Start() => StartRoutine(nameof(Pulse));

    public override void Update() => Sum += Time.deltaTime;

    IEnumerator Pulse()
    {
        while (true)
        {
            Sum += 1f;
            // The running sum picks the wait: 2.3 yields null and 3.3 yields the timed wait, so
            // the routines mix both kinds.
            yield return Sum % 2 < 1 ? null : Tick;
        }
    }
}

/// <summary>Frame cost of the runtime itself, and the main-thread cost of store writes.</summary>
[MemoryDiagnoser]
public class RuntimeBench
{
    Runtime rt = null!;
    IProgressStore store = null!;
    string dir = "";
    string[] keys = null!;
    int round;

    [GlobalSetup(Target = nameof(FrameWith1000Objects))]
    public void SetupFrame()
    {
        var ro = new RuntimeOptions { EchoLog = false, AssetRoot = Path.GetTempPath() };
        ro.ComponentAssemblies.Add(typeof(Ticker).Assembly);
        rt = new Runtime(ro);
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < 1000; i++) text.Append('O').Append(i).Append(":\n  +Ticker:\n");
        rt.LoadSceneFromText(text.ToString(), "bench.scene");
        // Two seconds of simulated frames get the start-up work done before timing.
        for (int i = 0; i < 120; i++) rt.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "frame, 1000 objects with a per-frame step and a routine")]
    public void FrameWith1000Objects() => rt.RunFrame(1f / 60f);

    [GlobalSetup(Target = nameof(Write100KeysAndEndFrame))]
    public void SetupStore()
    {
        dir = Path.Combine(Path.GetTempPath(), "salvo-bench-store-" + Environment.ProcessId);
        store = SqliteStore.Open(dir, Console.Error.WriteLine);
        keys = Enumerable.Range(0, 100).Select(i => "Key_" + i).ToArray();
    }

    [Benchmark(Description = "100 store writes in one frame (main-thread cost)")]
    public void Write100KeysAndEndFrame()
    {
        // Raising the round gives each key a value different from its previous one, so no write
        // repeats what is stored.
        round++;
        for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], round + i);
        store.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt?.Dispose();
        store?.Dispose();
        // The store is disposed first so that its files are closed; an empty dir means SetupStore
        // never ran.
        if (dir.Length > 0) try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
