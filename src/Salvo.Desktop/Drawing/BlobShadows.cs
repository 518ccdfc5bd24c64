using System.Numerics;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Blob shadows: a fan of vertex-coloured triangles per shadow, dark in the middle and clear at
/// the rim, laid just above the ground; no texture, no shader work beyond the default.
/// </summary>
internal static class BlobShadows
{
    const int Segments = 18;

    // Share of the radius that is fully dark.
    const float Core = 0.62f;
    static readonly Vector2[] Ring = MakeRing();

    static Vector2[] MakeRing()
    {
        var r = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            r[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return r;
    }

    /// <summary>Draws the shadows of active objects within <paramref name="range"/> of the eye; call inside the 3D view, depth writes off.</summary>
    public static int Draw(IReadOnlyList<BlobShadow> shadows, Vector3 eye, float range)
    {
        int drawn = 0;
        float range2 = range * range;
        Rlgl.Begin(DrawMode.Triangles);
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
            Vector2 Place(Vector2 local) => new Vector2(at.X, at.Z) + right * (local.X * scale.X) + f * (local.Y * scale.Z);
            var mid = Place(centre);
            float y = at.Y + 0.06f;
            byte a = (byte)(Math.Clamp(s.Opacity, 0f, 1f) * 255f);
            // A solid core out to Core of the radius, then a soft falloff to the rim.
            for (int i = 0; i < Segments; i++)
            {
                var i0 = Place(centre + Ring[i] * half * Core);
                var i1 = Place(centre + Ring[i + 1] * half * Core);
                var o0 = Place(centre + Ring[i] * half);
                var o1 = Place(centre + Ring[i + 1] * half);
                V(mid, y, a); V(i1, y, a); V(i0, y, a);
                V(i0, y, a); V(i1, y, a); V(o1, y, 0);
                V(i0, y, a); V(o1, y, 0); V(o0, y, 0);
            }
            drawn++;
        }
        Rlgl.End();
        return drawn;
    }

    static void V(Vector2 xz, float y, byte alpha)
    {
        Rlgl.Color4ub(8, 10, 6, alpha);
        var p = GameToRl.Pos(new Vector3(xz.X, y, xz.Y));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
