/*
 * Loads a named scene into a runtime with a fixed seed and runs one frame, so tests start from a
 * repeatable scene that has already been updated once.
 */
using Salvo.Engine;
using Salvo.Engine.Scenes;

namespace Salvo.Desktop.Tests;

/// <summary>The host's showcase scene on a headless runtime of a given screen size.</summary>
internal static class Showcase
{
    public static string AssetRoot => AssetDatabase.FindDefaultRoot();

    public static Runtime Load(int width, int height, string scene = "showcase")
    {
        var ro = new RuntimeOptions { Seed = 1, ThrowOnError = true, EchoLog = false, AssetRoot = AssetRoot, ScreenWidth = width, ScreenHeight = height };
        // The assemblies are added before the runtime is built from these options.
        ro.ComponentAssemblies.Add(typeof(Salvo.Game.GameAssembly).Assembly);
        ro.ComponentAssemblies.Add(Salvo.Showcase.ShowcaseAssembly.Assembly);
        var rt = new Runtime(ro);
        rt.LoadSceneNow(scene);
        rt.RunFrame(1f / 60f);
        return rt;
    }
}
