using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Storage;
using Salvo.Game.infantry;

namespace Salvo.Game.Tests.Infantry;

/// <summary>The training ground (or a small scene of the kit's parts) running headless on a fresh store.</summary>
internal sealed class Training : IDisposable
{
    public const float Frame = 1f / 60f;

    public Runtime Rt { get; }

    public IProgressStore Store => Rt.Store;

    Training(Action<IProgressStore>? keys, string? assetRoot = null)
    {
        var ro = new RuntimeOptions { Seed = 3, ThrowOnError = true, EchoLog = false, Store = new MemoryStore(), AssetRoot = assetRoot };
        ro.ComponentAssemblies.Add(typeof(GameAssembly).Assembly);
        Rt = new Runtime(ro);
        keys?.Invoke(Rt.Store);
    }

    /// <summary>The "Infantry" scene after its first frame; the pointer locked unless asked otherwise.</summary>
    public static Training Ground(Action<IProgressStore>? keys = null, bool locked = true, string? assetRoot = null)
    {
        var t = new Training(keys, assetRoot);
        t.Rt.LoadSceneNow(Training_Entry.Scene);
        t.Rt.Input.PointerLocked = locked;
        t.Frames(1);
        return t;
    }

    /// <summary>An inline scene of the kit's components.</summary>
    public static Training Inline(string scene, Action<IProgressStore>? keys = null)
    {
        var t = new Training(keys);
        t.Rt.LoadSceneFromText(scene, "inline.scene");
        t.Rt.Input.PointerLocked = true;
        t.Frames(1);
        return t;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.RunFrame(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    public SceneObject Object(string path) => Rt.Find(path) ?? throw new InvalidOperationException($"no active object '{path}'");

    public T Component<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public SceneObject Player => Object("Player");

    public fp Body => Component<fp>("Player");

    public GunFire Gun => Component<GunFire>("Player/Head/Weapon_Tilt/Weapon_Bob/Gun");

    /// <summary>Puts the soldier somewhere (feet on the ground at y = 0 means a centre at 0.77), facing +z.</summary>
    public void Place(Vector3 centre, float yaw = 0f)
    {
        Player.Transform.Position = centre;
        Player.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        Body.moveDirection = Vector3.Zero;
    }

    public void Axes(float h, float v)
    {
        Rt.Input.SetAxis("Horizontal", h);
        Rt.Input.SetAxis("Vertical", v);
    }

    public void Key(string key, bool down) => Rt.Input.SetKey(key, down);

    /// <summary>Live instances of a template (their roots).</summary>
    public int Count(string template) => Rt.Objects.Count(o => !o.IsDestroyed && o.Source == template && o.Transform.Parent == null);

    /// <summary>Removes every soldier, spawner and sentry: a quiet yard.</summary>
    public void Quiet()
    {
        foreach (var s in Rt.FindComponents<spawnerenemy>())
        {
            s.Enabled = false;
            Rt.Destroy(s.Object);
        }
        foreach (var s in Rt.FindComponents<fire_test>()) Rt.Destroy(s.Object);
        Frames(1);
        foreach (var s in Rt.FindComponents<Enemy_AI>()) Rt.Destroy(s.Object);
        foreach (var o in Rt.Objects.Where(o => o.Source == Salvo.Game.progress.Templates.Soldier_Bullet)) Rt.Destroy(o);
        Frames(1);
    }

    public void Dispose()
    {
        Rt.Dispose();
        Salvo.Game.play.Board.totalkilled = 0;
    }
}
