using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Salvo.Desktop.Drawing;

/// <summary>
/// The interface's TrueType faces, found on the system (fontconfig, then the usual folders), baked
/// large once and drawn smaller with mipmaps; raylib's own bitmap font when none is found.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    // Big enough for a 48-unit title on a 1080p screen, so text stays sharp when scaled up.
    public const int BakeSize = 96;

    // Dashes, quotes, bullet, ellipsis and euro beyond Latin-1.
    static readonly int[] Punctuation = [0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    readonly bool ownRegular, ownBold;

    public Fonts(Action<string> log)
    {
        Regular = Load(false, log, out ownRegular);
        Bold = Load(true, log, out ownBold);
        if (!ownBold && ownRegular) Bold = Regular;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    static Font Load(bool bold, Action<string> log, out bool owned)
    {
        owned = false;
        var path = Find(bold);
        if (path != null)
        {
            int[] cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 96)).Concat(Punctuation).ToArray();
            var f = Raylib.LoadFontEx(path, BakeSize, cps, cps.Length);
            if (Raylib.IsFontValid(f))
            {
                var tex = f.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                f.Texture = tex;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                owned = true;
                return f;
            }
        }
        if (!bold) log(path == null
            ? "no TrueType font found (install fonts-dejavu-core); using raylib's built-in font"
            : $"cannot load the font '{path}'; using raylib's built-in font");
        return Raylib.GetFontDefault();
    }

    /// <summary>DejaVu Sans (or any sans face fontconfig offers), bold or book.</summary>
    public static string? Find(bool bold)
    {
        var style = bold ? "Bold" : "Book";
        var fromFc = FcMatch($"DejaVu Sans:style={style}");
        if (fromFc != null) return fromFc;
        string file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        string[] dirs =
        {
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
            "/usr/local/share/fonts", "/Library/Fonts", "C:/Windows/Fonts",
        };
        foreach (var d in dirs)
        {
            var p = Path.Combine(d, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return output.Length > 0 && File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // One buffer for every label: a label that changes (a count, a timer) then costs no new array.
    byte[] scratch = new byte[256];

    /// <summary>The zero-terminated UTF-8 of a label, valid until the next call.</summary>
    byte[] Utf8(string s)
    {
        int n = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (n > scratch.Length) scratch = new byte[Math.Max(n, 2 * scratch.Length)];
        scratch[Encoding.UTF8.GetBytes(s, scratch)] = 0;
        return scratch;
    }

    public Vector2 Measure(Font font, string s, float size)
    {
        fixed (byte* p = Utf8(s)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(Font font, string s, Vector2 at, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = Utf8(s)) Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), color);
    }

    public static float Spacing(float size) => size * 0.02f;

    public void Dispose()
    {
        if (ownRegular) Raylib.UnloadFont(Regular);
        if (ownBold) Raylib.UnloadFont(Bold);
    }
}
