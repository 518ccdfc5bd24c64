/*
 * Drops or launches enemy projectiles in the camp and checks the energy bar, the camera shake, the
 * burst and whether the projectile remains. Health reads the bar as a percentage, Drop sends a
 * projectile straight down and Block supplies a tagged surface under it. The stored map and ship
 * level select the cost of a shell, so they are written before the drop. Further tests cover a
 * missing main camera, expiry, a launch from inside the shooter's own collider, and the ballistic
 * throw, which is checked at the height of its aim point.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.enemies;
using Salvo.Game.progress;

namespace Salvo.Game.Tests;

/// <summary>Enemy shells, rockets and bullets fired at things in the camp: what each contact costs and what stays.</summary>
public class EnemyProjectileTests
{
    static Image Bar(Battle b) => b.Component<Image>("Play_Area_C/Energy/Bar_Back/Energy_Bar");

    /// <summary>
    /// The bar's fill runs from 0 to 1, so a shell costing 4 takes it from 1 to 0.96 and this from
    /// 100 to 96.
    /// </summary>
    static float Health(Battle b) => Bar(b).FillAmount * 100f;

    /// <summary>A static box on the flat ground of the battlefield, with a tag.</summary>
    static SceneObject Block(Battle b, string tag, Vector3 at)
    {
        var o = b.Rt.CreateObject("Block_" + tag);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        return o;
    }

    /// <summary>A projectile made at a point and sent down onto what lies below it.</summary>
    static SceneObject Drop(Battle b, string template, Vector3 from)
    {
        var p = b.Rt.Instantiate(template, from, MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        // The speed is set outright, so the fall does not depend on a launcher: 6 m take about 0.2
        // s, well within the 60 allowed below.
        p.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -30f, 0f);
        return p;
    }

    // What each kind costs at one contact, and whether that contact removes it: the ground of the
    // camp is tagged "Terrain", a plain block "Untagged", the turret's pad "Player".
    [Theory]
    [InlineData("Missile", "Terrain", 1, 0, 4f, true)]
    [InlineData("Missile", "Untagged", 1, 0, 4f, true)]
    [InlineData("Missile", "Terrain", 2, 6, 0.5f, true)]
    [InlineData("Missile", "Terrain", 2, 5, 1.5f, true)]
    [InlineData("Missile", "Terrain", 2, 15, 0.3f, true)]
    [InlineData("Missile", "Terrain", 2, 19, 0.8f, true)]
    [InlineData("Missile", "Terrain", 2, 20, 1f, true)]
    [InlineData("Missile", "Terrain", 3, 1, 1f, true)]
    [InlineData("Missile", "Terrain", 2, 21, 0f, true)]
    [InlineData("Missile", "Terrain", 2, 0, 0f, true)]
    [InlineData("Project_206_Missile", "Terrain", 2, 6, 0.5f, true)]
    [InlineData("Rocket", "Terrain", 1, 0, 5f, false)]
    [InlineData("Rocket", "Untagged", 2, 0, 5f, true)]
    [InlineData("Rocket", "Player", 1, 0, 5f, true)]
    [InlineData("Bullet_parti_Player", "Terrain", 1, 0, 0.1f, true)]
    [InlineData("Bullet_parti_Player", "Player", 1, 0, 0.1f, true)]
    [InlineData("Bullet_parti_Player", "Untagged", 1, 0, 0.1f, false)]
    public void One_contact_costs_the_table_amount_and_removes_by_the_tag_rule(string template, string surface, int map, int shipMapLevel, float cost, bool removed)
    {
        using var b = Battle.Camp(level: 1);
        // Map and ship level together pick the shell's cost: map 2 costs 0.5 at level 6 and 1.5 at
        // level 5, and nothing at levels 0 and 21.
        b.Store.SetInt(Keys.Map, map);
        b.Store.SetInt(Keys.Ship_Map_Level, shipMapLevel);
        // Sampled at the drop point, since the heights below are relative to the terrain there.
        var ground = new Vector3(0f, b.Rt.Find(Names.Terrain)!.GetComponent<Salvo.Engine.Rendering.HeightField>()!.SampleHeight(new Vector3(0f, 0f, 30f)), 30f);
        // The block is 4 m high with its centre 2 m up, so it rests on the ground and its top is 4
        // m below the drop point.
        Vector3 above = surface switch
        {
            "Terrain" => ground + new Vector3(0f, 6f, 0f),
            "Untagged" => Block(b, Tags.Untagged, ground + new Vector3(0f, 2f, 0f)).Transform.Position + new Vector3(0f, 6f, 0f),
            _ => b.Object("Turrent_1/Pad").Transform.Position + new Vector3(0f, 6f, 0f),
        };
        var shot = Drop(b, template, above);
        var vibrate = b.Component<Camera_Vibrate>(Names.Camera);
        bool shook = false;
        // Both ends of the wait are needed: a shell that costs 0 shows only by its removal, a
        // rocket on terrain only by its cost. The shake is sampled inside the condition because it
        // runs down and could be over by the end.
        Assert.True(b.RunUntil(() => { shook |= vibrate.shakeDuration > 0f; return Health(b) < 100f || shot.IsDestroyed; }, 60));
        // Two more frames let a removal finish, and a projectile that stays must still have been
        // charged just once.
        b.Frames(2);
        Assert.Equal(100f - cost, Health(b), 3);
        Assert.Equal(removed, shot.IsDestroyed);
        // Shells and rockets shake the parked camera and burst; bullets do neither.
        bool loud = template != "Bullet_parti_Player";
        Assert.Equal(loud, shook);
        Assert.Equal(loud, b.Rt.Objects.Any(o => o.Source == "Shell_Blast" && !o.IsDestroyed));
    }

    [Fact]
    public void Without_a_main_camera_a_shell_still_bursts_but_costs_nothing_while_a_rocket_still_costs()
    {
        using var b = Battle.Camp(level: 1);
        // With the tag gone from the cameras, a lookup by MainCamera finds none. The shell loses
        // its cost with it but not its burst; the rocket's cost of 5 does not depend on it.
        foreach (var cam in b.Rt.FindAllWithTag(Tags.MainCamera)) cam.Tag = Tags.Untagged;
        var shell = Drop(b, Templates.Missile, new Vector3(0f, 8f, 30f));
        Assert.True(b.RunUntil(() => shell.IsDestroyed, 60));
        Assert.Equal(100f, Health(b));
        Assert.Contains(b.Rt.Objects, o => o.Source == "Shell_Blast" && !o.IsDestroyed);
        // Eight metres to the side of the shell's burst, with the bar still full, so the drop to
        // 95 belongs to the rocket alone.
        var rocket = Drop(b, Templates.Rocket, new Vector3(8f, 8f, 30f));
        Assert.True(b.RunUntil(() => Health(b) < 100f, 60));
        Assert.Equal(95f, Health(b), 3);
    }

    [Fact]
    public void Strays_that_touch_nothing_go_after_their_lifetime_or_below_the_floor()
    {
        using var b = Battle.Camp(level: 1);
        var up = b.Rt.Instantiate(Templates.Bullet_parti_Player, new Vector3(0f, 20f, 0f), MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        var shell = b.Rt.Instantiate(Templates.Missile, new Vector3(10f, 20f, 0f), MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        shell.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 30f, 0f);
        // Starts at a height of -40, below the floor limit, and must go within two frames rather
        // than live out its time.
        var fallen = b.Rt.Instantiate(Templates.Rocket, new Vector3(0f, -40f, 0f), Quaternion.Identity);
        b.Frames(2);
        Assert.True(fallen.IsDestroyed);
        // Brackets the lifetime: 542 frames, about 9.03 s, and both still fly; 65 frames later, at
        // about 10.1 s, both are gone.
        b.Frames(60 * 9);
        Assert.False(up.IsDestroyed);
        Assert.False(shell.IsDestroyed);
        b.Frames(60 * 1 + 5);
        Assert.True(up.IsDestroyed);
        Assert.True(shell.IsDestroyed);
        // Expiry is not a contact, so it must leave the bar full.
        Assert.Equal(100f, Health(b));
    }

    [Fact]
    public void A_shell_made_at_a_tank_muzzle_inside_the_tank_flies_clear_of_it()
    {
        using var b = Battle.Camp(level: 1);
        var tank = b.Rt.Instantiate("targets/Tank", new Vector3(0f, 0f, 20f), Quaternion.Identity);
        var muzzle = tank.Transform.Find("Turret/Barrel/Fire_Pos")!;
        b.Frames(1);
        // Confirms the premise: the muzzle lies inside the tank's own collider. Without this the
        // test would pass on a tank whose muzzle is in the open.
        Assert.Contains(b.Rt.Physics.OverlapSphere(muzzle.Position, 0.05f, QueryTriggers.Collide), c => c.Object == tank);
        var shell = EnemyFire.Launch(tank.GetComponent<BoxCollider>()!, Templates.Missile, muzzle, muzzle.Position + new Vector3(0f, 0f, 40f), 200f)!;
        b.Frames(15);
        Assert.False(shell.IsDestroyed);
        // A shell stopped by its own tank would be destroyed or still near the muzzle after this
        // quarter second.
        Assert.True(shell.Transform.Position.Z > muzzle.Position.Z + 10f, $"shell at {shell.Transform.Position}");
        Assert.Equal(100f, Health(b));
        Assert.False(tank.IsDestroyed);
    }

    [Theory]
    [InlineData(41.1f, 30f)]
    [InlineData(43.6f, 60f)]
    [InlineData(46.1f, 45f)]
    public void A_throw_whose_angles_agree_lands_on_the_aim_point_on_flat_ground(float angle, float distance)
    {
        using var b = Battle.Camp(level: 1);
        var ground = b.Rt.Find(Names.Terrain)!.GetComponent<Salvo.Engine.Rendering.HeightField>()!;
        // Start and aim share this height, 3 m above the ground, so the missile passes the aim
        // height on its way down before it can touch the terrain.
        float y = ground.SampleHeight(new Vector3(0f, 0f, 0f)) + 3f;
        var aim = new Vector3(0f, y, 0f);
        b.Object(Names.Span_Point).Transform.Position = aim;
        var from = new Vector3(0f, y, distance);
        var missile = b.Rt.Instantiate(Templates.Project_206_Missile, from, Quaternion.Identity);
        var launcher = missile.GetComponent<Project_206_Missile_Launcher>()!;
        launcher.Fire();
        // Fire sets a velocity of its own, so this assignment must follow it. The three angles are
        // equal here, the case in which the throw is expected to hit its aim.
        missile.GetComponent<Rigidbody>()!.Velocity = launcher.ThrowVelocity(distance, angle, angle, angle);
        Vector3 last = from, now = from;
        // Keeps the last two positions and stops when they straddle the aim height going down.
        // Requiring a metre of travel rules out a false crossing at the launch point, which has
        // the same height.
        Assert.True(b.RunUntil(() => { last = now; now = missile.Transform.Position; return now.Y < y && last.Y >= y && now.Z < from.Z - 1f; }, 600));
        // Interpolates between the two frames: 0.3 above and 0.1 below the height gives 0.3 / 0.4,
        // three quarters of the way.
        var crossing = Vector3.Lerp(last, now, (last.Y - y) / (last.Y - now.Y));
        Assert.True(Vector3.Distance(crossing, aim) < 1f, $"came down through {crossing}, aim {aim}");
    }

    [Fact]
    public void A_throw_from_the_aim_point_itself_has_no_speed()
    {
        using var b = Battle.Camp(level: 1);
        var at = b.Object(Names.Span_Point).Transform.Position;
        var missile = b.Rt.Instantiate(Templates.Project_206_Missile, at, Quaternion.Identity);
        missile.GetComponent<Project_206_Missile_Launcher>()!.Fire();
        // A distance of zero must come out as an exact zero vector; a NaN from the ballistic
        // formula would fail here.
        Assert.Equal(Vector3.Zero, missile.GetComponent<Rigidbody>()!.Velocity);
    }
}
