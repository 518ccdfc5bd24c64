using Salvo.Engine;
using Salvo.Engine.Storage;
using Salvo.Game;
using Salvo.Game.progress;

namespace Salvo.Bench;

/// <summary>The game's runtime on a store in memory, as the battle benchmarks start it.</summary>
static class GameRuntime
{
    public static Runtime New(int seed)
    {
        var ro = new RuntimeOptions { Seed = seed, EchoLog = false, Store = new MemoryStore() };
        ro.ComponentAssemblies.Add(typeof(GameAssembly).Assembly);
        return new Runtime(ro);
    }

    /// <summary>A runtime whose next battle is <paramref name="map"/> at its level keys, with turret 1 and the first-run demo seen.</summary>
    public static Runtime Battle(int seed, int map)
    {
        var rt = New(seed);
        rt.Store.SetInt(Keys.Map, map);
        rt.Store.SetInt(Keys.Turrent, 0);
        rt.Store.SetInt(Keys.demo_First, 123);
        return rt;
    }
}
