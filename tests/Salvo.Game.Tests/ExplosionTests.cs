/*
 * Sets off blasts among hand-built bodies and vehicles on a cleared camp level, then follows the
 * camera shake. Ball and Vehicle place the fixtures, Expected gives the speed a push should cause,
 * and Count finds the wrecks and effects that remain. The push and the wreck pass act a frame or
 * more after the blast is created, so the tests run frames before they look. The shake tests
 * attach a second Camera_Vibrate through Shaker and depend on the static
 * SmoothFollow.CameraCampletPos, which tells whether the camera is parked or chasing a missile.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The explosions' push and wreck pass, and the camera shake, in the camp battle.</summary>
public class ExplosionTests
{
    // Level 2 with its group switched off: the camp ground is clear for the fixtures.
    static Battle EmptyCamp()
    {
        var b = Battle.Camp(level: 2, keys: s => s.SetInt(Keys.Fire, 1));
        b.Object("Level_2").SetActive(false);
        b.Frames(1);
        return b;
    }

    /// <summary>A body floating free of gravity: a small ball, so its nearest point is almost its centre.</summary>
    static Rigidbody Ball(Battle b, string name, string tag, Vector3 at, float mass = 1f)
    {
        var o = b.Rt.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Without gravity the speed read later is the push alone, with no fall mixed in.
        body.UseGravity = false;
        // The radius explains the odd offsets in the tests: a centre 2.1 m away puts the nearest
        // surface at 2.0 m.
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        return body;
    }

    /// <summary>A parked road vehicle: static, tagged on the object that holds its two colliders (body and cabin), both in any blast that reaches it.</summary>
    static SceneObject Vehicle(Battle b, string tag, Vector3 at)
    {
        var o = b.Rt.CreateObject(tag + "_Parked");
        o.Tag = tag;
        o.Transform.Position = at;
        // Two colliders on one object make a blast find the vehicle twice, which is what the
        // counts of exactly one wreck guard against.
        var body = o.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 0.6f, 0f);
        body.Size = new Vector3(1.8f, 0.8f, 4.2f);
        var cabin = o.AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0f, 1.3f, -0.3f);
        cabin.Size = new Vector3(1.6f, 0.6f, 2f);
        return o;
    }

    /// <summary>
    /// Counts live top-level copies of a template. Destroyed objects are filtered out explicitly,
    /// and children are left out so that a wreck counts once whatever its parts.
    /// </summary>
    static int Count(Battle b, string template) =>
        b.Rt.Objects.Count(o => !o.IsDestroyed && o.Transform.Parent == null && o.Source == template);

    /// <summary>The impulse a body of that mass gets from a push at a distance: linear fall-off to the radius.</summary>
    static float Expected(float strength, float radius, float distance, float mass) => MathF.Max(0f, strength * (1f - distance / radius)) / mass;

    /// <summary>
    /// At size 1 the radius is 10 and the far ball at 11 m is untouched; at size 2 the radius is 20
    /// and it gets 8 x (1 - 11/20) = 3.6.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_impulse_falls_off_to_ten_metres_times_the_size_spares_the_tilt_missile_and_pushes_each_body_once(float m)
    {
        using var b = EmptyCamp();
        var c = new Vector3(0f, 30f, 40f);
        var near = Ball(b, "Near", Tags.Untagged, c + new Vector3(2.1f, 0f, 0f));
        var mid = Ball(b, "Mid", Tags.Untagged, c + new Vector3(0f, 0f, 6.1f), mass: 2f);
        var far = Ball(b, "Far", Tags.Untagged, c + new Vector3(-11.1f, 0f, 0f));
        var tilt = Ball(b, "Tilt", Tags.Tilt_Missile, c + new Vector3(0f, 0f, -2.1f));
        // Two colliders of one body, both in reach: still one push, from the nearer one.
        var pair = Ball(b, "Pair", Tags.Untagged, c + new Vector3(3.1f, 0f, 3.1f));
        var second = b.Rt.CreateObject("Second", pair.Transform);
        second.Transform.LocalPosition = new Vector3(0.5f, 0f, 0.5f);
        second.AddComponent<SphereCollider>().Radius = 0.1f;

        var blast = b.Rt.CreateObject("Blast");
        blast.Transform.Position = c;
        // The size must be set before the first frame, because the radius, the strength and the
        // lift of the push all scale with it.
        blast.AddComponent<ParticleSystemMultiplier>().multiplier = m;
        blast.AddComponent<ExplosionPhysicsForce>();
        b.Frames(1);
        // Nothing may move in the first frame; the push is due within the two that follow.
        Assert.Equal(Vector3.Zero, near.Velocity);
        b.Frames(2);

        float r = 10f * m, f = 4f * m;
        // At size 1 this is 4 x (1 - 2/10) = 3.2, and the ball of mass 2 at 6 m gets 4 x 0.4 / 2 =
        // 0.8.
        Assert.Equal(Expected(f, r, 2f, 1f), near.Velocity.Length(), 0.05f);
        Assert.Equal(Expected(f, r, 6f, 2f), mid.Velocity.Length(), 0.05f);
        Assert.Equal(Expected(f, r, 11f, 1f), far.Velocity.Length(), 0.05f);
        // The nearer collider is 4.28 m away, which gives about 2.29 at size 1.
        Assert.Equal(Expected(f, r, MathF.Sqrt(2f) * 3.1f - 0.1f, 1f), pair.Velocity.Length(), 0.05f);
        // A push for each collider would bring the pair to about 4.3 at size 1, above the 3.2 of
        // the near ball, and fail here.
        Assert.True(near.Velocity.Length() > pair.Velocity.Length());
        Assert.Equal(Vector3.Zero, tilt.Velocity);
        Assert.Equal(m > 1f, far.Velocity != Vector3.Zero);

        // Away from a point m below the centre: outward, and lifted the more the bigger the blast.
        var n = Vector3.Normalize(near.Velocity);
        // The direction runs from a point m below the centre to the ball, so its sides are 2.1 and
        // m: at size 1 it is about (0.90, 0.43), at size 2 about (0.72, 0.69).
        Assert.Equal(2.1f / MathF.Sqrt(2.1f * 2.1f + m * m), n.X, 0.03f);
        Assert.Equal(m / MathF.Sqrt(2.1f * 2.1f + m * m), n.Y, 0.03f);
    }

    [Fact]
    public void A_missile_on_the_road_wrecks_each_car_in_reach_once_and_the_bus_as_American_Bus()
    {
        using var b = EmptyCamp();
        var car = Vehicle(b, Tags.Sport_Car, new Vector3(3.5f, 0f, 20f));
        var bus = Vehicle(b, Tags.American_Bus, new Vector3(-3.5f, 0f, 20f));
        // Twelve metres along the road from the impact, this one must keep both its life and its
        // tag.
        var away = Vehicle(b, Tags.Taxi_Car, new Vector3(0f, 0f, 32f));
        // Set to zero first, so the check further down would show a kill credited by the missile.
        b.Store.SetInt(Keys.OneTime, 0);
        var missile = b.Rt.Instantiate(Templates.Target_Missile1, new Vector3(0f, 15f, 20f), MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        missile.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -30f, 0f);

        // Both must go in the same run; the missile needs about half a second for its 15 m.
        Assert.True(b.RunUntil(() => car.IsDestroyed && bus.IsDestroyed, 120));
        Assert.Equal(1, Count(b, Tags.Sport_Car));
        // The bus's wreck template has a name different from its tag, so both are counted: one
        // under the template's name, none under the tag's. The other vehicles' wrecks go by their
        // tag.
        Assert.Equal(1, Count(b, Templates.American_Bus));
        Assert.Equal(0, Count(b, Tags.American_Bus));
        Assert.False(away.IsDestroyed);
        Assert.Equal(Tags.Taxi_Car, away.Tag);
        // Road traffic is no kill target: the missile credits nothing for it.
        Assert.Equal(0, Board.totalkilled);
        Assert.Equal(0, b.Store.GetInt(Keys.OneTime));

        // A second blast on the same spot finds nothing left to wreck.
        b.Rt.Instantiate("Small_Explosion", new Vector3(0f, 0.2f, 20f), Quaternion.Identity);
        b.Frames(2);
        Assert.Equal(1, Count(b, Tags.Sport_Car));

        // Wrecks and the explosion effect clear themselves within these five seconds.
        b.Frames(60 * 5);
        Assert.Equal(0, Count(b, Tags.Sport_Car));
        Assert.Equal(0, Count(b, Templates.American_Bus));
        Assert.Equal(0, Count(b, "Small_Explosion"));
    }

    [Fact]
    public void The_wreck_pass_removes_a_fuel_container_without_a_wreck_and_only_pushes_other_tags()
    {
        using var b = EmptyCamp();
        var c = new Vector3(0f, 0.2f, 30f);
        var fuel = Vehicle(b, Tags.Fuel_Container, c + new Vector3(2f, 0f, 0f));
        // Heavy and tagged Wall, a tag with no wreck: it should survive with its tag and only be
        // nudged away and upward.
        var crate = Ball(b, "Crate", Tags.Wall, c + new Vector3(-3f, 1f, 0f), mass: 50f);
        var truck = Vehicle(b, Tags.Truck, c + new Vector3(0f, 0f, 4f));
        // Taken before the blast, so the final comparison catches a stray or missing object of any
        // kind, not just the templates counted by name.
        int before = b.Rt.Objects.Count(o => !o.IsDestroyed && o.Transform.Parent == null);

        b.Rt.Instantiate("Explosion", c, Quaternion.Identity);
        b.Frames(2);

        Assert.True(fuel.IsDestroyed);
        // The pass clears the tag of what it removes, while objects it spares, like the crate,
        // keep theirs.
        Assert.Equal(Tags.Untagged, fuel.Tag);
        Assert.True(truck.IsDestroyed);
        Assert.Equal(1, Count(b, Tags.Truck));
        Assert.False(crate.Object.IsDestroyed);
        Assert.Equal(Tags.Wall, crate.Object.Tag);
        Assert.True(crate.Velocity.X < -0.1f && crate.Velocity.Y > 0f);
        // The explosion and the truck's hulk came, the container and the truck went.
        Assert.Equal(before, b.Rt.Objects.Count(o => !o.IsDestroyed && o.Transform.Parent == null));
    }

    /// <summary>
    /// What ends the explosion: the length of its sound, the timeout when no sound is listed, or
    /// nothing when destruction is turned off.
    /// </summary>
    public enum Ending { Sound, Timeout, Stays }

    /// <summary>
    /// Half a second of flare comes first, so the 0.8 s clip ends it at 1.3 s and the 3 s timeout
    /// at 3.5 s.
    /// </summary>
    [Theory]
    [InlineData(Ending.Sound, 1.3)]
    [InlineData(Ending.Timeout, 3.5)]
    [InlineData(Ending.Stays, double.PositiveInfinity)]
    public void An_explosion_flares_for_half_a_second_then_waits_for_its_sound_or_its_timeout(Ending ending, double gone)
    {
        using var b = EmptyCamp();
        var o = b.Rt.CreateObject("Boom");
        var particles = o.AddComponent<ParticleEmitter>();
        // Off, so that the emitter running after the first frame proves the explosion started it.
        particles.PlayOnAwake = false;
        var source = o.AddComponent<AudioSource>();
        // Eight tenths of a second of silence at the clip's sample rate.
        source.Clip = new AudioClip("boom", new float[AudioClip.SampleRate * 8 / 10]);
        var boom = o.AddComponent<ExplosionAdvanced>();
        boom.explosionTimeout = 3f;
        boom.destryObject = ending != Ending.Stays;
        // The source holds the clip in all three cases; only listing it here makes the explosion
        // wait for it.
        if (ending == Ending.Sound) boom.explosionSounds.Add(source.Clip);

        double start = b.Rt.Clock.GameTime;
        b.Frames(1);
        Assert.True(particles.Emitting);
        // -1 means not seen yet. The loop ends at the removal or after 5 s, so for Stays the value
        // is still -1 at the end.
        double stopped = -1, removed = -1;
        for (int i = 0; i < 60 * 5 && removed < 0; i++)
        {
            b.Frames(1);
            if (stopped < 0 && !particles.Emitting) stopped = b.Rt.Clock.GameTime - start;
            if (o.IsDestroyed) removed = b.Rt.Clock.GameTime - start;
        }
        Assert.InRange(stopped, 0.5, 0.55);
        if (double.IsInfinity(gone)) Assert.Equal(-1, removed);
        else Assert.InRange(removed, gone, gone + 0.05);
    }

    /// <summary>The shake on the camera rig, shaking the turret camera inside it so the chase keeps the rig.</summary>
    static (Camera_Vibrate Shake, Transform Cam) Shaker(Battle b)
    {
        // The new component is pointed at the child camera because the chase moves the rig itself;
        // shaking the rig would mix the two movements.
        var rig = b.Object(Names.Camera);
        var shake = rig.AddComponent<Camera_Vibrate>();
        shake.camTransform = rig.Transform.Find("Turret_Camera")!;
        // Enabled again, it takes its rest pose from the transform it now shakes.
        shake.Enabled = false;
        shake.Enabled = true;
        return (shake, shake.camTransform);
    }

    [Fact]
    public void A_shake_of_the_parked_camera_lasts_its_time_stays_within_its_amplitude_and_returns_exactly()
    {
        using var b = EmptyCamp();
        // The shake is held back while the camera chases, so the parked state is a precondition of
        // this test.
        Assert.True(SmoothFollow.CameraCampletPos);
        var (shake, cam) = Shaker(b);
        var rest = cam.LocalPosition;
        Assert.Equal(rest, shake.originalPos);

        shake.shakeDuration = 0.5f;
        int shaken = 0;
        var offsets = new HashSet<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            b.Frames(1);
            var off = cam.LocalPosition - rest;
            if (off != Vector3.Zero) { shaken++; offsets.Add(off); }
            Assert.True(off.Length() <= 0.7f + 1e-4f);
        }
        Assert.InRange(shaken, 29, 31);
        // More than 20 distinct offsets in about 30 frames show that the jitter is drawn anew
        // rather than repeated.
        Assert.True(offsets.Count > 20);
        Assert.Equal(rest, cam.LocalPosition);
        Assert.Equal(0f, shake.shakeDuration);

        // Paused, a shake keeps jittering without running down.
        shake.shakeDuration = 0.3f;
        // With no time passing, the remaining duration must stay at exactly 0.3. The scale is
        // static, so it has to be put back to 1 for the shake to run out.
        Time.timeScale = 0f;
        b.Frames(30);
        Assert.Equal(0.3f, shake.shakeDuration);
        Assert.NotEqual(rest, cam.LocalPosition);
        Time.timeScale = 1f;
        // 0.3 s is 18 frames, so 25 are enough to reach the rest pose again.
        b.Frames(25);
        Assert.Equal(rest, cam.LocalPosition);
    }

    [Fact]
    public void No_shake_while_the_camera_chases_a_missile_and_the_rest_pose_is_held()
    {
        using var b = Battle.Camp(demoSeen: false);
        b.Press(nameof(Play_Area.Close_Demo));
        var (shake, cam) = Shaker(b);
        var rest = cam.LocalPosition;
        // Tapping the truck and pressing fire launches the missile that the follow camera then
        // chases.
        b.TapAt(b.Object("First_Time_Game_Open_Level/Truck").Transform.Position + new Vector3(0f, 1.2f, 0f));
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));

        var follow = b.Component<SmoothFollow>(Names.Camera).Follow_Camera!;
        // Waits until the follow camera is on; before that the loop below could find the camera
        // still parked and end at once.
        Assert.True(b.RunUntil(() => follow.Enabled, 120));
        int chased = 0;
        while (!SmoothFollow.CameraCampletPos && chased < 60 * 20)
        {
            // Asks for a shake again in each chased frame. It must be cleared to zero within that
            // frame, not saved up, or it would break out when the camera comes home.
            shake.shakeDuration = 0.5f;
            b.Frames(1);
            chased++;
            Assert.Equal(0f, shake.shakeDuration);
            Assert.Equal(rest, cam.LocalPosition);
        }
        // Guards against a loop that hardly ran, whose checks would then prove nothing.
        Assert.True(chased > 60);

        // Home again, the next request shakes.
        shake.shakeDuration = 0.2f;
        b.Frames(1);
        Assert.NotEqual(rest, cam.LocalPosition);
        // 0.2 s is 12 frames, so after 20 the camera must be exactly at rest.
        b.Frames(20);
        Assert.Equal(rest, cam.LocalPosition);
    }
}
