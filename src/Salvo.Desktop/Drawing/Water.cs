using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Draws <see cref="Water"/> surfaces: one coarse flat grid, lit per vertex (sun, the sky's
/// reflection at grazing angles) and fogged toward the water's own horizon colour, with two
/// travelling waves' slopes and the sun's glint added per pixel.
/// </summary>
internal sealed unsafe class WaterRenderer : IDisposable
{
    // Under software GL the pixel stage is what costs, so the light is worked out per vertex on a
    // coarse grid: the colour of flat water there and how it changes with the surface's slope
    // (sampled at two small tilts). Per pixel only two travelling waves' slopes are added in, with
    // the sun's glint. The surface itself stays flat.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 eye;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 shallow;
        uniform vec3 deep;
        uniform vec3 sky;
        uniform vec3 shoal;
        uniform vec3 horizon;
        uniform vec2 fogRange;
        out vec3 flatColour;
        out vec3 alongX;
        out vec3 alongZ;
        out vec4 halfway;
        out vec2 plane;
        float floorNear;
        vec3 shade(vec3 n, vec3 v) {
            float facing = max(dot(n, v), 0.0);
            float rim = 1.0 - facing;
            rim *= rim;
            vec3 c = mix(mix(deep, shallow, facing), shoal, floorNear) * (ambient + sunColor * (0.25 * max(dot(n, -sunDir), 0.0)));
            return mix(c, sky, rim * rim * 0.6);
        }
        void main() {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            // How near the sea floor is under this vertex (0 deep water, 1 at the shore).
            floorNear = vertexColor.r * 0.75;
            vec3 toEye = eye - w.xyz;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.001);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            f = f * f * (3.0 - 2.0 * f);
            // Far off a pixel spans several waves: they would only shimmer there.
            float detail = (1.0 - f) * clamp(1.0 - dist / 420.0, 0.25, 1.0);
            const float tilt = 0.1;
            vec3 c0 = shade(vec3(0.0, 1.0, 0.0), v);
            alongX = (shade(normalize(vec3(-tilt, 1.0, 0.0)), v) - c0) * (detail / tilt);
            alongZ = (shade(normalize(vec3(0.0, 1.0, -tilt)), v) - c0) * (detail / tilt);
            flatColour = mix(c0, horizon, f);
            halfway = vec4(normalize(v - sunDir), 1.0 - f);
            plane = w.xz;
            gl_Position = mvp * w;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 flatColour;
        in vec3 alongX;
        in vec3 alongZ;
        in vec4 halfway;
        in vec2 plane;
        uniform float time;
        uniform vec3 sunColor;
        uniform vec4 waves;
        out vec4 finalColor;
        void main() {
            // A swell and a shorter wave across it, travelling as deep-water waves do.
            vec2 g = waves.x * vec2(0.8, 0.6) * cos(waves.y * dot(vec2(0.8, 0.6), plane) - time * waves.z)
                   + waves.x * vec2(-0.45, 0.89) * cos(waves.y * 2.5 * dot(vec2(-0.45, 0.89), plane) - time * waves.w);
            float glint = clamp(halfway.y - dot(g, halfway.xz), 0.0, 1.0);
            glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint;
            finalColor = vec4(flatColour + alongX * g.x + alongZ * g.y + sunColor * (glint * 0.3 * halfway.w), 1.0);
        }
        """;

    readonly Shader shader;
    Material material;
    Mesh mesh;
    (Vector2 Size, Vector3 At, float Depth, float[]? Floor) meshFor;
    readonly SunUniforms sun;
    readonly int time, eye, shallow, deep, sky, shoal, waves, fogRange, horizon;

    public WaterRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the water shader did not compile (see the raylib log above)");
        time = Uniform("time");
        eye = Uniform("eye");
        sun = new SunUniforms(shader, What);
        shallow = Uniform("shallow");
        deep = Uniform("deep");
        sky = Uniform("sky");
        shoal = Uniform("shoal");
        waves = Uniform("waves");
        fogRange = Uniform("fogRange");
        horizon = Uniform("horizon");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    const string What = "water";

    int Uniform(string name) => ShaderUniforms.Uniform(shader, What, name);

    /// <summary>Light as the lit shader has it (raylib directions), set once a frame.</summary>
    public void SetLight(Vector3 directionRl, Vector3 color, Vector3 ambientColor) => sun.Set(shader, directionRl, color, ambientColor);

    /// <summary>Vertices of the surface's grid (one per surface drawn).</summary>
    public int MeshVertices => mesh.VertexCount;

    /// <summary>Draws every active water surface; call inside the 3D view first: it is opaque and hides the sea floor.</summary>
    public int Draw(IReadOnlyList<Water> surfaces, IReadOnlyList<HeightField> floors, Vector3 eyeRl, SceneEnvironment env, float seconds)
    {
        int drawn = 0;
        foreach (var w in surfaces)
        {
            if (!w.Object.ActiveInHierarchy) continue;
            var floor = floors.Count > 0 ? floors[0] : null;
            var key = (w.Size, w.Transform.Position, w.ShoalDepth, floor?.Heights);
            if (mesh.VertexCount == 0 || key != meshFor)
            {
                if (mesh.VertexCount != 0) Raylib.UnloadMesh(mesh);
                // About 25 m cells: the light of flat water changes slowly across them.
                int rx = Math.Clamp((int)(w.Size.X / 25f), 4, 64), rz = Math.Clamp((int)(w.Size.Y / 25f), 4, 64);
                mesh = Grid(w, floor, rx, rz);
                meshFor = key;
            }
            Raylib.SetShaderValue(shader, time, seconds, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, eye, eyeRl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, shallow, Convert.Rgb(w.ShallowColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, deep, Convert.Rgb(w.DeepColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sky, Convert.Rgb(env.SkyHorizon), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, horizon, Convert.Rgb(w.HorizonColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, shoal, Convert.Rgb(w.ShoalColor), ShaderUniformDataType.Vec3);
            // Slope amplitude, wave number and angular speed of the swell; the second wave is 2.5 times shorter.
            float k = 2f * MathF.PI / MathF.Max(1f, w.WaveLength);
            Raylib.SetShaderValue(shader, waves, new Vector4(w.WaveHeight * k, k, MathF.Sqrt(9.8f * k), MathF.Sqrt(9.8f * k * 2.5f)), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
            var world = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(GameToRl.Pos(w.Transform.Position)));
            Raylib.DrawMesh(mesh, material, world);
            drawn++;
        }
        return drawn;
    }

    /// <summary>The surface's grid in its object's frame; each vertex's red channel says how near the floor is under it.</summary>
    static Mesh Grid(Water w, HeightField? floor, int cx, int cz)
    {
        int vx = cx + 1, vz = cz + 1;
        var mesh = Meshes.Allocate(vx * vz, cx * cz * 2, normals: false, texCoords: false);
        var v = mesh.VerticesAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var ix = mesh.IndicesAs<ushort>();
        var at = w.Transform.Position;
        for (int iz = 0; iz < vz; iz++)
            for (int ixx = 0; ixx < vx; ixx++)
            {
                var local = new Vector3((ixx / (float)cx - 0.5f) * w.Size.X, 0f, (iz / (float)cz - 0.5f) * w.Size.Y);
                int k = iz * vx + ixx;
                v[k] = GameToRl.Pos(local);
                float near = 0f;
                if (floor != null && Covers(floor, at + local))
                    near = Math.Clamp(1f - (at.Y - floor.SampleHeight(at + local)) / MathF.Max(0.1f, w.ShoalDepth), 0f, 1f);
                col[k] = new Raylib_cs.Color((byte)(near * 255f), (byte)0, (byte)0, (byte)255);
            }
        int t = 0;
        for (int iz = 0; iz < cz; iz++)
            for (int ixx = 0; ixx < cx; ixx++)
            {
                ushort a = (ushort)(iz * vx + ixx), b = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                // z is mirrored, so (a, b, c) is counter-clockwise from above.
                ix[t++] = a; ix[t++] = b; ix[t++] = c;
                ix[t++] = b; ix[t++] = d; ix[t++] = c;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static bool Covers(HeightField hf, Vector3 world)
    {
        var local = Vector3.Transform(world - hf.Transform.Position, Quaternion.Inverse(hf.Transform.Rotation));
        return MathF.Abs(local.X) <= hf.Size.X / 2f && MathF.Abs(local.Z) <= hf.Size.Z / 2f;
    }

    public void Dispose()
    {
        if (mesh.VertexCount != 0) Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
    }
}
