/*
 * Drops single missiles onto objects placed by hand on an emptied camp level, then checks
 * explosions, kills, payouts and the stored salvo flags. A test places its targets, sets OneTime
 * to 0 to open the salvo's credit, drops a missile and runs frames until something is destroyed.
 * The first paying kill closes that credit, so later victims of the same salvo earn nothing. The
 * last test fires a real salvo to check how missiles point in flight.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

public class MissileTests
{
    // Level 2 with its group switched off: the flat camp ground is empty for these fixtures.
    static Battle EmptyCamp()
    {
        var b = Battle.Camp(level: 2, keys: s => s.SetInt(Keys.Fire, 1));
        b.Object("Level_2").SetActive(false);
        b.Frames(1);
        return b;
    }

    /// <summary>
    /// Sets the object on the ground unrotated and runs a frame, so it has taken part in the scene
    /// before a missile arrives.
    /// </summary>
    static SceneObject Place(Battle b, string template, float x, float z)
    {
        var o = b.Rt.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity);
        b.Frames(1);
        return o;
    }

    /// <summary>A missile falling straight onto a point, as the last stretch of a salvo's arc would.</summary>
    static SceneObject Drop(Battle b, float x, float z)
    {
        // The up vector is Z because the missile looks along the vertical, where Y would give no
        // usable roll. From 15 m at 30 m/s it lands within about half a second, or 30 frames, well
        // inside the 120 the tests allow.
        var m = b.Rt.Instantiate(Templates.Target_Missile1, new Vector3(x, 15f, z), MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        m.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -30f, 0f);
        return m;
    }

    /// <summary>
    /// Counts live top-level instances of a template. Parts nested under another object are left
    /// out even if they share its source.
    /// </summary>
    static int Count(Battle b, string template) =>
        b.Rt.Objects.Count(o => !o.IsDestroyed && o.Transform.Parent == null && o.Source == template);

    [Fact]
    public void A_blast_among_three_vehicles_destroys_all_of_them_but_credits_one_kill_and_one_payout()
    {
        using var b = EmptyCamp();
        // The missile comes down at (0, 21), about 4 m from each of the three positions, so one
        // blast has to reach them all.
        var trucks = new[] { Place(b, "targets/Truck", -4f, 20f), Place(b, "targets/Truck_1", 4f, 20f), Place(b, "targets/Tank", 0f, 25f) };
        int money = b.Money;
        b.Store.SetInt(Keys.OneTime, 0);
        Drop(b, 0f, 21f);

        Assert.True(b.RunUntil(() => trucks.All(t => t.IsDestroyed), 120));
        Assert.Equal(1, Board.totalkilled);
        // 12345 marks the salvo's credit as spent, which is why three wrecks give one kill.
        Assert.Equal(12345, b.Store.GetInt(Keys.OneTime));
        Assert.Equal(1, Count(b, Templates.Blast(Tags.Truck)));
        Assert.Equal(1, Count(b, Templates.Blast(Tags.Truck_1)));
        Assert.Equal(1, Count(b, Templates.Blast(Tags.Tank)));
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));

        b.Frames(300);
        // Three separate payouts would exceed this; after 300 frames just one amount of 100 has
        // been added.
        Assert.Equal(money + 100, b.Money);
        Assert.Equal(0, Count(b, Templates.Blast(Tags.Truck)));
    }

    [Fact]
    public void A_missile_touching_Truck_4_does_not_explode_but_a_blast_beside_it_destroys_it()
    {
        using var b = EmptyCamp();
        var flak = Place(b, "targets/Truck_4", 0f, 20f);
        b.Store.SetInt(Keys.OneTime, 0);
        var first = Drop(b, 0f, 20f);
        Assert.True(b.RunUntil(() => first.IsDestroyed, 120));
        Assert.False(flak.IsDestroyed);
        Assert.Equal(0, Board.totalkilled);
        Assert.Equal(0, Count(b, "Explosion") + Count(b, "Small_Explosion"));
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));

        // Lands 6 m to the side, so the truck is caught by the blast and not by touch. OneTime is
        // not reset in between: the kill below counts only because the first missile left the
        // credit open.
        var second = Drop(b, 6f, 20f);
        Assert.True(b.RunUntil(() => second.IsDestroyed, 120));
        Assert.True(flak.IsDestroyed);
        Assert.Equal(1, Count(b, Templates.Blast(Tags.Truck_4)));
        Assert.Equal(1, Board.totalkilled);
    }

    [Fact]
    public void An_office_earns_nothing_and_a_later_target_of_the_same_salvo_is_still_credited()
    {
        using var b = EmptyCamp();
        var office = Place(b, "targets/Office", -20f, 30f);
        var box = Place(b, "targets/Box_2_1", 20f, 30f);
        int money = b.Money;
        b.Store.SetInt(Keys.OneTime, 0);
        Drop(b, -20f, 30f);
        Assert.True(b.RunUntil(() => office.IsDestroyed, 120));
        b.Frames(5);
        Assert.Equal(0, Board.totalkilled);
        Assert.Equal(1, Count(b, "Explosion"));
        // The credit is still open after the office, so the second drop needs no reset to be paid
        // for the box.
        Assert.Equal(0, b.Store.GetInt(Keys.OneTime));

        Drop(b, 20f, 30f);
        Assert.True(b.RunUntil(() => box.IsDestroyed, 120));
        b.Frames(300);
        Assert.Equal(1, Board.totalkilled);
        Assert.Equal(money + 50, b.Money);
    }

    [Fact]
    public void A_hit_on_scenery_shows_one_small_explosion_and_removes_nothing()
    {
        using var b = EmptyCamp();
        var rock = Place(b, "props/Rock", 0f, 30f);
        // Taken after the rock is placed and before the missile exists, so the equal count at the
        // end shows that both missile and explosion are gone.
        int objects = b.Rt.Objects.Count;
        b.Store.SetInt(Keys.OneTime, 0);
        var m = Drop(b, 0f, 30f);
        Assert.True(b.RunUntil(() => m.IsDestroyed, 120));
        Assert.False(rock.IsDestroyed);
        Assert.Equal(1, Count(b, "Small_Explosion"));
        Assert.Equal(0, Count(b, "Explosion"));
        Assert.Equal(0, Board.totalkilled);
        b.Frames(70);
        Assert.Equal(0, Count(b, "Small_Explosion"));
        Assert.Equal(objects, b.Rt.Objects.Count);
    }

    [Fact]
    public void A_missile_falling_off_the_battlefield_ends_long_before_the_flight_time_bound()
    {
        using var b = EmptyCamp();
        // The flag and the slowed clock are set by hand to stand for a salvo in flight; otherwise
        // the resets checked below would have nothing to undo.
        b.Store.SetInt(Keys.Missile_Fire, 1);
        b.Rt.Clock.TimeScale = 0.49f;
        // Beyond the ground's edge nothing catches it.
        var m = Drop(b, 300f, 0f);
        // 360 frames at a time scale of 0.49 are just under 3 s of game time.
        Assert.True(b.RunUntil(() => m.IsDestroyed, 60 * 6));
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
        Assert.Equal(0, Count(b, "Small_Explosion") + Count(b, "Explosion"));
    }

    [Fact]
    public void A_missile_flies_nose_first_along_its_arc()
    {
        using var b = EmptyCamp();
        b.Component<Run_Missile_Turrent_1>("Turrent/Turrent_1").BT_Fire_Click();
        b.Frames(40);
        foreach (var m in b.Missiles())
        {
            var v = m.GetComponent<Rigidbody>()!.Velocity;
            // A dot product of 0.999 allows the nose to stray about 2.6 degrees from the velocity.
            Assert.True(Vector3.Dot(Vector3.Normalize(v), m.Transform.Forward) > 0.999f);
        }
    }
}
