/*
 * Places one enemy at a time on the first camp level and watches what it fires, when, and how a
 * hit changes that. Alone builds the battle, optionally overrides the enemy's range and holds it
 * still; a ShotLog made afterwards runs the frames and records new projectiles with their game
 * time. The tests then compare counts, gaps and positions, counting 60 frames as one second. The
 * truck classes keep their hit flag in a static field, so it is shared by the trucks of a class,
 * while the tank's flag belongs to its own script.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.enemies;
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

/// <summary>Every projectile made since it started watching, with the game time it appeared.</summary>
internal sealed class ShotLog(Battle b)
{
    /// <summary>
    /// Ids present at construction count as seen, so make the log after the enemy is placed and
    /// before the frames that matter: a shot already in flight is never recorded.
    /// </summary>
    readonly HashSet<long> seen = b.Rt.Objects.Select(o => o.Id).ToHashSet();
    public readonly List<(double At, SceneObject Shot)> Shots = new();

    /// <summary>
    /// Source names that count as a shot. A projectile made from another template goes unnoticed
    /// until it is listed here.
    /// </summary>
    static readonly string[] Kinds = [Templates.Missile, Templates.Rocket, Templates.Bullet_parti_Player, Templates.Project_206_Missile];

    /// <summary>
    /// Has to run after each frame: the recorded time is that of the poll, and a shot that came and
    /// went between two polls would be missed.
    /// </summary>
    public void Poll()
    {
        // The id is added first, whatever the object is, so an object gets one look only. One that
        // has a parent at that moment is not taken up later, even if it is released afterwards.
        foreach (var o in b.Rt.Objects)
            if (seen.Add(o.Id) && o.Transform.Parent == null && Kinds.Contains(o.Source)) Shots.Add((b.Rt.Clock.GameTime, o));
    }

    /// <summary>Runs frames, noting the shots.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Steps the runtime directly, one frame per poll, which keeps a recorded time within a
            // frame of the shot.
            b.Rt.RunFrame(Battle.Frame);
            Poll();
        }
    }

    /// <summary>
    /// Keeps the order of appearance, so neighbouring entries can be subtracted to get the gaps
    /// between shots.
    /// </summary>
    public List<double> Times(string kind) => Shots.Where(s => s.Shot.Source == kind).Select(s => s.At).ToList();
}

/// <summary>The tanks, trucks, gunner, knob and spawn point, one at a time on the quiet first camp level.</summary>
public class EnemyForcesTests
{
    /// <summary>
    /// Where the level puts the player. Distances in the tests are built from this constant, so
    /// Alone first checks it against the live object.
    /// </summary>
    static readonly Vector3 PlayerAt = new(0f, 0f, -70f);

    /// <summary>The first level of the camp, which fields no armed enemy, and one enemy placed on it.</summary>
    static (Battle B, SceneObject Enemy) Alone(string template, Vector3 at, float? range = null, bool still = true)
    {
        var b = Battle.Camp(level: 1);
        Assert.Equal(PlayerAt, b.Rt.FindWithTag(Tags.Player)!.Transform.Position);
        var enemy = b.Rt.Instantiate(template, at, MathX.LookRotation(PlayerAt - at));
        // Held still, so the distance the test sets is the distance the enemy measures.
        if (still && enemy.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        // The enemy scripts share no type here, so the range is set by reflection on whichever
        // component has a public Fire_Range field; the others return null and are skipped. A
        // renamed field would leave the template's range in place without an error.
        if (range is { } r)
            foreach (var c in enemy.Components)
                c.GetType().GetField("Fire_Range")?.SetValue(c, r);
        return (b, enemy);
    }

    /// <summary>
    /// The pairs straddle the limit: with a range of 50, a player at 49.99 is shot at and one at
    /// exactly 50 is not.
    /// </summary>
    [Theory]
    [InlineData("enemies/Military_Tank", 49.99f, true)]
    [InlineData("enemies/Military_Tank", 50f, false)]
    [InlineData("Tank", 49.99f, true)]
    [InlineData("Tank", 50f, false)]
    [InlineData("enemies/Gun_Truck", 49.99f, true)]
    [InlineData("enemies/Gun_Truck", 50f, false)]
    [InlineData("enemies/Flak_Truck", 49.99f, true)]
    [InlineData("enemies/Flak_Truck", 50f, false)]
    [InlineData("enemies/Rocket_Truck", 49.99f, true)]
    [InlineData("enemies/Rocket_Truck", 50f, false)]
    [InlineData("enemies/Missile_Truck", 49.99f, true)]
    [InlineData("enemies/Missile_Truck", 50f, false)]
    public void An_enemy_fires_only_with_the_player_strictly_inside_its_range(string template, float distance, bool fires)
    {
        var (b, enemy) = Alone(template, PlayerAt + new Vector3(0f, 0f, distance), range: 50f);
        // Alone returns a tuple, which cannot be declared with using, so the battle gets a second
        // variable that disposes it when the test ends.
        using var _ = b;
        var turret = enemy.Transform.Find("Turret");
        // A template without a Turret child leaves this null, and the turning check below is
        // skipped for it.
        var turretStart = turret?.Rotation;
        var log = new ShotLog(b);
        // Five seconds has to exceed the slowest first shot in the table: the military tank takes
        // up to 4 s.
        log.Frames(60 * 5);
        Assert.Equal(fires, log.Shots.Count > 0);
        // The turret is bound to the same limit as the gun: out of range it must not even turn
        // toward the player.
        if (turret != null) Assert.Equal(fires, MathX.Angle(turretStart!.Value, turret.Rotation) > 0.5f);
    }

    [Fact]
    public void A_military_tank_shells_3_or_4_s_after_the_player_is_in_range_then_every_9_to_12_whole_seconds()
    {
        var (b, tank) = Alone("enemies/Military_Tank", new Vector3(10f, 0f, 10f), still: false);
        using var _ = b;
        var log = new ShotLog(b);
        double start = b.Rt.Clock.GameTime;
        // Long enough for six shells at the slowest draws: 4 s for the first and five pauses of 12
        // s make 64 s.
        log.Frames(60 * 75);
        var shots = log.Times(Templates.Missile);
        Assert.True(shots.Count >= 6, $"{shots.Count} shells in 75 s");
        // Differences of neighbouring shots, with the wait before the first one put in front:
        // shots at 3, 13 and 22 s after the start give 3, 10, 9.
        var gaps = shots.Zip(shots.Skip(1), (a, c) => c - a).Prepend(shots[0] - start).ToList();
        Assert.Contains(Math.Round(gaps[0]), new double[] { 3, 4 });
        foreach (var g in gaps.Skip(1))
        {
            Assert.Contains(Math.Round(g), new double[] { 9, 10, 11, 12 });
            // The slack of 0.05 s is three frames, enough for a shot landing on a frame boundary
            // but not for a pause drawn as a fraction.
            Assert.True(Math.Abs(g - Math.Round(g)) < 0.05, $"gap {g} s is not whole seconds");
        }
        // Under one seed the draws differ from shot to shot, and the tank roams between them.
        Assert.True(gaps.Skip(1).Distinct().Count() > 1);
        Assert.True(Vector3.Distance(tank.Transform.Position, new Vector3(10f, 0f, 10f)) > 2f);
    }

    [Fact]
    public void A_tank_touched_by_the_player_missile_fires_no_more_and_shows_its_smoke_but_a_pause_already_running_still_ends_in_a_shot()
    {
        var (b, tank) = Alone("enemies/Military_Tank", new Vector3(10f, 0f, 10f));
        using var _ = b;
        var log = new ShotLog(b);
        // Half a second is well inside the 3 to 4 s before the first shell, so the hit below falls
        // within a running pause.
        log.Frames(30);
        Assert.Empty(log.Shots);
        // A body tagged "target" lands on the tank's deck during its aiming pause.
        var missile = b.Rt.CreateObject("Probe");
        missile.Tag = Tags.target;
        missile.Transform.Position = tank.Transform.Position + new Vector3(0f, 4f, 0f);
        missile.AddComponent<Rigidbody>().Velocity = new Vector3(0f, -10f, 0f);
        missile.AddComponent<SphereCollider>().Radius = 0.3f;
        log.Frames(60);
        var script = tank.GetComponent<Military_Level_Tank_Script>()!;
        Assert.Equal(1, script.TankBlast);
        Assert.True(tank.Transform.Find("AAG")!.Object.ActiveSelf);
        log.Frames(60 * 30);
        // In these 30 s an unhurt tank would shell at least twice, since the second shot comes 16
        // s after the start at the latest. The single one is the shot already pending at the hit.
        Assert.Single(log.Shots);
    }

    [Fact]
    public void A_hit_on_one_rocket_truck_silences_every_rocket_truck_and_no_other_class_until_another_one_starts()
    {
        var (b, first) = Alone("enemies/Rocket_Truck", new Vector3(-8f, 0f, -30f), range: 100f);
        using var _ = b;
        var second = b.Rt.Instantiate("enemies/Rocket_Truck", new Vector3(8f, 0f, -30f), Quaternion.Identity);
        second.GetComponent<AI_Truck_2>()!.Fire_Range = 100f;
        var gun = b.Rt.Instantiate("enemies/Gun_Truck", new Vector3(20f, 0f, -20f), Quaternion.Identity);
        var log = new ShotLog(b);
        log.Frames(1);

        // Four rockets leave together, each along its own tube, every 5 s.
        var volley = log.Shots.Where(s => s.Shot.Source == Templates.Rocket).ToList();
        // Both trucks fire in the first frame, four rockets each.
        Assert.Equal(8, volley.Count);
        var tubes = new[] { "Fire_Pos_R", "Fire_Pos_R1", "Fire_Pos_L", "Fire_Pos_L1" }
            .Select(n => first.Transform.Find("Body/Bed/Launcher/" + n)!).ToList();
        // Only the first truck's tubes are checked. The rocket may have moved for a frame, hence
        // half a metre of slack; a dot product of 0.99 allows about 8 degrees.
        foreach (var tube in tubes)
            Assert.Contains(volley, s => Vector3.Distance(s.Shot.Transform.Position, tube.Position) < 0.5f
                && Vector3.Dot(s.Shot.Transform.Forward, tube.Forward) > 0.99f);
        // Six frames past the 5 s interval, so the second volley is in and the total is 2 x 8 =
        // 16.
        log.Frames(60 * 5 + 6);
        Assert.Equal(16, log.Times(Templates.Rocket).Count);

        AI_Truck_2.TruckBlast = 1; // as a hit on the first one sets it
        int rockets = log.Times(Templates.Rocket).Count, bullets = log.Times(Templates.Bullet_parti_Player).Count;
        // Twelve seconds would hold two more volleys of each truck if the flag did not stop them.
        log.Frames(60 * 12);
        Assert.Equal(rockets, log.Times(Templates.Rocket).Count);
        Assert.True(log.Times(Templates.Bullet_parti_Player).Count > bullets + 20, "the gun truck keeps firing");

        // A new truck of the class clears the flag: the old ones fire again.
        b.Rt.Instantiate("enemies/Rocket_Truck", new Vector3(0f, 0f, -10f), Quaternion.Identity);
        log.Frames(60 * 6);
        // Six seconds cover one 5 s interval, so the two older trucks add at least 8; the bound
        // leaves room for rockets of the new one.
        Assert.True(log.Times(Templates.Rocket).Count >= rockets + 8);
    }

    [Fact]
    public void A_real_missile_hit_on_a_rocket_truck_logs_123_and_sets_the_class_flag()
    {
        var (b, truck) = Alone("enemies/Rocket_Truck", new Vector3(0f, 0f, -10f));
        using var _ = b;
        // Lets the truck start first, because starting clears the class flag; the 1 read below
        // then comes from this hit.
        b.Frames(2);
        var missile = b.Rt.Instantiate(Templates.Target_Missile1, truck.Transform.Position + new Vector3(0f, 8f, 0f), MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        missile.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -20f, 0f);
        b.Frames(60);
        Assert.Equal(1, AI_Truck_2.TruckBlast);
        Assert.Contains("123", b.Rt.Log.All);
    }

    [Fact]
    public void The_flak_truck_drives_toward_the_turret_and_keeps_chasing_after_a_hit()
    {
        var (b, truck) = Alone("enemies/Flak_Truck", new Vector3(20f, 0f, 30f), still: false);
        using var _ = b;
        var log = new ShotLog(b);
        log.Frames(60 * 4);
        var p4 = truck.Transform.Position;
        Assert.True(Vector3.Distance(p4, PlayerAt) < Vector3.Distance(new Vector3(20f, 0f, 30f), PlayerAt) - 5f, $"at {p4}");
        Assert.True(log.Times(Templates.Bullet_parti_Player).Count > 30);
        // Set by hand in place of a hit. It must stop the bullets while the driving goes on, which
        // the two checks after the next 4 s separate.
        AI_Truck_1.TruckBlast = 1;
        int shots = log.Shots.Count;
        log.Frames(60 * 4);
        Assert.Equal(shots, log.Shots.Count);
        Assert.True(Vector3.Distance(truck.Transform.Position, PlayerAt) < Vector3.Distance(p4, PlayerAt) - 5f);
        // It faces the turret, level, and stands on the ground.
        var face = PlayerAt - truck.Transform.Position;
        // Height is dropped from the direction before comparing, as the truck stays level; 0.95
        // allows about 18 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(face.X, 0f, face.Z)), truck.Transform.Forward) > 0.95f);
        var ground = b.Component<Salvo.Engine.Rendering.HeightField>(Names.Terrain);
        Assert.Equal(ground.SampleHeight(truck.Transform.Position), truck.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_gunner_fires_about_once_a_second_at_any_distance_and_goes_on_after_a_touch()
    {
        using var b = Battle.Camp(level: 1);
        var gunner = b.Rt.CreateObject("Gunner");
        // 370 m from the player and facing away from it, so the test covers both the missing range
        // limit and the turn.
        gunner.Transform.Position = new Vector3(0f, 2f, 300f);
        var muzzle = b.Rt.CreateObject("Muzzle", gunner.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var script = gunner.AddComponent<Terrorist_Script>();
        script.Fire_Pos = muzzle.Transform;
        script.Terrorist_Object = gunner;
        var log = new ShotLog(b);
        log.Frames(60 * 5 + 2);
        // One shot a second gives 5 in this time, or 6 if the first leaves at once.
        Assert.InRange(log.Shots.Count, 5, 6);
        Assert.True(gunner.Transform.Forward.Z < -0.9f, "the gunner turned toward the player");
        log.Frames(60 * 5);
        Assert.InRange(log.Shots.Count, 10, 11);
    }

    /// <summary>
    /// The limit of 0.05 itself does not turn the turret, on either side. Past it the speed is
    /// constant: 0.051 and -0.3 both give one degree a frame.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(-0.05f, 0f)]
    [InlineData(0.051f, 10f)]
    [InlineData(-0.3f, -10f)]
    [InlineData(0f, 0f)]
    public void The_knob_turns_the_turret_a_degree_a_frame_only_past_the_threshold(float knobX, float degreesIn10Frames)
    {
        using var b = Battle.Camp(level: 1);
        var knob = b.Rt.CreateObject("Knob");
        knob.Transform.LocalPosition = new Vector3(knobX, 0f, 0f);
        var turret = b.Rt.CreateObject("Turret");
        var rotate = turret.AddComponent<TankRotate>();
        rotate.JoyObject = knob.Transform;
        rotate.TankFireObject = turret.Transform;
        b.Frames(10);
        // Angles above 180 are folded to negative ones, so a left turn read as 350 compares as
        // -10.
        Assert.Equal(degreesIn10Frames, turret.Transform.EulerAngles.Y is var y && y > 180f ? y - 360f : y, 2);
    }
}
