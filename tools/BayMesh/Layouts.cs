using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Salvo.Engine;

/// <summary>
/// Checks that every ship of the ship levels stands on the navigation mesh and clear of the other
/// hulls of its level; with --fix moves the ones that do not to the nearest free point of the mesh.
/// </summary>
static partial class Layouts
{
    // Beam and length of each hull, metres (the first box collider of each ship template).
    static readonly Dictionary<string, Vector2> Hulls = new()
    {
        ["Hamina"] = new(5f, 30f), ["Oske_Drevallin"] = new(6f, 40f), ["Project_206"] = new(4.8f, 26f),
        ["Steregush"] = new(6.6f, 46f), ["Admiral_Qesmar"] = new(7f, 54f), ["Admiral"] = new(7.5f, 62f),
    };

    // Navigation areas of each hull: the boats sail area 0, the larger ships area 1.
    static int Mask(string kind) => Hulls[kind].Y > 40f ? 2 : 1;

    const float Gap = 6f;

    [GeneratedRegex(@"^(\s+)template: (?:targets|ships)/(\w+)\r?\n\s+position: ([-\d.]+), ([-\d.]+), ([-\d.]+)(?:\r?\n\s+rotation: [-\d.]+, ([-\d.]+), [-\d.]+)?", RegexOptions.Multiline)]
    private static partial Regex ShipRx();

    sealed record Ship(string Kind, Vector2 Pos, float Yaw, Group Where);

    sealed record Group(string Line, int Index, int Length);

    public static void Check(Runtime rt, string repo, bool fix)
    {
        var inv = CultureInfo.InvariantCulture;
        var files = new List<string> { Path.Combine(repo, "assets/scenes/Ship_Map.scene") };
        for (int n = 2; n <= 20; n++) files.Add(Path.Combine(repo, $"assets/templates/levels/ship/Ship_Level_{n}.scene"));
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var ships = new List<Ship>();
            foreach (Match m in ShipRx().Matches(text))
            {
                if (!Hulls.ContainsKey(m.Groups[2].Value)) continue;
                var pos = new Vector2(float.Parse(m.Groups[3].Value, inv), float.Parse(m.Groups[5].Value, inv));
                ships.Add(new Ship(m.Groups[2].Value, pos, (m.Groups[6].Success ? float.Parse(m.Groups[6].Value, inv) : 0f), new Group(m.Groups[3].Value + ", " + m.Groups[4].Value + ", " + m.Groups[5].Value, m.Groups[3].Index, m.Groups[5].Index + m.Groups[5].Length - m.Groups[3].Index)));
            }
            var placed = new List<Ship>();
            var edits = new List<(Group G, string New)>();
            foreach (var s in ships)
            {
                bool good = OnMesh(rt, s.Pos, Mask(s.Kind)) && !placed.Any(o => Overlap(s, o) || TooClose(s, o));
                if (good) { placed.Add(s); continue; }
                Console.WriteLine($"{Path.GetFileName(file)}: {s.Kind} at {s.Pos} {(OnMesh(rt, s.Pos, Mask(s.Kind)) ? "overlaps" : "off the mesh")}");
                if (!fix) { placed.Add(s); continue; }
                Ship? best = null;
                for (float r = 2f; r < 200f && best == null; r += 2f)
                    for (int k = 0; k < 48 && best == null; k++)
                    {
                        float a = k * MathF.Tau / 48;
                        var c = s with { Pos = s.Pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r };
                        if (OnMesh(rt, c.Pos, Mask(c.Kind)) && !placed.Any(o => Overlap(c, o) || TooClose(c, o))) best = c;
                    }
                if (best == null) { Console.WriteLine("  no room"); placed.Add(s); continue; }
                placed.Add(best);
                edits.Add((s.Where, string.Create(inv, $"{best.Pos.X:0.##}, 0, {best.Pos.Y:0.##}")));
                Console.WriteLine($"  moved to {best.Pos}");
            }
            foreach (var (g, nw) in edits.OrderByDescending(e => e.G.Index))
                text = text[..g.Index] + nw + text[(g.Index + g.Length)..];
            if (edits.Count > 0) File.WriteAllText(file, text);
        }
    }

    // A hull length between centres, as the ships keep when they choose where to sail, so each
    // has room to turn and to draw its first leg.
    static bool TooClose(Ship a, Ship b) => Vector2.Distance(a.Pos, b.Pos) < (Hulls[a.Kind].Y + Hulls[b.Kind].Y) / 2 + Gap;

    static bool OnMesh(Runtime rt, Vector2 p, int mask) =>
        rt.Navigation.SamplePosition(new Vector3(p.X, 0f, p.Y), out var hit, 0.5f, mask) && Vector2.Distance(new Vector2(hit.X, hit.Z), p) < 0.05f;

    // Separating axes of the two hull rectangles, each grown by half the gap.
    static bool Overlap(Ship a, Ship b)
    {
        var (ca, ea, ua, va) = Box(a);
        var (cb, eb, ub, vb) = Box(b);
        foreach (var axis in new[] { ua, va, ub, vb })
        {
            float ra = ea.X * MathF.Abs(Vector2.Dot(ua, axis)) + ea.Y * MathF.Abs(Vector2.Dot(va, axis));
            float rb = eb.X * MathF.Abs(Vector2.Dot(ub, axis)) + eb.Y * MathF.Abs(Vector2.Dot(vb, axis));
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) > ra + rb) return false;
        }
        return true;
    }

    static (Vector2 C, Vector2 E, Vector2 U, Vector2 V) Box(Ship s)
    {
        var hull = Hulls[s.Kind];
        float yaw = s.Yaw * MathF.PI / 180f;
        var fwd = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(fwd.Y, -fwd.X);
        return (s.Pos, new Vector2(hull.X / 2 + Gap / 2, hull.Y / 2 + Gap / 2), right, fwd);
    }
}
