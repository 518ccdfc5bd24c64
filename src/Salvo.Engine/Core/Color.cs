/*
 * Holds colours as four floats and reads them from text. Hex goes through TryParse and throws on
 * text it rejects, while TryParse itself reports failure by returning false. The operators return
 * new values and leave components unclamped unless stated. TextureRef carries only a texture's
 * name and loads nothing.
 */
using System.Globalization;

namespace Salvo.Engine;

/// <summary>An RGBA colour, components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha, so darkening does not also make the colour
    /// transparent. A k above 1 can push a channel past 1.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    public static Color Hex(string hex) => TryParse(hex, out var c) ? c : throw new FormatException($"bad colour '{hex}'");

    /// <summary>"#rrggbb", "#rrggbbaa" or "r, g, b[, a]" with components 0..1.</summary>
    public static bool TryParse(string s, out Color c)
    {
        c = default;
        s = s.Trim();
        if (s.StartsWith('#'))
        {
            var h = s[1..];
            if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits get an opaque alpha byte, so both lengths unpack with the same shifts:
            // ff8000 becomes ff8000ff, giving alpha 255 / 255 = 1.
            if (h.Length == 6) v = (v << 8) | 0xff;
            c = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
            return true;
        }
        var parts = s.Split(',');
        if (parts.Length is < 3 or > 4) return false;
        // Alpha starts at 1, so three parts give an opaque colour; a fourth overwrites it.
        var f = new float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i])) return false;
        c = new Color(f[0], f[1], f[2], f[3]);
        return true;
    }
}

/// <summary>A texture named in scene data: an image under assets/textures or a camera's render target.</summary>
public sealed class TextureRef(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
