using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Camera = Salvo.Engine.Rendering.Camera;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Draws the runtime's scene for every enabled camera, render-texture cameras first so the
/// interface can show this frame's picture. Reads the scene each frame and keeps no game state:
/// only GPU caches (meshes, terrain, textures) and reusable lists.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly Resources res;
    readonly PostEffects post = new();
    readonly WaterRenderer water = new();
    IReadOnlyList<Water> seas = Array.Empty<Water>();
    float seaTime;
    readonly LitShader plain, textured;
    LitShader lit;
    Material material;
    readonly Dictionary<GroupKey, List<Matrix4x4>> groups = new();
    readonly List<GroupKey> opaque = new(), blended = new();
    readonly List<(Vector3 From, Vector3 To, Color Color)> debugLines = new();
    readonly List<(float Dist, ParticleEmitter E, int I)> sorted = new();
    readonly List<Camera> cams = new();
    readonly List<HeightField> fields = new();
    readonly List<ParticleEmitter> emitters = new();

    readonly record struct GroupKey(PrimitiveMesh Mesh, int Lod, string? Texture, Color Emission, bool Unlit, bool Transparent);

    // On-screen size in pixels below which nothing is drawn (it would cover less than a pixel);
    // coarser round meshes stand in by size (Meshes.LodPixels), each outline within about a pixel.
    const float CullPixels = 0.8f;

    public SceneRenderer(Resources resources)
    {
        res = resources;
        plain = new LitShader(false);
        textured = new LitShader(true);
        lit = plain;
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        trails = new Trails(flat.Shader);
    }

    /// <summary>Mesh renderers drawn and left out by culling in the last frame (all cameras).</summary>
    public int Drawn { get; private set; }

    public int Culled { get; private set; }

    public int DrawCalls { get; private set; }

    public int Particles { get; private set; }

    /// <summary>Vertices of the meshes drawn in the last frame (software drawing pays per vertex).</summary>
    public long Vertices { get; private set; }

    /// <summary>Smoke ribbons drawn in the last frame (all cameras).</summary>
    public int TrailsDrawn { get; private set; }

    TrailSystem? trailSystem;
    Light? sunLight;

    /// <summary>
    /// Draws a box with each lit shader, opaque and blended, textured and not, out of sight before
    /// a frame that then clears: software drawing compiles a shader for each such state on its first
    /// draw, which otherwise happened inside a battle's first frame.
    /// </summary>
    public void WarmDrawing()
    {
        var cam = new Camera3D(new Vector3(0f, 0f, -5f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        var two = stackalloc Matrix4x4[2];
        two[0] = Matrix4x4.Identity;
        two[1] = Matrix4x4.CreateTranslation(1f, 0f, 0f);
        var box = res.Mesh(PrimitiveMesh.Box);
        foreach (var blended in new[] { false, true })
        {
            if (blended) { Rlgl.DisableDepthMask(); Raylib.BeginBlendMode(BlendMode.Alpha); }
            foreach (var tex in new[] { res.White, res.Puff })
            {
                lit = tex.Id == res.White.Id ? plain : textured;
                material.Shader = lit.Shader;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                foreach (var (unlit, ground) in new[] { (false, false), (true, false), (false, true) })
                {
                    lit.SetSurface(Vector3.Zero, unlit, ground);
                    Raylib.DrawMeshInstanced(box, material, two, 2);
                    Raylib.DrawMeshInstanced(box, material, two, 1);
                }
            }
            if (blended)
            {
                // The ribbons' and shadows' state.
                Rlgl.DisableBackfaceCulling();
                blobs.Warm();
                trails.Warm();
                Rlgl.EnableBackfaceCulling();
                Raylib.EndBlendMode();
                Rlgl.EnableDepthMask();
            }
        }
        Raylib.EndMode3D();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 22, 30, 255));
    }

    /// <summary>Draws every camera's view; the screen views go to the current frame buffer.</summary>
    public void Render(Runtime rt, bool debugView)
    {
        Drawn = Culled = DrawCalls = Particles = TrailsDrawn = 0;
        Vertices = 0;
        trailSystem ??= rt.Systems.OfType<TrailSystem>().FirstOrDefault();
        shadows = rt.ComponentsOf<BlobShadow>();
        seas = rt.ComponentsOf<Water>();
        // Game time: the waves slow with the salvo's slow motion and rest while paused.
        seaTime = (float)rt.Clock.GameTime;
        ShadowsDrawn = 0;
        // The runtime keeps these lists as components come and go: no scan of every object.
        Camera.AllEnabled(rt, cams);
        var renderers = rt.ComponentsOf<MeshRenderer>();
        Active(rt.ComponentsOf<HeightField>(), fields);
        Active(rt.ComponentsOf<ParticleEmitter>(), emitters);
        var env = FirstActive(rt.ComponentsOf<SceneEnvironment>()) ?? DefaultEnvironment;
        Light? light = null;
        // By index here and below: a foreach over the kept lists' interface boxes its enumerator every frame.
        var lights = rt.ComponentsOf<Light>();
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Enabled && lights[i].Object.ActiveInHierarchy) { light = lights[i]; break; }
        debugLines.Clear();
        if (debugView)
        {
            rt.Physics.CollectDebugLines(debugLines);
            rt.Navigation.CollectDebugLines(debugLines);
            DebugLines.Collect(rt, debugLines);
        }
        SetLight(light);
        sunLight = light;

        foreach (var cam in cams)
        {
            if (cam.TargetTexture == null) continue;
            var target = res.Target(cam.TargetTexture, (int)cam.TargetSize.X, (int)cam.TargetSize.Y);
            Raylib.BeginTextureMode(target);
            DrawView(cam, target.Texture.Width, target.Texture.Height, renderers, fields, emitters, env);
            Raylib.EndTextureMode();
        }
        bool any = false;
        post.All.Clear();
        // From the kept list: a search of every object made a list each frame.
        var effectsOn = rt.ComponentsOf<ImageEffect>();
        for (int i = 0; i < effectsOn.Count; i++)
            if (effectsOn[i].Object.ActiveInHierarchy) post.All.Add(effectsOn[i]);
        foreach (var cam in cams)
        {
            if (cam.TargetTexture != null) continue;
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            bool effects = post.Begin(cam, sw, sh);
            DrawView(cam, sw, sh, renderers, fields, emitters, env);
            if (effects) post.End(sw, sh);
            any = true;
        }
        if (!any) Raylib.ClearBackground(new Raylib_cs.Color(18, 22, 30, 255));
    }

    static readonly SceneEnvironment DefaultEnvironment = new();

    static void Active<T>(IReadOnlyList<T> all, List<T> into) where T : Component
    {
        into.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Object.ActiveInHierarchy) into.Add(all[i]);
    }

    static T? FirstActive<T>(IReadOnlyList<T> all) where T : Component
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].Object.ActiveInHierarchy) return all[i];
        return null;
    }

    void SetLight(Light? light)
    {
        SetLight(plain, light);
        SetLight(textured, light);
        if (light == null) water.SetLight(GameToRl.Dir(Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f))), new Vector3(1f, 0.96f, 0.88f), new Vector3(0.42f, 0.46f, 0.55f));
        else water.SetLight(GameToRl.Dir(light.Transform.Forward), Convert.Rgb(light.Color) * light.Intensity, Convert.Rgb(light.Ambient));
    }

    static void SetLight(LitShader s, Light? light)
    {
        if (light == null) s.SetLight(GameToRl.Dir(Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f))), new Vector3(1f, 0.96f, 0.88f), new Vector3(0.42f, 0.46f, 0.55f));
        else s.SetLight(GameToRl.Dir(light.Transform.Forward), Convert.Rgb(light.Color) * light.Intensity, Convert.Rgb(light.Ambient));
    }

    void DrawView(Camera cam, int w, int h, IReadOnlyList<MeshRenderer> renderers, List<HeightField> fields, List<ParticleEmitter> emitters, SceneEnvironment env)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        if (cam.ClearWithSky)
        {
            // Flat colours only: no texture fetch for a third of the screen's pixels.
            Raylib.BeginShaderMode(flat.Shader);
            DrawSky(env, fwd, cam.FieldOfView, w, h);
            Sky.Draw(cam, sunLight, env, w, h);
            Raylib.EndShaderMode();
        }
        else Raylib.ClearBackground(Convert.ToRl(cam.Background));

        var c3 = ToRaylib(cam);
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(c3);
        plain.SetView(c3.Position, Convert.Rgb(env.FogColor), env.FogStart, env.FogEnd);
        textured.SetView(c3.Position, Convert.Rgb(env.FogColor), env.FogStart, env.FogEnd);

        var frustum = new Frustum(t.Position, Quaternion.Inverse(t.Rotation), cam.FieldOfView, w / (float)Math.Max(1, h), near, far);
        float focal = h * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        CollectGroups(renderers, frustum, pos, focal);
        // Opaque work roughly near to far: the depth test then turns away the pixels of what lies
        // behind before they are shaded (software drawing pays per pixel). The objects first (the
        // turret fills the foreground), the water next (it hides the sea floor), the ground last.
        DrawGroups(false);
        int seasDrawn = water.Draw(seas, fields, c3.Position, env, seaTime);
        DrawCalls += seasDrawn;
        Vertices += seasDrawn * water.MeshVertices;
        foreach (var hf in fields) DrawTerrain(hf, frustum);
        DrawShadows(pos, far);
        DrawGroups(true);

        if (debugLines.Count > 0)
            foreach (var (a, b, col) in debugLines) Raylib.DrawLine3D(GameToRl.Pos(a), GameToRl.Pos(b), Convert.ToRl(col));

        DrawTrails(pos);
        DrawParticles(c3, pos, emitters);
        Raylib.EndMode3D();
    }

    /// <summary>The raylib camera that sees what the runtime's camera sees.</summary>
    public static Camera3D ToRaylib(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D(GameToRl.Pos(pos), GameToRl.Pos(pos + t.Forward), GameToRl.Dir(t.Up), cam.FieldOfView, CameraProjection.Perspective);
    }

    static void DrawSky(SceneEnvironment env, Vector3 fwd, float fov, int w, int h)
    {
        // Where the horizon crosses the view, and how high the top edge of the view looks.
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float half = fov * 0.5f * MathX.Deg2Rad;
        float horizon = h * 0.5f + h * 0.5f * MathF.Tan(pitch) / MathF.Tan(half);
        float topElevation = pitch + half;
        var top = Color.Lerp(env.SkyHorizon, env.SkyTop, Math.Clamp(topElevation / (60f * MathX.Deg2Rad), 0f, 1f));
        var horizonRl = Convert.ToRl(env.SkyHorizon);
        Raylib.ClearBackground(Convert.ToRl(env.FogColor));
        int hy = (int)MathF.Round(Math.Clamp(horizon, 0f, h));
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, w, hy, Convert.ToRl(top), horizonRl);
    }

    /// <summary>
    /// What a renderer's placement gives, kept while its transform, size, offset and mesh stay the
    /// same: most of a battle stands still, and its matrices need not be made again each frame.
    /// </summary>
    sealed class Placed
    {
        public int Version = -1;
        public Vector3 Size, Offset;
        public PrimitiveMesh Mesh;
        public Matrix4x4 World;
        public Vector3 Centre;
        public float Radius;
        public GroupKey Key;
        public List<Matrix4x4>? Group;
        public int GroupEpoch;
    }

    // Groups left empty are let go now and then (a blast's glow fades through a new emission every
    // frame, each a group of its own): their lists serve the next new groups, and a placement made
    // before that looks its group up again.
    readonly Stack<List<Matrix4x4>> spareGroups = new();
    int groupEpoch;

    void LetGoEmptyGroups()
    {
        int used = 0;
        foreach (var list in groups.Values) if (list.Count > 0) used++;
        if (groups.Count <= 64 + 2 * used) return;
        foreach (var (key, list) in groups)
        {
            if (list.Count > 0) continue;
            groups.Remove(key);
            spareGroups.Push(list);
        }
        groupEpoch++;
    }

    readonly Dictionary<MeshRenderer, Placed> placed = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> unplaced = new();
    // Placements of removed renderers, for the next new ones (blasts and wrecks come all battle long).
    readonly Stack<Placed> sparePlaced = new();

    // Every frame's loop: compiled optimised from the first battle frame on, not after tiering up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CollectGroups(IReadOnlyList<MeshRenderer> renderers, in Frustum frustum, Vector3 eye, float focal)
    {
        LetGoEmptyGroups();
        foreach (var list in groups.Values) list.Clear();
        opaque.Clear();
        blended.Clear();
        if (placed.Count > renderers.Count + 64) ForgetGone();
        // Room ahead for the renderers a battle makes as it goes, not one resize at a time mid-salvo.
        if (placed.EnsureCapacity(0) < renderers.Count + 128) placed.EnsureCapacity(2 * renderers.Count + 128);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Enabled || !r.Object.ActiveInHierarchy) continue;
            var tr = r.Transform;
            if (!placed.TryGetValue(r, out var p)) placed[r] = p = sparePlaced.Count > 0 ? sparePlaced.Pop() : new Placed();
            if (p.Version != tr.Version || p.Size != r.Size || p.Offset != r.Offset || p.Mesh != r.Mesh)
            {
                var scale = tr.LossyScale * r.Size;
                p.Centre = tr.TransformPoint(r.Offset);
                p.Radius = Bounds(r.Mesh) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                var local = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset);
                p.World = GameToRl.World(local * tr.LocalToWorld);
                (p.Version, p.Size, p.Offset, p.Mesh) = (tr.Version, r.Size, r.Offset, r.Mesh);
            }
            var centre = p.Centre;
            float radius = p.Radius;
            if (!frustum.Sees(centre, radius)) { Culled++; continue; }
            float pixels = 2f * radius * focal / MathF.Max(0.01f, Vector3.Distance(centre, eye));
            if (pixels < CullPixels) { Culled++; continue; }
            int lod = 0;
            if (Meshes.HasLods(r.Mesh))
            {
                var steps = Meshes.LodPixels;
                while (lod < steps.Length && pixels < steps[lod]) lod++;
            }
            Drawn++;
            var world = p.World;
            Tint(ref world, r.Color);
            var key = new GroupKey(r.Mesh, lod, r.Texture?.Name, r.Emission, r.Unlit, r.Color.A < 0.999f);
            if (p.Group == null || key != p.Key || p.GroupEpoch != groupEpoch)
            {
                if (!groups.TryGetValue(key, out var found)) groups[key] = found = spareGroups.Count > 0 ? spareGroups.Pop() : new List<Matrix4x4>();
                (p.Key, p.Group, p.GroupEpoch) = (key, found, groupEpoch);
            }
            var g = p.Group;
            if (g.Count == 0) (key.Transparent ? blended : opaque).Add(key);
            g.Add(world);
        }
    }

    // Renderers of removed objects leave their entries behind, swept once a few dozen have gathered:
    // their placements then serve the new renderers of the next salvo instead of new ones.
    void ForgetGone()
    {
        foreach (var r in placed.Keys)
            if (r.IsDestroyed || r.Object.IsDestroyed) unplaced.Add(r);
        foreach (var r in unplaced)
        {
            var p = placed[r];
            (p.Version, p.Group) = (-1, null);
            sparePlaced.Push(p);
            placed.Remove(r);
        }
        unplaced.Clear();
    }

    void DrawGroups(bool transparent)
    {
        foreach (var key in transparent ? blended : opaque)
        {
            SetTexture(key.Texture);
            lit.SetSurface(Convert.Rgb(key.Emission), key.Unlit, false);
            var span = CollectionsMarshal.AsSpan(groups[key]);
            var mesh = res.Mesh(key.Mesh, key.Lod);
            fixed (Matrix4x4* p = span) Raylib.DrawMeshInstanced(mesh, material, p, span.Length);
            Vertices += (long)mesh.VertexCount * span.Length;
            DrawCalls++;
        }
    }

    void SetTexture(string? name)
    {
        var tex = res.White;
        if (name != null && res.TryGet(name, out var t, out _, onSurface: true)) tex = t;
        lit = tex.Id == res.White.Id ? plain : textured;
        material.Shader = lit.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
    }

    /// <summary>Puts an instance colour in the bottom row of a raylib matrix (the shader takes it out).</summary>
    static void Tint(ref Matrix4x4 m, Color c)
    {
        m.M41 = c.R;
        m.M42 = c.G;
        m.M43 = c.B;
        m.M44 = c.A;
    }

    static float Bounds(PrimitiveMesh m) => m switch
    {
        PrimitiveMesh.Box or PrimitiveMesh.Wedge => 0.87f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => 1.12f,
        PrimitiveMesh.Plane => 7.1f,
        PrimitiveMesh.Quad => 0.71f,
        _ => 0.87f,
    };

    /// <summary>Blob shadows drawn in the last frame (all cameras).</summary>
    public int ShadowsDrawn { get; private set; }

    public void Dispose()
    {
        foreach (var task in preparing.Values)
            foreach (var m in task.GetAwaiter().GetResult().Tiles) Raylib.UnloadMesh(m.Mesh);
        preparing.Clear();
        foreach (var t in terrains.Values) Unload(t);
        terrains.Clear();
        DisposeAhead();
        plain.Dispose();
        textured.Dispose();
        trails.Dispose();
        flat.Dispose();
        blobs.Dispose();
        post.Dispose();
        water.Dispose();
        Raylib.MemFree(material.Maps);
    }

    /// <summary>A view volume test in game space with bounding spheres.</summary>
    readonly struct Frustum
    {
        readonly Vector3 eye;
        readonly Quaternion toLocal;
        readonly float near, far, tanX, tanY, secX, secY;

        public Frustum(Vector3 eye, Quaternion toLocal, float fovDeg, float aspect, float near, float far)
        {
            (this.eye, this.toLocal, this.near, this.far) = (eye, toLocal, near, far);
            tanY = MathF.Tan(fovDeg * 0.5f * MathX.Deg2Rad);
            tanX = tanY * aspect;
            secX = MathF.Sqrt(1 + tanX * tanX);
            secY = MathF.Sqrt(1 + tanY * tanY);
        }

        public bool Sees(Vector3 centre, float radius)
        {
            var l = Vector3.Transform(centre - eye, toLocal);
            if (l.Z + radius < near || l.Z - radius > far) return false;
            // Distance from the side planes, measured along their normals.
            if (MathF.Abs(l.X) - l.Z * tanX > radius * secX) return false;
            if (MathF.Abs(l.Y) - l.Z * tanY > radius * secY) return false;
            return true;
        }
    }
}
