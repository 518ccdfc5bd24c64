using System.Numerics;
using Raylib_cs;
using Salvo.Desktop.Drawing;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Engine.Scenes;
using Salvo.Engine.Storage;
using Salvo.Game.progress;
using Camera = Salvo.Engine.Rendering.Camera;
using Image = Raylib_cs.Image;

namespace Salvo.Tools.MenuArt;

/// <summary>
/// Renders the front end's pictures from the real battles and launchers with the game's own
/// renderer: the map cards, the turret cards and the battlefield behind the menus. They are drawn
/// once here and shipped as files, so a menu pays for a texture, not for a battle's scene.
/// Run again after changing a map or a launcher:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/MenuArt [NAME...]
/// </summary>
public static unsafe class Program
{
    const float Frame = 1f / 60f;

    /// <summary>How a picture is framed: the camera's place, where it looks and its vertical field of view.</summary>
    readonly record struct View(Vector3 From, Vector3 At, float Fov);

    /// <summary>
    /// One picture: the battle it comes from (map, level, turret index), its size in pixels, the
    /// corner radius baked into its alpha (0: square and opaque, written as JPEG), its framing and
    /// the scene's sky to use (one of "Environment/Skies"; else the one the battle drew).
    /// </summary>
    sealed record Shot(string Name, int Map, int Level, int Turret, int Width, int Height, float Corner, Func<Runtime, View> Frame, Action<Runtime>? Prepare = null, string? Sky = null);

    // The card pictures are drawn at twice their size at 720p so 1080p stays sharp; each is
    // rendered three times larger still and scaled down, which smooths the edges.
    const int Supersample = 3;

    static readonly Shot[] Shots =
    [
        new("map_camp", 1, 12, 0, 472, 420, 28, rt => Battlefield(rt, ahead: 20f, up: 14f, look: 110f, fov: 38f, lift: 6f), HideMarker, "Clear"),
        new("map_ship", 2, 12, 0, 472, 420, 28, rt => Battlefield(rt, ahead: 20f, up: 14f, look: 110f, fov: 38f, lift: 6f), HideMarker, "Clear"),
        new("map_military", 3, 12, 0, 472, 420, 28, rt => Battlefield(rt, ahead: 45f, up: 13f, look: 120f, fov: 40f, lift: 16f), HideMarker),
        new("turret_1", 1, 1, 0, 376, 282, 28, rt => Launcher(rt, 1), Isolate),
        new("turret_2", 1, 1, 1, 376, 282, 28, rt => Launcher(rt, 2), Isolate),
        new("turret_3", 1, 1, 2, 376, 282, 28, rt => Launcher(rt, 3), Isolate),
        new("turret_4", 1, 1, 3, 376, 282, 28, rt => Launcher(rt, 4), Isolate),
        new("menu_battlefield", 1, 16, 3, 1280, 720, 0, rt => Battlefield(rt, ahead: 12f, up: 12f, look: 115f, fov: 52f, lift: 8f), HideMarker, "Dawn"),
    ];

    public static int Main(string[] args)
    {
        var wanted = args.Length == 0 ? Shots : Shots.Where(s => args.Contains(s.Name)).ToArray();
        if (wanted.Length == 0)
        {
            Console.Error.WriteLine($"menu-art: no picture named {string.Join(", ", args)}; the pictures: {string.Join(", ", Shots.Select(s => s.Name))}");
            return 2;
        }
        var assets = AssetDatabase.FindDefaultRoot();
        var outDir = Path.Combine(assets, "textures");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "menu art");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("menu-art: no window (run under xvfb-run)");
            return 1;
        }
        var res = new Resources(assets, line => Console.Error.WriteLine("menu-art: " + line));
        try
        {
            foreach (var shot in wanted)
            {
                var path = Render(shot, res, assets, outDir);
                Console.WriteLine($"menu-art: {path} ({shot.Width} x {shot.Height})");
            }
        }
        finally
        {
            res.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    static string Render(Shot shot, Resources res, string assets, string outDir)
    {
        var ro = new RuntimeOptions { Seed = 7, EchoLog = false, Store = new MemoryStore(), AssetRoot = assets };
        ro.ComponentAssemblies.Add(typeof(Salvo.Game.GameAssembly).Assembly);
        using var rt = new Runtime(ro);
        var store = rt.Store;
        store.SetInt(Keys.Map, shot.Map);
        store.SetInt(Keys.LevelKey(shot.Map), shot.Level);
        store.SetInt(Keys.Turrent, shot.Turret);
        store.SetInt(Keys.demo_First, 123);
        store.SetInt(Keys.PurchaseKey(shot.Turret + 1), 1);
        rt.LoadSceneNow(Scenes.Battle(shot.Map));
        // A second of play: the level's group is built, the camera has settled, traffic is on the road.
        for (int i = 0; i < 60; i++) rt.RunFrame(Frame);
        shot.Prepare?.Invoke(rt);
        if (shot.Sky != null) UseSky(rt, shot.Sky);

        var view = shot.Frame(rt);
        var cam = Camera.Main ?? throw new InvalidOperationException($"{Scenes.Battle(shot.Map)} has no main camera");
        foreach (var c in rt.FindComponents<Camera>()) c.Enabled = c == cam;
        foreach (var canvas in rt.FindComponents<Canvas>()) canvas.Enabled = false;
        cam.Transform.Position = view.From;
        cam.Transform.LookAt(view.At);
        cam.FieldOfView = view.Fov;
        if (shot.Corner > 0 && shot.Prepare == Isolate)
        {
            // On the card's own sky: transparent round the model, in a colour near that sky so
            // the scaled-down edges carry no dark fringe.
            cam.ClearWithSky = false;
            cam.Background = new Salvo.Engine.Color(0.72f, 0.8f, 0.84f, 0f);
        }
        cam.TargetTexture = "menu_art";
        cam.TargetSize = new Vector2(shot.Width * Supersample, shot.Height * Supersample);

        using (var renderer = new SceneRenderer(res))
        {
            Raylib.BeginDrawing();
            renderer.Render(rt, false);
            Raylib.EndDrawing();
        }
        var target = res.Target("menu_art", shot.Width * Supersample, shot.Height * Supersample);
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResize(ref img, shot.Width, shot.Height);
        var path = Path.Combine(outDir, shot.Name + (shot.Corner > 0 ? ".png" : ".jpg"));
        if (shot.Corner > 0) RoundCorners(img, shot.Corner);
        else Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        if (!Raylib.ExportImage(img, path)) throw new IOException($"cannot write {path}");
        Raylib.UnloadImage(img);
        return path;
    }

    /// <summary>
    /// Over the field the turret looks at: from the turret camera moved along its heading and up,
    /// looking <paramref name="lift"/> metres over the point of its view line <paramref name="look"/> metres out.
    /// </summary>
    static View Battlefield(Runtime rt, float ahead, float up, float look, float fov, float lift)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var t = cam.Transform;
        var flat = Vector3.Normalize(t.Forward with { Y = 0 });
        return new View(t.Position + flat * ahead + Vector3.UnitY * up, t.Position + t.Forward * look + Vector3.UnitY * lift, fov);
    }

    static void UseSky(Runtime rt, string name)
    {
        var sky = rt.FindComponents<SceneEnvironment>(true).FirstOrDefault(e => e.Object.Path == "Environment/Skies/" + name);
        var scene = rt.Find("Environment")?.GetComponent<SceneEnvironment>();
        if (sky == null || scene == null) throw new InvalidOperationException($"no sky 'Environment/Skies/{name}'");
        scene.SkyTop = sky.SkyTop;
        scene.SkyHorizon = sky.SkyHorizon;
        scene.FogColor = sky.FogColor;
        scene.FogStart = sky.FogStart;
        scene.FogEnd = sky.FogEnd;
    }

    /// <summary>The red aim marker would read as part of the field.</summary>
    static void HideMarker(Runtime rt) => rt.Find("Cube")?.SetActive(false);

    /// <summary>Leaves only the chosen launcher and its stand (not the pad under the turret's origin) in the picture.</summary>
    static void Isolate(Runtime rt)
    {
        var launcher = rt.Find($"Turrent/Turrent_{rt.Store.GetInt(Keys.Turrent) + 1}") ?? throw new InvalidOperationException("no launcher");
        var keep = new HashSet<SceneObject> { launcher.Transform.Root.Object };
        if (Camera.Main is { } cam) keep.Add(cam.Transform.Root.Object);
        foreach (var l in rt.FindComponents<Light>()) keep.Add(l.Transform.Root.Object);
        foreach (var e in rt.FindComponents<SceneEnvironment>()) keep.Add(e.Transform.Root.Object);
        foreach (var o in rt.Objects.ToList())
            if (o.Transform.Parent == null && !keep.Contains(o)) o.SetActive(false);
        foreach (var m in rt.FindComponents<MeshRenderer>())
            if (!IsUnder(m.Object, launcher) || m.Object.Name == "Pad") m.Enabled = false;
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t == root.Transform) return true;
        return false;
    }

    /// <summary>A launcher in three-quarter view from its front right and a little above.</summary>
    static View Launcher(Runtime rt, int n)
    {
        var launcher = rt.Find($"Turrent/Turrent_{n}") ?? throw new InvalidOperationException($"no active launcher Turrent_{n}");
        var (centre, radius) = Bounds(launcher);
        var t = launcher.Transform;
        // From its right, so the pack points up and to the right as on the old cards, a little in front.
        var dir = Vector3.Normalize(t.TransformDirection(new Vector3(1f, 0.42f, 0.45f)));
        // A studio light for the portrait: from over the camera's left shoulder.
        var sun = rt.FindComponent<Light>();
        if (sun != null)
        {
            var from = Vector3.Normalize(t.TransformDirection(new Vector3(0.45f, 0.9f, 1f)));
            sun.Transform.LookAt(sun.Transform.Position - from);
        }
        const float fov = 30f;
        float dist = radius / MathF.Sin(fov * 0.5f * MathX.Deg2Rad) * 0.85f;
        return new View(centre + dir * dist, centre, fov);
    }

    /// <summary>A sphere round the visible meshes of an object and its children.</summary>
    static (Vector3 Centre, float Radius) Bounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!m.Enabled || !m.Object.ActiveInHierarchy || m.Unlit) continue;
            var t = m.Object.Transform;
            var c = t.TransformPoint(m.Offset);
            var half = Vector3.Abs(t.LossyScale * m.Size) * 0.5f;
            if (IsStand(m.Object, root)) continue;
            min = Vector3.Min(min, c - half);
            max = Vector3.Max(max, c + half);
        }
        if (min.X > max.X) throw new InvalidOperationException($"{root.Path} draws nothing");
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    // The pad, deck and walls the launcher stands on: in the picture, not in its framing.
    static readonly string[] Stand = ["Pad", "Deck", "Sandbag", "Wall", "Hazard", "Command", "Antenna", "Beacon"];

    static bool IsStand(SceneObject o, SceneObject root)
    {
        while (o.Transform.Parent is { } p && p.Object != root) o = p.Object;
        return Stand.Any(s => o.Name.StartsWith(s, StringComparison.Ordinal));
    }

    /// <summary>Clears the alpha outside rounded corners, with a pixel of soft edge.</summary>
    static void RoundCorners(Image img, float radius)
    {
        var px = new Span<byte>(img.Data, img.Width * img.Height * 4);
        int w = img.Width, h = img.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float a = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                if (a < 1f) px[(y * w + x) * 4 + 3] = (byte)(px[(y * w + x) * 4 + 3] * a);
            }
    }
}
