/*
 * Checks wheels and the character capsule by running scenes for seconds of game time and looking
 * at where things end up. Driver and Walker are the controls: the scene text attaches them and
 * sets Driver's waypoints, the engine calls their update methods, and the tests read Reached and
 * Last to see progress. Driver works in the physics step because it sets wheel torques, while
 * Walker moves its capsule once per frame. The braking test has no driver and sets the brakes
 * itself.
 */
using System.Numerics;

namespace Salvo.Engine.Tests.Simulation;

/// <summary>Drives a four-wheeled body through three waypoints, then brakes.</summary>
public sealed class Driver : Behaviour
{
    /// <summary>
    /// Waypoints in world space, visited in this order; their height is ignored.
    /// </summary>
    public Vector3 W1, W2, W3;
    /// <summary>
    /// Both the number of waypoints passed and the index of the next one; 3 means the course is
    /// done and the car brakes.
    /// </summary>
    public int Reached;
    public float Cruise = 8f;
    WheelCollider[] wheels = [];

    /// <summary>
    /// Collected once, so a wheel added after Start gets no torque.
    /// </summary>
    public override void Start() => wheels = GetComponentsInChildren<WheelCollider>().ToArray();

    public override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        var points = new[] { W1, W2, W3 };
        if (Reached < 3)
        {
            var to = points[Reached] - Transform.Position;
            // Drops the height difference, so hills and the body's ride height do not count
            // towards the 3 m reach.
            to.Y = 0f;
            if (to.Length() < 3f) Reached++;
        }
        // Signed speed along the nose: sliding sideways adds nothing, and rolling backwards is
        // negative and so still gets motor torque.
        float speed = Vector3.Dot(rb.Velocity, Transform.Forward);
        foreach (var w in wheels)
        {
            // Must leave the loop body here, since points[3] below would be out of range.
            if (Reached == 3)
            {
                w.MotorTorque = 0f;
                w.BrakeTorque = 3000f;
                w.SteerAngle = 0f;
                continue;
            }
            var local = Transform.InverseTransformDirection(points[Reached] - Transform.Position);
            // Angle from the nose to the waypoint in degrees, positive to the right. A point
            // equally far ahead and to the right gives 45, which the clamp cuts to 30.
            float angle = MathF.Atan2(local.X, local.Z) / MathX.Deg2Rad;
            // Steers the wheels ahead of the body's origin; the rear pair at z = -1.4 stays
            // straight.
            if (w.Transform.LocalPosition.Z > 0f) w.SteerAngle = Math.Clamp(angle, -30f, 30f);
            // Full torque below cruise speed and none above it, so the car hovers around 8 m/s.
            w.MotorTorque = speed < Cruise ? 500f : 0f;
            w.BrakeTorque = 0f;
        }
    }
}

/// <summary>Walks its character capsule forward with a little gravity each frame.</summary>
public sealed class Walker : Behaviour
{
    /// <summary>
    /// In metres per second. The downward part keeps pressing the capsule to the floor, so each
    /// move can touch it and report Below.
    /// </summary>
    public Vector3 Motion = new(0f, -2f, 3f);
    /// <summary>
    /// Result of the latest Move, overwritten every frame.
    /// </summary>
    public CollisionFlags Last;

    public override void Update() => Last = GetComponent<CharacterController>()!.Move(Motion * Time.deltaTime);
}

public class VehicleTests
{
    [Fact]
    public void WheeledCar_OnUnevenTerrain_ReachesThreeWaypointsInTurn_ThenBrakesToAHalt()
    {
        // The car starts 3 m up, above terrain at most 1.5 m high, and drops onto its wheels.
        using var rt = TestRuntime.Create("""
            Terrain:
              +HeightField:
                Size: 200, 1.5, 200
                Resolution: 65
                HillScale: 30
                EdgeRise: 0
              +TerrainCollider:
            Car:
              position: 0, 3, 0
              +Rigidbody:
                Mass: 1200
                AngularDrag: 0.5
              +BoxCollider:
                Size: 1.8, 0.8, 4
              +Driver:
                W1: 0, 0, 40
                W2: 30, 0, 60
                W3: 50, 0, 20
              FL:
                position: -0.9, -0.3, 1.4
                +WheelCollider:
              FR:
                position: 0.9, -0.3, 1.4
                +WheelCollider:
              RL:
                position: -0.9, -0.3, -1.4
                +WheelCollider:
              RR:
                position: 0.9, -0.3, -1.4
                +WheelCollider:
            """);
        var car = rt.Find("Car")!;
        var driver = car.GetComponent<Driver>()!;
        var rb = car.GetComponent<Rigidbody>()!;
        var order = new List<(int, float)>();
        // Gives up after 3600 frames, one minute of game time; a car that got stuck then fails the
        // order check below.
        for (int i = 0; i < 60 * 60 && driver.Reached < 3; i++)
        {
            // Reached changes inside RunFrame, so comparing before and after catches the frame in
            // which a waypoint is passed.
            int before = driver.Reached;
            rt.RunFrame(1f / 60f);
            if (driver.Reached != before) order.Add((driver.Reached, (float)rt.Clock.GameTime));
            // An up vector with y = 0.7 is a lean of about 45 degrees.
            Assert.True(car.Transform.Up.Y > 0.7f, $"car tipped over at {car.Position}");
        }
        Assert.Equal([1, 2, 3], order.Select(o => o.Item1));
        Assert.True(rb.Velocity.Length() > 4f, "it should arrive at speed");
        rt.Frames(60 * 6);
        // The factor 3.6 turns m/s into km/h, so the limit is about 0.28 m/s after six seconds of
        // braking.
        Assert.True(rb.Velocity.Length() * 3.6f < 1f, $"still moving at {rb.Velocity.Length() * 3.6f} km/h");
        var wheel = car.GetComponentInChildren<WheelCollider>()!;
        Assert.True(wheel.IsGrounded);
        wheel.GetWorldPose(out var p, out _);
        // Height of the wheel's centre over the ground beneath it: less would mean a wheel sunk
        // into the terrain, more one hanging in the air.
        Assert.InRange(p.Y - rt.Find("Terrain")!.GetComponent<Rendering.HeightField>()!.SampleHeight(p), 0.3f, 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void BrakedCar_StandsStill_OnFlatGroundAndOnASlope(float slope)
    {
        // Centre of mass off the middle of the wheelbase, so the body leans on its springs.
        using var rt = TestRuntime.Create($"""
            Ground:
              rotation: {-slope}, 0, 0
              position: 0, -0.5, 0
              +BoxCollider:
                Size: 60, 1, 60
            Car:
              position: 0, 1, 0
              rotation: {-slope}, 0, 0
              +Rigidbody:
                Mass: 1500
                CenterOfMass: 0, -0.2, 0.6
              +BoxCollider:
                Size: 1.8, 0.8, 4
              FL:
                position: -0.9, -0.3, 1.4
                +WheelCollider:
              FR:
                position: 0.9, -0.3, 1.4
                +WheelCollider:
              RL:
                position: -0.9, -0.3, -1.4
                +WheelCollider:
              RR:
                position: 0.9, -0.3, -1.4
                +WheelCollider:
            """);
        var car = rt.Find("Car")!;
        // Set before the first frame and left on, so any later movement is creep and not free
        // rolling.
        foreach (var w in car.GetComponentsInChildren<WheelCollider>()) w.BrakeTorque = 5000f;
        // Two seconds for the body to drop and its springs to come to rest; the ten seconds after
        // that may move it by less than 5 mm.
        rt.Frames(120);
        var settled = car.Position;
        rt.Frames(60 * 10);
        Assert.True(Vector3.Distance(settled, car.Position) < 0.005f, $"crept from {settled} to {car.Position}");
    }

    [Fact]
    public void CharacterCapsule_WalksUpA30DegreeRamp_AndReportsGroundBelow()
    {
        using var rt = TestRuntime.Create("""
            Ground:
              position: 0, -0.5, 0
              +BoxCollider:
                Size: 50, 1, 50
            Ramp:
              position: 0, 2.35, 10
              rotation: -30, 0, 0
              +BoxCollider:
                Size: 4, 0.2, 10
            Wall:
              position: 0, 1, -3
              +BoxCollider:
                Size: 4, 2, 0.2
            Player:
              position: 0, 0.02, 2
              +CharacterController:
              +Walker:
            """);
        var player = rt.Find("Player")!;
        var walker = player.GetComponent<Walker>()!;
        var cc = player.GetComponent<CharacterController>()!;
        // The player starts 0.02 m above the floor; a few frames at 2 m/s downwards close that
        // gap.
        rt.Frames(10);
        Assert.True(cc.IsGrounded);
        rt.Frames(240);
        // The ramp is 10 m long, so its foot lies 5 * cos(30) = 4.33 m before its centre, at z =
        // 5.67. From there the surface climbs by tan(30): at z = 9.5 it is about 2.2 m up.
        float rampTop = (player.Position.Z - (10f - 5f * MathF.Cos(MathF.PI / 6f))) * MathF.Tan(MathF.PI / 6f);
        Assert.True(player.Position.Z > 9f, $"stuck at {player.Position}");
        Assert.InRange(player.Position.Y, rampTop - 0.1f, rampTop + 0.25f);
        Assert.True((walker.Last & CollisionFlags.Below) != 0);
        Assert.True(cc.IsGrounded);

        // Backing into a wall: blocked at the side, still on the floor.
        walker.Motion = new Vector3(0f, -2f, -6f);
        // Moves the player off the ramp, back to the floor in front of the wall.
        player.Transform.Position = new Vector3(0, 0.02f, 1);
        rt.Frames(90);
        // The wall's near face is at z = -2.9 and the capsule's centre stops 0.5 m from it.
        // Unblocked, 1.5 s at 6 m/s would carry it 9 m.
        Assert.InRange(player.Position.Z, -2.45f, -2.35f);
        // Flags are tested bit by bit because one move can touch the wall and the floor together.
        Assert.True((walker.Last & CollisionFlags.Sides) != 0 && (walker.Last & CollisionFlags.Below) != 0);
    }
}
