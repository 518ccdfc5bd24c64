
/*
 * Creates runtimes whose scenes and templates come from text in the test, and steps them a number
 * of frames at a time. The runtimes share one asset folder per process.
 */
namespace Salvo.Engine.Tests;

/// <summary>A runtime on an empty asset folder for inline-scene tests.</summary>
internal static class TestRuntime
{
    public static Runtime Create(string? sceneText = null, int seed = 1)
    {
        var ro = new RuntimeOptions { Seed = seed, ThrowOnError = true, EchoLog = false, AssetRoot = EmptyAssets.Value };
        // Lets scene text name the Behaviour classes that the tests declare.
        ro.ComponentAssemblies.Add(typeof(TestRuntime).Assembly);
        var rt = new Runtime(ro);
        if (sceneText != null) rt.LoadSceneFromText(sceneText, "test.scene");
        return rt;
    }

    /// <summary>
    /// Lazy makes the folder on first use and once only; the process id keeps test runs going on
    /// side by side apart.
    /// </summary>
    static readonly Lazy<string> EmptyAssets = new(() =>
    {
        var d = Path.Combine(Path.GetTempPath(), "salvo-test-assets-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(d, "scenes"));
        Directory.CreateDirectory(Path.Combine(d, "templates"));
        return d;
    });

    public static void Frames(this Runtime rt, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(dt);
    }
}
