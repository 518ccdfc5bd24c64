/*
 * Sails the whole fleet for 36,000 frames, ten minutes at 60 a second, and checks each ship four
 * times a second against its water, the shore, the screen and the other hulls. Faults are gathered
 * as text and asserted once after the loop, so one run can show several. Hull flattens a ship to a
 * Box on the XZ plane, which serves both the shore check and the overlap check.
 */
using System.Numerics;
using Salvo.Engine.Rendering;
using Salvo.Game.enemies;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Fleet;

/// <summary>The fleet roaming the bay of the ship map for a long while.</summary>
public class PatrolTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void Level_20s_ships_patrol_ten_minutes_in_view_on_the_water_and_clear_of_each_other(int seed)
    {
        // The turret cannot be hit (no board takes damage): only the sailing is watched.
        using var b = Battle.Map(2, 20, seed);
        var ground = b.Component<HeightField>(Names.Terrain);
        // Only the object is switched off; the component fetched above is still sampled for the
        // shore check.
        b.Object(Names.Terrain).SetActive(false);
        var ships = b.Rt.FindComponents<Warship>();
        Assert.Equal(31, ships.Count);
        var cam = Camera.Main!;
        var start = ships.Select(s => s.Transform.Position).ToList();
        var legs = new int[ships.Count];
        var lastDest = ships.Select(s => s.Agent!.Destination).ToArray();
        var faults = new List<string>();
        // The fault limit is tested between frames, so one bad sample can push the list past ten.
        for (int frame = 0; frame < 10 * 60 * 60 && faults.Count < 10; frame++)
        {
            b.Frames(1);
            // Legs are counted in every frame, ahead of the sampling skip, so a short leg between
            // two samples is not lost.
            for (int i = 0; i < ships.Count; i++)
                if (ships[i].Agent!.Destination != lastDest[i]) { legs[i]++; lastDest[i] = ships[i].Agent!.Destination; }
            if (frame % 15 != 0) continue;
            float t = frame / 60f;
            for (int i = 0; i < ships.Count; i++)
            {
                var s = ships[i];
                var p = s.Transform.Position;
                if (!b.Rt.Navigation.SamplePosition(p, out _, 0.05f, s.Agent!.AreaMask)) faults.Add($"{t:F1} s: {s.Name} at {p} left its water");
                foreach (var c in Hull(s, 0f).Corners())
                    if (ground.SampleHeight(new Vector3(c.X, 0, c.Y)) > -0.5f) faults.Add($"{t:F1} s: {s.Name} at {p} touches the shore at {c}");
                // A point behind the camera can still project inside the screen, hence the test on
                // Z.
                var sp = cam.WorldToScreenPoint(p);
                if (sp.Z <= 0 || sp.X < 0 || sp.X > b.Rt.Screen.Width || sp.Y < 0 || sp.Y > b.Rt.Screen.Height) faults.Add($"{t:F1} s: {s.Name} at {p} is out of view");
                for (int j = i + 1; j < ships.Count; j++)
                    if (Hull(s, 0f).Overlaps(Hull(ships[j], 0f))) faults.Add($"{t:F1} s: {s.Name} at {p} overlaps {ships[j].Name} at {ships[j].Transform.Position}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // They patrol: nearly every ship takes several legs, and the fleet covers ground.
        Assert.True(legs.Count(n => n >= 3) >= 28, "legs per ship: " + string.Join(", ", legs));
        float moved = ships.Select((s, i) => Vector3.Distance(start[i], s.Transform.Position)).Average();
        Assert.True(moved > 20f, $"ships ended {moved:F1} m from where they began, on average");
    }

    /// <summary>A hull's rectangle on the water, grown by a margin.</summary>
    internal readonly record struct Box(Vector2 C, Vector2 Half, Vector2 U, Vector2 V)
    {
        public IEnumerable<Vector2> Corners()
        {
            foreach (var (a, b) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) }) yield return C + U * Half.X * a + V * Half.Y * b;
        }

        public bool Overlaps(Box o)
        {
            // Two rectangles are apart exactly when their shadows on one of these four edge
            // directions are. Side by side with half beams of 2 and centres 5 apart, 5 > 2 + 2
            // ends the search; at 4 apart they touch, which counts as an overlap.
            foreach (var axis in new[] { U, V, o.U, o.V })
            {
                float ra = Half.X * MathF.Abs(Vector2.Dot(U, axis)) + Half.Y * MathF.Abs(Vector2.Dot(V, axis));
                float rb = o.Half.X * MathF.Abs(Vector2.Dot(o.U, axis)) + o.Half.Y * MathF.Abs(Vector2.Dot(o.V, axis));
                if (MathF.Abs(Vector2.Dot(o.C - C, axis)) > ra + rb) return false;
            }
            return true;
        }
    }

    internal static Box Hull(Warship s, float margin)
    {
        var f = s.Transform.Forward;
        // The second component holds world Z. A heading of (0, 1) gives the sideways axis (1, 0),
        // so half the beam goes with U and half the length with V.
        var fwd = Vector2.Normalize(new Vector2(f.X, f.Z));
        var p = s.Transform.Position;
        return new Box(new Vector2(p.X, p.Z), new Vector2(s.HullBeam / 2 + margin, s.HullLength / 2 + margin), new Vector2(fwd.Y, -fwd.X), fwd);
    }
}
