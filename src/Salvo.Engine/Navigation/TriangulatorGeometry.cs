/*
 * Works on x and z only, so points that differ just in Y coincide here. The sign of Cross,
 * computed in double from float coordinates, decides which side of a line a point lies on.
 * SelfIntersects and RingsTouch feed pairs of edges to SegmentsTouch, which turns to OnSegment
 * when an endpoint lies on the other segment's line.
 */
using System.Numerics;

namespace Salvo.Engine.Navigation;

// Plane geometry of the triangulator: edge keys, areas, containment and crossing tests.
internal sealed partial class Triangulator
{
    /// <summary>
    /// The smaller index goes in the high 32 bits, so both directions of an edge share one key: (5,
    /// 2) and (2, 5) give 2 &lt;&lt; 32 | 5.
    /// </summary>
    static long EdgeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Contents are not copied when the array grows, and old values remain when it doesn't; callers
    /// must refill it.
    /// </summary>
    static int[] GrowTo(int[] a, int n) => a.Length >= n ? a : new int[Math.Max(n, a.Length * 2)];

    static double Sq(double v) => v * v;

    /// <summary>
    /// The limit is on the squared distance: 1e-8 means closer than 1e-4.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Sq(a.X - b.X) + Sq(a.Z - b.Z) < 1e-8;

    /// <summary>Twice the signed area of (a, b, c); positive when counter-clockwise.</summary>
    static double Cross(double ax, double az, double bx, double bz, double cx, double cz) =>
        (bx - ax) * (cz - az) - (bz - az) * (cx - ax);

    /// <summary>
    /// Needs a counter-clockwise triangle; points on an edge or corner count as inside.
    /// </summary>
    static bool PointInTriangle(double ax, double az, double bx, double bz, double cx, double cz, double px, double pz) =>
        Cross(ax, az, bx, bz, px, pz) >= 0 && Cross(bx, bz, cx, cz, px, pz) >= 0 && Cross(cx, cz, ax, az, px, pz) >= 0;

    internal static double SignedArea(List<Vector3> pts)
    {
        double a = 0;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
            a += (double)pts[j].X * pts[i].Z - (double)pts[i].X * pts[j].Z;
        return a * 0.5;
    }

    static bool Contains(List<Vector3> poly, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            double zi = poly[i].Z, zj = poly[j].Z;
            // The half-open comparison counts a vertex level with p for only one of two edges
            // passing through it, and skips level edges, so zi - zj is never zero below.
            if ((zi > p.Z) != (zj > p.Z))
            {
                double x = poly[j].X + (p.Z - zj) * (poly[i].X - poly[j].X) / (zi - zj);
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    static bool SelfIntersects(List<Vector3> pts)
    {
        int n = pts.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a vertex and would always touch, including the last
                // edge with the first.
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (SegmentsTouch(pts[i], pts[(i + 1) % n], pts[j], pts[(j + 1) % n])) return true;
            }
        return false;
    }

    /// <summary>
    /// Compares outlines only: a ring wholly inside the other gives false.
    /// </summary>
    static bool RingsTouch(Ring a, Ring b)
    {
        for (int i = 0; i < a.Points.Count; i++)
        {
            var p = a.Points[i];
            var q = a.Points[(i + 1) % a.Points.Count];
            for (int j = 0; j < b.Points.Count; j++)
                if (SegmentsTouch(p, q, b.Points[j], b.Points[(j + 1) % b.Points.Count])) return true;
        }
        return false;
    }

    /// <summary>Closed segments share a point (in x, z).</summary>
    static bool SegmentsTouch(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        if (Math.Max(p1.X, p2.X) < Math.Min(q1.X, q2.X) - Eps || Math.Max(q1.X, q2.X) < Math.Min(p1.X, p2.X) - Eps) return false;
        if (Math.Max(p1.Z, p2.Z) < Math.Min(q1.Z, q2.Z) - Eps || Math.Max(q1.Z, q2.Z) < Math.Min(p1.Z, p2.Z) - Eps) return false;
        double d1 = Cross(q1.X, q1.Z, q2.X, q2.Z, p1.X, p1.Z);
        double d2 = Cross(q1.X, q1.Z, q2.X, q2.Z, p2.X, p2.Z);
        double d3 = Cross(p1.X, p1.Z, p2.X, p2.Z, q1.X, q1.Z);
        double d4 = Cross(p1.X, p1.Z, p2.X, p2.Z, q2.X, q2.Z);
        const double e = 1e-12;
        if (((d1 > e && d2 < -e) || (d1 < -e && d2 > e)) && ((d3 > e && d4 < -e) || (d3 < -e && d4 > e))) return true;
        // A near-zero cross product only puts the endpoint on the infinite line; OnSegment then
        // checks its extent.
        return (Math.Abs(d1) <= e && OnSegment(q1, q2, p1)) || (Math.Abs(d2) <= e && OnSegment(q1, q2, p2))
            || (Math.Abs(d3) <= e && OnSegment(p1, p2, q1)) || (Math.Abs(d4) <= e && OnSegment(p1, p2, q2));
    }

    /// <summary>
    /// A bounding-box test, valid only for p already known to be collinear with a and b.
    /// </summary>
    static bool OnSegment(Vector3 a, Vector3 b, Vector3 p) =>
        p.X >= Math.Min(a.X, b.X) - Eps && p.X <= Math.Max(a.X, b.X) + Eps && p.Z >= Math.Min(a.Z, b.Z) - Eps && p.Z <= Math.Max(a.Z, b.Z) + Eps;
}
