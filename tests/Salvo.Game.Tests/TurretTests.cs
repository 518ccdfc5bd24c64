/*
 * Checks the ordinary salvo of the first turret: when a press is accepted, how its missiles, slow
 * motion and camera are timed, and what unlocks the next shot. Aimed opens a battle that counts as
 * already aimed, Press fires, and UntilReady waits for the salvo to end and the camera to come
 * home before another press. Timings are counted in stepped frames of 1/60 s, so an extra frame
 * anywhere shifts the expected values. The firing lock lies in the key store and in a static
 * camera flag, which is why two tests leave a battle in mid-flight and fire in the next one. The
 * last two tests call plain functions for launch speed and tap zones.
 */
using System.Numerics;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

public class TurretTests
{
    const string Fire = nameof(Run_Missile_Turrent_1.BT_Fire_Click);

    /// <summary>
    /// Setting Fire to 1 takes the place of the first aim tap; without it a press launches nothing,
    /// as the fresh-install test shows.
    /// </summary>
    static Battle Aimed(int seed = 1) => Battle.Camp(seed: seed, keys: s => s.SetInt(Keys.Fire, 1));

    /// <summary>Waits until the turret may fire again: the salvo ended and the camera came home.</summary>
    static void UntilReady(Battle b) => Assert.True(b.RunUntil(b.TurretReady, 60 * 120));

    [Fact]
    public void On_a_fresh_install_a_fire_press_before_any_tap_does_nothing_but_log()
    {
        using var b = Battle.Camp();
        // Korvane is 10 on a fresh install and 100 once a salvo has been fired.
        Assert.Equal(10, b.Store.GetInt(Keys.Korvane));
        b.Press(Fire);
        Assert.Empty(b.Missiles());
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        // The log entry shows that the handler ran and refused, rather than that the press went
        // astray.
        Assert.Contains("Done_Missile", b.Rt.Log.TakePending());
        Assert.True(SmoothFollow.CameraCampletPos);
    }

    [Fact]
    public void A_salvo_leaves_four_missiles_0_08_s_apart_and_refuses_a_second_press()
    {
        using var b = Aimed();
        b.Press(Fire);
        // The first missile leaves within the press itself, so entry 0 is taken before any frame
        // runs, and entry n is the count after n frames.
        var launches = new List<int> { b.Missiles().Count };
        for (int i = 0; i < 16; i++)
        {
            b.Frames(1);
            launches.Add(b.Missiles().Count);
        }
        // Press frame, then 0.08 s, 0.16 s and 0.24 s later (frames of 1/60 s at time scale 1).
        Assert.Equal(1, launches[0]);
        // Each delay takes effect on the first whole frame past it: 0.08 s is 4.8 frames, so 5;
        // 0.16 s is 9.6, so 10; 0.24 s is 14.4, so 15.
        Assert.Equal(1, launches[4]);
        Assert.Equal(2, launches[5]);
        Assert.Equal(3, launches[10]);
        Assert.Equal(4, launches[15]);
        Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(1, b.Store.GetInt(Keys.MissileCheck));
        Assert.Equal(0, b.Store.GetInt(Keys.OneTime));
        Assert.Equal(100, b.Store.GetInt(Keys.Korvane));
        Assert.False(SmoothFollow.CameraCampletPos);
        Assert.Null(b.Rt.Find("Play_Area_C/Joystick"));
        Assert.False(b.Component<Salvo.Engine.Interface.Image>("Play_Area_C/Tab_To_Shoot").Enabled);

        var names = b.Missiles().Select(m => m.Name).ToList();
        Assert.Equal(["Target_Missile1(Clone)1", "Target_Missile1(Clone)2", Names.FollowedMissile, "Target_Missile1(Clone)4"], names);

        // Calls the handler directly, past the button, so the refusal must come from the turret's
        // own lock. Twenty frames would be enough for a whole second salvo.
        b.Component<Run_Missile_Turrent_1>("Turrent/Turrent_1").BT_Fire_Click();
        b.Frames(20);
        Assert.Equal(4, b.Missiles().Count);
    }

    [Fact]
    public void Slow_motion_begins_on_the_51st_running_frame_after_the_press()
    {
        using var b = Aimed();
        b.Press(Fire);
        b.Frames(20);
        b.Press(nameof(Play_Area.BT_Pause_Click));
        // These 100 frames must not count. The running ones are 20 + 29, still at full speed, and
        // the next one brings slow motion.
        b.Frames(100);
        b.Press(nameof(Play_Area.BT_Resume_Click));
        b.Frames(29);
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
        b.Frames(1);
        Assert.Equal(0.49f, b.Rt.Clock.TimeScale);
    }

    [Fact]
    public void Every_other_salvo_is_followed_with_view_offsets_0_90_0_minus_90()
    {
        using var b = Aimed();
        var rig = b.Component<SmoothFollow>(Names.Camera);
        var followed = new List<float?>();
        for (int salvo = 0; salvo < 7; salvo++)
        {
            // An impossible angle marks the value as stale, so a followed salvo has to write its
            // own.
            rig.Angle = 12345f;
            b.Press(Fire);
            // After 12 frames the third missile, the one that carries the followed name, is out,
            // and the fourth is not.
            b.Frames(12);
            followed.Add(b.Rt.Find(Names.FollowedMissile) != null ? rig.Angle : null);
            UntilReady(b);
        }
        Assert.Equal([0f, null, 90f, null, 0f, null, -90f], followed);
    }

    [Fact]
    public void A_battle_left_while_a_missile_is_followed_still_lets_the_next_battle_fire()
    {
        using var b = Aimed();
        b.Press(Fire);
        b.Frames(30);
        Assert.False(SmoothFollow.CameraCampletPos);
        b.Press(nameof(Play_Area.BT_Pause_Click));
        b.Press(nameof(Play_Area.BT_Restart_Click));
        b.Frames(2);

        // The flag is static and outlives the scene, so a restart in mid-flight has to set it to
        // true again.
        Assert.True(SmoothFollow.CameraCampletPos);
        Assert.Empty(b.Missiles());
        b.Press(Fire);
        Assert.Single(b.Missiles());
    }

    [Fact]
    public void Next_pressed_while_a_long_shot_still_flies_lets_the_next_level_fire()
    {
        using var b = Battle.Camp(keys: s => { s.SetInt(Keys.Fire, 1); s.SetInt(Keys.First_Time_Game_Open_Level, 100); });
        // Writing the count directly takes the place of six kills and brings on the victory panel.
        Board.totalkilled = 6;
        b.Frames(1);
        // A shot at the far end of the field is still in the air when the victory panel opens.
        b.Object(Names.Cube).Transform.Position = new Vector3(0f, 20f, 140f);
        b.Press(Fire);
        Assert.True(b.RunUntil(() => b.CanvasShown("Level_Complet_Canvas"), 60 * 8));
        // Guards the set-up: without a missile still in the air the test would prove nothing about
        // leaving in mid-flight.
        Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
        b.Press(nameof(Play_Area.BT_Next_Click));
        b.Frames(1);

        Assert.Equal(Scenes.camp, b.Rt.SceneName);
        // The key store survives the change of level, so a lock left at 1 would block the new
        // turret.
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        b.Component<Run_Missile_Turrent_1>("Turrent/Turrent_1").BT_Fire_Click();
        Assert.Single(b.Missiles());
    }

    [Fact]
    public void A_salvo_that_touches_nothing_still_ends_and_unlocks_the_turret()
    {
        using var b = Aimed();
        // Aim far beyond the battlefield's edge, where no collider catches the missiles.
        b.Object(Names.Cube).Transform.Position = new Vector3(0f, 0f, 5000f);
        b.Press(Fire);
        Assert.True(b.RunUntil(() => b.Store.GetInt(Keys.Missile_Fire) == 0, 60 * 60));
        // Slow motion must end with the salvo even though nothing was hit.
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
        UntilReady(b);
        Assert.NotNull(b.Rt.Find("Play_Area_C/Joystick"));
        Assert.Equal(100, b.Store.GetInt(Keys.Stick));
        b.Press(Fire);
        Assert.Single(b.Missiles());
    }

    /// <summary>
    /// The values fit the range formula v = sqrt(g · d / sin 2a). At 100 m and 45° that is
    /// sqrt(981) = 31.32; at 41.1° the sine is about 0.991, which gives 31.47. Zero distance gives
    /// zero speed.
    /// </summary>
    [Theory]
    [InlineData(100f, 45f, 31.32f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(100f, 41.1f, 31.47f)]
    public void The_launch_speed_depends_on_distance_gravity_and_angle(float d, float angle, float expected) =>
        Assert.Equal(expected, Launcher.LaunchSpeed(d, -9.81f, angle), 2);

    /// <summary>
    /// The cases place a zone 320 wide and 240 high in each bottom corner, with the edge itself
    /// inside: 320, 240 is a corner and 321 or 241 is not.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(1270f, 10f, true)]
    [InlineData(320f, 240f, true)]
    [InlineData(321f, 10f, false)]
    [InlineData(10f, 241f, false)]
    [InlineData(640f, 100f, false)]
    public void Taps_in_the_bottom_corners_are_not_aim_taps(float x, float y, bool corner)
    {
        using var b = Battle.Camp();
        Assert.Equal(corner, Run_Missile_Turrent_1.InCornerZone(new Vector2(x, y)));
    }
}
