/*
 * Plays whole salvos of the three bought turrets in the camp scene and checks their size, timing,
 * followed missile, reward, hold, aim, slow motion and sound. Most tests start a battle with
 * Battle.Camp, move the Cube, which is the aim point, then press fire through FireAndWatch, which
 * steps frames and records each missile as it appears. UntilReady must pass before another salvo
 * can be fired. Times are game time, which runs slower than the frames while a salvo is in slow
 * motion, and random gaps are repeatable through the seed.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

/// <summary>Turrets 2, 3 and the battery in the real camp battle ("Turrent" 1, 2 and 3).</summary>
public class BoughtTurretTests
{
    /// <summary>
    /// Every turret's button is bound to a handler of this one name, so Press reaches the chosen
    /// turret only because the other buttons are not shown.
    /// </summary>
    const string Fire = nameof(Salvo_Turrent.BT_Fire_Click);

    /// <summary>
    /// The stored turret number counts from 0 and the scene objects from 1, so turret 3 is
    /// Turrent_4.
    /// </summary>
    static string PathOf(int turret) => "Turrent/Turrent_" + (turret + 1);

    static Salvo_Turrent TurretOf(Battle b, int turret) => b.Component<Salvo_Turrent>(PathOf(turret));

    /// <summary>A launch seen by the test: the missile, its name when it appeared, and the game time of that frame.</summary>
    sealed record Launch(SceneObject Missile, string Name, double At);

    /// <summary>Presses fire and records every missile of the salvo as it appears, until the last one has left.</summary>
    static List<Launch> FireAndWatch(Battle b, int expected, Action? eachFrame = null)
    {
        var seen = new List<Launch>();
        // An early missile may hit and vanish before the last one leaves. The set remembers it, so
        // each missile is recorded once and stays counted.
        var known = new HashSet<SceneObject>();
        void Collect()
        {
            foreach (var m in b.Missiles())
                if (known.Add(m)) seen.Add(new Launch(m, m.Name, b.Rt.Clock.GameTime));
        }
        b.Press(Fire);
        // Press has already run a frame, in which the first missiles appear, so they are collected
        // before the loop steps on. This makes the first record's time the time of the press.
        Collect();
        for (int i = 0; i < 60 * 5 && seen.Count < expected; i++)
        {
            // The callback runs after the frame and its collection. A callback that runs a frame
            // itself, as b.Press does, has the launches of that frame recorded one pass later, so
            // it does not suit tests that measure times.
            b.Frames(1);
            Collect();
            eachFrame?.Invoke();
        }
        return seen;
    }

    /// <summary>
    /// Allows 7200 frames, two minutes at full speed, and fails the test if the salvo is still not
    /// over.
    /// </summary>
    static void UntilReady(Battle b) => Assert.True(b.RunUntil(b.TurretReady, 60 * 120));

    /// <summary>Aims at the convoy's truck, a target every salvo can reach.</summary>
    static void AimAtTruck(Battle b) => b.Object(Names.Cube).Transform.Position = b.Object("First_Time_Game_Open_Level/Truck").Transform.Position;

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 10)]
    [InlineData(3, 34)]
    public void One_press_launches_the_whole_salvo_from_the_chosen_turret_and_a_second_press_is_refused(int turret, int size)
    {
        using var b = Battle.Camp(turret: turret);
        AimAtTruck(b);
        // Fire is pressed again after each frame of the salvo, and none of those presses may add a
        // missile.
        var launches = FireAndWatch(b, size, () => b.Press(Fire));
        b.Frames(30);
        Assert.Equal(size, launches.Count);
        Assert.Equal(size, launches.Select(l => l.Missile).Distinct().Count());
        Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(1, b.Store.GetInt(Keys.MissileCheck));
        Assert.Equal(100, b.Store.GetInt(Keys.Korvane));
        Assert.False(SmoothFollow.CameraCampletPos);
        // Find returns only active objects, so null means that the joystick is hidden while the
        // salvo flies.
        Assert.Null(b.Rt.Find("Play_Area_C/Joystick"));

        // Every missile leaves from this turret's tubes, ahead of its pad.
        var stand = b.Object(PathOf(turret)).Transform.Position;
        foreach (var l in launches.Take(2)) Assert.InRange(Vector3.Distance(stand, l.Missile.Transform.Position), 2f, 40f);
    }

    [Fact]
    public void Turret_2_leaves_at_random_gaps_of_0_01_to_0_2_s()
    {
        using var b = Battle.Camp(turret: 1, seed: 7);
        AimAtTruck(b);
        var at = FireAndWatch(b, 8).Select(l => l.At).ToList();
        Assert.Equal(8, at.Count);
        // Eight launches give seven gaps. One slowed frame is 0.49/60, about 0.0082 s, which is
        // why the lower bound is 0.008 and not 0.01.
        var gaps = at.Zip(at.Skip(1), (x, y) => y - x).ToList();
        // A wait ends on the first frame at or past its time; at time scale 0.49 a frame is 0.49/60 s of game time.
        foreach (var g in gaps) Assert.InRange(g, 0.008, 0.2 + Battle.Frame);
        // Equal waits would give only a few distinct gaps through frame rounding; more than three
        // among seven shows that they vary.
        Assert.True(gaps.Distinct().Count() > 3);
    }

    /// <summary>
    /// Each array lists the missiles per wave in firing order and adds up to the whole salvo: 10
    /// for turret 3 and 34 for the battery.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(3, new[] { 6, 6, 6, 6, 3, 7 })]
    public void Turret_3_and_the_battery_fire_in_waves_0_2_s_apart(int turret, int[] waves)
    {
        using var b = Battle.Camp(turret: turret);
        AimAtTruck(b);
        var launches = FireAndWatch(b, waves.Sum());
        double press = launches[0].At;
        // Missiles that appear in one frame carry exactly the same clock reading, so grouping by a
        // double is reliable here.
        var byWave = launches.GroupBy(l => l.At).OrderBy(g => g.Key).ToList();
        Assert.Equal(waves, byWave.Select(g => g.Count()).ToArray());
        // Wave w is due 0.2 * w after the press and may come up to a frame late: wave 3 falls
        // between 0.6 and about 0.617 s. The 1e-6 absorbs rounding in the summed time.
        for (int w = 0; w < waves.Length; w++) Assert.InRange(byWave[w].Key - press, 0.2 * w - 1e-6, 0.2 * w + Battle.Frame);
        if (turret == 2)
        {
            // The numbers at the end of the names tell which tubes fired together: 1 with 5 first,
            // 9 with 10 last. Ordinal order compares characters, so 10 sorts before 9.
            Assert.Equal(["Target_Missile1(Clone)1", "Target_Missile1(Clone)5"], byWave[0].Select(l => l.Name).Order(StringComparer.Ordinal));
            Assert.Equal(["Target_Missile1(Clone)10", "Target_Missile1(Clone)9"], byWave[4].Select(l => l.Name).Order(StringComparer.Ordinal));
        }
        else Assert.Contains(Names.FollowedMissile, byWave[4].Select(l => l.Name));
    }

    /// <summary>
    /// The second number is the followed missile's place in the launch order, counted from 1.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 25)]
    public void Every_other_salvo_is_followed_and_only_its_one_missile_keeps_the_plain_name(int turret, int followedLaunch)
    {
        using var b = Battle.Camp(turret: turret);
        var rig = b.Component<SmoothFollow>(Names.Camera);
        var plain = new List<List<int>>();
        var angles = new List<float>();
        var sizes = new Dictionary<int, int> { [1] = 8, [2] = 10, [3] = 34 };
        b.Object(Names.Cube).Transform.Position = new Vector3(10f, 0f, 30f);
        for (int salvo = 0; salvo < 3; salvo++)
        {
            // A marker no salvo would set: an Angle that still reads 12345 afterwards was not
            // touched. Over three salvos the rig therefore shows 0, the untouched marker, then 90.
            rig.Angle = 12345f;
            var launches = FireAndWatch(b, sizes[turret]);
            plain.Add(launches.Select((l, i) => (l, i)).Where(x => x.l.Name == Names.FollowedMissile).Select(x => x.i + 1).ToList());
            angles.Add(rig.Angle);
            // Without this wait the next press would be refused and FireAndWatch would find no new
            // missiles.
            UntilReady(b);
        }
        // Launch order: turret 2's fourth; turret 3's seventh tube, second of the third pair; the battery's
        // medium launcher's first tube, first of the fifth wave.
        Assert.Equal([[followedLaunch], [], [followedLaunch]], plain);
        Assert.Equal([0f, 12345f, 90f], angles);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_salvo_credits_one_kill_however_much_it_destroys(int turret)
    {
        using var b = Battle.Camp(turret: turret);
        AimAtTruck(b);
        int money = b.Money;
        b.Press(Fire);
        UntilReady(b);
        // Two more seconds give any late impact time to add a second kill, which must not happen.
        b.Frames(120);
        Assert.Equal(1, Board.totalkilled);
        Assert.Equal(12345, b.Store.GetInt(Keys.OneTime));
        Assert.Contains(b.Money - money, new[] { 50, 100 });
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
        Assert.NotNull(b.Rt.Find("Play_Area_C/Joystick"));
    }

    /// <summary>Game time from the press until the hold flag, once set, reads 0 again.</summary>
    static double HoldAfterPress(Battle b, int turret, out List<Launch> launches)
    {
        // Watch looks for the first fall of Holding from 1: held notes that it was set, and
        // cleared keeps the time of the first frame that reads otherwise. Later launches may set
        // the flag again, but cleared no longer changes once it is 0 or more.
        var body = TurretOf(b, turret);
        bool held = false;
        double cleared = -1;
        void Watch()
        {
            if (body.Holding == 1) held = true;
            else if (held && cleared < 0) cleared = b.Rt.Clock.GameTime;
        }
        launches = FireAndWatch(b, turret == 3 ? 34 : turret == 2 ? 10 : 8, Watch);
        // A hold can outlast the launches, so watching goes on for up to 240 more frames.
        for (int i = 0; i < 240 && cleared < 0; i++)
        {
            b.Frames(1);
            Watch();
        }
        Assert.True(held);
        return cleared - launches[0].At;
    }

    [Fact]
    public void The_hold_blocks_a_press_even_after_an_impact_and_clears_as_each_turret_times_it()
    {
        // Turret 2: the fourth launch's hold is the first to end after the last set.
        using (var b = Battle.Camp(turret: 1, seed: 3))
        {
            AimAtTruck(b);
            double hold = HoldAfterPress(b, 1, out var launches);
            // Index 3 is the fourth launch. Its hold lasts 1.0 s, so the flag clears at that
            // launch's delay plus 1.0.
            double fourth = launches[3].At - launches[0].At;
            Assert.InRange(hold, fourth + 1.0 - 1e-6, fourth + 1.0 + Battle.Frame);
        }
        // Turret 3: the hold of launch 5, in the press frame, ends 1.0 s later.
        using (var b = Battle.Camp(turret: 2))
        {
            AimAtTruck(b);
            Assert.InRange(HoldAfterPress(b, 2, out _), 1.0 - 1e-6, 1.0 + Battle.Frame);
        }
        // The battery: the first wave's holds end with the sixth wave's launches, 1.0 s or 1.2 s after the press.
        using (var b = Battle.Camp(turret: 3))
        {
            AimAtTruck(b);
            double hold = HoldAfterPress(b, 3, out _);
            // The sixth wave is due at 0.2 * 5 = 1.0 s, just as the first holds end. Either the
            // flag is seen at 0 then, or that wave sets it again in the same frame and the next
            // end, 0.2 + 1.0 = 1.2 s, is seen.
            Assert.True(Math.Abs(hold - 1.0) < Battle.Frame || Math.Abs(hold - 1.2) < Battle.Frame, $"hold {hold}");
        }

        // While the flag holds, a press is refused even with the salvo over and the camera home.
        using (var b = Battle.Camp(turret: 2))
        {
            AimAtTruck(b);
            b.Press(Fire);
            b.Frames(20);
            Assert.Equal(1, TurretOf(b, 2).Holding);
            // Both other conditions for firing are met by hand, so only Holding can refuse the
            // press. An accepted press would turn these values to 1 and false, which is what the
            // checks after it look for.
            b.Store.SetInt(Keys.Missile_Fire, 0);
            SmoothFollow.CameraCampletPos = true;
            b.Press(Fire);
            Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
            Assert.True(SmoothFollow.CameraCampletPos);
            Assert.True(b.RunUntil(() => TurretOf(b, 2).Holding == 0, 120));
            b.Press(Fire);
            Assert.Equal(1, b.Store.GetInt(Keys.Missile_Fire));
        }
    }

    [Fact]
    public void A_new_player_picks_only_targets_until_someone_has_fired_and_may_fire_before_any_tap()
    {
        using var b = Battle.Camp(turret: 1);
        Assert.Equal(0, b.Store.GetInt(Keys.Korvane));
        var cube = b.Object(Names.Cube).Transform;
        var start = cube.Position;
        // Nobody has fired yet, so a tap on bare ground must leave the aim point where it was.
        b.TapAt(new Vector3(10f, 0f, 30f));
        Assert.Equal(start, cube.Position);
        Assert.Equal(0, b.Store.GetInt(Keys.Fire));

        var truck = b.Object("First_Time_Game_Open_Level/Truck");
        // The tap is aimed 1.2 above the truck's origin, so that it meets the body and not the
        // ground beneath.
        b.TapAt(truck.Transform.Position + new Vector3(0f, 1.2f, 0f));
        Assert.True(Vector3.Distance(truck.Transform.Position, cube.Position) < 5f);
        Assert.Equal(0, b.Store.GetInt(Keys.Fire));

        b.Press(Fire);
        // Turret 2 launches singly, so the press frame holds just one missile.
        Assert.Single(b.Missiles());
        Assert.Equal(100, b.Store.GetInt(Keys.Korvane));
        UntilReady(b);

        // Once a turret has fired, the ground itself may be aimed at.
        b.TapAt(new Vector3(10f, 0f, 30f));
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 30f), cube.Position) < 1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_chosen_turrets_fire_button_alone_takes_the_press(int turret)
    {
        using var b = Battle.Camp(turret: turret);
        var shown = b.Component<Button>("Play_Area_C/Fire_Button_" + (turret + 1));
        Assert.Same(shown, b.ButtonFor(Fire));
        Assert.Same(TurretOf(b, turret), shown.OnClick!.Target);
        // A real pointer press at the button's centre also tests that no other widget covers it,
        // which a queued click would not show.
        b.Tap(b.Rt.Ui.ScreenRect(shown).Center);
        Assert.NotEmpty(b.Missiles());
        Assert.Equal(1, shown.Clicks);
        Assert.Equal(0, b.Component<Button>("Play_Area_C/Fire_Button_1").Clicks);
    }

    [Fact]
    public void The_battery_swings_its_five_launchers_parallel()
    {
        using var b = Battle.Camp(turret: 3);
        // The target is 80 to the left and 25 ahead, and 600 frames give the launchers ten seconds
        // to swing round.
        b.Object(Names.Cube).Transform.Position = b.Object(PathOf(3)).Transform.Position + new Vector3(-80f, 0f, 25f);
        b.Frames(600);
        string[] parts = ["Small_Turrent_1", "Small_Turrent_2", "Medium_Turrent", "Big_Turrent_1", "Big_Turrent_2"];
        var forwards = parts.Select(p => b.Object(PathOf(3) + "/" + p).Transform.Forward).ToList();
        // The direction to the target has an X of about -0.95, so passing -0.8 proves that the
        // launchers really turned.
        Assert.True(forwards[0].X < -0.8f);
        // A dot product above 0.9999 allows less than one degree between two launchers, so they
        // share one heading.
        foreach (var f in forwards) Assert.True(Vector3.Dot(f, forwards[0]) > 0.9999f);
    }

    [Fact]
    public void Turret_2s_last_launch_picks_the_slow_motion_up_again_a_step_lower()
    {
        // The random gaps decide whether the last launch comes early or late. Seeds are tried
        // until both outcomes have been seen, at most eight, and the final assertion fails if
        // either is missing.
        bool sawLate = false, sawEarly = false;
        for (int seed = 1; seed <= 8 && !(sawLate && sawEarly); seed++)
        {
            using var b = Battle.Camp(turret: 1, seed: seed);
            // Aimed far off, so no impact restores the time scale while the salvo leaves.
            b.Object(Names.Cube).Transform.Position = b.Object(PathOf(1)).Transform.Position + new Vector3(0f, 0f, 150f);
            long press = b.Rt.FrameCount;
            long lastLaunch = 0;
            int count = 0;
            FireAndWatch(b, 8, () =>
            {
                // A higher count marks a launch, so the last rise gives the frame of the last one.
                // This relies on no missile disappearing meanwhile, which the distant aim point
                // ensures.
                if (b.Missiles().Count > count) lastLaunch = b.Rt.FrameCount;
                count = b.Missiles().Count;
            });
            // Steps on to 60 frames after the press, so that every seed is judged at the same
            // point; nothing is run if that point has passed.
            b.Frames((int)Math.Max(0, press + 60 - b.Rt.FrameCount));
            // A last launch more than 51 frames after the press must leave the time scale at 0.48,
            // an earlier one at 0.49.
            bool late = lastLaunch - press > 51;
            if (late) sawLate = true; else sawEarly = true;
            Assert.Equal(late ? 0.48f : 0.49f, b.Rt.Clock.TimeScale, 4);
        }
        Assert.True(sawLate && sawEarly);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, false)]
    public void The_first_launch_plays_its_turrets_sound_on_ForSound(int turret, bool grenade, bool rocket)
    {
        using var b = Battle.Camp(turret: turret, keys: s => s.SetInt(Keys.Dunmarrow_Music, 1));
        var sound = BGSound.Find()!;
        b.Press(Fire);
        Assert.Equal(grenade, sound.Grenade_Launcher_Sound!.IsPlaying);
        Assert.Equal(rocket, sound.Rocket_Fire_Sound!.IsPlaying);
        // Turret 3 fires rockets only; the others' rockets come later in the salvo.
        bool grenadeSeen = false, rocketSeen = false;
        // A sound may start and stop between two checks, so both are sampled after every frame and
        // any sighting is kept.
        for (int i = 0; i < 90; i++)
        {
            b.Frames(1);
            grenadeSeen |= sound.Grenade_Launcher_Sound.IsPlaying;
            rocketSeen |= sound.Rocket_Fire_Sound.IsPlaying;
        }
        Assert.Equal(turret != 2, grenadeSeen);
        Assert.True(rocketSeen);
    }
}
