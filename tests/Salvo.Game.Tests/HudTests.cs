/*
 * Fires missiles in a real battle and watches how the HUD and camera react until the turret is
 * ready again. Each test builds a battle with Battle.Camp, taps a point on the truck to aim,
 * presses a fire button and then steps frames. The waits go through RunUntil with a frame limit,
 * so a shot that does not finish fails the test instead of hanging it. The first two tests use the
 * turret's own fire button; the last uses the target view, which has its own missile object and
 * reticle.
 */
using System.Numerics;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The battle HUD while the camera is away chasing a missile.</summary>
public class HudTests
{
    [Fact]
    public void The_fire_buttons_fade_and_the_prompts_go_during_the_chase_and_come_back_as_they_were()
    {
        using var b = Battle.Camp(keys: s => { s.SetInt(Keys.Fire, 1); s.SetInt(Keys.First, 100); });
        var fire = b.Component<Button>("Play_Area_C/Fire_Button_1");
        var prompt = b.Component<Image>("Play_Area_C/Target_To_Fire_Button/Fire_In_Target_Button_1/Tab_To_Target_To_Fire_Msg");
        var promptLabel = prompt.GetComponentInChildren<Text>()!;
        var aimPrompt = b.Component<Image>("Play_Area_C/Tab_To_Shoot");
        // Taken before the shot, so the values after the chase are compared with what the scene
        // itself set.
        float fill = prompt.Color.A, label = promptLabel.Color.A;
        Assert.True(prompt.Enabled && aimPrompt.Enabled);

        b.TapAt(b.Object("First_Time_Game_Open_Level/Truck").Transform.Position + new Vector3(0f, 1.2f, 0f));
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        b.Frames(2);
        Assert.False(SmoothFollow.CameraCampletPos);
        // The fire button stays faintly visible, while the prompts drop to an alpha of 0.
        Assert.InRange(fire.NormalTint.A, 0.1f, 0.5f);
        // The prompt is hidden through its alpha, not by disabling it. That keeps Enabled free to
        // record whether a prompt was dismissed, and the check after the chase relies on that.
        Assert.Equal(0f, prompt.Color.A);
        Assert.Equal(0f, promptLabel.Color.A);
        // Dismissed by the press: it stays dismissed.
        Assert.False(aimPrompt.Enabled);

        Assert.True(b.RunUntil(b.TurretReady, 60 * 20));
        // One more frame lets the HUD react to the turret being ready.
        b.Frames(1);
        Assert.Equal(1f, fire.NormalTint.A);
        Assert.Equal(fill, prompt.Color.A);
        Assert.Equal(label, promptLabel.Color.A);
        Assert.True(prompt.Enabled);
        Assert.False(aimPrompt.Enabled);
    }

    [Fact]
    public void The_aim_marker_hides_from_the_first_impact_until_the_camera_is_home_and_the_kill_shot_stands_well_back()
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.Fire, 1));
        var truck = b.Object("First_Time_Game_Open_Level/Truck");
        var marker = b.Object(Names.Cube).GetComponentsInChildren<Salvo.Engine.Rendering.MeshRenderer>();
        var rig = b.Object(Names.Camera);
        b.TapAt(truck.Transform.Position + new Vector3(0f, 1.2f, 0f));
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        // Where the chase ends: the followed missile's last place, seen from the rig.
        Vector3 last = default, eye = default, look = default;
        // Without this flag the wait could end at once, before the missile exists, because no
        // missile is found then either.
        bool seen = false;
        // The condition also records: each frame in which the missile exists overwrites the saved
        // places, so they end up holding its last frame.
        Assert.True(b.RunUntil(() =>
        {
            var followed = b.Rt.Find(Names.FollowedMissile);
            if (followed != null)
            {
                (last, eye, look, seen) = (followed.Transform.Position, rig.Transform.Position, rig.Transform.Forward, true);
                return false;
            }
            return seen && b.Store.GetInt(Keys.Missile_Fire) == 0;
        }, 60 * 20));
        b.Frames(1);
        Assert.All(marker, r => Assert.False(r.Enabled));
        Assert.InRange(Vector3.Distance(eye, last), 22f, 38f);
        // Forward has length 1, so a Y below -0.4 means looking down by more than about 24
        // degrees.
        Assert.True(look.Y < -0.4f, "the kill shot looks down on the target");

        Assert.True(b.RunUntil(b.TurretReady, 60 * 20));
        b.Frames(1);
        Assert.All(marker, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_target_view_chases_close_behind_the_missile_with_a_reticle_on_screen_where_its_path_leads()
    {
        using var b = Battle.Camp(keys: s => { s.SetInt(Keys.Fire, 1); s.SetInt(Keys.First, 100); });
        var reticle = b.Component<Image>("Play_Area_C/Tilt_Reticle");
        var rig = b.Object(Names.Camera);
        Assert.False(reticle.Enabled);
        // Aimed at the truck, so the missile flies into it and the shot ends.
        b.TapAt(b.Object("First_Time_Game_Open_Level/Truck").Transform.Position + new Vector3(0f, 1.2f, 0f));
        b.Frames(60 * 4);
        b.Press(nameof(Run_Missile_In_Target_To_Fire.BT_Target_Fire_Click));
        // The view is measured 90 frames into the flight, while the missile still exists.
        b.Frames(90);
        var missile = b.Object(Names.FollowedTiltMissile);
        Assert.True(reticle.Enabled);
        var r = b.Rt.Ui.ScreenRect(reticle);
        Assert.InRange(r.Center.X, 0f, b.Rt.Screen.Width);
        Assert.InRange(r.Center.Y, 0f, b.Rt.Screen.Height);
        // The target view follows at 6 to 14 m, much closer than the 22 to 38 m of the ordinary
        // kill shot.
        Assert.InRange(Vector3.Distance(rig.Transform.Position, missile.Transform.Position), 6f, 14f);

        Assert.True(b.RunUntil(() => b.Store.GetInt(Keys.Missile_Fire) == 0, 60 * 40));
        b.Frames(1);
        Assert.False(reticle.Enabled);
    }
}
