/*
 * Plays the camp's road vehicles in their real levels and checks their fire stops, rocket
 * launcher, laps and route layout. Most tests clear the other enemies with VehiclesAlone, then
 * step the battle a frame at a time and watch public state: a MaxSpeed of 0 marks a fire stop, and
 * curentObj going from the last waypoint to 0 marks a lap. Shots gathers what appears near a
 * vehicle, so volleys can be counted and timed afterwards. It sees only the frames run through its
 * own Frame method, so a stop under test must be stepped with that and not with the battle's.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.enemies;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

/// <summary>The camp's armed road vehicles in their levels, headless.</summary>
public class RoadBattleTests
{
    /// <summary>A camp level with only its road vehicles left to fire (the parked targets and tanks removed).</summary>
    static Battle VehiclesAlone(int level, int sound = 1)
    {
        var b = Battle.Camp(level, keys: s => s.SetInt(Keys.Dunmarrow_Music, sound));
        b.Object("Level_" + level).SetActive(false);
        // The level's tanks are still on their way from the spawn point: they never come.
        b.Component<Span_Point>(Names.Span_Point).StopAllRoutines();
        foreach (var tank in b.Rt.FindAllWithTag(Tags.Tank)) b.Rt.Destroy(tank);
        b.Frames(1);
        return b;
    }

    static AI_Car Car(Battle b, string name) => b.Component<AI_Car>(name);

    /// <summary>
    /// Horizontal speed in km/h, leaving out bounce on the suspension: 5 m/s gives 18.
    /// </summary>
    static float GroundSpeed(AI_Car c)
    {
        var v = c.MyCarRB!.Velocity;
        return new Vector2(v.X, v.Z).Length() * 3.6f;
    }

    /// <summary>What a vehicle made around it, frame by frame: new shots (by template) and flashes, with the game time.</summary>
    sealed class Shots(Battle b, AI_Car car)
    {
        /// <summary>
        /// Ids already looked at, so an object that lives for many frames is recorded once, at the
        /// place where it was first seen.
        /// </summary>
        readonly HashSet<long> seen = new();
        public readonly List<(double Time, string What, Vector3 At)> Made = new();

        public void Frame()
        {
            b.Frames(1);
            foreach (var o in b.Rt.Objects)
            {
                // The order of the tests matters: seen.Add comes last, so an object still under a
                // parent is not marked and can be recorded once it is free.
                if (o.Transform.Parent != null || o.IsDestroyed || !seen.Add(o.Id)) continue;
                string what = o.Source ?? o.Name;
                if (o.Name == "Mozzel(Clone)") what = "flash";
                // Things first seen 8 m or more away belong to something else. They are already
                // marked as seen, so they are not picked up later if they come near.
                if (Vector3.Distance(o.Transform.Position, car.Transform.Position) < 8f) Made.Add((b.Rt.Clock.GameTime, what, o.Transform.Position));
            }
        }

        public int Count(string what) => Made.Count(m => m.What == what);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Level_6_vehicle_drives_its_loop_stops_at_its_first_fire_position_fires_for_four_seconds_then_drives_slower_for_good(int sound)
    {
        using var b = VehiclesAlone(6, sound);
        var car = Car(b, "Level_6_Truck_0");
        var gun = b.Component<AudioSource>("Level_6_Truck_0/Gun_Sound");
        var bar = b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");
        var shots = new Shots(b, car);
        float fastest = 0f;
        // Runs up to the first fire stop. The 30 s limit keeps a vehicle that never stops from
        // hanging the test, and the MaxSpeed check after the loop then fails.
        while (car.MaxSpeed != 0f && b.Rt.Clock.GameTime < 30)
        {
            shots.Frame();
            fastest = MathF.Max(fastest, GroundSpeed(car));
            Assert.True(car.Transform.Up.Y > 0.95f, "the vehicle tilts");
            Assert.True(car.Wheels.Count(w => w.IsGrounded) >= 4, "the vehicle left its wheels");
        }
        Assert.Equal(0f, car.MaxSpeed);
        Assert.InRange(fastest, 22f, 25.5f);
        var firstStop = car.path.First(p => p.Object.GetComponent<Fire_Position>() != null);
        Assert.True(Vector3.Distance(car.Transform.Position, firstStop.Position) < 10f, "it stopped short of its first fire position");

        // The stop: brakes to a halt, two bullets about every half second with flashes, the gun sound on the setting.
        double stopAt = b.Rt.Clock.GameTime;
        bool heard = false;
        // Ends just inside the four-second stop, so the speed is read while the vehicle is still
        // held.
        while (b.Rt.Clock.GameTime < stopAt + 3.9)
        {
            shots.Frame();
            heard |= gun.IsPlaying;
        }
        Assert.True(GroundSpeed(car) < 0.5f, $"still rolling at {GroundSpeed(car)} km/h");
        Assert.Equal(sound == 1, heard);
        while (car.MaxSpeed == 0f) shots.Frame();
        // The extra 0.05 s allows for three frames of 1/60 s.
        Assert.InRange(b.Rt.Clock.GameTime - stopAt, 4.0, 4.05);
        Assert.False(gun.IsPlaying);
        Assert.False(car.Truck_Fire);

        int bullets = shots.Count(Templates.Bullet_parti_Player);
        // Two bullets a volley, so 14 to 18 bullets are 7 to 9 volleys, around the 8 that fit in 4
        // s at half-second gaps.
        Assert.InRange(bullets, 14, 18);
        Assert.Equal(bullets, shots.Count("flash"));
        var times = shots.Made.Where(m => m.What == Templates.Bullet_parti_Player).Select(m => m.Time).Distinct().ToList();
        // Each time is paired with the next: 10.0, 10.5, 11.0 gives (10.0, 10.5) and (10.5, 11.0).
        // Distinct is needed because both bullets of a volley share one time, which would
        // otherwise give gaps of 0.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.5, 0.55));
        Assert.All(shots.Made.Where(m => m.What == Templates.Bullet_parti_Player).GroupBy(m => m.Time), g => Assert.Equal(2, g.Count()));

        // Each bullet that lands costs 0.1.
        b.Frames(60 * 3);
        // The three seconds before this let the last bullets land. With 16 bullets the bar should
        // stand at 98.4.
        Assert.Equal(100f - 0.1f * bullets, bar.FillAmount * 100f, 1);

        // On at 8 km/h for good, and round again from waypoint 0.
        float after = 0f;
        bool wrapped = false;
        int last = car.curentObj;
        for (int i = 0; i < 60 * 60; i++)
        {
            b.Frames(1);
            after = MathF.Max(after, GroundSpeed(car));
            wrapped |= last == car.path.Count - 1 && car.curentObj == 0;
            last = car.curentObj;
        }
        Assert.InRange(after, 7f, 8.5f);
        Assert.True(wrapped, "never lapped");
        Assert.Equal(8f, car.MaxSpeed);
    }

    [Theory]
    // level, vehicle, what it fires, shots per volley, seconds between volleys, volleys in a stop
    [InlineData(7, "Level_7_Truck_1", Templates.Bullet_parti_Player, 2, 0.2, 18, 21)]
    [InlineData(9, "Level_9_Truck_3", Templates.Missile, 1, 3.0, 2, 2)]
    [InlineData(10, "Level_10_Truck_4", Templates.Bullet_parti_Player, 4, 0.2, 18, 21)]
    public void A_fire_stop_sends_each_variants_volleys_at_its_cadence(int level, string name, string template, int perVolley, double gap, int fewest, int most)
    {
        using var b = VehiclesAlone(level);
        var car = Car(b, name);
        var shots = new Shots(b, car);
        Assert.True(b.RunUntil(() => car.MaxSpeed == 0f, 60 * 40), "never stopped to fire");
        while (car.MaxSpeed == 0f) shots.Frame();
        // Shots made in the same frame carry the same game time, so grouping by time gives the
        // volleys.
        var volleys = shots.Made.Where(m => m.What == template).GroupBy(m => m.Time).ToList();
        Assert.InRange(volleys.Count, fewest, most);
        Assert.All(volleys, v => Assert.Equal(perVolley, v.Count()));
        var times = volleys.Select(v => v.Key).ToList();
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, gap, gap + 0.05));
    }

    [Fact]
    public void Level_8_rocket_vehicle_turns_its_launcher_to_Span_Point_and_fires_R_R1_L_L1_in_turn_across_its_stops()
    {
        using var b = VehiclesAlone(8);
        var car = Car(b, "Level_8_Truck_2");
        var target = b.Object(Names.Span_Point).Transform;
        var launcher = car.Rocket_Launcher!.Transform;
        // The order of this array gives the numbers used below: 0 is R, 1 is R1, 2 is L and 3 is
        // L1.
        var points = new[] { car.Truck_2_Fire_Pos_R!, car.Truck_2_Fire_Pos_R1!, car.Truck_2_Fire_Pos_L!, car.Truck_2_Fire_Pos_L1! };
        var order = new List<int>();
        var seen = new HashSet<long>();
        int aimed = 0;
        double stopStart = -1;
        bool checkedThisStop = false;
        while (order.Count < 5 && b.Rt.Clock.GameTime < 300)
        {
            bool wasFiring = car.Truck_2_Fire;
            b.Frames(1);
            // Catches the frame in which the firing flag rises, to time the stop and allow one aim
            // check in it.
            if (car.Truck_2_Fire && !wasFiring)
            {
                stopStart = b.Rt.Clock.GameTime;
                checkedThisStop = false;
            }
            foreach (var o in b.Rt.Objects)
            {
                if (o.Source != Templates.Rocket || o.Transform.Parent != null || !seen.Add(o.Id)) continue;
                var at = o.Transform.Position;
                // A rocket that starts more than 5 cm from all four points yields -1, which fails
                // the order check at the end.
                order.Add(Array.FindIndex(points, p => Vector3.Distance(p.Position, at) < 0.05f));
                Assert.True(BGSound.Find()!.Rocket_Fire_Sound!.IsPlaying, "a rocket left without its launch sound");
            }
            // Near the end of each stop the launcher looks at the aim point.
            if (car.Truck_2_Fire && !checkedThisStop && b.Rt.Clock.GameTime - stopStart > 3.5)
            {
                var dir = Vector3.Normalize(target.Position - launcher.Position);
                // A dot product of 0.995 allows about 5.7 degrees between the launcher's forward
                // direction and the aim point.
                Assert.True(Vector3.Dot(launcher.Forward, dir) > 0.995f, "the launcher is not turned to Span_Point");
                checkedThisStop = true;
                aimed++;
            }
        }
        // One rocket a stop (the 5 s gate outlasts a 4 s stop), the launch point moving on each time.
        Assert.Equal([0, 1, 2, 3, 0], order);
        // Four and not five, because the loop ends as soon as the fifth rocket appears, which can
        // be before that stop's aim check is due.
        Assert.True(aimed >= 4, $"checked the aim at {aimed} stops");
    }

    [Fact]
    public void A_rocket_that_lands_on_the_camps_ground_strikes_once_while_it_lies_there()
    {
        using var b = VehiclesAlone(6);
        // With the vehicle off, its bullets can't lower the bar, so the loss measured is the
        // rocket's.
        b.Object("Level_6_Truck_0").SetActive(false);
        var bar = b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");
        var rocket = b.Rt.Instantiate(Templates.Rocket, new Vector3(0f, 3f, -20f), MathX.Euler(60f, 0f, 0f));
        rocket.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -8f, 4f);
        b.Frames(60 * 3);
        Assert.False(rocket.IsDestroyed, "a rocket on ground tagged \"Terrain\" stays");
        // One strike costs 5. A second one during the three seconds would leave 90.
        Assert.Equal(95f, bar.FillAmount * 100f, 2);
    }

    [Fact]
    public void Level_16_for_ten_minutes_its_vehicles_keep_to_the_track_upright_and_keep_lapping()
    {
        using var b = Battle.Camp(16);
        b.Frames(1);
        var board = b.Component<Board>(Names.Terrain);
        var cars = b.Rt.FindComponents<AI_Car>();
        Assert.Equal(3, cars.Count);
        // The track every route runs: the waypoints of one route, in order.
        var loop = cars[0].path.Select(t => new Vector2(t.Position.X, t.Position.Z)).ToArray();
        // Distance on the ground plane to the nearest point of the closed loop. Clamping t keeps
        // that point on the segment: for a segment from (0, 0) to (10, 0) and a point at (12, 3),
        // t is 1.2, cut to 1, and the distance is about 3.6. The modulo joins the last waypoint to
        // the first.
        float OffTrack(Vector3 p)
        {
            var q = new Vector2(p.X, p.Z);
            float best = float.MaxValue;
            for (int i = 0; i < loop.Length; i++)
            {
                Vector2 a = loop[i], ab = loop[(i + 1) % loop.Length] - a;
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
            }
            return best;
        }
        var laps = cars.ToDictionary(c => c, _ => 0);
        var last = cars.ToDictionary(c => c, c => c.curentObj);
        for (int frame = 0; frame < 60 * 600; frame++)
        {
            b.Frames(1);
            // The player holds out: this is about the vehicles, not the battle.
            if (frame % 60 == 0) board.TakeDamage(-100f);
            foreach (var c in cars)
            {
                Assert.False(c.IsDestroyed);
                Assert.True(c.Transform.Up.Y > 0.9f, $"{c.Object.Name} rolls at {c.Transform.Position}");
                Assert.True(OffTrack(c.Transform.Position) < 5f, $"{c.Object.Name} left the track at {c.Transform.Position}");
                // Only a step from the last waypoint to 0 counts, so an index set back to 0 from
                // mid-route is not taken for a lap.
                if (c.curentObj == 0 && last[c] == c.path.Count - 1) laps[c]++;
                last[c] = c.curentObj;
            }
        }
        // Six laps in 600 s means 100 s a lap at the slowest average.
        Assert.All(laps, l => Assert.True(l.Value >= 6, $"{l.Key.Object.Name} lapped {l.Value} times"));
    }

    [Theory]
    [InlineData(6, "Level_6_Truck_0")]
    [InlineData(7, "Level_7_Truck_1")]
    [InlineData(8, "Level_8_Truck_2")]
    [InlineData(9, "Level_9_Truck_3")]
    [InlineData(10, "Level_10_Truck_4")]
    public void Each_route_has_two_or_three_fire_positions_in_view_with_Span_Point_in_reach(int level, string vehicle)
    {
        // Only the layout is read here, so the level stays whole and one frame is enough.
        using var b = Battle.Camp(level);
        b.Frames(1);
        var car = Car(b, vehicle);
        var span = b.Object(Names.Span_Point).Transform.Position;
        var cam = Camera.Main!;
        var stops = car.path.Where(t => t.Object.GetComponent<Fire_Position>() != null).ToList();
        Assert.InRange(stops.Count, 2, 3);
        foreach (var stop in stops)
        {
            Assert.True(EnemyFire.InRange(Vector3.Distance(stop.Position, span), EnemyFire.DefaultRange), $"{stop.Object.Path} is out of reach of Span_Point");
            var s = cam.WorldToScreenPoint(stop.Position + new Vector3(0f, 1.5f, 0f));
            // Z must be above 0 because a point behind the camera can still project to a pixel
            // inside the screen.
            Assert.True(s.Z > 0 && s.X > 0 && s.X < b.Rt.Screen.Width && s.Y > 0 && s.Y < b.Rt.Screen.Height, $"{stop.Object.Path} is outside the turret view");
        }
    }
}
