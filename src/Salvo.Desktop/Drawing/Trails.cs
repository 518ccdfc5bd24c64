using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Salvo.Engine.Rendering;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Smoke ribbons: one camera-facing strip per trail, three vertices across (soft edges, dense
/// middle), coloured per vertex, so a salvo's smoke is a few thousand small triangles rather than
/// a thousand overlapping billboards. All ribbons go into one indexed mesh rewritten each frame:
/// each point's three vertices are shaded once, and the frame makes one draw call for them.
/// </summary>
internal sealed unsafe class Trails : IDisposable
{
    Mesh mesh;
    int capacity;
    Material material;
    int vertexCount, indexCount;

    public Trails(Shader flat)
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = flat;
    }

    /// <summary>Vertices drawn in the last call.</summary>
    public int Vertices => vertexCount;

    /// <summary>Draws every live and fading ribbon; call inside the 3D view with depth writes off.</summary>
    public int Draw(TrailSystem? system, Vector3 eye)
    {
        vertexCount = indexCount = 0;
        if (system == null || system.Active.Count + system.Orphans.Count == 0) return 0;
        int points = 0;
        foreach (var t in system.Active) points += t.Points.Count;
        foreach (var o in system.Orphans) points += o.Points.Count;
        // Indices are 16-bit: past that many points the rest of the ribbons wait a frame.
        Reserve(Math.Min(points, ushort.MaxValue / 3));
        double now = system.Now;
        int drawn = 0;
        foreach (var t in system.Active) drawn += Strip(t, t.Points, now, eye);
        foreach (var o in system.Orphans) drawn += Strip(o.Look, o.Points, now, eye);
        if (indexCount == 0) return drawn;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, indexCount * sizeof(ushort), 0);
        var part = mesh;
        part.TriangleCount = indexCount / 3;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        return drawn;
    }

    void Reserve(int points)
    {
        if (points <= capacity) return;
        if (capacity > 0) Raylib.UnloadMesh(mesh);
        capacity = Math.Min(ushort.MaxValue / 3, Math.Max(points, capacity * 2));
        // Four triangles join two points' three vertices.
        mesh = Meshes.Allocate(capacity * 3, capacity * 4, normals: false, texCoords: false);
        Raylib.UploadMesh(ref mesh, true);
    }

    // Every frame's loop: compiled optimised from the first battle frame on, not after tiering up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Strip(TrailRenderer look, List<TrailPoint> pts, double now, Vector3 eye)
    {
        int n = pts.Count;
        if (n < 2 || (vertexCount / 3) + n > capacity) return 0;
        var v = (Vector3*)mesh.Vertices;
        var col = (Raylib_cs.Color*)mesh.Colors;
        var ix = mesh.Indices;
        float life = MathF.Max(0.01f, look.Time);
        for (int i = 0; i < n; i++)
        {
            var p = pts[i].Position;
            var along = pts[Math.Min(n - 1, i + 1)].Position - pts[Math.Max(0, i - 1)].Position;
            var side = look.Flat ? new Vector3(along.Z, 0f, -along.X) : Vector3.Cross(along, eye - p);
            float len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            float k = Math.Clamp((float)((now - pts[i].Born) / life), 0f, 1f);
            float half = 0.5f * (look.StartWidth + (look.EndWidth - look.StartWidth) * k);
            var mid = Color.Lerp(look.StartColor, look.EndColor, k);
            // The newest point fades in, so the ribbon grows out of the nozzle instead of starting square.
            if (i == n - 1) mid = mid with { A = mid.A * 0.35f };
            var edge = mid with { A = 0f };
            int at = vertexCount;
            v[at] = GameToRl.Pos(p - side * half);
            v[at + 1] = GameToRl.Pos(p);
            v[at + 2] = GameToRl.Pos(p + side * half);
            col[at] = col[at + 2] = Convert.ToRl(edge);
            col[at + 1] = Convert.ToRl(mid);
            vertexCount += 3;
            if (i == 0) continue;
            // From the older left-centre-right (a) to the newer (b); both windings drawn by culling being off.
            ushort l0 = (ushort)(at - 3), c0 = (ushort)(at - 2), r0 = (ushort)(at - 1);
            ushort l1 = (ushort)at, c1 = (ushort)(at + 1), r1 = (ushort)(at + 2);
            ix[indexCount++] = l0; ix[indexCount++] = l1; ix[indexCount++] = c0;
            ix[indexCount++] = c0; ix[indexCount++] = l1; ix[indexCount++] = c1;
            ix[indexCount++] = c0; ix[indexCount++] = c1; ix[indexCount++] = r0;
            ix[indexCount++] = r0; ix[indexCount++] = c1; ix[indexCount++] = r1;
        }
        return 1;
    }

    /// <summary>Draws a short ribbon where the caller's view looks, so its state is made before a battle needs it.</summary>
    public void Warm()
    {
        Reserve(2);
        var v = (Vector3*)mesh.Vertices;
        var col = (Raylib_cs.Color*)mesh.Colors;
        for (int i = 0; i < 6; i++)
        {
            v[i] = new Vector3(i % 3 * 0.5f, i / 3, 0f);
            col[i] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(i % 3 == 1 ? 128 : 0));
        }
        ushort[] quad = [0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5];
        for (int i = 0; i < quad.Length; i++) mesh.Indices[i] = quad[i];
        (vertexCount, indexCount) = (6, quad.Length);
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, indexCount * sizeof(ushort), 0);
        var part = mesh;
        part.TriangleCount = 4;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (capacity > 0) Raylib.UnloadMesh(mesh);
        Raylib.MemFree(material.Maps);
    }
}
