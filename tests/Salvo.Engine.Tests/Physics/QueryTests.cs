/*
 * Checks overlap, ray and sphere queries, pushes on rigid bodies, debug lines and height-field
 * ground against distances worked out by hand. A test builds a scene from text with
 * TestRuntime.Create, calls the static Physics queries or a body's force methods, and compares the
 * result with numbers that follow from the scene's layout. The queries take no runtime argument,
 * so tests that build two scenes cast into the first before creating the second. The Range scene
 * is shared by the raycast, sphere-cast and debug-line tests, so moving an object in it shifts the
 * expected values in those tests.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine.Rendering;

namespace Salvo.Engine.Tests.Simulation;

public class QueryTests
{
    [Fact]
    public void OverlapSphere_IsExact_AndReturnsEachColliderOfABodyInCreationOrder()
    {
        // The Turret sits at world z = -1.3 + 0.6 = -0.7, so its sphere reaches to 0.5 m from the
        // origin, while the Tank's own box starts at 0.8 m. The Corner box starts at 0.7 on each
        // axis, and 0.7 * sqrt(3) = 1.21 puts it outside the 1 m sphere.
        using var rt = TestRuntime.Create("""
            Near:
              position: 1.3, 0, 0
              +BoxCollider:
            Corner:
              position: 0.9, 0.9, 0.9
              +BoxCollider:
                Size: 0.4, 0.4, 0.4
            Tank:
              position: 0, 0, -1.3
              +Rigidbody:
                UseGravity: false
              +BoxCollider:
              Turret:
                position: 0, 0, 0.6
                +SphereCollider:
                  Radius: 0.2
            Zone:
              position: 0, 0, 0.5
              +SphereCollider:
                IsTrigger: true
            """);
        // The box's centre is 1.3 m away but its face 0.8 m; the small box's bounds reach in, its corner (1.21 m) does not.
        var hits = Salvo.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 1f);
        // The order is that of the scene text, with Tank before its child Turret; the indexes used
        // below depend on it.
        Assert.Equal(["Near", "Tank", "Turret", "Zone"], hits.Select(c => c.Object.Name));
        Assert.Equal(["Near", "Tank", "Turret"], Salvo.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 1f, QueryTriggers.Ignore).Select(c => c.Object.Name));
        var tank = rt.Find("Tank")!.GetComponent<Rigidbody>()!;
        // Turret has no Rigidbody of its own, so its collider reports the one on its parent.
        Assert.Same(tank, hits[1].AttachedRigidbody);
        Assert.Same(tank, hits[2].AttachedRigidbody);

        // Walking the colliders and pushing each body once: one push, however many colliders it has.
        var pushed = new List<Rigidbody>();
        // Near and Zone have no body and are skipped by the null pattern; Tank and Turret yield
        // the same body, which the Contains test adds once.
        foreach (var c in hits)
            if (c.AttachedRigidbody is { } rb && !pushed.Contains(rb)) pushed.Add(rb);
        Assert.Single(pushed);
        // VelocityChange leaves mass out, so the speed is 10 * (1 - 0.5 / 2) = 7.5, and the push
        // points away from the origin, towards negative z.
        tank.AddExplosionForce(10f, Vector3.Zero, 2f, 0f, ForceMode.VelocityChange);
        // Nearest collider point: the turret sphere's surface, 0.5 m from the centre: k = 0.75.
        Assert.Equal(7.5f, tank.Velocity.Length(), 2);
        Assert.True(tank.Velocity.Z < 0f);
    }

    /// <summary>
    /// Expected speed is 50 * (1 - distance / 4) / mass 2: at 1 m that is 50 * 0.75 / 2 = 18.75. At
    /// 4 m the factor reaches zero, and at 6 m it must stay there instead of turning into a pull.
    /// </summary>
    [Theory]
    [InlineData(1f, 18.75f)]
    [InlineData(2f, 12.5f)]
    [InlineData(3f, 6.25f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0f)]
    public void ExplosionForce_FallsOffLinearlyToZeroAtTheRadius(float faceDistance, float speed)
    {
        // Half the unit box is added so that faceDistance measures to the near face, not the
        // centre. The invariant culture keeps the decimal point, since a decimal comma would break
        // the x, y, z list.
        using var rt = TestRuntime.Create($"""
            Crate:
              position: {(faceDistance + 0.5f).ToString(CultureInfo.InvariantCulture)}, 0, 0
              +Rigidbody:
                Mass: 2
                UseGravity: false
              +BoxCollider:
            """);
        var rb = rt.Find("Crate")!.GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(50f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);
        Assert.Equal(speed, rb.Velocity.Length(), 3);
        // The direction is checked only for a moving crate, because normalizing a zero velocity
        // gives NaN.
        if (speed > 0f) Assert.True(Vector3.Dot(Vector3.Normalize(rb.Velocity), Vector3.UnitX) > 0.999f);
    }

    /// <summary>
    /// With a force of 10, mass 2 and a step of 0.02 s: Force gives 10 / 2 * 0.02 = 0.1,
    /// Acceleration drops the mass, Impulse drops the time, and VelocityChange drops both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModes_ChangeVelocityAsDefined(ForceMode mode, float dv)
    {
        using var rt = TestRuntime.Create("""
            Crate:
              +Rigidbody:
                Mass: 2
                UseGravity: false
              +BoxCollider:
            """);
        var rb = rt.Find("Crate")!.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Read before any frame runs, so the velocity must change within the AddForce call itself.
        Assert.Equal(dv, rb.Velocity.X, 4);
        float x0 = rb.Position.X;
        rt.Frames(3); // 2 physics steps at 60 fps
        // Two steps of 0.02 s make 0.04 s of travel; the velocity must therefore persist after the
        // step and not be applied a second time.
        Assert.Equal(x0 + dv * 0.04f, rb.Position.X, 3);
    }

    [Fact]
    public void FreezeFlags_LockTheirAxesOnly_AndALaterCentreOfMassIsUsed()
    {
        using var rt = TestRuntime.Create("""
            Ball:
              position: 0, 10, 0
              +Rigidbody:
                FreezePositionY: true
              +SphereCollider:
            """);
        var rb = rt.Find("Ball")!.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(5, 0, 0);
        rt.Frames(30);
        // The scene leaves gravity on, so an unfrozen ball would have dropped more than a metre in
        // this half second. Along x it moves freely, 5 m/s * 0.5 s = 2.5 m.
        Assert.Equal(10f, rb.Position.Y, 4);
        Assert.InRange(rb.Position.X, 2.3f, 2.6f);

        // Set by game code after the body exists: a push at the object's origin now turns it.
        rb.FreezePositionY = false;
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        // The centre of mass now lies 0.4 m above the origin, which gives the push along x below a
        // lever arm; through the centre of mass it would cause no spin.
        rb.CenterOfMass = new Vector3(0, 0.4f, 0);
        // Two frames last 33 ms, long enough for at least one 20 ms physics step to run with the
        // new settings before the push.
        rt.Frames(2);
        rb.AddForceAtPosition(new Vector3(1, 0, 0), rt.Find("Ball")!.Position, ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.Length() > 0.5f, $"no spin: {rb.AngularVelocity}");
    }

    /// <summary>
    /// The ground's top is y = 0, the roof spans y 3.75 to 4.25 and 2 m each way in x and z, and
    /// the trigger zone fills z 8.5 to 11.5 up to y = 2.5. The camera is 10 m up and 10 m back,
    /// pitched 45 degrees, so its axis meets the origin and passes under the roof's edge.
    /// </summary>
    const string Range = """
        Ground:
          position: 0, -0.5, 0
          +BoxCollider:
            Size: 100, 1, 100
        Roof:
          position: 0, 4, 0
          +BoxCollider:
            Size: 4, 0.5, 4
        Zone:
          position: 0, 1, 10
          +BoxCollider:
            IsTrigger: true
            Size: 3, 3, 3
        Camera:
          tag: MainCamera
          position: 0, 10, -10
          rotation: 45, 0, 0
          +Camera:
        """;

    [Fact]
    public void Raycast_ReportsColliderPointNormalDistance_AndSkipsTriggersUnlessAsked()
    {
        using var rt = TestRuntime.Create(Range);
        // This ray goes through the trigger zone on its way down, yet the default setting reports
        // the ground 10 m below.
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 10), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.gameObject.Name);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 10), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 10), -Vector3.UnitY, out hit, 100f, QueryTriggers.Collide));
        Assert.Equal("Zone", hit.gameObject.Name);
        // The ground is 10 m away, so a limit of 9.5 m ends the ray just short of it.
        Assert.False(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 10), -Vector3.UnitY, out _, 9.5f));
        var roof = rt.Find("Roof")!.GetComponent<BoxCollider>()!;
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit) && hit.gameObject.Name == "Roof");
        // No frame runs between the switch and the next cast, so queries must follow Enabled at
        // once, in both directions.
        roof.Enabled = false;
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit) && hit.gameObject.Name == "Ground");
        roof.Enabled = true;
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit) && hit.gameObject.Name == "Roof");

        // Through the middle of the screen (pixels from the bottom-left): down the 45-degree view onto the origin.
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(rt.Screen.Width / 2f, rt.Screen.Height / 2f));
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(ray, out hit));
        Assert.Equal("Ground", hit.gameObject.Name);
        Assert.True(hit.Point.Length() < 0.01f, $"hit at {hit.Point}");
        // The bottom row of pixels looks steeply down, just in front of the camera.
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(Camera.Main!.ScreenPointToRay(new Vector2(rt.Screen.Width / 2f, 0f)), out hit));
        // From 10 m up, a ray 75 degrees below the horizon (the 45 degree pitch plus 30 to the
        // bottom edge) lands 10 * tan(15) = 2.68 m ahead, at z = -7.32.
        Assert.InRange(hit.Point.Z, -7.4f, -7.2f);
    }

    [Fact]
    public void SphereCast_FindsTheRoofAboveAHead_AndClosestPointLiesOnTheSurface()
    {
        using var rt = TestRuntime.Create(Range);
        // Distance is how far the sphere's centre travels, not how far the contact point is: 3.75
        // - 0.5 - 1 = 2.25.
        Assert.True(Salvo.Engine.Physics.Physics.SphereCast(new Vector3(1, 1, 0), 0.5f, Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Roof", hit.gameObject.Name);
        Assert.Equal(2.25f, hit.Distance, 2); // roof underside at 3.75
        Assert.Equal(3.75f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y < -0.99f);
        // At x = 5 the sphere reaches in to 4.5, well clear of the roof's edge at 2.
        Assert.False(Salvo.Engine.Physics.Physics.SphereCast(new Vector3(5, 1, 0), 0.5f, Vector3.UnitY, out _, 10f));

        // From inside a character's own capsule: the cast skips what it starts in and finds the roof.
        var player = rt.CreateObject("Player");
        player.Transform.Position = new Vector3(-1, 0, 0);
        player.AddComponent<CharacterController>();
        Assert.True(Salvo.Engine.Physics.Physics.SphereCast(new Vector3(-1, 1.5f, 0), 0.5f, Vector3.UnitY, out hit, 10f));
        Assert.Equal("Roof", hit.gameObject.Name);
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(-1, 1f, 0), Vector3.UnitY, out hit));
        Assert.Equal("Roof", hit.gameObject.Name);
        // Started outside, the same capsule is hit, so it is passed over above because the casts
        // begin inside it, not because queries ignore characters.
        Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(-1, 1f, -3f), Vector3.UnitZ, out hit));
        Assert.Equal("Player", hit.gameObject.Name);

        var roof = rt.Find("Roof")!.GetComponent<BoxCollider>()!;
        var p = roof.ClosestPoint(new Vector3(0, 10, 0));
        Assert.True(Vector3.Distance(p, new Vector3(0, 4.25f, 0)) < 0.01f, $"closest {p}");
        // A point already inside the box comes back unchanged instead of being moved to a face.
        Assert.Equal(new Vector3(0.5f, 4f, 0.5f), roof.ClosestPoint(new Vector3(0.5f, 4f, 0.5f)));
    }

    [Fact]
    public void DebugLines_OutlineEveryCollider_TriggersInTheirOwnColour()
    {
        using var rt = TestRuntime.Create(Range);
        var lines = new List<(Vector3 From, Vector3 To, Color Color)>();
        rt.Physics.CollectDebugLines(lines);
        var colours = lines.Select(l => l.Color).Distinct().ToList();
        Assert.Equal(2, colours.Count); // static solids, the trigger
        // Takes the first line's colour as that of the solids, which holds while Ground, the first
        // object in Range, is drawn first.
        var zone = lines.Where(l => l.Color != lines[0].Color).ToList();
        Assert.NotEmpty(zone);
        // The zone reaches 1.5 m either side of z = 10, with 0.01 to spare; a line from the ground
        // or roof would fall outside.
        Assert.All(zone, l => Assert.True(MathF.Abs(l.From.Z - 10f) <= 1.51f && MathF.Abs(l.To.Z - 10f) <= 1.51f));
    }

    [Fact]
    public void A_turned_height_field_is_sampled_where_its_collider_lies()
    {
        // The {0} is filled by plain Replace, which lets two runtimes share the text and differ in
        // their turn alone.
        const string field = """
            Ground:
              position: 34, 2, 34.7
              rotation: 0, {0}, 0
              +HeightField:
                Size: 120, 30, 120
                Resolution: 25
                Seed: 4
                HillScale: 30
              +TerrainCollider:
            """;
        using var turned = TestRuntime.Create(field.Replace("{0}", "180"));
        var hf = turned.FindComponent<HeightField>()!;
        // Points well off the object's centre, where a sampler that ignored the rotation would
        // read a different hill.
        foreach (var (x, z) in new[] { (10f, 20f), (70f, 5f), (40f, 60f) })
        {
            Assert.True(Salvo.Engine.Physics.Physics.Raycast(new Vector3(x, 60, z), -Vector3.UnitY, out var hit));
            Assert.Equal(hit.Point.Y, hf.SampleHeight(new Vector3(x, 0, z)), 2);
        }
        // Created after the raycasts above, which are meant for the turned scene; from here on
        // heights are sampled on the components themselves.
        using var plain = TestRuntime.Create(field.Replace("{0}", "0"));
        var unturned = plain.FindComponent<HeightField>()!;
        // Half a turn about the object puts each point's ground at its mirror image through the origin.
        Assert.Equal(unturned.SampleHeight(new Vector3(34 - 17, 0, 34.7f - 23)), hf.SampleHeight(new Vector3(34 + 17, 0, 34.7f + 23)), 3);
    }

    // The ground's collision mesh is made on another thread from the field as it came alive; a field
    // moved, scaled or regenerated before its body is built must collide where it is drawn now.
    [Theory]
    [InlineData("none")]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("scaled")]
    [InlineData("regenerated")]
    public void Ground_changed_before_its_first_step_collides_as_one_built_changed(string change)
    {
        const string field = """
            Ground:
              position: {0}
              rotation: 0, {3}, 0
              scale: {1}
              +HeightField:
                Size: 120, 30, 120
                Resolution: 25
                Seed: {2}
                HillScale: 30
              +TerrainCollider:
            """;
        // Fills the markers by number, not in the order they appear: {3} is the turn and {2} the
        // seed.
        static string Scene(string pos, string turn, string scale, int seed) =>
            field.Replace("{0}", pos).Replace("{1}", scale).Replace("{2}", seed.ToString()).Replace("{3}", turn);
        using var changed = TestRuntime.Create(Scene("3, 2, 4", "0", "1, 1, 1", 4));
        var hf = changed.FindComponent<HeightField>()!;
        // Describes the scene as it should look after the change; the "none" case keeps this text
        // and so compares two equal scenes.
        string want = Scene("3, 2, 4", "0", "1, 1, 1", 4);
        switch (change)
        {
            case "moved": hf.Transform.Position = new Vector3(8, 6, 1); want = Scene("8, 6, 1", "0", "1, 1, 1", 4); break;
            case "turned": hf.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); want = Scene("3, 2, 4", "90", "1, 1, 1", 4); break;
            case "scaled": hf.Transform.LocalScale = new Vector3(1, 1.5f, 1); want = Scene("3, 2, 4", "0", "1, 1.5, 1", 4); break;
            // The seed is set before Invalidate, so the field is rebuilt from the new value.
            case "regenerated": hf.Seed = 9; hf.Invalidate(); want = Scene("3, 2, 4", "0", "1, 1, 1", 9); break;
        }
        // Cast without running a frame and before the second scene exists, so it tests the ground
        // body as first built from the changed field.
        var groundA = Salvo.Engine.Physics.Physics.Raycast(new Vector3(10, 80, 20), -Vector3.UnitY, out var a);
        using var built = TestRuntime.Create(want);
        var groundB = Salvo.Engine.Physics.Physics.Raycast(new Vector3(10, 80, 20), -Vector3.UnitY, out var b);
        Assert.True(groundA && groundB);
        // Compared without tolerance: both scenes must arrive at the same collision mesh, not
        // merely a similar one.
        Assert.Equal(b.Point, a.Point);
        Assert.Equal(b.Normal, a.Normal);
    }
}
