using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// The runtime's primitive meshes and the terrain, built in game space and mirrored into raylib's
/// space on upload; every triangle is wound to face along its normals, so the mirror cannot turn
/// a face inside out.
/// </summary>
internal static unsafe class Meshes
{
    /// <summary>Levels of detail of the round meshes, from the full one down to one for a few pixels on screen.</summary>
    public const int Lods = 5;

    /// <summary>
    /// The smallest on-screen size (pixels across) each level but the last is drawn at: the
    /// polygon of its slices stays within about a pixel of the round outline down to there.
    /// </summary>
    public static ReadOnlySpan<float> LodPixels => [120f, 58f, 24f, 15f];

    /// <summary>Whether a mesh kind has coarser versions (flat-sided ones look the same at any size).</summary>
    public static bool HasLods(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone;

    // Slices around, and rings along a sphere's or capsule's cap, per level of detail: a round
    // silhouette stays within about a pixel of the full mesh at the sizes each level is used for.
    static readonly int[] Slices = [24, 16, 12, 8, 6];
    static readonly int[] SphereRings = [14, 10, 8, 6, 4];
    static readonly int[] CapRings = [8, 4, 3, 2, 2];

    /// <summary>
    /// A mesh with room for its vertices, the attributes asked for and its indices, in raylib's
    /// memory: the caller fills it and uploads it.
    /// </summary>
    public static Mesh Allocate(int vertices, int triangles, bool normals = true, bool texCoords = true, bool colors = true)
    {
        var mesh = new Mesh(vertices, triangles);
        mesh.AllocVertices();
        if (normals) mesh.AllocNormals();
        if (texCoords) mesh.AllocTexCoords();
        if (colors) mesh.AllocColors();
        mesh.AllocIndices();
        return mesh;
    }

    public static Mesh Build(PrimitiveMesh kind, int lod = 0)
    {
        var b = new Builder();
        int slices = Slices[lod];
        switch (kind)
        {
            case PrimitiveMesh.Box: return Raylib.GenMeshCube(1f, 1f, 1f);
            case PrimitiveMesh.Sphere:
                {
                    // Indexed, so each vertex is shaded once (software drawing pays per vertex).
                    int rings = SphereRings[lod];
                    var prof = new Vector2[rings + 1];
                    var nrm = new Vector2[rings + 1];
                    for (int i = 0; i <= rings; i++)
                    {
                        float a = -MathF.PI / 2 + i * MathF.PI / rings;
                        nrm[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        prof[i] = nrm[i] * 0.5f;
                    }
                    b.Lathe(prof, nrm, lod == 0 ? 22 : slices);
                    break;
                }
            case PrimitiveMesh.Cylinder:
                b.Lathe(new[] { new Vector2(0.5f, -1f), new Vector2(0.5f, 1f) }, new[] { Vector2.UnitX, Vector2.UnitX }, slices);
                b.Disc(-1f, 0.5f, slices, -1f);
                b.Disc(1f, 0.5f, slices, 1f);
                break;
            case PrimitiveMesh.Capsule:
                {
                    int cap = CapRings[lod];
                    var prof = new List<Vector2>();
                    var nrm = new List<Vector2>();
                    for (int i = 0; i <= cap; i++)
                    {
                        float a = -MathF.PI / 2 + i * MathF.PI / (2 * cap);
                        nrm.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
                        prof.Add(new Vector2(0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a)));
                    }
                    for (int i = 0; i <= cap; i++)
                    {
                        float a = i * MathF.PI / (2 * cap);
                        nrm.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
                        prof.Add(new Vector2(0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
                    }
                    b.Lathe(prof.ToArray(), nrm.ToArray(), lod == 0 ? 20 : slices);
                    break;
                }
            case PrimitiveMesh.Cone:
                {
                    var n = Vector2.Normalize(new Vector2(1f, 0.5f));
                    b.Lathe(new[] { new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f) }, new[] { n, n }, slices);
                    b.Disc(-0.5f, 0.5f, slices, -1f);
                    break;
                }
            case PrimitiveMesh.Plane:
                b.Quad(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5), Vector3.UnitY, 10f);
                break;
            case PrimitiveMesh.Quad:
                b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ, 1f);
                break;
            case PrimitiveMesh.Wedge:
                {
                    // A ramp: full height at the back (-z), down to nothing at the front (+z).
                    var p = new[]
                    {
                    new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f),
                    new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f),
                };
                    b.Quad(p[0], p[1], p[2], p[3], -Vector3.UnitY, 1f);
                    b.Quad(p[0], p[1], p[5], p[4], -Vector3.UnitZ, 1f);
                    b.Quad(p[3], p[2], p[5], p[4], Vector3.Normalize(new Vector3(0, 1, 1)), 1f);
                    b.Tri(p[0], p[3], p[4], -Vector3.UnitX);
                    b.Tri(p[1], p[2], p[5], Vector3.UnitX);
                    break;
                }
        }
        return b.Upload();
    }

    /// <summary>
    /// Terrain in tiles of 32 x 32 cells, each with a bounding sphere (local to the field) so the
    /// renderer skips tiles out of view; colours by height, slope and road.
    /// </summary>
    /// Built from <paramref name="h"/> (the field's heights) and, unless <paramref name="upload"/>, left
    /// for the caller to upload: then it touches no graphics state and may run on another thread.
    public static List<(Mesh Mesh, Vector3 Centre, float Radius)> Terrain(HeightField hf, float[] h, bool upload = true)
    {
        var list = new List<(Mesh, Vector3, float)>();
        int n = Math.Max(2, hf.Resolution);
        const int tile = 32;
        var size = hf.Size;
        float dx = hf.CellSizeX, dz = hf.CellSizeZ;
        // As HeightField.SamplePoint, from the given heights.
        Vector3 Sample(int ix, int iz) => new(-size.X / 2f + ix * dx, h[iz * n + ix], -size.Z / 2f + iz * dz);
        float H(int x, int z) => h[Math.Clamp(z, 0, n - 1) * n + Math.Clamp(x, 0, n - 1)];
        float top = MathF.Max(0.01f, hf.Size.Y);
        for (int z0 = 0; z0 < n - 1; z0 += tile)
            for (int x0 = 0; x0 < n - 1; x0 += tile)
            {
                int cx = Math.Min(tile, n - 1 - x0), cz = Math.Min(tile, n - 1 - z0);
                int vx = cx + 1, vz = cz + 1;
                var mesh = Allocate(vx * vz, cx * cz * 2);
                var v = mesh.VerticesAs<Vector3>();
                var nr = mesh.NormalsAs<Vector3>();
                var uv = mesh.TexCoordsAs<Vector2>();
                var col = mesh.ColorsAs<Raylib_cs.Color>();
                var ix = mesh.IndicesAs<ushort>();
                float lo = float.MaxValue, hi = float.MinValue;
                for (int iz = 0; iz < vz; iz++)
                    for (int ixx = 0; ixx < vx; ixx++)
                    {
                        int gx = x0 + ixx, gz = z0 + iz;
                        var p = Sample(gx, gz);
                        lo = MathF.Min(lo, p.Y);
                        hi = MathF.Max(hi, p.Y);
                        int k = iz * vx + ixx;
                        v[k] = GameToRl.Pos(p);
                        var normal = Vector3.Normalize(new Vector3((H(gx - 1, gz) - H(gx + 1, gz)) / (2 * dx), 1f, (H(gx, gz - 1) - H(gx, gz + 1)) / (2 * dz)));
                        nr[k] = GameToRl.Dir(normal);
                        uv[k] = new Vector2(p.X, p.Z) / MathF.Max(0.01f, hf.TextureTiling);
                        col[k] = Convert.ToRl(GroundColor(hf, p, normal, top));
                    }
                int t = 0;
                for (int iz = 0; iz < cz; iz++)
                    for (int ixx = 0; ixx < cx; ixx++)
                    {
                        ushort a = (ushort)(iz * vx + ixx), bb = (ushort)(a + 1), c = (ushort)(a + vx), d = (ushort)(c + 1);
                        // Same split as HeightField.SampleHeight; z is mirrored, so (a, b, c) is counter-clockwise from above.
                        ix[t++] = a; ix[t++] = bb; ix[t++] = c;
                        ix[t++] = bb; ix[t++] = d; ix[t++] = c;
                    }
                if (upload) Raylib.UploadMesh(ref mesh, false);
                var a0 = Sample(x0, z0);
                var a1 = Sample(x0 + cx, z0 + cz);
                var centre = new Vector3((a0.X + a1.X) / 2, (lo + hi) / 2, (a0.Z + a1.Z) / 2);
                var half = new Vector3((a1.X - a0.X) / 2, (hi - lo) / 2, (a1.Z - a0.Z) / 2);
                list.Add((mesh, centre, half.Length()));
            }
        return list;
    }

    static Salvo.Engine.Color GroundColor(HeightField hf, Vector3 p, Vector3 normal, float top)
    {
        float t = Math.Clamp((p.Y - hf.FlatHeight) / top, 0f, 1f);
        var c = Salvo.Engine.Color.Lerp(hf.LowColor, hf.HighColor, Smooth(0.15f, 0.6f, t));
        // Steep ground shows rock.
        float steep = 1f - normal.Y;
        c = Salvo.Engine.Color.Lerp(c, hf.HighColor, Smooth(0.12f, 0.35f, steep));
        c = Salvo.Engine.Color.Lerp(c, hf.PeakColor, Smooth(0.72f, 0.9f, t) * (1f - Smooth(0.3f, 0.6f, steep)));
        float r = hf.RoadWeight(p.X, p.Z);
        c = Ground.Patches(hf, p, c, (1f - Smooth(0.15f, 0.5f, t)) * (1f - Smooth(0.1f, 0.3f, steep)) * (1f - r));
        // The road strip (Road.cs) draws the road itself; the ground only darkens towards it.
        if (r > 0f) c = Salvo.Engine.Color.Lerp(c, hf.RoadColor, Smooth(0.3f, 1f, r));
        // A little per-vertex variation keeps large fields from looking flat.
        uint hash = (uint)(p.X * 73856093f) ^ (uint)(p.Z * 19349663f);
        hash ^= hash >> 13; hash *= 0x5bd1e995; hash ^= hash >> 15;
        float jitter = 0.94f + 0.12f * (hash & 1023) / 1023f;
        return new Salvo.Engine.Color(c.R * jitter, c.G * jitter, c.B * jitter, 1f);
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Collects triangles in game space.</summary>
    sealed class Builder
    {
        readonly List<Vector3> pos = new(), nrm = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> idx = new();

        int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            pos.Add(p);
            nrm.Add(n);
            uvs.Add(uv);
            return pos.Count - 1;
        }

        // Winds each triangle so that, after the mirror, it faces along its vertex normals.
        void Face(int a, int b, int c)
        {
            var pa = GameToRl.Pos(pos[a]);
            var cross = Vector3.Cross(GameToRl.Pos(pos[b]) - pa, GameToRl.Pos(pos[c]) - pa);
            var want = GameToRl.Dir(nrm[a] + nrm[b] + nrm[c]);
            if (Vector3.Dot(cross, want) < 0) (b, c) = (c, b);
            idx.Add(a);
            idx.Add(b);
            idx.Add(c);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
            Face(Vertex(a, n, new Vector2(0, 0)), Vertex(b, n, new Vector2(1, 0)), Vertex(c, n, new Vector2(0, 1)));

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float uvScale)
        {
            int ia = Vertex(a, n, new Vector2(0, 0)), ib = Vertex(b, n, new Vector2(uvScale, 0));
            int ic = Vertex(c, n, new Vector2(uvScale, uvScale)), id = Vertex(d, n, new Vector2(0, uvScale));
            Face(ia, ib, ic);
            Face(ia, ic, id);
        }

        /// <summary>Turns a profile of (radius, y) points with (radial, y) normals about the y axis.</summary>
        public void Lathe(Vector2[] profile, Vector2[] normals, int slices)
        {
            int start = pos.Count;
            for (int s = 0; s <= slices; s++)
            {
                float a = s * MathF.PI * 2 / slices;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                for (int i = 0; i < profile.Length; i++)
                {
                    var p = profile[i];
                    var nn = normals[i];
                    Vertex(new Vector3(p.X * ca, p.Y, p.X * sa), Vector3.Normalize(new Vector3(nn.X * ca, nn.Y, nn.X * sa)), new Vector2(s / (float)slices, i / (float)(profile.Length - 1)));
                }
            }
            int m = profile.Length;
            for (int s = 0; s < slices; s++)
                for (int i = 0; i + 1 < m; i++)
                {
                    int a = start + s * m + i, b = a + 1, c = a + m, d = c + 1;
                    if (pos[a] != pos[c]) Face(a, c, b);
                    if (pos[b] != pos[d]) Face(b, c, d);
                }
        }

        public void Disc(float y, float r, int slices, float facing)
        {
            var n = new Vector3(0, facing, 0);
            int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= slices; s++)
            {
                float a = s * MathF.PI * 2 / slices;
                Vertex(new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < slices; s++) Face(centre, centre + 1 + s, centre + 2 + s);
        }

        public Mesh Upload()
        {
            var mesh = Allocate(pos.Count, idx.Count / 3, colors: false);
            var v = mesh.VerticesAs<Vector3>();
            var nr = mesh.NormalsAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            var ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < pos.Count; i++)
            {
                v[i] = GameToRl.Pos(pos[i]);
                nr[i] = GameToRl.Dir(nrm[i]);
                uv[i] = uvs[i];
            }
            for (int i = 0; i < idx.Count; i++) ix[i] = (ushort)idx[i];
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}

/// <summary>Colour conversions.</summary>
internal static class Convert
{
    public static Raylib_cs.Color ToRl(Salvo.Engine.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static Salvo.Engine.Color Mul(Salvo.Engine.Color a, Salvo.Engine.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Vector3 Rgb(Salvo.Engine.Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Salvo.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
