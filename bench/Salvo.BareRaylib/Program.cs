/*
 * Times raylib drawing a fixed scene and prints the median, 95th percentile and worst frame time.
 * Main opens the window first, because shader, mesh, texture and font loading need its graphics
 * context, then builds everything once so the timed loop has little to do but draw. Terrain and
 * boxes share one material and shader, recoloured between their two draws. Terrain generates and
 * uploads the ground mesh, which Main owns and unloads before closing the window.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Salvo.BareRaylib;

/// <summary>
/// The yardstick for the host's frame time: the showcase benchmark's content (a 128 x 128 lit,
/// fogged terrain, 300 lit boxes, 500 billboards, 100 labels of 20 characters at 20 px, a sky
/// gradient) drawn straight with raylib the fastest way we know: one indexed terrain mesh, one
/// instanced draw for the boxes, no scene model and no interface layer.
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Salvo.BareRaylib -- 300
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// mvp holds no per-instance transform, so each vertex goes through instanceTransform first.
    /// Normals use its upper 3x3 directly, which holds only while instances are rotated and moved,
    /// not unevenly scaled.
    /// </summary>
    const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 wPos; out vec3 wNrm; out vec4 col;
        void main() {
            vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
            wPos = w.xyz; wNrm = mat3(instanceTransform) * vertexNormal; col = vertexColor;
            gl_Position = mvp * w;
        }
        """;

    /// <summary>
    /// sunDir points away from the sun, hence the minus; faces turned from the sun keep only the
    /// ambient term. Fog starts 60 units from the eye and is complete at 260, so a point at 160 is
    /// half fog.
    /// </summary>
    const string Fs = """
        #version 330
        in vec3 wPos; in vec3 wNrm; in vec4 col;
        uniform vec4 colDiffuse; uniform vec3 sunDir; uniform vec3 eye; uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * col;
            float ndl = max(dot(normalize(wNrm), -sunDir), 0.0);
            vec3 lit = base.rgb * (vec3(0.42, 0.46, 0.55) + vec3(1.0, 0.95, 0.86) * ndl);
            float fog = clamp((length(eye - wPos) - 60.0) / 200.0, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public static int Main(string[] args)
    {
        // A missing or non-numeric argument gives 300; zero or less is accepted and ends with no
        // samples and no report.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(1280, 720, "Salvo bare raylib bench");
        SetTargetFPS(0);

        var shader = LoadShaderFromMemory(Vs, Fs);
        // The model matrix arrives as a vertex attribute, not a uniform, so its location is put by
        // hand in the slot DrawMeshInstanced reads.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        int locEye = GetShaderLocation(shader, "eye");
        SetShaderValue(shader, GetShaderLocation(shader, "sunDir"), Vector3.Normalize(new Vector3(-0.45f, -0.75f, -0.5f)), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, GetShaderLocation(shader, "fogColor"), new Vector3(0.7f, 0.8f, 0.88f), ShaderUniformDataType.Vec3);
        var material = LoadMaterialDefault();
        material.Shader = shader;

        var terrain = Terrain(129, 320f);
        var cube = GenMeshCube(1, 1, 1);
        var boxes = new Matrix4x4[300];
        int side = 18;
        for (int i = 0; i < boxes.Length; i++)
        {
            float x = (i % side - side / 2f) * 3.5f, z = i / side * 3.5f;
            // System.Numerics keeps translation in the fourth row, raylib's matrix in the fourth
            // column, hence the transpose. Box 20 is column 2, row 1: x = (2 - 9) * 3.5 = -24.5, z
            // = -3.5, turned 340 % 90 = 70 degrees.
            boxes[i] = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(i * 17 % 90 * MathF.PI / 180) * Matrix4x4.CreateTranslation(x, 1 + i % 3 * 0.5f, -z));
        }
        var img = GenImageGradientRadial(64, 64, 0f, Color.White, Color.Blank);
        var puff = LoadTextureFromImage(img);
        UnloadImage(img);
        // The fixed seed gives the same puff positions on each run, so runs stay comparable.
        var rnd = new Random(1);
        var particles = new Vector3[500];
        for (int i = 0; i < particles.Length; i++) particles[i] = new Vector3(rnd.Next(-20, 21), 1 + (float)rnd.NextDouble() * 6, -(30 + (float)rnd.NextDouble() * 10));
        var font = LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 96, null, 0);
        if (!IsFontValid(font)) font = GetFontDefault();
        var cam = new Camera3D(new Vector3(0, 22, 40), new Vector3(0, 22 - MathF.Sin(22 * MathF.PI / 180), 40 - MathF.Cos(22 * MathF.PI / 180)), Vector3.UnitY, 60, CameraProjection.Perspective);
        var labels = Enumerable.Range(0, 100).Select(i => $"Label {i,3} salvo bench").ToArray();

        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        double last = 0;
        for (int f = 0; f < frames + 20 && !WindowShouldClose(); f++)
        {
            BeginDrawing();
            ClearBackground(new Color(180, 203, 224, 255));
            DrawRectangleGradientV(0, 0, 1280, 300, new Color(47, 100, 184, 255), new Color(185, 211, 234, 255));
            // Must come before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(0.3, 900);
            BeginMode3D(cam);
            SetShaderValue(shader, locEye, cam.Position, ShaderUniformDataType.Vec3);
            // Reaches the shader as colDiffuse; white leaves the terrain's vertex colours
            // unchanged.
            material.Maps[0].Color = Color.White;
            var id = Matrix4x4.Identity;
            DrawMeshInstanced(terrain, material, &id, 1);
            material.Maps[0].Color = new Color(220, 90, 60, 255);
            fixed (Matrix4x4* p = boxes) DrawMeshInstanced(cube, material, p, boxes.Length);
            Rlgl.DisableDepthMask();
            BeginBlendMode(BlendMode.Alpha);
            foreach (var p in particles) DrawBillboard(cam, puff, p, 1f, new Color(115, 115, 122, 150));
            EndBlendMode();
            Rlgl.EnableDepthMask();
            EndMode3D();
            for (int i = 0; i < labels.Length; i++)
                DrawTextEx(font, labels[i], new Vector2(12 + i % 5 * 250, 75 + i / 5 * 32), 20, 0.4f, Color.White);
            EndDrawing();
            // Measured from one EndDrawing to the next, so a sample covers the whole loop pass.
            // The first 20 frames are warm-up, but still update last.
            double now = sw.Elapsed.TotalMilliseconds;
            if (f >= 20) times.Add(now - last);
            last = now;
        }
        times.Sort();
        // With no samples the indexing below would throw. For 300 samples the median is index 150
        // and p95 is index 285 - 1 = 284.
        if (times.Count > 0)
            Console.WriteLine($"bare: {times.Count} frames at {GetScreenWidth()}x{GetScreenHeight()}: median {times[times.Count / 2]:0.00} ms, " +
                              $"p95 {times[Math.Min(times.Count - 1, (int)Math.Ceiling(0.95 * times.Count) - 1)]:0.00} ms, worst {times[^1]:0.00} ms");
        UnloadFont(font);
        UnloadTexture(puff);
        UnloadMesh(terrain);
        UnloadMesh(cube);
        UnloadShader(shader);
        CloseWindow();
        return 0;
    }

    // One indexed grid with smooth normals and vertex colours, as the host draws its terrain.
    static Mesh Terrain(int n, float size)
    {
        static float H(int x, int z) => 4f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.09f) + 3f * MathF.Sin((x + z) * 0.05f);
        // Indices are ushort, so n may be at most 256; 129 gives 16641 vertices and 32768
        // triangles.
        var mesh = new Mesh(n * n, (n - 1) * (n - 1) * 2);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var nr = mesh.NormalsAs<Vector3>(); var c = mesh.ColorsAs<Color>(); var ix = mesh.IndicesAs<ushort>();
        float d = size / (n - 1);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int k = z * n + x;
                v[k] = new Vector3(-size / 2 + x * d, H(x, z), -(-size / 2 + z * d));
                // Central differences of the height: neighbours lie 2 * d apart. H is a formula,
                // so border vertices can sample outside the grid. The z term is negated because
                // rows run towards -Z.
                nr[k] = Vector3.Normalize(new Vector3((H(x - 1, z) - H(x + 1, z)) / (2 * d), 1, -(H(x, z - 1) - H(x, z + 1)) / (2 * d)));
                c[k] = new Color(92, 128, 61, 255);
            }
        int t = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                ushort a = (ushort)(z * n + x), b = (ushort)(a + 1), cc = (ushort)(a + n), dd = (ushort)(cc + 1);
                // Both triangles wind counter-clockwise seen from above, so back-face culling
                // keeps the upper side.
                ix[t++] = a; ix[t++] = b; ix[t++] = cc; ix[t++] = b; ix[t++] = dd; ix[t++] = cc;
            }
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
