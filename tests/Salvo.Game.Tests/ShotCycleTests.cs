/*
 * Plays camp battles through button presses and screen taps, then reads the results from the
 * store, the board, the camera and the money count. A shot runs in a fixed order: a tap on the
 * target moves the cube and sets Keys.Fire, the fire button launches, and the turret must be ready
 * before the next shot. The tests follow one shot frame by frame, win a level by repeated salvos,
 * and check which taps move the marker.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>The battle played from a fresh install through its real input: panels, aim taps, fire presses.</summary>
public class ShotCycleTests
{
    const string Fire = nameof(Run_Missile_Turrent_1.BT_Fire_Click);

    /// <summary>Taps the middle of a target's body.</summary>
    static void TapTarget(Battle b, SceneObject target) => b.TapAt(target.Transform.Position + new Vector3(0f, 1.2f, 0f));

    /// <summary>
    /// Wrecks are recognised by the template they came from, at the root of the scene; Source can
    /// be null, hence the fallback to an empty string.
    /// </summary>
    static int WreckCount(Battle b) =>
        b.Rt.Objects.Count(o => !o.IsDestroyed && o.Transform.Parent == null && (o.Source ?? "").StartsWith("Blast_", StringComparison.Ordinal));

    [Fact]
    public void A_first_battle_from_a_fresh_install_plays_a_whole_shot()
    {
        using var b = Battle.Camp(demoSeen: false);
        Assert.True(b.CanvasShown("How_Play"));
        b.Press(nameof(Play_Area.Close_Demo));

        var truck = b.Object("First_Time_Game_Open_Level/Truck");
        Assert.Null(b.Rt.Find("Level_1"));
        TapTarget(b, truck);
        Assert.Equal(1, b.Store.GetInt(Keys.Fire));
        var cube = b.Object(Names.Cube).Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(cube.X, cube.Z), new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)) < 5f);

        int money = b.Money;
        b.Press(Fire);
        var rig = b.Object(Names.Camera);
        // Negative means no impact yet, and it also keeps the loop running.
        double impact = -1;
        bool chased = false;
        var moneyByFrame = new List<int>();
        for (int i = 0; i < 60 * 20 && impact < 0; i++)
        {
            b.Frames(1);
            var followed = b.Rt.Find(Names.FollowedMissile);
            // The first 21 frames are skipped, which gives the rig time to settle behind the
            // missile before its place is judged.
            if (followed != null && i > 20)
            {
                // The rig hangs behind and above the missile (well clear of it) and looks at it.
                var toMissile = followed.Transform.Position - rig.Transform.Position;
                // A dot product above 0.99 allows the rig to look about 8 degrees off the missile.
                chased = toMissile.Length() < 40f && Vector3.Dot(Vector3.Normalize(toMissile), rig.Transform.Forward) > 0.99f;
                Assert.True(chased);
                Assert.True(b.Component<SmoothFollow>(Names.Camera).Follow_Camera!.Enabled);
            }
            // Keys.Missile_Fire falling back to 0 is taken as the moment of impact, from which the
            // camera's return is timed.
            if (b.Store.GetInt(Keys.Missile_Fire) == 0) impact = b.Rt.Clock.GameTime;
        }
        Assert.True(chased);
        Assert.True(impact > 0);

        Assert.True(b.RunUntil(() => truck.IsDestroyed, 120));
        b.Frames(1);
        Assert.True(WreckCount(b) >= 1);
        Assert.Equal(1, Board.totalkilled);
        Assert.Equal("1/6", b.Component<Salvo.Engine.Interface.Text>("Play_Area_C/Kills/Total_Target").Content);

        // The payout: one coin per 0.01 s of game time, exactly the truck's 100 in all; meanwhile
        // the camera comes home 2 s after the first impact, and not before.
        double parked = -1;
        // At 60 frames a second this is about 3.3 s, enough for a payout of 1 s and a camera
        // return after 2 s.
        for (int i = 0; i < 200; i++)
        {
            moneyByFrame.Add(b.Money);
            b.Frames(1);
            if (parked < 0 && SmoothFollow.CameraCampletPos) parked = b.Rt.Clock.GameTime;
        }
        Assert.Equal(money + 100, b.Money);
        // A frame of 1/60 s spans about 1.7 steps of 0.01 s, so the count may rise by 0, 1 or 2
        // between frames; a larger jump would mean the coins were paid in a lump.
        for (int i = 1; i < moneyByFrame.Count; i++) Assert.InRange(moneyByFrame[i] - moneyByFrame[i - 1], 0, 2);
        Assert.InRange(parked - impact, 2.0, 2.05);

        Assert.True(b.RunUntil(b.TurretReady, 60 * 10));
        Assert.NotNull(b.Rt.Find("Play_Area_C/Joystick"));
        b.Press(Fire);
        Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
    }

    [Fact]
    public void Six_credited_kills_open_the_victory_panel_three_seconds_later_on_level_2()
    {
        // These stored values open Level_1 in place of the first-time level, as the next two
        // checks confirm.
        using var b = Battle.Camp(keys: s => { s.SetInt(Keys.First_Time_Game_Open_Level, 100); s.SetInt(Keys.Mountain_Map_Level, 1); });
        Assert.NotNull(b.Rt.Find("Level_1"));
        Assert.Null(b.Rt.Find("First_Time_Game_Open_Level"));
        string[] order = ["Truck", "Truck_1", "Truck_B", "Tower", "Tower_B", "Box_3_1", "Fuel_Container", "Box_6_1", "Barrle_1_2", "Box_1_1", "Box_2_1", "Barrle_1_1", "Truck_4"];
        int salvos = 0;
        foreach (var name in order)
        {
            if (Board.totalkilled >= 6) break;
            var target = b.Rt.Find("Level_1/" + name);
            // A target named here may already be gone by its turn, so it is passed over without
            // spending a salvo.
            if (target == null) continue;
            TapTarget(b, target);
            b.Press(Fire);
            salvos++;
            Assert.True(b.RunUntil(b.TurretReady, 60 * 30));
            // One salvo earns at most one kill, however many objects it destroys.
            Assert.InRange(Board.totalkilled, 0, salvos);
        }
        Assert.Equal(6, Board.totalkilled);
        // Progress is already stored by the time the turret is ready, before the test waits for
        // the panel.
        Assert.Equal(2, b.Store.GetInt(Keys.Mountain_Level));
        Assert.Equal(2, b.Store.GetInt(Keys.Mountain_Map_Level));
        Assert.True(b.RunUntil(() => b.CanvasShown("Level_Complet_Canvas"), 60 * 4));
        Assert.NotNull(b.ButtonFor(nameof(Play_Area.BT_Next_Click)));
    }

    [Fact]
    public void Taps_on_the_turret_or_in_the_corner_zones_leave_the_marker_but_a_turret_tap_counts_as_aimed()
    {
        using var b = Battle.Camp();
        var cube = b.Object(Names.Cube).Transform;
        var start = cube.Position;
        // A pixel in the corner zone neither moves the cube nor arms the shot.
        b.Tap(new Vector2(20f, 20f));
        Assert.Equal(start, cube.Position);
        Assert.Equal(0, b.Store.GetInt(Keys.Fire));

        b.TapAt(b.Object("Turrent/Turrent_1/Pad").Transform.Position + new Vector3(0f, 1.5f, 0f));
        Assert.Equal(start, cube.Position);
        Assert.Equal(1, b.Store.GetInt(Keys.Fire));

        b.TapAt(new Vector3(10f, 0f, 30f));
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 30f), cube.Position) < 1f);
    }
}
