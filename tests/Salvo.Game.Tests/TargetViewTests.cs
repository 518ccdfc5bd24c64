/*
 * Plays the camp battle frame by frame and checks the tilt-steered shot fired by the blue button,
 * from the press to the camera's return. Most tests open a battle with Camp, swing the turret with
 * AimAt, fire with Launch and then set the device's acceleration before each stepped frame, which
 * is what steers the missile. The stored key Missile_Fire is 1 while the shot runs and 0 once it
 * has ended, but the next shot must also wait until SmoothFollow.CameraCampletPos is true again.
 * That flag and Board.totalkilled are static, so they belong to no single battle. Strike skips the
 * turret and places a missile right in front of an object, to test contacts alone.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The target-view shot on the camp battle: the blue button, one tilt-steered missile, its blast and the way home.</summary>
public class TargetViewTests
{
    /// <summary>
    /// Buttons are looked up by the name of their click handler, so nameof keeps this string in
    /// step when the handler is renamed.
    /// </summary>
    const string TargetFire = nameof(Target_View_Turret.BT_Target_Fire_Click);

    /// <summary>
    /// All the pull lies along -z, with no sideways or forward part, so the missile neither turns
    /// nor pitches.
    /// </summary>
    static readonly Vector3 Flat = new(0f, 0f, -1f);

    /// <summary>Camp level 1 with the target view offered ("First" 100) and its hint not yet seen.</summary>
    static Battle Camp(Action<Salvo.Engine.Storage.IProgressStore>? keys = null) =>
        Battle.Camp(keys: s => { s.SetInt(Keys.First, 100); s.SetInt(Keys.First_Time_Game_Open_Level, 100); keys?.Invoke(s); });

    /// <summary>
    /// Gives null when no missile of that name is in the air. When a turret launches two under the
    /// same name it gives just one of them.
    /// </summary>
    static SceneObject? TiltMissile(Battle b) => b.Rt.Find(Names.FollowedTiltMissile);

    /// <summary>Aims at a point and lets the turret swing onto it.</summary>
    static void AimAt(Battle b, Vector3 world)
    {
        // Six seconds at 60 frames a second are allowed for the swing, since the launch direction
        // comes from where the turret points.
        b.TapAt(world);
        b.Frames(60 * 6);
    }

    /// <summary>Presses the blue button and runs the frame in which the missile leaves.</summary>
    static SceneObject Launch(Battle b)
    {
        b.Press(TargetFire);
        // The press alone launches nothing; the missile appears in the next frame. This check also
        // shows that no earlier missile is still around to be mistaken for the new one.
        Assert.Null(TiltMissile(b));
        b.Frames(1);
        return TiltMissile(b) ?? throw new InvalidOperationException("no tilt missile after the launch frame");
    }

    static bool Visible(Battle b, string path) => b.Object(path).GetComponent<Image>()!.Visible;

    const string Button1 = "Play_Area_C/Target_To_Fire_Button/Fire_In_Target_Button_1";

    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void The_blue_button_and_its_hint_show_only_when_the_target_view_is_offered(int first, bool shown)
    {
        // Bypasses Camp so that First is the only key written here; Camp would also set
        // First_Time_Game_Open_Level.
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.First, first));
        Assert.Equal(shown, b.ButtonFor(TargetFire) != null);
        Assert.Equal(shown, Visible(b, Button1));
        Assert.Equal(shown, Visible(b, Button1 + "/Tab_To_Target_To_Fire_Msg"));
        Assert.Equal(shown, b.Object(Button1 + "/Tab_To_Target_To_Fire_Msg/Label").GetComponent<Text>()!.Visible);
    }

    [Fact]
    public void A_tilt_shot_flies_straight_onto_the_aimed_tower_credits_one_kill_pays_50_and_comes_home()
    {
        using var b = Camp();
        var tower = b.Object("Level_1/Tower");
        var towerPos = tower.Transform.Position;
        AimAt(b, towerPos + new Vector3(0f, 4f, 0f));
        // Read after aiming and before the launch, so the 50 coins checked at the end can only
        // come from this shot.
        int money = b.Money;
        var rig = b.Object(Names.Camera);
        var follow = b.Component<SmoothFollow>(Names.Camera);

        var missile = Launch(b);
        Assert.Equal(Tags.Tilt_Missile, missile.Tag);
        // MissileCheck and Missilecheck are two different keys that differ in one capital. The
        // first tells the kind of shot, 2 for a tilt shot and 1 for an ordinary salvo; the second
        // is 1 in flight and 0 after it.
        Assert.Equal(2, b.Store.GetInt(Keys.MissileCheck));
        Assert.Equal(1, b.Store.GetInt(Keys.Missilecheck));
        Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(100, b.Store.GetInt(Keys.Tilt));
        Assert.False(Visible(b, Button1 + "/Tab_To_Target_To_Fire_Msg"));
        Assert.False(Visible(b, Button1 + "/Tilt_Image"));
        // The joystick cannot be found while the shot runs; it has to be back once the camera is
        // home.
        Assert.Null(b.Rt.Find("Play_Area_C/Joystick"));
        Assert.False(SmoothFollow.CameraCampletPos);

        // Held flat the nose never turns; the rig chases from behind; the speed climbs to 8 m/s and no further.
        var heading = missile.Transform.Forward;
        // Counts the frames steered so far. Frames 120 to 135, sixteen in all, get the forward
        // tilt that brings the climbing nose down towards the tower.
        int frame = 0;
        var script = missile.GetComponent<Tilt_Missile_Script>()!;
        float top = 0f;
        // Negative means no contact yet. The loop gives up after 2400 frames, so a missile that
        // misses fails the check below instead of hanging the test.
        double contact = -1;
        for (int i = 0; i < 60 * 40 && contact < 0; i++)
        {
            // It leaves climbing a little: flat for two seconds, then a little forward, and flat again.
            b.Rt.Input.Acceleration = frame is >= 120 and < 136 ? new Vector3(0f, -0.25f, -0.97f) : Flat;
            frame++;
            b.Frames(1);
            // The end of the shot shows as Missile_Fire falling to 0. Leaving at once skips the
            // checks below, which hold only for a missile in flight.
            if (b.Store.GetInt(Keys.Missile_Fire) == 0) { contact = b.Rt.Clock.GameTime; break; }
            // A dot product of 0.99999 between unit vectors is a deviation of about a quarter of a
            // degree. The counter has already moved on, so this covers frames 1 to 119, all before
            // the forward tilt.
            if (frame < 120) Assert.True(Vector3.Dot(heading, missile.Transform.Forward) > 0.99999f);
            top = MathF.Max(top, script.Speed);
            Assert.True(script.Speed <= Tilt_Missile_Script.TopSpeed);
            // The first eleven frames are left out to let the rig swing in behind the missile.
            // After that the missile must stay within about 8 degrees of the view's centre, as cos
            // 8° is about 0.99.
            if (i > 10)
            {
                Assert.True(follow.Follow_Camera!.Enabled);
                var toMissile = missile.Transform.Position - rig.Transform.Position;
                Assert.True(Vector3.Dot(Vector3.Normalize(toMissile), rig.Transform.Forward) > 0.99f);
            }
            // A second press while it flies is refused.
            if (i == 90)
            {
                b.Press(TargetFire);
                b.Frames(1);
                Assert.Single(b.Rt.Objects, o => !o.IsDestroyed && o.Name == Names.FollowedTiltMissile);
            }
        }
        Assert.True(contact > 0);
        // No frame exceeded the cap, so equality here proves that the missile did reach it.
        Assert.Equal(Tilt_Missile_Script.TopSpeed, top);

        // The tower's destruction and the kill are checked one frame after contact, not in the
        // contact frame itself.
        b.Frames(1);
        Assert.True(tower.IsDestroyed);
        Assert.Null(TiltMissile(b));
        Assert.Equal(0, b.Store.GetInt(Keys.Missilecheck));
        Assert.Equal(1, Board.totalkilled);
        Assert.Equal(1f, Time.timeScale);

        double parked = -1;
        Assert.True(b.RunUntil(() => SmoothFollow.CameraCampletPos, 60 * 3));
        parked = b.Rt.Clock.GameTime;
        // The way home is timed on the game clock from the contact: two seconds, with a margin of
        // three frames.
        Assert.InRange(parked - contact, 2.0, 2.05);
        Assert.False(follow.Follow_Camera!.Enabled);
        Assert.True(follow.MainCamera!.Enabled);
        Assert.NotNull(b.Rt.Find("Play_Area_C/Joystick"));
        b.Frames(120);
        Assert.Equal(money + 50, b.Money);

        // Home again, the ordinary salvo and the target view both fire.
        b.Press(nameof(Run_Missile_Turrent_1.BT_Fire_Click));
        Assert.Equal(1, b.Store.GetInt(Keys.MissileCheck));
        Assert.True(b.RunUntil(b.TurretReady, 60 * 30));
        Launch(b);
    }

    [Fact]
    public void Tilting_right_turns_the_missile_right_and_tilting_back_pitches_it_up()
    {
        using var b = Camp();
        AimAt(b, b.Object("Level_1/Tower").Transform.Position + new Vector3(0f, 4f, 0f));
        var missile = Launch(b);
        var start = missile.Transform.Forward;

        b.Rt.Input.Acceleration = new Vector3(0.3f, 0f, -0.95f);
        b.Frames(60);
        var turned = missile.Transform.Forward;
        // 0.3 degrees a frame for 60 frames: 18 degrees to the right, none up or down.
        float yaw = MathF.Atan2(turned.X, turned.Z) - MathF.Atan2(start.X, start.Z);
        // Atan2 of X and Z measures the heading from +z towards +x, so a right turn comes out
        // positive. One degree of slack is left on either side of 18.
        Assert.InRange(yaw * 180f / MathF.PI, 17f, 19f);

        b.Rt.Input.Acceleration = new Vector3(0f, -0.5f, -0.85f);
        float y0 = missile.Transform.Forward.Y;
        b.Frames(30);
        // Forward.Y is the sine of the pitch. Half a degree a frame over 30 frames lowers the nose
        // by about 15 degrees, and sin 15° is about 0.26, enough to pass the 0.2 asked for.
        Assert.True(missile.Transform.Forward.Y < y0 - 0.2f);

        b.Rt.Input.Acceleration = new Vector3(0f, 0.5f, -0.85f);
        b.Frames(60);
        // Sixty frames of the opposite tilt first undo those 15 degrees and then add about 15
        // more, so the nose ends as far above its starting pitch as it was below.
        Assert.True(missile.Transform.Forward.Y > y0 + 0.2f);
    }

    [Fact]
    public void A_missile_steered_into_the_sky_still_ends_the_shot_and_brings_the_camera_home()
    {
        using var b = Camp();
        AimAt(b, b.Object("Level_1/Tower").Transform.Position + new Vector3(0f, 4f, 0f));
        var missile = Launch(b);
        b.Rt.Input.Acceleration = new Vector3(0f, 1f, 0f);
        // Full tilt turns about a degree a frame, so 80 frames stand the missile nearly upright.
        // Going flat afterwards holds it there; more tilt would carry it over the top and back
        // down.
        b.Frames(80);
        b.Rt.Input.Acceleration = Flat;
        Assert.True(missile.Transform.Forward.Y > 0.9f);
        // With no hit to end it, the shot must finish by itself within a minute and still clear
        // both keys, or the turret would stay locked.
        Assert.True(b.RunUntil(() => missile.IsDestroyed, 60 * 60));
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(0, b.Store.GetInt(Keys.Missilecheck));
        Assert.Equal(0, Board.totalkilled);
        Assert.True(b.RunUntil(() => SmoothFollow.CameraCampletPos, 60 * 3));
        Launch(b);
    }

    [Fact]
    public void The_hold_lasts_one_second_and_a_contact_with_the_ground_ends_the_shot_with_no_kill()
    {
        using var b = Camp();
        var turret = b.Component<Run_Missile_In_Target_To_Fire>("Turrent/Turrent_1");
        // Moving the Cube sets the aim without a tap. This point is low, so the flight ends in the
        // ground rather than on a target.
        b.Object(Names.Cube).Transform.Position = new Vector3(0f, 1f, -60f);
        b.Frames(60 * 6);
        var missile = Launch(b);
        Assert.Equal(1, turret.Fire_Time);
        // Fire_Time is 1 from the launch and must be 0 within 61 frames, one second and a frame to
        // spare. The missile flies on, so the end of the hold is not the end of the shot.
        Assert.True(b.RunUntil(() => turret.Fire_Time == 0, 61));
        Assert.False(missile.IsDestroyed);
        Assert.True(b.RunUntil(() => missile.IsDestroyed, 60 * 20));
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(0, Board.totalkilled);

        // While the camera is on its way home a press is refused, so home stays at the turret.
        var rig = b.Object(Names.Camera).Transform;
        var home = b.Component<SmoothFollow>(Names.Camera).CameraPos;
        // Half a second falls well inside the two-second way home, so the press below comes while
        // the camera is still moving.
        b.Frames(30);
        Assert.False(SmoothFollow.CameraCampletPos);
        b.Press(TargetFire);
        b.Frames(1);
        Assert.Null(TiltMissile(b));
        Assert.True(b.RunUntil(() => SmoothFollow.CameraCampletPos, 60 * 3));
        // Exact equality: the rig must come to rest on the position stored before the refused
        // press, not merely near it.
        Assert.Equal(home, rig.Position);
        Launch(b);
    }

    /// <summary>
    /// Tilts the device so the missile's nose comes round onto a point, a degree a frame at most, on a glide
    /// path from above so it clears the rise in front of the turrets.
    /// </summary>
    static Vector3 SteerOnto(SceneObject missile, Vector3 at)
    {
        var d = at - missile.Transform.Position;
        // Raises the target by a fifth of the horizontal distance still to go: 50 units away it
        // aims 10 units too high, and the extra height shrinks to nothing on arrival. The vector
        // is passed by value, so the caller's aim point stays as it was.
        at.Y += 0.2f * MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // The inverse rotation turns the direction into the missile's own axes, X to its right and
        // Y above it. Both are zero when the nose is on the point, which gives a flat device.
        var local = Vector3.Transform(Vector3.Normalize(at - missile.Transform.Position), Quaternion.Inverse(missile.Transform.Rotation));
        // An offset of 0.1 tilts by 0.4, and from 0.25 on (about 14 degrees off) the tilt stays at
        // its limit of 1.
        return new Vector3(Math.Clamp(local.X * 4f, -1f, 1f), Math.Clamp(local.Y * 4f, -1f, 1f), -0.9f);
    }

    [Theory]
    [InlineData(0, "Turrent/Turrent_1", new[] { "Torrent/Missile_Pos" })]
    [InlineData(1, "Turrent/Turrent_2", new[] { "Torrent/Missile_Pos_1", "Torrent/Missile_Pos_2" })]
    [InlineData(2, "Turrent/Turrent_3", new[] { "Torrent/Missile_Pos" })]
    [InlineData(3, "Turrent/Turrent_4", new[] { "Medium_Turrent/Missile_Pos" })]
    public void The_blue_button_under_the_finger_flies_the_chosen_turrets_own_tilt_shot_and_fires_again(int chosen, string turret, string[] points)
    {
        using var b = Camp(s => s.SetInt(Keys.Turrent, chosen));
        var tower = b.Object("Level_1/Tower");
        var aim = tower.Transform.Position + new Vector3(0f, 4f, 0f);
        const string prompt = "Play_Area_C/Tab_To_Shoot";
        Assert.True(Visible(b, prompt));
        AimAt(b, aim);
        // Turret 1 keeps its prompt up to its first salvo; a bought turret drops it on the first aim.
        Assert.Equal(chosen == 0, Visible(b, prompt));

        // The turret key counts from 0 and the button names from 1. Tapping the button's centre on
        // screen, instead of calling Press, sends the shot through the pointer.
        var button = b.Rt.Ui.ScreenRect(b.Component<Button>($"Play_Area_C/Target_To_Fire_Button/Fire_In_Target_Button_{chosen + 1}")).Center;
        var follow = b.Component<SmoothFollow>(Names.Camera);
        var rig = b.Object(Names.Camera);

        for (int shot = 0; shot < 2; shot++)
        {
            // The launch points move with the turret, so they are read afresh for each shot;
            // ToList fixes the positions before the tap.
            var from = points.Select(p => b.Object($"{turret}/{p}").Transform.Position).ToList();
            b.Tap(button);
            Assert.True(b.RunUntil(() => TiltMissile(b) != null, 3));
            var flying = b.Rt.Objects.Where(o => !o.IsDestroyed && o.Name == Names.FollowedTiltMissile).ToList();
            Assert.Equal(points.Length, flying.Count);
            // Each leaves from a launch point of the chosen turret, none from a hidden one.
            foreach (var at in from) Assert.Contains(flying, m => Vector3.Distance(m.Transform.Position, at) < 0.5f);
            Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
            // The tower fell to the first shot, so the second pass proves only that the turret
            // launches again.
            if (shot == 1) break;

            int frames = 0;
            while (b.Store.GetInt(Keys.Missile_Fire) != 0 && frames++ < 60 * 40)
            {
                var followed = TiltMissile(b)!;
                b.Rt.Input.Acceleration = SteerOnto(followed, aim);
                b.Frames(1);
                // Both conditions are tested again because the frame just run may have ended the
                // flight.
                if (frames > 10 && TiltMissile(b) is { } m && b.Store.GetInt(Keys.Missile_Fire) != 0)
                {
                    Assert.True(follow.Follow_Camera!.Enabled);
                    Assert.True(Vector3.Dot(Vector3.Normalize(m.Transform.Position - rig.Transform.Position), rig.Transform.Forward) > 0.99f);
                }
            }
            b.Rt.Input.Acceleration = Flat;
            // Missile_Fire can be 0 while the second missile of a pair is still flying, so wait
            // until none is left.
            Assert.True(b.RunUntil(() => TiltMissile(b) == null, 60 * 40));
            b.Frames(1);
            Assert.True(tower.IsDestroyed);
            Assert.Equal(1, Board.totalkilled);
            Assert.True(b.RunUntil(() => SmoothFollow.CameraCampletPos, 60 * 3));
            b.Frames(90);
        }
    }

    /// <summary>A tilt missile placed just before an object, nose on (+z), flat: its first contact.</summary>
    static SceneObject Strike(Battle b, string path, float back, float up)
    {
        // No rotation means facing +z, so the missile starts the given distance before the object
        // along z. The keys a launch would have set are written by hand, and full speed is given
        // at once. The returned object may already be destroyed.
        var hit = b.Object(path);
        var at = hit.Transform.Position + new Vector3(0f, up, -back);
        var missile = b.Rt.Instantiate(Templates.Missile_1, at, Quaternion.Identity);
        b.Store.SetInt(Keys.OneTime, 0);
        b.Store.SetInt(Keys.Missile_Fire, 1);
        missile.GetComponent<Tilt_Missile_Script>()!.Speed = Tilt_Missile_Script.TopSpeed;
        Assert.True(b.RunUntil(() => missile.IsDestroyed, 60 * 10));
        b.Frames(1);
        return hit;
    }

    [Theory]
    [InlineData("Level_1/Fuel_Container", 3.5f, 1.5f, 100)]
    [InlineData("Level_1/Office", 3.5f, 1.5f, 50)]
    [InlineData("Level_1/Truck_4", 3.5f, 1.5f, 0)]
    [InlineData("Turrent/Turrent_1/Pad", 8f, 0f, 0)]
    public void Contacts_pay_by_the_tilt_missiles_own_table_and_truck_4_or_the_player_set_off_no_blast(string path, float back, float up, int coins)
    {
        using var b = Camp();
        int money = b.Money;
        var hit = Strike(b, path, back, up);
        b.Frames(150);
        // Zero coins also stands for no blast: the object must survive and no kill be counted.
        Assert.Equal(coins > 0, hit.IsDestroyed);
        Assert.Equal(coins > 0 ? 1 : 0, Board.totalkilled);
        Assert.Equal(money + coins, b.Money);
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(0, b.Store.GetInt(Keys.Missilecheck));
    }
}
