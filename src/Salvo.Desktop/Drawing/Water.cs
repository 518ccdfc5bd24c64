using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Draws <see cref="Water"/> surfaces: one grid mesh, moved in the vertex stage by three
/// travelling swells, lit per vertex (sun, sky reflection at grazing angles, the sun's glint) with
/// a cheap ripple added per pixel, and fogged toward the water's own horizon colour.
/// </summary>
internal sealed unsafe class WaterRenderer : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        uniform vec3 eye;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 shallow;
        uniform vec3 deep;
        uniform vec3 sky;
        uniform vec2 wave;
        uniform vec2 fogRange;
        out vec3 colour;
        out float fog;
        out vec2 seaXZ;
        void main() {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            float h = 0.0;
            vec2 g = vec2(0.0);
            vec2 dirs[3] = vec2[3](vec2(0.8, 0.6), vec2(-0.4, 0.92), vec2(0.98, -0.2));
            float sizes[3] = float[3](1.0, 0.55, 0.3);
            for (int i = 0; i < 3; i++) {
                float len = wave.y * sizes[i];
                float k = 6.2831853 / len;
                float a = wave.x * sizes[i];
                float phase = k * dot(dirs[i], w.xz) + time * sqrt(9.8 * k);
                h += a * sin(phase);
                g += a * k * dirs[i] * cos(phase);
            }
            w.y += h;
            vec3 n = normalize(vec3(-g.x, 1.0, -g.y));
            vec3 toEye = eye - w.xyz;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.001);
            float facing = max(dot(n, v), 0.0);
            float fresnel = pow(1.0 - facing, 4.0);
            vec3 body = mix(deep, shallow, facing * facing);
            vec3 lit = body * (ambient * 0.9 + sunColor * max(dot(n, -sunDir), 0.0) * 0.35);
            vec3 c = mix(lit, sky, fresnel * 0.55);
            float glint = pow(max(dot(reflect(sunDir, n), v), 0.0), 90.0);
            colour = c + sunColor * glint * 0.8;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = f * f * (3.0 - 2.0 * f);
            seaXZ = w.xz;
            gl_Position = mvp * w;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 colour;
        in float fog;
        in vec2 seaXZ;
        uniform float time;
        uniform vec3 horizon;
        uniform float opacity;
        out vec4 finalColor;
        void main() {
            // Small ripples, too fine for the grid, as a flicker of light and shade.
            float r = sin(seaXZ.x * 0.83 + time * 1.7) * sin(seaXZ.y * 1.07 - time * 1.3)
                    + 0.5 * sin((seaXZ.x + seaXZ.y) * 2.1 - time * 2.3);
            vec3 c = colour * (1.0 + 0.06 * r);
            finalColor = vec4(mix(c, horizon, fog), mix(opacity, 1.0, fog));
        }
        """;

    readonly Shader shader;
    Material material;
    Mesh mesh;
    Vector2 meshSize;
    readonly int time, eye, sunDir, sunColor, ambient, shallow, deep, sky, wave, fogRange, horizon, opacity;

    public WaterRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the water shader did not compile (see the raylib log above)");
        time = Uniform("time");
        eye = Uniform("eye");
        sunDir = Uniform("sunDir");
        sunColor = Uniform("sunColor");
        ambient = Uniform("ambient");
        shallow = Uniform("shallow");
        deep = Uniform("deep");
        sky = Uniform("sky");
        wave = Uniform("wave");
        fogRange = Uniform("fogRange");
        horizon = Uniform("horizon");
        opacity = Uniform("opacity");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    int Uniform(string name)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0) throw new InvalidOperationException($"the water shader has no uniform '{name}'");
        return loc;
    }

    /// <summary>Light as the lit shader has it (raylib directions), set once a frame.</summary>
    public void SetLight(Vector3 directionRl, Vector3 color, Vector3 ambientColor)
    {
        Raylib.SetShaderValue(shader, sunDir, Vector3.Normalize(directionRl), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, ambientColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws every active water surface; call inside the 3D view after the opaque meshes.</summary>
    public int Draw(IReadOnlyList<Water> surfaces, Vector3 eyeRl, SceneEnvironment env, float seconds)
    {
        int drawn = 0;
        foreach (var w in surfaces)
        {
            if (!w.Object.ActiveInHierarchy) continue;
            if (mesh.VertexCount == 0 || meshSize != w.Size)
            {
                if (mesh.VertexCount != 0) Raylib.UnloadMesh(mesh);
                // About 6 m cells: the swells need a few vertices per length near the turret.
                int rx = Math.Clamp((int)(w.Size.X / 6f), 8, 200), rz = Math.Clamp((int)(w.Size.Y / 6f), 8, 200);
                mesh = Raylib.GenMeshPlane(w.Size.X, w.Size.Y, rx, rz);
                meshSize = w.Size;
            }
            Raylib.SetShaderValue(shader, time, seconds, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, eye, eyeRl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, shallow, Convert.Rgb(w.ShallowColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, deep, Convert.Rgb(w.DeepColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, sky, Convert.Rgb(env.SkyHorizon), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, horizon, Convert.Rgb(w.HorizonColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, wave, new Vector2(w.WaveHeight, MathF.Max(1f, w.WaveLength)), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, fogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, opacity, Math.Clamp(w.Opacity, 0f, 1f), ShaderUniformDataType.Float);
            var world = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(GameToRl.Pos(w.Transform.Position)));
            Raylib.DrawMesh(mesh, material, world);
            drawn++;
        }
        return drawn;
    }

    public void Dispose()
    {
        if (mesh.VertexCount != 0) Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
    }
}
