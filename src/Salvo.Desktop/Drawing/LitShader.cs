using System.Numerics;
using Raylib_cs;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Our one 3D shader: a sun, hemispheric ambient light, emission and linear distance fog. Every
/// mesh is drawn instanced; each instance's colour rides in the free bottom row of its matrix,
/// so a crowd of differently coloured boxes is still a single draw call.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Light and fog are worked out per vertex: under software GL the pixel stage is what costs,
    // and with smooth normals on small cells the picture is the same. The colour comes out of
    // the vertex stage finished (for textured surfaces as a factor and a sum around the texel),
    // so each pixel interpolates one or two values instead of four.
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform float useVertexColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 eye;
        uniform float unlit;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform vec3 fogColor;
        #ifdef TEXTURED
        out vec2 uv;
        out vec4 scale;
        out vec3 add;
        #else
        out vec4 colour;
        #endif
        void main() {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 w = m * vec4(vertexPosition, 1.0);
            // Inverse transpose of rotation x scale, without an inverse per vertex.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            vec3 n = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-8))));
            float ndl = max(dot(n, -sunDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = mix(ambient * (0.55 + 0.45 * sky) + sunColor * ndl, vec3(1.0), unlit);
            float f = clamp((length(eye - w.xyz) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            float fog = f * f * (3.0 - 2.0 * f);
            vec4 base = colDiffuse * tint * mix(vec4(1.0), vertexColor, useVertexColor);
        #ifdef TEXTURED
            uv = vertexTexCoord;
            scale = vec4(base.rgb * light * (1.0 - fog), base.a);
            add = emission * (1.0 - fog) + fogColor * fog;
        #else
            colour = vec4(mix(base.rgb * light + emission, fogColor, fog), base.a);
        #endif
            gl_Position = mvp * w;
        }
        """;

    // A texture fetch per pixel is a large share of a frame under software GL: untextured
    // surfaces get a program without one.
    const string Fragment = """
        #ifdef TEXTURED
        in vec2 uv;
        in vec4 scale;
        in vec3 add;
        uniform sampler2D texture0;
        #else
        in vec4 colour;
        #endif
        out vec4 finalColor;
        void main() {
        #ifdef TEXTURED
            vec4 t = texture(texture0, uv);
            finalColor = vec4(t.rgb * scale.rgb + add, t.a * scale.a);
        #else
            finalColor = colour;
        #endif
        }
        """;

    readonly SunUniforms sun;
    readonly int eye, emission, unlit, fogColor, fogRange, useVertexColor;

    public LitShader(bool textured)
    {
        string head = "#version 330\n" + (textured ? "#define TEXTURED\n" : "");
        Shader = Raylib.LoadShaderFromMemory(head + Vertex, head + Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the 3D shader did not compile (see the raylib log above)");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Attribute("instanceTransform");
        sun = new SunUniforms(Shader, What);
        eye = Uniform("eye");
        emission = Uniform("emission");
        unlit = Uniform("unlit");
        fogColor = Uniform("fogColor");
        fogRange = Uniform("fogRange");
        useVertexColor = Uniform("useVertexColor");
    }

    public Shader Shader { get; }

    const string What = "3D";

    int Uniform(string name) => ShaderUniforms.Uniform(Shader, What, name);

    int Attribute(string name) => ShaderUniforms.Attribute(Shader, What, name);

    public void SetLight(Vector3 directionRl, Vector3 color, Vector3 ambientColor) => sun.Set(Shader, directionRl, color, ambientColor);

    public void SetView(Vector3 eyeRl, Vector3 fog, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, eye, eyeRl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    public void SetSurface(Vector3 emissionRgb, bool isUnlit, bool vertexColors)
    {
        Raylib.SetShaderValue(Shader, emission, emissionRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, useVertexColor, vertexColors ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
