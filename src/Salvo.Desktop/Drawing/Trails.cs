using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Smoke ribbons: one camera-facing strip per trail, three vertices across (soft edges, dense
/// middle), coloured per vertex, so a salvo's smoke is a few thousand small triangles rather than
/// a thousand overlapping billboards.
/// </summary>
internal static class Trails
{
    /// <summary>Draws every live and fading ribbon; call inside the 3D view with depth writes off.</summary>
    public static int Draw(TrailSystem? system, Vector3 eye)
    {
        if (system == null || system.Active.Count + system.Orphans.Count == 0) return 0;
        double now = system.Now;
        int drawn = 0;
        Rlgl.Begin(DrawMode.Triangles);
        // By index: a foreach over the interface boxes its enumerator, every view of every frame.
        var active = system.Active;
        for (int i = 0; i < active.Count; i++) drawn += Strip(active[i], active[i].Points, now, eye);
        var orphans = system.Orphans;
        for (int i = 0; i < orphans.Count; i++) drawn += Strip(orphans[i].Look, orphans[i].Points, now, eye);
        Rlgl.End();
        return drawn;
    }

    static int Strip(TrailRenderer look, List<TrailPoint> pts, double now, Vector3 eye)
    {
        int n = pts.Count;
        if (n < 2) return 0;
        float life = MathF.Max(0.01f, look.Time);
        Vector3 prevL = default, prevC = default, prevR = default;
        Color prevEdge = default, prevMid = default;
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
            Vector3 l = GameToRl.Pos(p - side * half), c = GameToRl.Pos(p), r = GameToRl.Pos(p + side * half);
            if (i > 0)
            {
                Quad(prevL, prevC, l, c, prevEdge, prevMid, edge, mid);
                Quad(prevC, prevR, c, r, prevMid, prevEdge, mid, edge);
            }
            (prevL, prevC, prevR, prevEdge, prevMid) = (l, c, r, edge, mid);
        }
        return 1;
    }

    // Two triangles from a0-a1 (older) to b0-b1 (newer), both windings drawn by culling being off.
    static void Quad(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, Color ca0, Color ca1, Color cb0, Color cb1)
    {
        V(a0, ca0); V(b0, cb0); V(a1, ca1);
        V(a1, ca1); V(b0, cb0); V(b1, cb1);
    }

    static void V(Vector3 p, Color c)
    {
        var rl = Convert.ToRl(c);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
