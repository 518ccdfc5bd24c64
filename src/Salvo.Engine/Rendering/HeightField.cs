using System.Numerics;
using System.Runtime.InteropServices;

namespace Salvo.Engine.Rendering;

/// <summary>
/// A terrain height field centred on its object: <see cref="Resolution"/> x <see cref="Resolution"/>
/// samples over <see cref="Size"/>.X x <see cref="Size"/>.Z metres. Heights come from layered
/// value noise (seeded) shaped by flat areas and road strips, so designers edit numbers, not images.
/// Both the renderer and the terrain collider read <see cref="Heights"/>.
/// </summary>
public sealed class HeightField : Component
{
    float[]? heights;

    /// <summary>Width (x), greatest hill height (y) and depth (z) in metres.</summary>
    public Vector3 Size = new(400f, 40f, 400f);

    /// <summary>Samples per side (at least 2).</summary>
    public int Resolution = 129;

    public int Seed = 1;

    /// <summary>Size of the larger hills in metres.</summary>
    public float HillScale = 120f;

    /// <summary>Noise octaves (detail).</summary>
    public int Octaves = 4;

    /// <summary>Heights rise toward the edges by this factor (a valley in the middle).</summary>
    public float EdgeRise = 1f;

    /// <summary>Circles (x, z, radius) flattened to the height <see cref="FlatHeight"/>, smoothly blended.</summary>
    public List<Vector3> FlatAreas = new();

    public float FlatHeight;

    /// <summary>A road as a polyline of (x, z) points, flattened along its way.</summary>
    public List<Vector2> Road = new();

    public float RoadWidth = 8f;

    public Color LowColor = new(0.36f, 0.5f, 0.24f);

    public Color HighColor = new(0.55f, 0.5f, 0.42f);

    public Color PeakColor = new(0.92f, 0.93f, 0.95f);

    public Color RoadColor = new(0.42f, 0.38f, 0.33f);

    /// <summary>Optional ground image under assets/textures, tinted by the colours above.</summary>
    public TextureRef? Texture;

    /// <summary>Metres covered by one repeat of <see cref="Texture"/>.</summary>
    public float TextureTiling = 10f;

    /// <summary>Heights in metres above the object's position, row by row along z (index z * Resolution + x).</summary>
    public float[] Heights => heights ??= Generate(TakeRecipe());

    /// <summary>Heights made afresh from the fields and not kept: for another thread, which must not publish them.</summary>
    public float[] MakeHeights() => Generate(TakeRecipe());

    /// <summary>Recompute after fields changed.</summary>
    public void Invalidate() => heights = null;

    public float CellSizeX => Size.X / (Resolution - 1);

    public float CellSizeZ => Size.Z / (Resolution - 1);

    /// <summary>World height of the ground under a world (x, z) point; the edge value outside.</summary>
    public float SampleHeight(Vector3 world)
    {
        var o = Transform.Position;
        // A field turned about its object's up axis is sampled in its own frame, as the collider builds it.
        var local = Vector3.Transform(world - o, Quaternion.Inverse(Transform.Rotation));
        float fx = (local.X + Size.X / 2f) / CellSizeX;
        float fz = (local.Z + Size.Z / 2f) / CellSizeZ;
        int n = Math.Max(2, Resolution);
        fx = Math.Clamp(fx, 0, n - 1.0001f);
        fz = Math.Clamp(fz, 0, n - 1.0001f);
        int x0 = (int)fx, z0 = (int)fz;
        float tx = fx - x0, tz = fz - z0;
        var h = Heights;
        float a = h[z0 * n + x0], b = h[z0 * n + x0 + 1], c = h[(z0 + 1) * n + x0], d = h[(z0 + 1) * n + x0 + 1];
        // Same triangle split as the collider and the drawn mesh.
        float y = tx + tz <= 1f ? a + (b - a) * tx + (c - a) * tz : d + (c - d) * (1 - tx) + (b - d) * (1 - tz);
        return o.Y + y;
    }

    /// <summary>Local position of sample (ix, iz).</summary>
    public Vector3 SamplePoint(int ix, int iz) => SamplePoint(Heights, Size, Resolution, ix, iz);

    // The same from given values, for the collider built on another thread.
    internal static Vector3 SamplePoint(float[] heights, Vector3 size, int resolution, int ix, int iz) =>
        new(-size.X / 2f + ix * (size.X / (resolution - 1)), heights[iz * Math.Max(2, resolution) + ix], -size.Z / 2f + iz * (size.Z / (resolution - 1)));

    /// <summary>How close a local (x, z) point is to the road, 1 on it, 0 beyond its shoulder.</summary>
    public float RoadWeight(float x, float z) => RoadWeight(Road, RoadWidth, x, z);

    static float RoadWeight(IReadOnlyList<Vector2> road, float width, float x, float z)
    {
        if (road.Count < 2) return 0f;
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        for (int i = 0; i + 1 < road.Count; i++) best = MathF.Min(best, DistanceToSegment(p, road[i], road[i + 1]));
        float half = width / 2f;
        return best <= half ? 1f : best >= half * 2.2f ? 0f : 1f - (best - half) / (half * 1.2f);
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>True when the other field makes its heights from the same values as this one (those of <see cref="Recipe"/>).</summary>
    public bool MakesSameHeights(HeightField o) => Size == o.Size && Resolution == o.Resolution && Seed == o.Seed && HillScale == o.HillScale
        && Octaves == o.Octaves && EdgeRise == o.EdgeRise && FlatHeight == o.FlatHeight && RoadWidth == o.RoadWidth
        && CollectionsMarshal.AsSpan(FlatAreas).SequenceEqual(CollectionsMarshal.AsSpan(o.FlatAreas))
        && CollectionsMarshal.AsSpan(Road).SequenceEqual(CollectionsMarshal.AsSpan(o.Road));

    /// <summary>What the heights are made from, copied so that another thread can make them.</summary>
    internal sealed record Recipe(Vector3 Size, int Resolution, int Seed, float HillScale, int Octaves, float EdgeRise,
                                  Vector3[] FlatAreas, float FlatHeight, Vector2[] Road, float RoadWidth)
    {
        public bool Same(Recipe o) => Size == o.Size && Resolution == o.Resolution && Seed == o.Seed && HillScale == o.HillScale
            && Octaves == o.Octaves && EdgeRise == o.EdgeRise && FlatHeight == o.FlatHeight && RoadWidth == o.RoadWidth
            && FlatAreas.AsSpan().SequenceEqual(o.FlatAreas) && Road.AsSpan().SequenceEqual(o.Road);

        public float[] Make() => Generate(this);
    }

    internal Recipe TakeRecipe() => new(Size, Resolution, Seed, HillScale, Octaves, EdgeRise, FlatAreas.ToArray(), FlatHeight, Road.ToArray(), RoadWidth);

    /// <summary>Heights made elsewhere from <paramref name="recipe"/>, kept if the field has made none and still reads the same.</summary>
    internal float[] Adopt(Recipe recipe, float[] made)
    {
        if (heights == null && recipe.Same(TakeRecipe())) heights = made;
        return Heights;
    }

    static float[] Generate(Recipe r)
    {
        var (Size, Resolution, Seed, HillScale, Octaves, EdgeRise) = (r.Size, r.Resolution, r.Seed, r.HillScale, r.Octaves, r.EdgeRise);
        var (FlatAreas, FlatHeight) = (r.FlatAreas, r.FlatHeight);
        int n = Math.Max(2, Resolution);
        var h = new float[n * n];
        var perm = new int[512];
        var rng = new Random(Seed);
        var p = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).ToArray();
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
        for (int iz = 0; iz < n; iz++)
        {
            for (int ix = 0; ix < n; ix++)
            {
                float x = -Size.X / 2f + ix * Size.X / (n - 1);
                float z = -Size.Z / 2f + iz * Size.Z / (n - 1);
                float amp = 1f, freq = 1f / MathF.Max(1f, HillScale), sum = 0f, norm = 0f;
                for (int o = 0; o < Math.Max(1, Octaves); o++)
                {
                    sum += amp * Noise(perm, x * freq, z * freq);
                    norm += amp;
                    amp *= 0.5f;
                    freq *= 2f;
                }
                float v = sum / norm; // 0..1
                float edge = MathF.Max(MathF.Abs(x) / (Size.X / 2f), MathF.Abs(z) / (Size.Z / 2f));
                v *= 1f + EdgeRise * edge * edge;
                float y = v * Size.Y / (1f + EdgeRise);
                foreach (var f in FlatAreas)
                {
                    float d = MathF.Sqrt((x - f.X) * (x - f.X) + (z - f.Y) * (z - f.Y));
                    float w = d <= f.Z ? 1f : d >= f.Z * 1.8f ? 0f : 1f - (d - f.Z) / (f.Z * 0.8f);
                    w = w * w * (3 - 2 * w);
                    y += (FlatHeight - y) * w;
                }
                float rw = RoadWeight(r.Road, r.RoadWidth, x, z);
                if (rw > 0f) y += (FlatHeight - y) * (rw * rw * (3 - 2 * rw));
                h[iz * n + ix] = y;
            }
        }
        return h;
    }

    static float Noise(int[] perm, float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float tx = x - xi, tz = z - zi;
        float Hash(int a, int b) => perm[(perm[a & 255] + b) & 511] / 255f;
        float u = tx * tx * (3 - 2 * tx), w = tz * tz * (3 - 2 * tz);
        float a00 = Hash(xi, zi), a10 = Hash(xi + 1, zi), a01 = Hash(xi, zi + 1), a11 = Hash(xi + 1, zi + 1);
        return (a00 + (a10 - a00) * u) + ((a01 + (a11 - a01) * u) - (a00 + (a10 - a00) * u)) * w;
    }
}
