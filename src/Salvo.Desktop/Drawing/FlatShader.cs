using Raylib_cs;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// For shapes coloured per vertex with no image (smoke ribbons, blob shadows): raylib's own shader
/// would fetch its white texture at every pixel, which software drawing pays for in full; this
/// one passes the vertex colour on, the same picture.
/// </summary>
internal sealed class FlatShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The colour as the vertices made it; the shadows' instanced shader ends with it too.
    internal const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;

    public FlatShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the flat shader did not compile (see the raylib log above)");
    }

    public Shader Shader { get; }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
