/*
 * Draws the translucent layers of the scene in separate passes that share one pattern: flush
 * raylib's batch, turn depth writes off, blend, draw, flush again and restore the state. Without
 * depth writes, overlapping translucent shapes do not cut holes in each other. Shadows and trails
 * hand the drawing to their own helpers and add to the frame's counters, while particles are
 * gathered, sorted and drawn here as billboards.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Salvo.Engine.Rendering;

namespace Salvo.Desktop.Drawing;

/// <summary>What is drawn over the opaque scene: blob shadows, smoke ribbons and particles.</summary>
internal sealed unsafe partial class SceneRenderer
{
    IReadOnlyList<BlobShadow>? shadows;
    readonly FlatShader flat = new();
    readonly BlobShadows blobs = new();
    readonly Trails trails;

    void DrawShadows(Vector3 eye, float far)
    {
        if (shadows == null || shadows.Count == 0) return;
        // Queued geometry is drawn with the state in force at the flush, so it must go out before
        // the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        // Far away a shadow is a few pixels: not worth its triangles.
        int drawn = blobs.Draw(shadows, eye, MathF.Min(far, 260f));
        ShadowsDrawn += drawn;
        Vertices += (long)drawn * blobs.DiscVertices;
        if (drawn > 0) DrawCalls++;
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawTrails(Vector3 eye)
    {
        if (trailSystem == null || trailSystem.Active.Count + trailSystem.Orphans.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        TrailsDrawn += trails.Draw(trailSystem, eye);
        Vertices += trails.Vertices;
        if (trails.Vertices > 0) DrawCalls++;
        Raylib.EndBlendMode();
        // Flushed before culling and depth writes come back, or anything still queued would be
        // drawn with them on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Every frame's loop: compiled optimised from the first battle frame on, not after tiering up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DrawParticles(Camera3D c3, Vector3 eye, List<ParticleEmitter> emitters)
    {
        sorted.Clear();
        bool anyAdditive = false;
        foreach (var e in emitters)
        {
            // Additive emitters skip the sorted list; only whether they hold any particles is
            // noted.
            if (e.Additive) { anyAdditive |= e.Particles.Count > 0; continue; }
            var ps = e.Particles;
            // Squared distance gives the same order without a root. The entry keeps an index, so
            // the particle lists must stay unchanged until the drawing below.
            for (int i = 0; i < ps.Count; i++) sorted.Add((Vector3.DistanceSquared(ps[i].Position, eye), e, i));
        }
        if (sorted.Count == 0 && !anyAdditive) return;
        // Smoke back to front; additive fire needs no order.
        sorted.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var src = new Rectangle(0, 0, res.Puff.Width, res.Puff.Height);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var (_, e, i) in sorted) Billboard(c3, e, e.Particles[i], src);
        Raylib.EndBlendMode();
        if (anyAdditive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var e in emitters)
            {
                if (!e.Additive) continue;
                foreach (var p in e.Particles) Billboard(c3, e, p, src);
            }
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void Billboard(Camera3D c3, ParticleEmitter e, in Particle p, Rectangle src)
    {
        var (size, col) = ParticleSystem.Look(e, p);
        // Particles with no size or next to no opacity are neither drawn nor counted.
        if (size <= 0f || col.A <= 0.004f) return;
        Particles++;
        var s = new Vector2(size, size);
        // Half the size as origin makes the puff turn about its centre; age adds 20 degrees per
        // unit, so at age 3 it has turned 60 past its spin.
        Raylib.DrawBillboardPro(c3, res.Puff, src, GameToRl.Pos(p.Position), c3.Up, s, s / 2, p.Spin + p.Age * 20f, Convert.ToRl(col));
    }
}
