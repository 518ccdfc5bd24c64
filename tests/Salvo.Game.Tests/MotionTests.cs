/*
 * Checks the motion components by running a set number of frames and comparing poses before and
 * after. Most tests load a small text scene in which each component sits on its own object, and
 * AngleAbout measures how far a spinner has turned. The flames are tested twice: with a lone
 * missile on the text scene's container, and with a full salvo on the one in camp level 1.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The small decorative motions: spinners, turners, the velocity-aligned body and the fuel container's flames.</summary>
public class MotionTests
{
    /// <summary>
    /// The ground's top lies at height 0. The player stands high and off to one side, so upright
    /// turning and true aiming give different directions. The dart has no gravity and stays at rest
    /// until a test gives it a velocity, and the flames start inactive so that lighting them shows.
    /// </summary>
    const string Scene = """
        Ground:
          position: 0, -1, 0
          +BoxCollider:
            Size: 40, 2, 40
        Player:
          tag: Player
          position: 10, 30, 10
        Spinner:
          rotation: 20, 30, 0
          +Rotate3DModel:
            speed: 3
        Antenna:
          rotation: 0, 0, 25
          +Rotate_Antenna:
            Speed: 2
        Director:
          position: 0, 2, 0
          +Rotate_Part:
        Optic:
          position: -5, 2, 0
          +Look_At:
        Dart:
          position: 5, 10, -5
          rotation: 0, 45, 0
          +Rigidbody:
            UseGravity: false
          +SphereCollider:
            Radius: 0.2
          +Rotate:
        Fuel:
          position: 0, 0, 8
          +BoxCollider:
            Size: 3, 3, 6
            Center: 0, 1.5, 0
          +Fuel_Container:
            AAG: Flames
        Flames:
          active: false
        """;

    static Battle Load()
    {
        var b = Battle.Empty();
        b.Rt.LoadSceneFromText(Scene, "motion.scene");
        b.Frames(1);
        return b;
    }

    /// <summary>
    /// The probe axis must be perpendicular to the turning axis, and the turn must stay under 360
    /// degrees, since whole turns are lost.
    /// </summary>
    static float AngleAbout(Quaternion from, Quaternion to, Vector3 localAxis, Vector3 localProbe)
    {
        // The turn from one pose to the other, measured as the probe axis's swing about the (unchanged) axis.
        var axis = Vector3.Transform(localAxis, from);
        var a = Vector3.Transform(localProbe, from);
        var c = Vector3.Transform(localProbe, to);
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(a, c), axis), Vector3.Dot(a, c)) * MathX.Rad2Deg;
        // Atan2 gives -180 to 180, so a turn of 330 degrees arrives as -30 and is brought back to
        // 330.
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>
    /// The zero time scale shows that the turn goes by frames and not by game time: both rows
    /// expect the same angles.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Spinners_turn_their_degrees_per_frame_about_their_own_axis_also_while_paused(float timeScale)
    {
        using var b = Load();
        b.Rt.Clock.TimeScale = timeScale;
        var spinner = b.Object("Spinner").Transform;
        var antenna = b.Object("Antenna").Transform;
        var (s0, a0) = (spinner.Rotation, antenna.Rotation);
        b.Frames(10);
        // Forward stays forward for the model, up stays up for the antenna; 10 frames turn 30 and 20 degrees.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, s0), spinner.Forward) < 1e-4f);
        Assert.Equal(30f, AngleAbout(s0, spinner.Rotation, Vector3.UnitZ, Vector3.UnitX), 2);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, a0), antenna.Up) < 1e-4f);
        Assert.Equal(20f, AngleAbout(a0, antenna.Rotation, Vector3.UnitY, Vector3.UnitZ), 2);
    }

    [Fact]
    public void Rotate_Part_turns_about_the_vertical_only_and_Look_At_looks_straight_at_the_player_while_there_is_one()
    {
        using var b = Load();
        var director = b.Object("Director").Transform;
        var optic = b.Object("Optic").Transform;
        var player = b.Object("Player");
        b.Frames(1);
        // The player stands 28 m above them: the director stays upright, facing the player's spot on the level.
        Assert.True(Vector3.Distance(Vector3.UnitY, director.Up) < 1e-4f);
        // From (0, 2, 0) to the player at (10, 30, 10) is (10, 28, 10); dropping the height leaves
        // (10, 0, 10).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(10f, 0f, 10f)), director.Forward) < 1e-4f);
        // The optic keeps the height: its direction is (15, 28, 10) before normalising.
        var toPlayer = Vector3.Normalize(player.Transform.Position - optic.Position);
        Assert.True(Vector3.Distance(toPlayer, optic.Forward) < 1e-4f);

        // Without a player the optic holds its last bearing.
        player.SetActive(false);
        var held = optic.Rotation;
        b.Frames(5);
        Assert.Equal(held, optic.Rotation);
    }

    [Fact]
    public void Rotate_keeps_a_body_at_rest_as_it_was_and_points_a_moving_one_along_its_velocity()
    {
        using var b = Load();
        var dart = b.Object("Dart");
        var start = dart.Transform.Rotation;
        b.Frames(10);
        // A zero velocity has no direction to point along, so the 45 degree start must survive
        // exactly.
        Assert.Equal(start, dart.Transform.Rotation);

        var body = dart.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(3f, -4f, 0f);
        b.Frames(2);
        // With a velocity of (3, -4, 0) and a speed of 5, forward should be close to (0.6, -0.8,
        // 0).
        Assert.True(Vector3.Distance(Vector3.Normalize(body.Velocity), dart.Transform.Forward) < 1e-3f);
    }

    /// <summary>
    /// The rows differ only in the missile's tag, so the tag alone decides whether the flames
    /// light.
    /// </summary>
    [Theory]
    [InlineData("target", true)]
    [InlineData("Untagged", false)]
    [InlineData("Bullet", false)]
    public void The_fuel_containers_flames_light_only_when_a_player_missile_touches_it(string tag, bool lit)
    {
        using var b = Load();
        var flames = b.Object("Fuel").GetComponent<Fuel_Container>()!.AAG!;
        // Starts 3 m above the container's top, which is at height 3. At 20 m/s it arrives in
        // about 9 frames, so 60 are ample.
        var drop = b.Rt.Instantiate(Salvo.Game.progress.Templates.Missile, new Vector3(0f, 6f, 8f), MathX.Euler(90, 0, 0));
        drop.Tag = tag;
        drop.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -20f, 0f);
        b.Frames(60);
        Assert.Equal(lit, flames.ActiveSelf);
    }

    [Fact]
    public void A_salvo_on_a_shipped_fuel_container_leaves_its_fuel_burning_where_it_stood_and_pays_as_before()
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.First_Time_Game_Open_Level, 100));
        var container = b.Object("Level_1/Fuel_Container");
        // The flames and the position are kept now, because the container they are reached through
        // is destroyed by the salvo.
        var fire = container.GetComponent<Fuel_Container>()!.AAG!;
        var stood = container.Transform.Position;
        Assert.False(fire.ActiveSelf);
        int money = b.Money;

        b.TapAt(stood + new Vector3(0f, 1.2f, 0f));
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        Assert.True(b.RunUntil(() => container.IsDestroyed, 60 * 20));
        b.Frames(300);

        // The flames must outlive the container, so they cannot go down with it when it is
        // destroyed. They also have to remain active and within a centimetre of where it stood.
        Assert.False(fire.IsDestroyed);
        Assert.True(fire.ActiveInHierarchy);
        Assert.True(Vector3.Distance(stood, fire.Transform.Position) < 0.01f);
        Assert.Equal(1, Board.totalkilled);
        Assert.Equal(money + 50, b.Money);
    }
}
