using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Blob shadows: one shared disc, dark in the middle and clear at the rim, laid just above the
/// ground under each shadow caster and drawn for all of them in a single instanced call; each
/// instance's matrix stretches the disc over its footprint and carries its opacity.
/// </summary>
internal sealed unsafe class BlobShadows : IDisposable
{
    const int Segments = 18;

    // Share of the radius that is fully dark.
    const float Core = 0.62f;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            mat4 m = instanceTransform;
            float opacity = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragColor = vec4(vertexColor.rgb, vertexColor.a * opacity);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    readonly Shader shader;
    Material material;
    Mesh disc;
    readonly List<Matrix4x4> instances = new();

    public BlobShadows()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, FlatShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the blob shadow shader did not compile (see the raylib log above)");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderUniforms.Attribute(shader, "blob shadow", "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        disc = Disc();
    }

    /// <summary>Vertices of the disc (one per shadow drawn).</summary>
    public int DiscVertices => disc.VertexCount;

    // Unit footprint in its own x-z plane: the centre, the ring where the dark core ends, the rim.
    static Mesh Disc()
    {
        var mesh = Meshes.Allocate(2 * Segments + 1, 3 * Segments, normals: false, texCoords: false);
        var v = mesh.VerticesAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var ix = mesh.IndicesAs<ushort>();
        var dark = new Raylib_cs.Color((byte)8, (byte)10, (byte)6, (byte)255);
        var clear = new Raylib_cs.Color((byte)8, (byte)10, (byte)6, (byte)0);
        v[0] = Vector3.Zero;
        col[0] = dark;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var ring = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v[1 + i] = ring * Core;
            col[1 + i] = dark;
            v[1 + Segments + i] = ring;
            col[1 + Segments + i] = clear;
        }
        int t = 0;
        for (int i = 0; i < Segments; i++)
        {
            ushort i0 = (ushort)(1 + i), i1 = (ushort)(1 + (i + 1) % Segments);
            ushort o0 = (ushort)(i0 + Segments), o1 = (ushort)(i1 + Segments);
            // A solid core out to Core of the radius, then a soft falloff to the rim.
            ix[t++] = 0; ix[t++] = i1; ix[t++] = i0;
            ix[t++] = i0; ix[t++] = i1; ix[t++] = o1;
            ix[t++] = i0; ix[t++] = o1; ix[t++] = o0;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws the shadows of active objects within <paramref name="range"/> of the eye; call inside the 3D view, depth writes and back-face culling off, alpha blending on.</summary>
    // Every frame's loop: compiled optimised from the first battle frame on, not after tiering up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Draw(IReadOnlyList<BlobShadow> shadows, Vector3 eye, float range)
    {
        instances.Clear();
        float range2 = range * range;
        // By index: a foreach over the interface boxes its enumerator, every view of every frame.
        for (int k = 0; k < shadows.Count; k++)
        {
            var s = shadows[k];
            if (!s.Object.ActiveInHierarchy || s.IsDestroyed) continue;
            var t = s.Transform;
            var at = t.Position;
            if (Vector3.DistanceSquared(at, eye) > range2) continue;
            var (half, centre) = s.Footprint();
            var scale = t.LossyScale;
            // Yaw only: a shadow stays flat on the ground however the object leans.
            var fwd = t.Forward;
            var f = new Vector2(fwd.X, fwd.Z);
            f = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY;
            var right = new Vector2(f.Y, -f.X);
            var mid = new Vector2(at.X, at.Z) + right * (centre.X * scale.X) + f * (centre.Y * scale.Z);
            var across = right * (half.X * scale.X);
            var along = f * (half.Y * scale.Z);
            // The disc's x runs across the footprint, its z along it; row-vector game matrix.
            var m = new Matrix4x4(
                across.X, 0f, across.Y, 0f,
                0f, 1f, 0f, 0f,
                along.X, 0f, along.Y, 0f,
                mid.X, at.Y + 0.06f, mid.Y, 1f);
            var world = GameToRl.World(m);
            world.M44 = Math.Clamp(s.Opacity, 0f, 1f);
            instances.Add(world);
        }
        if (instances.Count == 0) return 0;
        var span = CollectionsMarshal.AsSpan(instances);
        fixed (Matrix4x4* p = span) Raylib.DrawMeshInstanced(disc, material, p, span.Length);
        return span.Length;
    }

    /// <summary>Draws one disc where the caller's view looks, so its state is made before a battle needs it.</summary>
    public void Warm()
    {
        var one = Matrix4x4.Identity;
        one.M44 = 0.5f;
        Raylib.DrawMeshInstanced(disc, material, &one, 1);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(disc);
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
    }
}
