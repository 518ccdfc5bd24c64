using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Engine.Storage;
using Salvo.Game.effects;
using Salvo.Game.progress;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Salvo.Game.Tests;

/// <summary>A fresh runtime on the real assets with a memory store, running the "camp" battle headless.</summary>
internal sealed class Battle : IDisposable
{
    public const float Frame = 1f / 60f;

    public Runtime Rt { get; }

    public IProgressStore Store => Rt.Store;

    Battle(int seed, params System.Reflection.Assembly[] more) : this(seed, true, more) { }

    Battle(int seed, bool poolCopies, params System.Reflection.Assembly[] more)
    {
        var ro = new RuntimeOptions { Seed = seed, ThrowOnError = true, EchoLog = false, Store = new MemoryStore(), PoolCopies = poolCopies };
        ro.ComponentAssemblies.Add(typeof(GameAssembly).Assembly);
        ro.ComponentAssemblies.AddRange(more);
        Rt = new Runtime(ro);
    }

    /// <summary>An empty runtime: keys can be set before the first scene.</summary>
    public static Battle Empty(params System.Reflection.Assembly[] more) => new(1, more);

    /// <summary>Map 1 at a level, turret 1, the how-to-play panel already seen unless asked otherwise.</summary>
    public static Battle Camp(int level = 1, int turret = 0, bool demoSeen = true, int seed = 1, Action<IProgressStore>? keys = null, bool poolCopies = true)
    {
        var b = new Battle(seed, poolCopies);
        b.Store.SetInt(Keys.Map, 1);
        b.Store.SetInt(Keys.Mountain_Level, level);
        b.Store.SetInt(Keys.Turrent, turret);
        if (demoSeen) b.Store.SetInt(Keys.demo_First, 123);
        keys?.Invoke(b.Store);
        b.Rt.LoadSceneNow(Scenes.camp);
        b.Frames(1);
        return b;
    }

    /// <summary>The battle of a map (1, 2 or 3) at a level, turret 1, the how-to-play panel already seen.</summary>
    public static Battle Map(int map, int level = 1, int seed = 1, Action<IProgressStore>? keys = null)
    {
        var b = new Battle(seed);
        b.Store.SetInt(Keys.Map, map);
        b.Store.SetInt(Keys.LevelKey(map), level);
        b.Store.SetInt(Keys.Turrent, 0);
        b.Store.SetInt(Keys.demo_First, 123);
        keys?.Invoke(b.Store);
        b.Rt.LoadSceneNow(Scenes.Battle(map));
        b.Frames(1);
        return b;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.RunFrame(Frame);
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Rt.RunFrame(Frame);
        }
        return condition();
    }

    public SceneObject Object(string path) => Rt.Find(path) ?? throw new InvalidOperationException($"no active object '{path}'");

    public T Component<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>The visible, interactable button bound to that handler method.</summary>
    public Button? ButtonFor(string handler) =>
        Rt.Ui.Widgets.OfType<Button>().FirstOrDefault(b => b.Interactable && b.Visible && b.OnClick?.MethodName == handler);

    /// <summary>Clicks the button bound to that handler, as a press and release would, and runs the frame.</summary>
    public void Press(string handler)
    {
        var b = ButtonFor(handler) ?? throw new InvalidOperationException($"no visible button bound to {handler}");
        Rt.Ui.QueueClick(b);
        Frames(1);
    }

    /// <summary>A press and release of the pointer at a pixel (origin bottom-left).</summary>
    public void Tap(Vector2 pixel)
    {
        Rt.Input.PointerPosition = pixel;
        Rt.Input.SetPointer(true);
        Frames(1);
        Rt.Input.SetPointer(false);
        Frames(1);
    }

    /// <summary>Taps where a world point shows through the main camera.</summary>
    public void TapAt(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0) throw new InvalidOperationException($"{world} is behind the camera {cam.Object.Path} at {cam.Transform.Position} looking {cam.Transform.Forward}");
        Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>The salvo is over and every pending camera return has run: the turret view is back.</summary>
    public bool TurretReady() =>
        SmoothFollow.CameraCampletPos && Store.GetInt(Keys.Missile_Fire) == 0 && Missiles().Count == 0 &&
        !(Component<SmoothFollow>(Names.Camera).Follow_Camera?.Enabled ?? false);

    public bool CanvasShown(string name) => Rt.Ui.VisibleCanvasNames().Contains(name);

    public int Money => Store.GetInt(Keys.Total_Money);

    public List<SceneObject> Missiles() =>
        Rt.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null && o.Source == Templates.Target_Missile1).ToList();

    public void Dispose() => Rt.Dispose();
}
