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

    // Grounds drawn ahead: made from the fields of a scene still loading in the background, or kept
    // from a field that went with its scene, for a field of the next scene made from the same values
    // (tiles are in the field's own frame, so where it stands does not matter). Dropped a frame after
    // the scene that could take them was drawn.
    readonly List<Ahead> ahead = new();

    sealed class Ahead(HeightField source, int loads)
    {
        public readonly HeightField Source = source;
        public readonly int Loads = loads;
        public Task<(float[] Heights, int Signature, List<(Mesh Mesh, Vector3 Centre, float Radius)> Tiles)>? Making;
        public Terrain? Made;
        public bool Seen;
    }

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
        ReleaseGone(rt);
        DrawAhead(rt);
        var all = rt.ComponentsOf<HeightField>();
        for (int i = 0; i < all.Count; i++)
        {
            var hf = all[i];
            if (terrains.ContainsKey(hf) || preparing.ContainsKey(hf) || !hf.Object.ActiveInHierarchy) continue;
            if (FindAhead(hf) >= 0) continue;
            preparing[hf] = StartTiles(hf, Signature(hf));
        }
    }

    // Apart from the loop above: a lambda there made its closure for every field, every frame.
    static Task<(float[] Heights, int Signature, List<(Mesh Mesh, Vector3 Centre, float Radius)> Tiles)> StartTiles(HeightField hf, int sig) => Task.Run(() =>
    {
        var h = hf.MakeHeights();
        return (h, sig, Meshes.Terrain(hf, h, upload: false));
    });

    void DrawTerrain(HeightField hf, in Frustum frustum)
    {
        if (!terrains.TryGetValue(hf, out var tr))
        {
            int k = FindAhead(hf);
            if (k >= 0 && ahead[k].Making != null) Finish(ahead[k]);
            if (k >= 0 && ahead[k].Made is { } made)
            {
                ahead.RemoveAt(k);
                tr = made;
                // The same values make the same heights: this field's own array from now on.
                tr.Heights = hf.Heights;
            }
            else tr = new Terrain();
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
    void ReleaseGone(Runtime rt)
    {
        foreach (var hf in terrains.Keys) if (hf.IsDestroyed) gone.Add(hf);
        foreach (var hf in preparing.Keys) if (hf.IsDestroyed) gone.Add(hf);
        if (gone.Count == 0) return;
        foreach (var hf in gone)
        {
            // Kept for the scene that replaced it (retry, next); let go if that one does not take it.
            if (terrains.Remove(hf, out var t)) ahead.Add(new Ahead(hf, rt.SceneLoads - 1) { Made = t });
            if (preparing.Remove(hf, out var task))
                foreach (var m in task.GetAwaiter().GetResult().Tiles) Raylib.UnloadMesh(m.Mesh);
        }
        gone.Clear();
    }

    /// <summary>
    /// Makes the ground of a scene loading in the background, from its rehearsed fields: meshes on a
    /// task, uploaded in a Loading frame; and lets go of grounds ahead no scene took.
    /// </summary>
    void DrawAhead(Runtime rt)
    {
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            var a = ahead[i];
            if (a.Loads == rt.SceneLoads) continue;
            // The scene after it has had its first frame to take it.
            if (!a.Seen) { a.Seen = true; continue; }
            ahead.RemoveAt(i);
            if (a.Making != null) Finish(a);
            if (a.Made != null) Unload(a.Made);
        }
        if (rt.PendingLoad is not { } load) return;
        foreach (var hf in load.RehearsedFields)
        {
            if (ahead.Exists(a => a.Source == hf)) continue;
            int sig = Signature(hf);
            ahead.Add(new Ahead(hf, rt.SceneLoads)
            {
                Making = Task.Run(() =>
                {
                    var h = hf.MakeHeights();
                    return (h, sig, Meshes.Terrain(hf, h, upload: false));
                }),
            });
        }
        foreach (var a in ahead)
        {
            if (a.Making is not { IsCompleted: true }) continue;
            Finish(a);
            // One ground a frame: the Loading screen's frames stay light.
            return;
        }
    }

    // Waits for a ground's meshes if need be, and uploads them with its road.
    static void Finish(Ahead a)
    {
        var making = a.Making!;
        a.Making = null;
        var (h, sig, tiles) = making.GetAwaiter().GetResult();
        for (int i = 0; i < tiles.Count; i++)
        {
            var (mesh, centre, radius) = tiles[i];
            Raylib.UploadMesh(ref mesh, false);
            tiles[i] = (mesh, centre, radius);
        }
        a.Made = new Terrain { Heights = h, Signature = sig, Tiles = tiles, Road = Road.Build(a.Source) };
    }

    // A ground made ahead from a field of the same values as this one, or -1.
    int FindAhead(HeightField hf)
    {
        for (int i = 0; i < ahead.Count; i++)
            if (SameGround(ahead[i].Source, hf)) return i;
        return -1;
    }

    // Everything the drawn ground is made from: the values of its heights, colours, road and texture.
    static bool SameGround(HeightField a, HeightField b) =>
        a.MakesSameHeights(b) && a.TextureTiling == b.TextureTiling
        && a.LowColor == b.LowColor && a.HighColor == b.HighColor && a.PeakColor == b.PeakColor && a.RoadColor == b.RoadColor
        && a.Texture?.Name == b.Texture?.Name;

    void DisposeAhead()
    {
        foreach (var a in ahead)
        {
            if (a.Making != null) foreach (var m in a.Making.GetAwaiter().GetResult().Tiles) Raylib.UnloadMesh(m.Mesh);
            if (a.Made != null) Unload(a.Made);
        }
        ahead.Clear();
    }

    static void Unload(Terrain t)
    {
        foreach (var m in t.Tiles) Raylib.UnloadMesh(m.Mesh);
        if (t.Road is { } road) Raylib.UnloadMesh(road);
    }
}
