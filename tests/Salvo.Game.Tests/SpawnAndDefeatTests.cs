/*
 * Checks the tanks that Span_Point places, how they fight the player, and how a camp level is
 * lost, paused and retried. Spawned tanks are found by their source template, while health is read
 * from the fill of the energy bar, so damage is measured as the player would see it. Most timing
 * is counted in frames, 60 to the second. Several tests first prove that the enemies fire or that
 * a place has no mesh, since their later checks would otherwise pass for nothing.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Navigation;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.enemies;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The spawn point's tanks, and the camp's tank level played to its end both ways.</summary>
public class SpawnAndDefeatTests
{
    /// <summary>
    /// The fill runs from 1 at full health down to 0 at defeat; one point of damage takes 0.01.
    /// </summary>
    static Image Bar(Battle b) => b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");

    /// <summary>
    /// Requiring no parent as well as the template limits this to tanks standing at the root of the
    /// scene.
    /// </summary>
    static List<SceneObject> SpawnedTanks(Battle b) =>
        b.Rt.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null && o.Source == Templates.Tank).ToList();

    /// <summary>On the ground the turret camera sees, 25 m across from the point, facing it.</summary>
    static void AssertPlaced(Battle b, SceneObject tank, Vector3 point)
    {
        var p = tank.Transform.Position;
        // Height is left out of the distance because the ground under the tank may lie higher or
        // lower than the point.
        float across = new Vector2(p.X - point.X, p.Z - point.Z).Length();
        Assert.Equal(Span_Point.TankRadius, across, 2);
        var ground = b.Component<HeightField>(Names.Terrain);
        Assert.Equal(ground.SampleHeight(p), p.Y, 2);
        var toPoint = Vector3.Normalize(new Vector3(point.X - p.X, 0f, point.Z - p.Z));
        // 0.999 allows about 2.5 degrees. The tank's forward is not flattened, so a tank tilted
        // further than that fails too.
        Assert.True(Vector3.Dot(toPoint, tank.Transform.Forward) > 0.999f, $"{tank.Name} faces {tank.Transform.Forward}");
        var cam = b.Component<SmoothFollow>(Names.Camera).MainCamera!;
        var s = cam.WorldToScreenPoint(p);
        Assert.True(s.Z > 0 && s.X > 0 && s.X < b.Rt.Screen.Width && s.Y > 0 && s.Y < b.Rt.Screen.Height, $"{tank.Name} at {p} is out of view ({s})");
    }

    [Fact]
    public void Three_spawns_in_one_frame_place_three_tanks_in_view_on_the_ground_round_the_point_facing_it()
    {
        using var b = Battle.Camp(level: 1);
        var point = b.Object(Names.Span_Point);
        var spawner = point.GetComponent<Span_Point>()!;
        // The routines start with no frame between them, so each spawn must find its own place;
        // the Distinct check at the end fails if two tanks share a position.
        for (int i = 0; i < 3; i++) spawner.StartRoutine(nameof(Span_Point.Tank_Span));
        b.Frames(2);
        var tanks = SpawnedTanks(b);
        Assert.Equal(3, tanks.Count);
        foreach (var t in tanks) AssertPlaced(b, t, point.Transform.Position);
        Assert.Equal(3, tanks.Select(t => t.Transform.Position).Distinct().Count());
    }

    [Fact]
    public void A_tank_asked_for_where_no_mesh_is_near_is_not_placed_and_says_so_once()
    {
        using var b = Battle.Camp(level: 1);
        var point = b.Object(Names.Span_Point);
        point.Transform.Position = new Vector3(0f, 1f, -180f);
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even if a frame throws.
        var was = Console.Error;
        Console.SetError(err);
        try
        {
            point.GetComponent<Span_Point>()!.StartRoutine(nameof(Span_Point.Tank_Span));
            b.Frames(3);
        }
        finally { Console.SetError(was); }
        Assert.Empty(SpawnedTanks(b));
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Several frames have run, so a single line also shows that the message is not repeated
        // each frame.
        Assert.Single(lines);
        Assert.Contains("Span_Point", lines[0]);
    }

    [Fact]
    public void A_roaming_tank_whose_draw_finds_no_mesh_keeps_its_old_destination()
    {
        using var b = Battle.Camp(level: 1);
        // Confirms the premise: a draw of radius 10 round this spot finds no mesh, so the roaming
        // script cannot find any there either.
        Assert.False(EnemyNav.RandomNavSphere(new Vector3(0f, 0f, -200f), 10f, -1, out _));
        var tank = b.Rt.Instantiate("enemies/Military_Tank", new Vector3(0f, 0f, 20f), Quaternion.Identity);
        b.Frames(2);
        var agent = tank.GetComponent<NavMeshAgent>()!;
        var script = tank.GetComponent<Military_Level_Tank_Script>()!;
        var wanted = agent.Destination;
        // Off the mesh, every draw within its radius misses it.
        agent.Enabled = false;
        tank.Transform.Position = new Vector3(0f, 0f, -200f);
        agent.Enabled = true;
        // Filling the timer makes the next draw due at once, instead of after a whole wander
        // interval.
        script.timer = script.wanderTimer;
        b.Frames(2);
        Assert.Equal(wanted, agent.Destination);
    }

    [Fact]
    public void While_paused_nothing_fires_and_nothing_costs_health()
    {
        using var b = Battle.Camp(level: 6);
        var log = new ShotLog(b);
        log.Frames(60 * 3);
        // Shots must be seen before the pause, or an unchanged count afterwards would prove
        // nothing.
        Assert.NotEmpty(log.Shots);
        b.Press(nameof(Play_Area.BT_Pause_Click));
        float health = Bar(b).FillAmount;
        int shots = log.Shots.Count;
        log.Frames(60 * 20);
        Assert.Equal(shots, log.Shots.Count);
        Assert.Equal(health, Bar(b).FillAmount);
        b.Press(nameof(Play_Area.BT_Resume_Click));
        log.Frames(60 * 10);
        // The firing resumes in half the time spent paused, so the silence came from the pause and
        // not from enemies that had run out or died.
        Assert.True(log.Shots.Count > shots);
        Assert.True(Bar(b).FillAmount < health);
    }

    [Fact]
    public void Camp_level_4_its_tanks_shell_the_player_4_a_landing_until_25_end_the_level_and_retry_plays_it_again()
    {
        using var b = Battle.Camp(level: 4);
        b.Frames(2);
        var point = b.Object(Names.Span_Point).Transform.Position;
        var tanks = SpawnedTanks(b);
        Assert.Equal(2, tanks.Count);
        foreach (var t in tanks) AssertPlaced(b, t, point);
        var start = tanks.Select(t => t.Transform.Position).ToList();

        var vibrate = b.Component<Camera_Vibrate>(Names.Camera);
        int landings = 0;
        float last = Bar(b).FillAmount;
        double shakeStarted = -1, shakeEnded = -1;
        while (Bar(b).FillAmount > 0f)
        {
            // Bounds the loop by game time, so tanks that stop hitting fail the test instead of
            // hanging it.
            Assert.True(b.Rt.Clock.GameTime < 300, "not lost within 300 s");
            b.Frames(1);
            float now = Bar(b).FillAmount;
            if (now < last)
            {
                // Shells only on this level: each landing costs exactly 4 (two may land in one frame).
                float shells = (last - now) / 0.04f;
                Assert.Equal(MathF.Round(shells), shells, 2);
                // Only the first landing starts the measure. A second one before the shake settles
                // resets the start to -1 for good, and the check after the loop then reports that
                // no clean measure was had.
                if (landings == 0) { shakeStarted = b.Rt.Clock.GameTime; Assert.True(vibrate.shakeDuration > 0.45f); }
                else if (shakeEnded < 0) shakeStarted = -1; // shaken again before it settled: not a clean measure
                landings += (int)MathF.Round(shells);
            }
            if (shakeStarted >= 0 && shakeEnded < 0 && vibrate.shakeDuration <= 0f) shakeEnded = b.Rt.Clock.GameTime;
            last = now;
        }
        // 25 landings of 4 make up the full 100 points of health.
        Assert.Equal(25, landings);
        Assert.True(shakeStarted >= 0, "the first shake was not left to settle");
        // The shake should last half a second, with 0.05 s either way for sampling once a frame.
        Assert.InRange(shakeEnded - shakeStarted, 0.45, 0.55);
        // They roamed before the end.
        Assert.True(start.Zip(tanks, (s, t) => Vector3.Distance(s, t.Transform.Position)).Max() > 2f);

        b.Frames(1);
        foreach (var tag in new[] { Tags.Tank, Tags.Truck, Tags.Truck_1, Tags.Truck_2, Tags.Truck_3, Tags.Truck_4 })
            Assert.Empty(b.Rt.FindAllWithTag(tag));
        // Brackets the delay: 171 frames after defeat the panel must still be hidden, and 183
        // frames after it must be shown, which places its opening close to 180 frames, or 3 s.
        b.Frames(60 * 3 - 10);
        Assert.False(b.CanvasShown("Level_Failed_Canvas"));
        b.Frames(12);
        Assert.True(b.CanvasShown("Level_Failed_Canvas"));

        b.Press(nameof(Play_Area.BT_Retry_Click));
        b.Frames(3);
        // Retry keeps the level number but starts the battle afresh, with a full bar and two new
        // tanks.
        Assert.Equal(4, b.Store.GetInt(Keys.Mountain_Level));
        Assert.Equal(1f, Bar(b).FillAmount);
        Assert.Equal(2, SpawnedTanks(b).Count);
    }

    [Fact]
    public void A_missile_on_a_spawned_tank_stops_its_fire_leaves_its_wreck_and_pays_a_kill()
    {
        using var b = Battle.Camp(level: 4);
        b.Frames(2);
        var tank = SpawnedTanks(b).First();
        // Without its agent the tank stops roaming, so it is still at the tapped spot when the
        // missiles arrive.
        tank.GetComponent<NavMeshAgent>()!.Enabled = false;
        int money = b.Money;
        b.TapAt(tank.Transform.Position + new Vector3(0f, 1.2f, 0f));
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        Assert.True(b.RunUntil(() => tank.IsDestroyed, 60 * 10));
        Assert.Equal(1, Board.totalkilled);
        Assert.Contains(b.Rt.Objects, o => !o.IsDestroyed && o.Source == Templates.Blast(Tags.Tank));
        // The reward is counted up over time, so the test waits for the full 100 rather than
        // reading the money at the kill.
        Assert.True(b.RunUntil(() => b.Money == money + 100, 60 * 5));
    }

    [Fact]
    public void A_dump_lists_the_tagged_objects_with_what_the_camera_sees_and_the_energy_bars_fill()
    {
        using var b = Battle.Camp(level: 4);
        b.Frames(2);
        // 12.5 points off 100 should leave a fill of 0.875, which is checked in the dump below.
        b.Component<Board>(Names.Terrain).TakeDamage(12.5f);
        using var doc = System.Text.Json.JsonDocument.Parse(Salvo.Engine.Hosting.StateDumper.Snapshot("now", b.Rt));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        Assert.DoesNotContain(objects, o => o.GetProperty("tag").GetString() == Tags.Untagged);
        var tanks = objects.Where(o => o.GetProperty("name").GetString() == Templates.Tank + "(Clone)").ToList();
        Assert.Equal(2, tanks.Count);
        foreach (var t in tanks)
        {
            Assert.Equal(Tags.Tank, t.GetProperty("tag").GetString());
            Assert.True(t.GetProperty("seen").GetBoolean());
            var at = t.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToList();
            Assert.Equal(3, at.Count);
            // Rounding to two decimals changes nothing, which shows that the dump already writes
            // positions at that precision.
            Assert.All(at, v => Assert.Equal(Math.Round(v, 2), v));
        }
        // The turret is tagged "Player" and listed too.
        Assert.Contains(objects, o => o.GetProperty("tag").GetString() == Tags.Player);
        var fills = doc.RootElement.GetProperty("fills");
        Assert.Equal(0.875, fills.GetProperty("Play_Area_C/Energy/Bar_Back/Energy_Bar").GetDouble(), 4);
    }

    [Theory]
    [InlineData("ForSound")]
    [InlineData("Terrain")]
    [InlineData("Span_Point")]
    [InlineData("tag:Player")]
    [InlineData("tag:MainCamera")]
    public void An_armed_level_missing_a_named_object_or_tag_plays_on_without_an_error(string missing)
    {
        using var b = Battle.Camp(level: 6);
        // The prefix selects what goes missing: "tag:Player" strips the tag "Player" from its
        // objects but leaves them in the scene, while a plain name removes the object itself.
        if (missing.StartsWith("tag:", StringComparison.Ordinal))
            foreach (var o in b.Rt.FindAllWithTag(missing[4..])) o.Tag = Tags.Untagged;
        else b.Rt.DestroyImmediate(b.Object(missing));
        var log = new ShotLog(b);
        log.Frames(60 * 15);
        // The errors would have thrown (the test runtime throws on them); the enemies fight on.
        Assert.NotEmpty(log.Shots);
    }
}
