using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Salvo.Game.enemies;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>Moving targets stay fair: taps land on the vehicles where they are, and a player who leads them hits them.</summary>
public class RoadPlayTests
{
    const string Fire = nameof(Run_Missile_Turrent_1.BT_Fire_Click);

    static Battle Level(int level) => Battle.Camp(level, keys: s => s.SetInt(Keys.First_Time_Game_Open_Level, 100));

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static bool Moving(AI_Car car) => Flat(car.MyCarRB!.Velocity).Length() > 1.5f;

    [Fact]
    public void Tap_on_a_moving_vehicle_puts_the_aim_marker_on_it_where_it_is_then()
    {
        using var b = Level(6);
        var car = b.Component<AI_Car>("Level_6_Truck_0");
        var box = car.GetComponent<BoxCollider>()!;
        var cube = b.Object(Names.Cube).Transform;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(b.RunUntil(() => Moving(car), 60 * 30));
            b.TapAt(car.Transform.TransformPoint(box.Center));
            // On the body as it stands in this frame, not where it was when the tap began.
            Assert.True(Vector3.Distance(box.ClosestPoint(cube.Position), cube.Position) < 0.05f, $"marker at {cube.Position}, vehicle at {car.Transform.Position}");
            b.Frames(60 * 7);
        }
    }

    /// <summary>Flight time of the salvo onto a point: the launch speed of its mean angle over the distance.</summary>
    static float FlightTime(Vector3 from, Vector3 to)
    {
        float d = Vector3.Distance(from, to);
        float a = 43.6f * MathX.Deg2Rad;
        float v = MathF.Sqrt(d * 9.81f / MathF.Sin(2f * a));
        return d / (v * MathF.Cos(a));
    }

    /// <summary>Where the vehicle will be after a salvo's flight, taken along its course (a player's lead).</summary>
    static Vector3 Lead(AI_Car car, Vector3 launch)
    {
        var v = Flat(car.MyCarRB!.Velocity);
        var at = car.Transform.Position;
        for (int i = 0; i < 3; i++) at = car.Transform.Position + v * FlightTime(launch, at);
        return at;
    }

    [Fact]
    public void Camp_level_6_is_won_with_taps_that_lead_the_moving_vehicle_first()
    {
        using var b = Level(6);
        int kills = Board.remainkilled;
        var car = b.Component<AI_Car>("Level_6_Truck_0");
        var carObject = car.Object;
        var launch = b.Object("Turrent/Turrent_1/Torrent/Missile_Pos_1").Transform.Position;
        int salvos = 0, atVehicle = 0;
        while (!carObject.IsDestroyed && atVehicle < 6)
        {
            // A moving vehicle, on a straight: lead it by the salvo's flight.
            Assert.True(b.RunUntil(() => car.IsDestroyed || (Moving(car) && MathF.Abs(car.Wheels[0].SteerAngle) < 3f), 60 * 60));
            if (car.IsDestroyed) break;
            b.TapAt(Lead(car, launch));
            b.Press(Fire);
            salvos++;
            atVehicle++;
            Assert.True(b.RunUntil(b.TurretReady, 60 * 30), $"salvo {salvos} never ended");
        }
        Assert.True(carObject.IsDestroyed, $"{atVehicle} led salvos missed the moving vehicle");
        Assert.InRange(atVehicle, 1, 3);
        Assert.Equal(1, Board.totalkilled);

        while (Board.totalkilled < kills && salvos < 40)
        {
            var cam = Camera.Main!;
            var target = LevelLayoutTests.Targets(b).OrderBy(t => Vector3.Distance(t.Transform.Position, cam.Transform.Position)).First();
            b.TapAt(LevelLayoutTests.AimPoint(target) ?? throw new InvalidOperationException($"{target.Path} cannot be tapped"));
            b.Press(Fire);
            salvos++;
            Assert.True(b.RunUntil(b.TurretReady, 60 * 30), $"salvo {salvos} never ended");
        }
        Assert.Equal(kills, Board.totalkilled);
        Assert.True(b.RunUntil(() => b.CanvasShown("Level_Complet_Canvas"), 60 * 4));
    }

    [Fact]
    public void Level_15_vehicle_hit_by_a_salvo_leaves_its_wreck_counts_the_kill_and_pays_100()
    {
        using var b = Level(15);
        var cars = b.Rt.FindComponents<AI_Car>();
        Assert.Equal(["Level_6_Truck_0", "Level_7_Truck_1", "Level_8_Truck_2"], cars.Select(c => c.Object.Name).Order());
        // A vehicle standing at a fire position, aimed at like a parked target.
        AI_Car? stopped = null;
        Assert.True(b.RunUntil(() => (stopped = cars.FirstOrDefault(c => !c.IsDestroyed && c.MaxSpeed == 0f && !Moving(c))) != null, 60 * 60));
        var at = stopped!.Transform.Position;
        string wreck = Templates.Blast(stopped.Object.Tag);
        int money = b.Money;
        b.TapAt(stopped.Transform.TransformPoint(stopped.GetComponent<BoxCollider>()!.Center));
        b.Press(Fire);
        Assert.True(b.RunUntil(() => stopped.IsDestroyed, 60 * 10), "the salvo missed the standing vehicle");
        Assert.Equal(1, Board.totalkilled);
        Assert.Contains(b.Rt.Objects, o => o.Name == wreck + "(Clone)" && Vector3.Distance(o.Transform.Position, at) < 1f);
        Assert.True(b.RunUntil(b.TurretReady, 60 * 30));
        b.Frames(60 * 3);
        Assert.Equal(money + 100, b.Money);
        // The others drive on.
        Assert.Equal(2, b.Rt.FindComponents<AI_Car>().Count);
    }
}
