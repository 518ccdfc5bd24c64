using System.Numerics;
using Salvo.Engine.Rendering;
using Color = Salvo.Engine.Color;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// Patches on the ground, painted into the terrain's vertex colours: broad lush and dry areas and
/// smaller darker clumps, from a smooth noise fixed by the field's seed. Free at draw time.
/// </summary>
internal static class Ground
{
    static readonly Color Lush = new(0.26f, 0.42f, 0.17f);
    static readonly Color Dry = new(0.66f, 0.6f, 0.34f);
    static readonly Color Clump = new(0.2f, 0.3f, 0.13f);

    /// <summary>The colour <paramref name="c"/> of a point of the field with its patches; <paramref name="grass"/> is how much of it is open low ground (0 on rock, snow and road).</summary>
    public static Color Patches(HeightField hf, Vector3 p, Color c, float grass)
    {
        if (grass <= 0f) return c;
        float broad = Noise(p.X / 70f, p.Z / 70f, hf.Seed);
        float small = Noise(p.X / 19f + 31.7f, p.Z / 19f - 11.3f, hf.Seed + 7);
        // Hue shifts relative to the field's own colour, so each map keeps its palette.
        var lush = Convert.Mul(c, new Color(Lush.R / 0.36f, Lush.G / 0.5f, Lush.B / 0.24f));
        var dry = Convert.Mul(c, new Color(Dry.R / 0.36f, Dry.G / 0.5f, Dry.B / 0.24f));
        var clump = Convert.Mul(c, new Color(Clump.R / 0.36f, Clump.G / 0.5f, Clump.B / 0.24f));
        var o = c;
        o = Color.Lerp(o, lush, grass * Smooth(0.55f, 0.8f, broad) * 0.6f);
        o = Color.Lerp(o, dry, grass * Smooth(0.45f, 0.2f, broad) * 0.5f);
        o = Color.Lerp(o, clump, grass * Smooth(0.62f, 0.82f, small) * 0.55f);
        return o;
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // Value noise in 0..1: hashed lattice values, blended smoothly.
    static float Noise(float x, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(x0, z0, seed), b = Lattice(x0 + 1, z0, seed);
        float c = Lattice(x0, z0 + 1, seed), d = Lattice(x0 + 1, z0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    static float Lattice(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffff) / 65535f;
    }
}
