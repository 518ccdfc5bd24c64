using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// A terrain's road as its own strip laid just over the ground: a worn shoulder, a light edge line
/// on each side and the surface between, each a band of one colour. The terrain's vertices are
/// metres apart, so a road painted into them alone has no edge; this strip is a few hundred
/// vertices, in the terrain's frame.
/// </summary>
internal static unsafe class Road
{
    const float Step = 3f;          // metres between cross-sections along the road
    const float Lift = 0.12f;       // over the ground: no fighting with the terrain's depth
    const float Line = 0.4f;        // edge line width
    const float Shoulder = 0.7f;    // worn verge outside the line

    static readonly Color LineTint = new(0.86f, 0.82f, 0.72f);

    /// <summary>
    /// The strip's cross-sections along the road, in the field's frame: each the points across it,
    /// left to right, with their colours; a band's colour changes where two points coincide.
    /// </summary>
    public static List<(Vector3 Pos, Color Col)[]> Sections(HeightField hf)
    {
        var list = new List<(Vector3, Color)[]>();
        if (hf.Road.Count < 2 || hf.RoadWidth <= 0f) return list;
        float half = hf.RoadWidth / 2f;
        var road = hf.RoadColor;
        var line = Color.Lerp(road, LineTint, 0.6f);
        var verge = Color.Lerp(road, Color.Lerp(hf.LowColor, road, 0.5f), 0.6f);
        (float Off, Color Col)[] across =
        [
            (-half - Line - Shoulder, verge), (-half - Line, verge),
            (-half - Line, line), (-half, line),
            (-half, road), (0f, road), (half, road),
            (half, line), (half + Line, line),
            (half + Line, verge), (half + Line + Shoulder, verge),
        ];
        foreach (var (p, dir) in Samples(hf.Road))
        {
            var side = new Vector2(dir.Y, -dir.X);   // to the right of the way the road runs
            var section = new (Vector3, Color)[across.Length];
            for (int j = 0; j < across.Length; j++)
            {
                var q = p + side * across[j].Off;
                section[j] = (new Vector3(q.X, LocalHeight(hf, q) + Lift, q.Y), across[j].Col);
            }
            list.Add(section);
        }
        return list;
    }

    /// <summary>The road strip of a field, or null when it has no road.</summary>
    public static Mesh? Build(HeightField hf)
    {
        var sections = Sections(hf);
        if (sections.Count < 2) return null;
        int w = sections[0].Length, count = Math.Min(sections.Count, ushort.MaxValue / w);
        var mesh = Meshes.Allocate(w * count, (w - 1) * (count - 1) * 2);
        var v = mesh.VerticesAs<Vector3>();
        var nr = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
            for (int j = 0; j < w; j++)
            {
                v[i * w + j] = GameToRl.Pos(sections[i][j].Pos);
                nr[i * w + j] = GameToRl.Dir(Vector3.UnitY);
                col[i * w + j] = Convert.ToRl(sections[i][j].Col);
            }
        int t = 0;
        for (int i = 0; i + 1 < count; i++)
            for (int j = 0; j + 1 < w; j++)
            {
                if (sections[i][j].Pos == sections[i][j + 1].Pos) continue;   // the seam between two bands
                ushort a = (ushort)(i * w + j), b = (ushort)(a + 1), c = (ushort)(a + w), d = (ushort)(c + 1);
                // Face up in raylib's space whichever way the road runs.
                bool up = Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y > 0f;
                if (up) { ix[t++] = a; ix[t++] = b; ix[t++] = c; ix[t++] = b; ix[t++] = d; ix[t++] = c; }
                else { ix[t++] = a; ix[t++] = c; ix[t++] = b; ix[t++] = b; ix[t++] = c; ix[t++] = d; }
            }
        mesh.TriangleCount = t / 3;
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Points every <see cref="Step"/> metres along the polyline, each with the road's heading there (bends eased).</summary>
    static List<(Vector2 P, Vector2 Dir)> Samples(List<Vector2> road)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < road.Count; i++)
        {
            var a = road[i];
            var b = road[i + 1];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / Step));
            for (int k = 0; k < n; k++) pts.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        pts.Add(road[^1]);
        var list = new List<(Vector2, Vector2)>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            var d = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            list.Add((pts[i], d.LengthSquared() < 1e-9f ? Vector2.UnitX : Vector2.Normalize(d)));
        }
        return list;
    }

    static float LocalHeight(HeightField hf, Vector2 q)
    {
        var o = hf.Transform.Position;
        var world = o + Vector3.Transform(new Vector3(q.X, 0f, q.Y), hf.Transform.Rotation);
        return hf.SampleHeight(world) - o.Y;
    }
}
