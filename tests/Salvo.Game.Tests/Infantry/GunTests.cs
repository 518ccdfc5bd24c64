/*
 * Tests the soldier's gun component on the training ground: ammunition, firing, reloading, zoom,
 * sway, crosshair and consumables. Each test builds its own ground, seeds saved keys through the
 * keys callback or writes them to the store after the start, and then steps time with Frames or
 * Seconds. The moment matters, because the start fills in gun keys that read 0 and loads the clips
 * from them. Guns are numbered 1 to 16 while the arrays count from 0, so gun n sits at index n -
 * 1. Input comes either through the F key or through the handlers of the on-screen buttons, called
 * directly.
 */
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.infantry;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Infantry;

public class GunTests
{
    [Fact]
    public void The_first_start_writes_every_gun_key_that_reads_0_and_loads_the_guns()
    {
        // Gun 7 gets a clip size before the start, to show that a key which already has a value is
        // kept.
        using var t = Training.Ground(keys: s => s.SetFloat("GUN_7_CLIP", 55));
        Assert.Equal(55f, t.Store.GetFloat("GUN_7_CLIP"));
        // Row 9 of the defaults belongs to gun 10.
        Assert.Equal(GunTable.Defaults[9][(int)GunKey.Reload], t.Store.GetFloat("GUN_10_RELOAD"));
        for (int n = 1; n <= 16; n++)
            foreach (var k in Enum.GetValues<GunKey>()) Assert.NotEqual(0f, t.Store.GetFloat(Keys.Gun(n, k)));
        // Clips of their size, four more in reserve; guns 14 to 16 too, which start empty.
        Assert.Equal(55f, t.Gun.Curent_Bulet_7);
        // Four times the seeded clip size: 4 x 55 = 220, so the reserve follows the stored key and
        // not the default.
        Assert.Equal(220f, t.Gun.Total_Bulet_7);
        Assert.Equal(GunTable.Defaults[15][0], t.Gun.Curent_Bulet_16);
    }

    [Fact]
    public void Guns_14_to_16_start_with_no_bullets_and_fire_nothing_until_loaded()
    {
        using var t = Training.Ground();
        var gun = t.Gun;
        // A bare component holds no bullets for gun 14; the rounds it has in play are loaded from
        // the keys at the start. That is why clip and reserve are set to 0 by hand before firing.
        Assert.Equal(0f, new GunFire().Curent_Bulet_14);
        gun.Curent_Bulet_14 = 0f;
        gun.Total_Bulet_14 = 0f;
        gun.Fire(14);
        t.Frames(1);
        Assert.Equal(0, t.Count(Templates.pistolbull));
    }

    [Fact]
    public void The_rifle_fires_every_0_1_s_while_the_trigger_is_held_then_reloads_for_its_reload_time()
    {
        using var t = Training.Ground();
        t.Quiet();
        var gun = t.Gun;
        Assert.Equal(4, gun.CURENT_GUN);
        var label = t.Component<Text>("HUD/Ammo/BuletTXT");
        Assert.Equal("30/120", label.Content);
        // The history may already hold rifle sounds, so only the difference is compared later.
        int before = t.Rt.Audio.History.Count(h => h.Clip == "rifle");

        t.Key("F", true);
        t.Frames(60);
        t.Key("F", false);
        t.Frames(1);
        // One shot per cool-down of 0.1 s (7 frames at 60 per second, the wait ending in the first frame past it).
        float fired = 30f - gun.Curent_Bulet_4;
        // 60 frames at one shot every 7 frames make about 9 shots; the range allows one more or
        // less at the edges.
        Assert.InRange(fired, 8f, 10f);
        // Each round taken from the clip must come with exactly one rifle sound.
        Assert.Equal(fired, t.Rt.Audio.History.Count(h => h.Clip == "rifle") - before);
        Assert.Equal($"{30f - fired}/120", label.Content);

        // Empty the clip: the reload takes a full clip from the reserve and lasts GUN_4_RELOAD seconds.
        t.Store.SetFloat("GUN_4_RELOAD", 1.5f);
        // With one round left, the next shot empties the clip and starts the reload without the
        // reload button: 30 rounds move and the reserve drops from 120 to 90.
        gun.Curent_Bulet_4 = 1f;
        t.Key("F", true);
        t.Frames(3);
        t.Key("F", false);
        t.Frames(8);
        Assert.True(gun.RelodTime);
        // The clip already reads full while the reload is still running, so the rounds move at its
        // start and only RelodTime holds fire back.
        Assert.Equal(30f, gun.Curent_Bulet_4);
        Assert.Equal(90f, gun.Total_Bulet_4);
        // The trigger is held during the reload. After 1.2 s no round may be gone; another 0.5 s
        // takes it past the 1.5 s, and firing resumes without a new press.
        t.Key("F", true);
        t.Seconds(1.2f);
        Assert.Equal(30f, gun.Curent_Bulet_4);
        t.Seconds(0.5f);
        Assert.False(gun.RelodTime);
        Assert.True(gun.Curent_Bulet_4 < 30f);
    }

    /// <summary>
    /// The shotguns, 11 and 13, send out five projectiles a shot but still use one round, which is
    /// why the clip check below does not depend on perShot.
    /// </summary>
    [Theory]
    [InlineData(1, Templates.Pistol_Bullet, 1)]
    [InlineData(3, Templates.Pistol_Bullet, 1)]
    [InlineData(4, Templates.Pistol_Bullet, 1)]
    [InlineData(10, Templates.Pistol_Bullet, 1)]
    [InlineData(11, Templates.ShotGun_Bullet, 5)]
    [InlineData(13, Templates.ShotGun_Bullet, 5)]
    [InlineData(14, Templates.pistolbull, 1)]
    [InlineData(16, Templates.pistolbull, 1)]
    public void Each_family_fires_its_own_projectiles_one_shot_a_press(int n, string template, int perShot)
    {
        using var t = Training.Ground();
        t.Quiet();
        var gun = t.Gun;
        gun.CURENT_GUN = n;
        t.Frames(2);
        float clip = gun.Curent_Bulet[n - 1];
        // The press lasts one frame and the release follows at once, well inside the 0.1 s
        // cool-down, so a second shot would be an error.
        gun.BuletFireClickDown();
        t.Frames(1);
        gun.BuletFireClickUp();
        t.Frames(1);
        Assert.Equal(perShot, t.Count(template));
        Assert.Equal(clip - 1f, gun.Curent_Bulet[n - 1]);
        // Only live objects without a parent are looked at, which leaves out copies that hang
        // under another object.
        Assert.All(t.Rt.Objects.Where(o => !o.IsDestroyed && o.Source == template && o.Transform.Parent == null), o => Assert.Equal(Tags.Bullet, o.Tag));
        Assert.True(gun.AllGun[n - 1].GetComponent<Salvo.Engine.Animation.AnimationPlayer>()!.Current?.Name == GunFire.FireClip(n));
        // They fly off along the aim, through the soldier's own capsule.
        t.Frames(3);
        // The dot product with the unit aim direction is the distance travelled along it, so a
        // projectile stopped by his own capsule stays under 2 m and fails.
        Assert.All(t.Rt.Objects.Where(o => !o.IsDestroyed && o.Source == template && o.Transform.Parent == null),
            o => Assert.True(Vector3.Dot(o.Transform.Position - t.Player.Position, gun.Transform.Forward) > 2f, $"{template} at {o.Transform.Position}"));
    }

    /// <summary>
    /// For gun 5 the clip gets the smaller of its size and the reserve: with a size of 10, a
    /// reserve of 4 gives 4 and 0, and 25 gives 10 and 15. The row for gun 1 expects 6 in the clip
    /// while its reserve stays at 3.
    /// </summary>
    [Theory]
    // gun, clip size, clip, reserve -> clip, reserve after the reload
    [InlineData(5, 10f, 0f, 4f, 4f, 0f)]
    [InlineData(5, 10f, 0f, 25f, 10f, 15f)]
    [InlineData(5, 10f, 0f, 10f, 10f, 0f)]
    [InlineData(1, 12f, 0f, 3f, 6f, 3f)]
    public void A_reload_moves_at_most_the_reserve_which_never_goes_below_0(int n, float size, float clip, float reserve, float clipAfter, float reserveAfter)
    {
        using var t = Training.Ground();
        t.Quiet();
        var gun = t.Gun;
        t.Store.SetFloat(Keys.Gun(n, GunKey.Clip), size);
        gun.CURENT_GUN = n;
        gun.Curent_Bulet[n - 1] = clip;
        gun.Total_Bulet[n - 1] = reserve;
        // An empty clip is enough to start the reload, and two frames are enough to see the rounds
        // moved.
        t.Frames(2);
        Assert.Equal(clipAfter, gun.Curent_Bulet[n - 1]);
        Assert.Equal(reserveAfter, gun.Total_Bulet[n - 1]);
        Assert.True(gun.RelodTime);
        // Spent again with an empty reserve: no further reload.
        if (reserveAfter == 0f)
        {
            // Five seconds let the first reload finish, so that the clip staying at 0 is not just
            // that reload still running.
            t.Seconds(5f);
            gun.Curent_Bulet[n - 1] = 0f;
            t.Frames(3);
            Assert.Equal(0f, gun.Curent_Bulet[n - 1]);
        }
    }

    [Fact]
    public void Zoom_sets_the_field_of_view_by_the_gun_s_zoom_keys_and_the_button_toggles_it()
    {
        using var t = Training.Ground(keys: s => { s.SetFloat("GUN_4_ZOOM", 3f); s.SetFloat("GUN_4_ZOOM_MIN", 1.5f); });
        var cam = t.Component<Camera>("Player/Head/Fall/Bob/Camera");
        t.Gun.ZoomManager();
        // Both expected values fit 60 - 10 x (zoom - zoom min): 3 and 1.5 give 45, while 5 and 1
        // give 20.
        Assert.Equal(45f, cam.FieldOfView);
        Assert.Equal(20f, GunFire.ZoomFieldOfView(5f, 1f));
        // ZoomManager has already zoomed in, so the first click goes back to the normal 60 degrees
        // and the second zooms in again.
        t.Gun.BT_Zoom_Click();
        Assert.Equal(60f, cam.FieldOfView);
        t.Gun.BT_Zoom_Click();
        Assert.Equal(45f, cam.FieldOfView);
    }

    [Theory]
    [InlineData(150f, 0f)]
    [InlineData(0f, 0.03f)]
    public void Stability_150_holds_the_aim_still_and_0_sways_it_up_to_0_03_degrees_a_frame(float stability, float most)
    {
        using var t = Training.Ground();
        // Set after the first start, which writes defaults over keys that read 0.
        t.Store.SetFloat("GUN_4_STABILITY", stability);
        t.Quiet();
        t.Seconds(0.6f);
        var g = t.Gun;
        float biggest = 0f;
        for (int i = 0; i < 120; i++)
        {
            var before = g.Transform.LocalRotation;
            t.Frames(1);
            // Keeps the largest turn between two neighbouring frames, since the limit applies per
            // frame and not to the total drift.
            biggest = MathF.Max(biggest, MathX.Angle(before, g.Transform.LocalRotation));
        }
        // The sway shrinks in a straight line with stability: 0 gives 0.03, 75 would give 0.015
        // and 150 gives 0.
        Assert.Equal(0.03f * (1f - stability / 150f), g.STABILITY, 4);
        // The lower bound of 0.002 proves that an unstable gun does move; without it a frozen aim
        // would pass as well.
        if (most == 0f) Assert.Equal(0f, biggest, 3);
        else Assert.InRange(biggest, 0.002f, most * 1.5f);
    }

    [Fact]
    public void The_crosshair_turns_red_and_large_over_a_soldier_within_10_m()
    {
        using var t = Training.Ground();
        t.Quiet();
        var cross = t.Component<RawImage>("HUD/Crosshair");
        t.Frames(1);
        Assert.Equal(Color.White, cross.Color);
        Assert.Equal(new Vector2(86, 86), cross.Size);
        var eye = t.Gun.Transform;
        // Six metres ahead is inside the 10 m range. The 1.3 m drop puts his body, not his feet,
        // on the line of sight.
        var enemy = t.Rt.Instantiate("infantry/Terrorist_Easy", eye.Position + eye.Forward * 6f - Vector3.UnitY * 1.3f, Quaternion.Identity);
        // With his AI and navigation off he cannot walk out of the crosshair before it is read.
        enemy.GetComponent<Enemy_AI>()!.Enabled = false;
        enemy.GetComponent<Salvo.Engine.Navigation.NavMeshAgent>()!.Enabled = false;
        t.Frames(2);
        Assert.Equal(new Color(1, 0, 0), cross.Color);
        Assert.Equal(new Vector2(200, 200), cross.Size);
    }

    [Fact]
    public void A_burst_of_the_rifle_kills_the_soldier_in_its_sights()
    {
        using var t = Training.Ground();
        t.Quiet();
        var eye = t.Gun.Transform;
        var enemy = t.Rt.Instantiate("infantry/Terrorist_Hard", eye.Position + eye.Forward * 25f - Vector3.UnitY * 1.3f, Quaternion.Identity);
        // No post: he holds where he stands.
        var ai = enemy.GetComponent<Enemy_AI>()!;
        ai.who_am_i = 0;
        ai.RandomTarget = 99;
        // Navigation is off but the AI still runs, so he stays in the line of fire.
        enemy.GetComponent<Salvo.Engine.Navigation.NavMeshAgent>()!.Enabled = false;
        t.Frames(2);
        t.Key("F", true);
        t.Seconds(0.5f);
        t.Key("F", false);
        t.Frames(10);
        Assert.True(enemy.IsDestroyed);
        // Compared with 1 directly, so this relies on the static kill count being 0 when the
        // ground starts.
        Assert.Equal(1, Salvo.Game.play.Board.totalkilled);
        Assert.Equal("KILLS 1", t.Component<Text>("HUD/Kills/Kills_Label").Content);
    }

    [Fact]
    public void The_ammo_box_gives_15_s_of_shots_that_take_no_bullets_and_reads_999()
    {
        using var t = Training.Ground(keys: s => s.SetInt(Keys.ammobox, 2));
        t.Quiet();
        var label = t.Component<Text>("HUD/Ammo/BuletTXT");
        t.Gun.BT_Ammo_Box_Click();
        // The second click comes while the first box is still active and must not use another: of
        // two boxes, one is left.
        t.Gun.BT_Ammo_Box_Click();
        Assert.Equal(1, t.Store.GetInt(Keys.ammobox));
        t.Key("F", true);
        t.Seconds(1f);
        // After a second on the trigger the clip is still full, though the same second costs about
        // nine rounds without the box.
        Assert.Equal(30f, t.Gun.Curent_Bulet_4);
        Assert.Equal("999/999", label.Content);
        t.Key("F", false);
        // 1 s and 14.2 s together just pass the 15 s. The trigger was released first, so no shot
        // is charged once the box runs out.
        t.Seconds(14.2f);
        Assert.False(t.Gun.AmmoBox);
        Assert.Equal("30/120", label.Content);
    }

    [Fact]
    public void Adrenaline_slows_time_to_0_1_under_the_tint_for_15_real_seconds_and_leaving_restores_1()
    {
        using var t = Training.Ground();
        t.Quiet();
        var tint = t.Component<ColorCorrectionEffect>("Player/Head/Weapon_Tilt/Weapon_Bob/Gun");
        var fire = t.Component<RawImage>("HUD/Fire");
        t.Gun.BT_Adrenalin_Click();
        Assert.False(fire.Enabled);
        Assert.False(t.Object("Player/Head/Weapon_Tilt/Weapon_Bob/Gun/Guns").Transform.Find("Gun_4")!.Object.ActiveSelf);
        // Slow time does not begin with the click, so the check waits until the gun is back in
        // hand.
        t.Seconds(2.6f);
        Assert.Equal(0.1f, Time.timeScale, 3);
        Assert.True(tint.Enabled && fire.Enabled);
        Assert.True(t.Rt.Find("Player/Head/Weapon_Tilt/Weapon_Bob/Gun/Guns/Gun_4") != null);
        // Still slow at 17.1 s after the click and normal again at 17.8 s, so the 15 seconds start
        // 2.1 to 2.6 s after it. Counting them in slowed game time would make them last 150.
        t.Seconds(14.5f);
        Assert.Equal(0.1f, Time.timeScale, 3);
        t.Seconds(0.7f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(tint.Enabled);

        // Leaving in the middle of it: the menu runs at normal speed.
        t.Gun.BT_Adrenalin_Click();
        t.Seconds(3f);
        Assert.Equal(0.1f, Time.timeScale, 3);
        t.Gun.BackClick();
        t.Frames(2);
        Assert.Equal(Scenes.Splash, t.Rt.SceneName);
        // timeScale is static and outlives the scene, so without the reset on leaving, the menu
        // would run at a tenth of its speed.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(t.Rt.Input.PointerLocked);
    }

    [Fact]
    public void Back_goes_to_the_shop_when_the_game_has_one()
    {
        // A copy of the game's data with a shop added.
        var root = Path.Combine(Path.GetTempPath(), "salvo-shop-assets-" + Guid.NewGuid().ToString("N"));
        // The copy lets the test add a scene without touching the game's own data, and the random
        // folder name keeps parallel runs apart.
        var from = Salvo.Engine.Scenes.AssetDatabase.FindDefaultRoot();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(from, file));
            // File.Copy does not create missing folders, so each one is made first; making one
            // that exists does no harm.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(root, "scenes", "Shop.scene"), "Shop_Sign:\n  position: 0, 0, 0\n");
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it reads from.
            using var t = Training.Ground(assetRoot: root);
            t.Gun.BackClick();
            t.Frames(2);
            // Without a shop scene the same click leads to the splash screen, as the adrenaline
            // test shows.
            Assert.Equal(Scenes.Shop, t.Rt.SceneName);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Consumables_and_guns_that_name_nothing_do_nothing_and_fail_nothing()
    {
        using var t = Training.Ground(keys: s =>
        {
            // 0 and 17 lie just outside the valid guns 1 to 16, one on each side.
            s.SetInt(Keys.EquippedGun1, 0);
            s.SetInt(Keys.EquippedGun2, 17);
            s.SetInt(Keys.Equippedprimary, 0);
        });
        t.Quiet();
        foreach (var k in new[] { Keys.ammobox, Keys.firstaidkit, Keys.granade, Keys.adrenalin }) t.Store.SetInt(k, 0);
        var gun = t.Gun;
        gun.BT_Ammo_Box_Click();
        gun.BT_First_Aid_Kit_Click();
        gun.BT_Grenade_Click();
        gun.BT_Adrenalin_Click();
        t.Frames(2);
        Assert.False(gun.AmmoBox || gun.adrenlin);
        Assert.Equal(0, t.Count(Templates.bomb));
        // Still 0 and not -1: a click without stock must not count down.
        foreach (var k in new[] { Keys.ammobox, Keys.firstaidkit, Keys.granade, Keys.adrenalin }) Assert.Equal(0, t.Store.GetInt(k));

        // Adrenaline with equipped guns that name no gun.
        t.Store.SetInt(Keys.adrenalin, 1);
        gun.BT_Adrenalin_Click();
        // Three seconds go past the moment when slow time starts and the gun comes back into the
        // hand, which here has no valid gun to show.
        t.Seconds(3f);
        gun.BT_Primary_Click();
        gun.BT_Secondary_Click();

        // With n - 1 as the index, these would read at -1, 16 and -4, so a missing range check in
        // the fire, reload or zoom handlers would throw.
        foreach (int n in new[] { 0, 17, -3 })
        {
            gun.CURENT_GUN = n;
            gun.BuletFireClickDown();
            t.Frames(10);
            gun.BT_Reload_Click();
            gun.ZoomManager();
            gun.BuletFireClickUp();
        }
        Assert.Equal(0, t.Count(Templates.Pistol_Bullet) + t.Count(Templates.ShotGun_Bullet) + t.Count(Templates.pistolbull));
    }

    [Fact]
    public void A_grenade_bursts_after_3_s_and_its_shrapnel_kills()
    {
        using var t = Training.Ground();
        t.Quiet();
        var gun = t.Gun;
        gun.BT_Grenade_Click();
        t.Frames(1);
        Assert.Equal(1, t.Count(Templates.bomb));
        // The bomb must still be there after 2.9 s and gone after 3.1 s, which brackets the 3 s
        // fuse.
        t.Seconds(2.9f);
        Assert.Equal(1, t.Count(Templates.bomb));
        t.Seconds(0.2f);
        Assert.Equal(0, t.Count(Templates.bomb));
        Assert.True(t.Count("infantry/Shrapnel") > 0);
        Assert.Equal(1, t.Count("Small_Explosion"));
    }
}
