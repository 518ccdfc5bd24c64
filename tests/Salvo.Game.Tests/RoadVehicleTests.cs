using System.Numerics;
using Salvo.Engine.Scenes;
using Salvo.Engine.Storage;
using Salvo.Game.enemies;

namespace Salvo.Game.Tests;

/// <summary>
/// The road vehicle's rules on small fixtures: flat ground, a straight route, a vehicle of the
/// camp's templates on it.
/// </summary>
public class RoadVehicleTests
{
    const string Ground = """
        Ground:
          tag: Terrain
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 400, 1, 400
        """;

    /// <summary>A straight route north from the origin: the group root at z 20, points at 40, 60 and 80; one fire position at 40.</summary>
    const string Route = """

        Route:
          position: 0, 0, 20
          P40:
            position: 0, 0, 20
            +BoxCollider:
              IsTrigger: true
              Size: 4, 3, 4
              Center: 0, 1.5, 0
            +Fire_Position:
          P60:
            position: 0, 0, 40
          P80:
            position: 0, 0, 60
        """;

    static Battle Fixture(string scene, Action<IProgressStore>? keys = null)
    {
        var b = Battle.Empty();
        keys?.Invoke(b.Store);
        b.Rt.LoadSceneFromText(scene, "road.scene");
        b.Frames(1);
        return b;
    }

    static string Car(string name, int whoI, Vector3 at, string route = "Route", float yaw = 0f, string template = "vehicles/Level_7_Truck_1") => $"""

        {name}:
          template: {template}
          position: {at.X}, {at.Y}, {at.Z}
          rotation: 0, {yaw}, 0
          +AI_Car:
            WhoI: {whoI}
            pathGroup: {route}
        """;

    [Fact]
    public void Route_is_the_groups_active_transforms_root_first_then_depth_first_without_the_vehicle()
    {
        using var b = Fixture(Ground + """

            Group:
              A:
                A1:
                A2:
                  active: false
                  A2a:
              Car:
                position: 0, 0.5, 0
                +AI_Car:
                  pathGroup: Group
                  curentObj: 7
                Part:
              B:
            Lonely:
              Car2:
                +AI_Car:
                  pathGroup: Lonely
            Itself:
              +AI_Car:
                pathGroup: Itself
            Unrouted:
              +AI_Car:
            """);
        var car = b.Component<AI_Car>("Group/Car");
        Assert.Equal(["Group", "A", "A1", "B"], car.path.Select(t => t.Object.Name));
        // An index beyond the route starts at its first waypoint.
        Assert.Equal(0, car.DefaultValue);

        // A group with only its root is a one-waypoint route.
        Assert.Equal(["Lonely"], b.Component<AI_Car>("Lonely/Car2").path.Select(t => t.Object.Name));

        // A group holding only the vehicle, or none at all: no waypoint, the vehicle stands.
        foreach (var path in new[] { "Itself", "Unrouted" })
        {
            var idle = b.Component<AI_Car>(path);
            b.Frames(30);
            Assert.Empty(idle.path);
            Assert.Equal(0f, idle.speed);
        }
    }

    [Theory]
    // distance to the waypoint, reach radius, waypoint index after the step, top speed chosen
    [InlineData(4.9f, 4f, 0, 6f)]
    [InlineData(5.0f, 4f, 0, 6f)]
    [InlineData(5.1f, 4f, 0, 25f)]
    [InlineData(4.9f, 5f, 1, 6f)]   // reached: on to the next, but the speed still goes by this one
    [InlineData(5.0f, 5f, 1, 6f)]
    [InlineData(5.1f, 5f, 0, 25f)]
    public void Steering_speed_and_waypoint_step_follow_the_distance_to_the_waypoint(float d, float reach, int next, float top)
    {
        // Waypoint ahead and to the right at 3:4, so the steer is 50 x 3/5 = 30 degrees.
        using var b = Fixture($"""
            Route:
              position: {0.6f * d}, 0, {0.8f * d}
              Far:
                position: 0, 0, 50
            Car:
              +AI_Car:
                pathGroup: Route
                distance: {reach}
                Wheels:
                  - Car/FL
                  - Car/FR
                  - Car/RL
              FL:
                +WheelCollider:
              FR:
                +WheelCollider:
              RL:
                +WheelCollider:
            """);
        var car = b.Component<AI_Car>("Car");
        car.IsRunnable = false;
        car.curentObj = 0;
        car.GetSteer();
        Assert.Equal(next, car.curentObj);
        Assert.Equal(top, car.topSpeed);
        Assert.Equal(30f, car.Wheels[0].SteerAngle, 3);
        Assert.Equal(30f, car.Wheels[1].SteerAngle, 3);
        Assert.Equal(0f, car.Wheels[2].SteerAngle);
    }

    [Fact]
    public void After_the_last_waypoint_the_route_wraps_to_the_group_root()
    {
        using var b = Fixture("""
            Route:
              position: 0, 0, 30
              Last:
                position: 0, 0, -30
            Car:
              +AI_Car:
                pathGroup: Route
                distance: 4
            """);
        var car = b.Component<AI_Car>("Car");
        car.IsRunnable = false;
        car.curentObj = 1;  // "Last" sits on the car
        car.GetSteer();
        Assert.Equal(0, car.curentObj);
    }

    [Theory]
    // speed in m/s, top speed km/h, motor torque, brake torque
    [InlineData(0f, 18f, 300f, 0f)]
    [InlineData(5f, 18f, 300f, 0f)]       // 18 km/h exactly: not above, still driven
    [InlineData(5.01f, 18f, 0f, 500f)]
    [InlineData(1f, 0f, 0f, 500f)]        // a fire stop: brakes to a halt
    public void Motor_below_or_at_the_top_speed_brakes_above_it(float metresPerSecond, float top, float motor, float brake)
    {
        using var b = Fixture(Car("Car", 0, new Vector3(0, 50, 0), route: "null"));
        var car = b.Component<AI_Car>("Car");
        car.MyCarRB!.UseGravity = false;
        car.MyCarRB.Velocity = new Vector3(0, 0, metresPerSecond);
        car.topSpeed = top;
        car.RunJeep();
        Assert.Equal(metresPerSecond * 3.6f, car.speed, 4);
        Assert.All(car.Wheels, w => Assert.Equal((motor, brake), (w.MotorTorque, w.BrakeTorque)));
    }

    [Theory]
    [InlineData(0.125f, 0.12f, true)]    // halves go to the even neighbour
    [InlineData(0.375f, 0.38f, true)]
    [InlineData(0.126f, 0.12f, false)]
    [InlineData(10.004f, 10.0f, true)]
    [InlineData(10.006f, 10.0f, false)]
    public void Watchdog_compares_x_and_z_rounded_to_the_centimetre(float now, float before, bool same)
    {
        Assert.Equal(same, AI_Car.SameSpot(new Vector3(now, 5f, 1f), new Vector3(before, -3f, 1f)));
        Assert.Equal(same, AI_Car.SameSpot(new Vector3(1f, 0f, now), new Vector3(1f, 0f, before)));
    }

    [Fact]
    public void A_reach_radius_of_zero_is_refused_naming_file_object_and_field()
    {
        using var b = Battle.Empty();
        var e = Assert.Throws<SceneLoadException>(() => b.Rt.LoadSceneFromText("""
            Route:
            Car:
              +AI_Car:
                pathGroup: Route
                distance: 0
            """, "bad_route.scene"));
        var problem = Assert.Single(e.Problems);
        Assert.StartsWith("bad_route.scene:5: Car, AI_Car, distance:", problem);
        Assert.Contains("above 0", problem);
    }

    static bool Firing(AI_Car c) => c.Truck_Fire || c.Truck_1_Fire || c.Truck_2_Fire || c.Truck_3_Fire || c.Truck_4_Fire;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Fire_position_halts_the_vehicle_for_four_seconds_with_its_variants_flag_then_it_drives_at_eight(int whoI)
    {
        using var b = Fixture(Ground + Route + Car("Car", whoI, Vector3.Zero));
        var car = b.Component<AI_Car>("Car");
        Assert.True(b.RunUntil(() => car.MaxSpeed == 0f, 60 * 20), "never reached its fire position");
        double start = b.Rt.Clock.GameTime;
        bool[] flags = [car.Truck_Fire, car.Truck_1_Fire, car.Truck_2_Fire, car.Truck_3_Fire, car.Truck_4_Fire];
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == whoI), flags);

        b.Frames(60 * 3);
        Assert.True(car.speed < 1f, $"still moving at {car.speed} km/h in the stop");
        Assert.True(b.RunUntil(() => car.MaxSpeed == 8f, 60 * 2));
        Assert.InRange(b.Rt.Clock.GameTime - start, 4.0, 4.05);
        Assert.False(Firing(car));
        float fastest = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            b.Frames(1);
            fastest = MathF.Max(fastest, car.speed);
        }
        Assert.InRange(fastest, 7f, 8.5f);
    }

    [Fact]
    public void Overlapping_stops_each_run_their_own_timer_and_the_first_to_end_ends_the_firing()
    {
        using var b = Fixture(Ground + Route + Car("Car", 0, Vector3.Zero) + """

            Second_Route:
              Stop_A:
                +BoxCollider:
                  IsTrigger: true
                +Fire_Position:
            """);
        var car = b.Component<AI_Car>("Car");
        Assert.True(b.RunUntil(() => car.MaxSpeed == 0f, 60 * 20));
        double start = b.Rt.Clock.GameTime;
        b.Frames(60);
        // A second stop a second later (a fire position of its own route right behind the first).
        car.path.Add(b.Object("Second_Route/Stop_A").Transform);
        car.EnterFirePosition(b.Component<Fire_Position>("Second_Route/Stop_A"));
        Assert.True(b.RunUntil(() => !car.Truck_Fire, 60 * 5));
        Assert.InRange(b.Rt.Clock.GameTime - start, 4.0, 4.05);
        Assert.Equal(8f, car.MaxSpeed);
        car.MaxSpeed = 3f;
        Assert.True(b.RunUntil(() => car.MaxSpeed == 8f, 60 * 2), "the second stop's timer never ended");
        Assert.InRange(b.Rt.Clock.GameTime - start, 5.0, 5.05);
    }

    [Fact]
    public void Only_its_own_routes_fire_positions_stop_a_vehicle()
    {
        // On the way to its own fire position at z 40: a plain trigger volume at 10, another route's fire position at 25.
        using var b = Fixture(Ground + Route + Car("Car", 1, Vector3.Zero) + """

            Plain_Volume:
              position: 0, 1.5, 10
              +BoxCollider:
                IsTrigger: true
                Size: 6, 3, 3
            Other_Route:
              position: 0, 0, 25
              +BoxCollider:
                IsTrigger: true
                Size: 6, 3, 3
                Center: 0, 1.5, 0
              +Fire_Position:
            """);
        var car = b.Component<AI_Car>("Car");
        Assert.True(b.RunUntil(() => car.MaxSpeed == 0f, 60 * 20));
        // Its body, not its nose sensor, met the volume (which begins 2 m before the waypoint at 40).
        Assert.InRange(car.Transform.Position.Z, 33f, 40f);
    }

    [Theory]
    [InlineData("leaves")]
    [InlineData("is destroyed")]
    public void Nose_sensor_halts_a_vehicle_behind_another_and_it_drives_on_when_that_one_leaves_or_is_destroyed(string how)
    {
        // The front vehicle has no route, so it stands on the road.
        using var b = Fixture(Ground + Route + Car("Rear", 1, Vector3.Zero) + Car("Front", 1, new Vector3(0, 0, 24), route: "null", template: "vehicles/Level_8_Truck_2"));
        var rear = b.Component<AI_Car>("Rear");
        var front = b.Object("Front");
        Assert.True(b.RunUntil(() => !rear.IsRunnable, 60 * 10), "the rear vehicle never sensed the front one");
        b.Frames(60 * 2);
        var v = rear.MyCarRB!.Velocity;
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.1f, $"halted, yet moving at {v}");
        Assert.All(rear.Wheels, w => Assert.Equal((0f, 90000f), (w.MotorTorque, w.BrakeTorque)));
        float halted = rear.Transform.Position.Z;
        Assert.InRange(front.Transform.Position.Z - halted, 7f, 14f);

        if (how == "leaves") front.Transform.Position = new Vector3(60, 0, 24);
        else b.Rt.Destroy(front);
        b.Frames(2);
        Assert.True(rear.IsRunnable);
        Assert.All(rear.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
        b.Frames(60 * 2);
        Assert.True(rear.Transform.Position.Z > halted + 2f, "it never drove on");
    }

    [Fact]
    public void Watchdog_puts_a_vehicle_held_still_back_at_its_start_unless_another_vehicle_stands_there()
    {
        using var b = Fixture(Ground + Route + Car("Car", 5, Vector3.Zero) + Car("Other", 5, new Vector3(40, 0, -30), route: "null", template: "vehicles/Level_8_Truck_2"));
        var car = b.Component<AI_Car>("Car");
        var other = b.Object("Other");
        b.Frames(60);
        // No route to drive on once it is back, so it stays where the watchdog puts it.
        car.path.Clear();
        // Held off its route, away from the start: the first tick sees it moved, the second puts it back.
        car.Transform.Position = new Vector3(-30, 0, 30);
        car.IsRunnable = false;
        car.BreakCar();
        b.Frames((int)(60 * 9.5f));
        Assert.True(car.Transform.Position.X < -25f);
        b.Frames(60 * 10);
        Assert.True(car.Transform.Position.Length() < 0.5f, $"not back at its start: {car.Transform.Position}");
        Assert.True(car.IsRunnable);
        Assert.Equal(car.DefaultValue, car.curentObj);

        // Again, but another vehicle now stands on the start pose: those ticks are skipped.
        b.Frames(60);
        car.Transform.Position = new Vector3(-30, 0, 30);
        car.IsRunnable = false;
        car.BreakCar();
        other.Transform.Position = new Vector3(0, 0, 1);
        b.Frames(60 * 25);
        Assert.True(car.Transform.Position.X < -25f, "put back onto the other vehicle");
        other.Transform.Position = new Vector3(40, 0, -30);
        Assert.True(b.RunUntil(() => car.Transform.Position.Length() < 0.5f, 60 * 11), $"not back at its start once it was free: {car.Transform.Position}");
    }

    [Fact]
    public void Once_a_player_missile_touched_it_a_vehicle_starts_no_volley_at_its_stops()
    {
        using var b = Fixture(Ground + Route + Car("Car", 1, Vector3.Zero) + """

            Dud:
              tag: target
              position: 0, 6, 0.3
              +Rigidbody:
              +SphereCollider:
                Radius: 0.3
            """);
        var car = b.Component<AI_Car>("Car");
        Assert.True(b.RunUntil(() => car.TruckBlast == 1, 60 * 2), "the dud never touched the vehicle");
        Assert.True(b.RunUntil(() => car.Truck_1_Fire, 60 * 20));
        b.Frames(60 * 3);
        Assert.DoesNotContain(b.Rt.Objects, o => o.Source == Salvo.Game.progress.Templates.Bullet_parti_Player);
    }
}
