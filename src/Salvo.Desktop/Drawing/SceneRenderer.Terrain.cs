using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>The ground: tile meshes made ahead on another thread, uploaded at first draw, let go with their field.</summary>
internal sealed unsafe partial class SceneRenderer
{
    readonly Dictionary<HeightField, Terrain> terrains = new();
    readonly Dictionary<HeightField, Task<(float[] Heights, int Signature, List<(Mesh Mesh, Vector3 Centre, float Radius)> Tiles)>> preparing = new();
    readonly List<HeightField> gone = new();

    sealed class Terrain
    {
        public float[] Heights = Array.Empty<float>();
        public int Signature;
        public List<(Mesh Mesh, Vector3 Centre, float Radius)> Tiles = new();
        public Mesh? Road;
    }

    static int Signature(HeightField hf) =>
        HashCode.Combine(hf.LowColor, hf.HighColor, hf.PeakColor, hf.RoadColor, hf.TextureTiling, hf.Size, hf.FlatHeight);

    /// <summary>
    /// Starts the ground meshes of fields not drawn yet on another thread, at the start of a frame:
    /// a battle's first frame builds its bodies meanwhile instead of then building these too.
    /// </summary>
    public void Prepare(Runtime rt)
    {
        ReleaseGone();
        var all = rt.ComponentsOf<HeightField>();
        for (int i = 0; i < all.Count; i++)
        {
            var hf = all[i];
            if (terrains.ContainsKey(hf) || preparing.ContainsKey(hf) || !hf.Object.ActiveInHierarchy) continue;
            int sig = Signature(hf);
            preparing[hf] = Task.Run(() =>
            {
                var h = hf.MakeHeights();
                return (h, sig, Meshes.Terrain(hf, h, upload: false));
            });
        }
    }

    void DrawTerrain(HeightField hf, in Frustum frustum)
    {
        if (!terrains.TryGetValue(hf, out var tr))
        {
            tr = new Terrain();
            terrains[hf] = tr;
        }
        var heights = hf.Heights;
        int sig = Signature(hf);
        if (!ReferenceEquals(heights, tr.Heights) || sig != tr.Signature)
        {
            foreach (var m in tr.Tiles) Raylib.UnloadMesh(m.Mesh);
            if (tr.Road is { } old) Raylib.UnloadMesh(old);
            tr.Tiles = TakePrepared(hf, heights, sig) ?? Meshes.Terrain(hf, heights);
            tr.Road = Road.Build(hf);
            tr.Heights = heights;
            tr.Signature = sig;
        }
        // Turned like the collider, so a terrain rotated in the scene is drawn where it is hit.
        var turn = hf.Transform.Rotation;
        var world = GameToRl.World(hf.Transform.Position, turn, Vector3.One);
        Tint(ref world, Color.White);
        SetTexture(hf.Texture?.Name);
        lit.SetSurface(Vector3.Zero, false, true);
        var origin = hf.Transform.Position;
        foreach (var (mesh, centre, radius) in tr.Tiles)
        {
            // Out of view, a tile would cost its whole vertex work under software GL for nothing.
            if (!frustum.Sees(origin + Vector3.Transform(centre, turn), radius)) continue;
            Raylib.DrawMeshInstanced(mesh, material, &world, 1);
            Vertices += mesh.VertexCount;
            DrawCalls++;
        }
        if (tr.Road is { } road)
        {
            if (hf.Texture != null)
            {
                SetTexture(null);
                lit.SetSurface(Vector3.Zero, false, true);
            }
            Raylib.DrawMeshInstanced(road, material, &world, 1);
            Vertices += road.VertexCount;
            DrawCalls++;
        }
    }

    // The meshes made ahead, uploaded, if they were made from what the field holds now.
    List<(Mesh Mesh, Vector3 Centre, float Radius)>? TakePrepared(HeightField hf, float[] heights, int sig)
    {
        if (!preparing.Remove(hf, out var task)) return null;
        var (h, madeSig, tiles) = task.GetAwaiter().GetResult();
        if (madeSig != sig || !h.AsSpan().SequenceEqual(heights))
        {
            foreach (var m in tiles) Raylib.UnloadMesh(m.Mesh);
            return null;
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var (mesh, centre, radius) = tiles[i];
            Raylib.UploadMesh(ref mesh, false);
            tiles[i] = (mesh, centre, radius);
        }
        return tiles;
    }

    // A battle's ground goes with its scene: without this every load of a battle would keep the
    // last one's tiles on the GPU until the game exits.
    void ReleaseGone()
    {
        foreach (var hf in terrains.Keys) if (hf.IsDestroyed) gone.Add(hf);
        foreach (var hf in preparing.Keys) if (hf.IsDestroyed) gone.Add(hf);
        if (gone.Count == 0) return;
        foreach (var hf in gone)
        {
            if (terrains.Remove(hf, out var t)) Unload(t);
            if (preparing.Remove(hf, out var task))
                foreach (var m in task.GetAwaiter().GetResult().Tiles) Raylib.UnloadMesh(m.Mesh);
        }
        gone.Clear();
    }

    static void Unload(Terrain t)
    {
        foreach (var m in t.Tiles) Raylib.UnloadMesh(m.Mesh);
        if (t.Road is { } road) Raylib.UnloadMesh(road);
    }
}
