/*
 * Loads battles on maps 2 and 3 and checks that their targets can be seen, tapped and destroyed.
 * ActiveTargets gathers the live targets of a battle, and the layout test collects faults for all
 * of them before it asserts, so one run reports them together. Footprint and Overlap reduce hulls
 * to turned rectangles on the ground plane to find targets that intersect. The remaining tests
 * compare later military levels with level 3 and win a ship level through taps and fire presses.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The target groups of every level of the ship and military maps, loaded from the real scenes.</summary>
public class ShipAndMilitaryLevelTests
{
    const string Sea = "Sea";

    /// <summary>
    /// Targets with these tags are measured against the sea's height; other targets are measured
    /// against the terrain.
    /// </summary>
    static readonly HashSet<string> ShipTags = [Tags.Admiral, Tags.Admiral_Qesmar, Tags.Hamina, Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush];

    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        foreach (int map in new[] { 2, 3 })
            for (int level = 1; level <= 20; level++) data.Add(map, level);
        return data;
    }

    /// <summary>
    /// A target is whatever has a tag for which KillOf gives a result, so scenery drops out, as do
    /// targets in groups that are switched off.
    /// </summary>
    static List<SceneObject> ActiveTargets(Battle b) =>
        b.Rt.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && Missile_Script.KillOf(o.Tag) != null).ToList();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_shows_twice_its_kill_target_on_the_water_or_the_ground_in_the_turret_view(int map, int level)
    {
        using var b = Battle.Map(map, level);
        int needed = Board.KillTarget(map, level);
        Assert.Equal(needed, Board.remainkilled);
        Assert.True(needed > 0);

        var targets = ActiveTargets(b);
        Assert.InRange(targets.Count, 2 * needed, 40);

        var ground = b.Component<HeightField>(Names.Terrain);
        float sea = map == 2 ? b.Object(Sea).Transform.Position.Y : float.NaN;
        var cam = Camera.Main ?? throw new InvalidOperationException("no main camera");
        int w = b.Rt.Screen.Width, h = b.Rt.Screen.Height;
        var faults = new List<string>();
        foreach (var t in targets)
        {
            var p = t.Transform.Position;
            string what = $"{t.Path} at {p}";
            if (ShipTags.Contains(t.Tag))
            {
                if (MathF.Abs(p.Y - sea) > 0.5f) faults.Add($"{what} is not on the water");
                // A ship needs more than 1 m of water under its origin: with the sea at 0, ground
                // at -0.5 counts as aground and ground at -1.5 does not.
                if (ground.SampleHeight(p) >= sea - 1f) faults.Add($"{what} is aground");
            }
            else if (MathF.Abs(p.Y - ground.SampleHeight(p)) > 0.5f) faults.Add($"{what} is {p.Y - ground.SampleHeight(p):F2} m off the ground");

            // On screen, clear of the joystick and fire corners, and the first thing a tap on its middle meets.
            var hull = t.GetComponents<BoxCollider>().OrderByDescending(c => c.Size.X * c.Size.Z).First();
            // The collider's centre is an offset in the target's own frame, so it is turned by the
            // rotation before being added to the position.
            var s = cam.WorldToScreenPoint(p + Vector3.Transform(hull.Center, t.Transform.Rotation));
            var pixel = new Vector2(s.X, s.Y);
            // The order matters: the later checks use a pixel already known to be on screen, and Z
            // > 0 rules out points behind the camera, which can still project inside the window. A
            // target gets at most one fault from this chain.
            if (!(s.Z > 0 && s.X > 0 && s.X < w && s.Y > 0 && s.Y < h)) faults.Add($"{what} is off screen at {pixel}");
            else if (Run_Missile_Turrent_1.InCornerZone(pixel)) faults.Add($"{what} lies under the corner controls at {pixel}");
            else if (!Physics.Raycast(cam.ScreenPointToRay(pixel), out var hit)) faults.Add($"a tap on {what} meets nothing");
            else if (Missile_Script.KillOf(hit.gameObject.Tag) == null) faults.Add($"a tap on {what} meets {hit.gameObject.Path} first");
        }

        // No two hulls or bodies overlap (allowing for the ships' upper works, which sit inside the hull's box).
        var boxes = targets.Select(t => (t, box: Footprint(t))).ToList();
        // Starting j at i + 1 tests each pair once and never a target against itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (Overlap(boxes[i].box, boxes[j].box)) faults.Add($"{boxes[i].t.Path} overlaps {boxes[j].t.Path}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The greatest collider of the target as a box on the ground: centre, half extents along its own x and z, heading.
    static (Vector2 c, Vector2 half, Vector2 fwd) Footprint(SceneObject t)
    {
        var box = t.GetComponents<BoxCollider>().OrderByDescending(c => c.Size.X * c.Size.Z).First();
        var centre = Vector3.Transform(box.Center, t.Transform.Rotation) + t.Transform.Position;
        var fwd = Vector3.Transform(Vector3.UnitZ, t.Transform.Rotation);
        // Dropping Y shortens the heading of a pitched target, so it is normalised again; Overlap
        // relies on unit axes.
        return (new(centre.X, centre.Z), new(box.Size.X / 2f, box.Size.Z / 2f), Vector2.Normalize(new(fwd.X, fwd.Z)));
    }

    /// <summary>
    /// Separating axis test: two rectangles are apart exactly when their shadows are apart on one
    /// of their edge directions, so four axes settle it.
    /// </summary>
    static bool Overlap((Vector2 c, Vector2 half, Vector2 fwd) a, (Vector2 c, Vector2 half, Vector2 fwd) b)
    {
        static Vector2 Right(Vector2 f) => new(f.Y, -f.X);
        foreach (var axis in new[] { a.fwd, Right(a.fwd), b.fwd, Right(b.fwd) })
        {
            // Half the length of a's shadow on the axis. With heading (0,1), half extents (1,3)
            // and axis (1,0), it is 3 * 0 + 1 * 1 = 1.
            float ra = a.half.Y * MathF.Abs(Vector2.Dot(a.fwd, axis)) + a.half.X * MathF.Abs(Vector2.Dot(Right(a.fwd), axis));
            float rb = b.half.Y * MathF.Abs(Vector2.Dot(b.fwd, axis)) + b.half.X * MathF.Abs(Vector2.Dot(Right(b.fwd), axis));
            // Centres 5 apart with half shadows 1 and 3 leave a gap, since 5 > 4. Rectangles that
            // just touch count as overlapping.
            if (MathF.Abs(Vector2.Dot(b.c - a.c, axis)) > ra + rb) return false;
        }
        return true;
    }

    [Fact]
    public void Later_military_levels_replay_level_3_on_the_ground_the_board_moved()
    {
        using var b3 = Battle.Map(3, 3);
        // Sorting by path puts the same target at the same index in both lists, which the Zip
        // below depends on.
        var layout = ActiveTargets(b3).Select(t => (t.Path, t.Transform.Position)).OrderBy(t => t.Path).ToList();

        foreach (int level in new[] { 4, 5, 17, 20 })
        {
            using var b = Battle.Map(3, level);
            Assert.True(b.Object("Military_Level_3").ActiveInHierarchy);
            var ground = b.Component<HeightField>(Names.Terrain);
            var now = ActiveTargets(b).Select(t => (t.Path, t.Transform.Position)).OrderBy(t => t.Path).ToList();
            Assert.Equal(layout.Select(t => t.Path), now.Select(t => t.Path));
            foreach (var ((_, before), (path, p)) in layout.Zip(now))
            {
                Assert.Equal(before.X, p.X, 3);
                Assert.Equal(before.Z, p.Z, 3);
                Assert.True(MathF.Abs(p.Y - ground.SampleHeight(p)) <= 0.05f, $"{path} at {p} stands {p.Y - ground.SampleHeight(p):F2} m off the ground");
            }
        }
    }

    [Fact]
    public void Ship_level_2_is_won_by_tapping_ships_and_firing()
    {
        using var b = Battle.Map(2, 2);
        int needed = Board.KillTarget(2, 2);
        var turret = b.Object("Turrent/Turrent_1").Transform.Position;
        for (int shot = 0; shot < 12 && Board.totalkilled < needed; shot++)
        {
            // Targets are gathered anew before each shot, so ships already destroyed are not aimed
            // at again.
            var target = ActiveTargets(b).OrderBy(t => Vector3.Distance(t.Transform.Position, turret)).First();
            b.TapAt(target.Transform.Position + new Vector3(0f, 1.5f, 0f));
            b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
            Assert.True(b.RunUntil(b.TurretReady, 60 * 20), "the turret never came back after a salvo");
        }
        Assert.Equal(needed, Board.totalkilled);
        Assert.True(b.RunUntil(() => b.CanvasShown("Level_Complet_Canvas"), 60 * 5), "no victory panel");
        // Winning level 2 stores 3, the number of the next level.
        Assert.Equal(3, b.Store.GetInt(Keys.Ship_Level));
    }
}
