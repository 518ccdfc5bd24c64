/*
 * Exercises the battle screen: the first-time demo, turret choice, pause and resume, coin payouts,
 * reloads and sound. Tests act by pressing a handler by name, calling it on the component, or
 * tapping a screen position, then read canvases, the store and the clock. GamePaush, CoinCounter
 * and the listener volume are static, so they belong to no single battle and a test sets the ones
 * it relies on.
 */
using Salvo.Engine.Audio;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;
using Salvo.Game.weapons;

namespace Salvo.Game.Tests;

public class PlayAreaTests
{
    [Fact]
    public void A_first_battle_shows_how_to_play_once_and_later_battles_open_the_hud()
    {
        using var b = Battle.Camp(demoSeen: false);
        Assert.True(b.CanvasShown("How_Play"));
        Assert.False(b.CanvasShown("Play_Area_C"));
        // The joystick does not exist at all while the demo is open; closing the demo brings it in
        // along with the HUD.
        Assert.Null(b.Rt.Find("Play_Area_C/Joystick"));
        Assert.True(Play_Area.GamePaush);

        b.Press(nameof(Play_Area.Close_Demo));
        // 123 is the stored mark that the demo was seen. The reload below finds it and goes
        // straight to the HUD.
        Assert.Equal(123, b.Store.GetInt(Keys.demo_First));
        Assert.False(b.CanvasShown("How_Play"));
        Assert.True(b.CanvasShown("Play_Area_C"));
        Assert.NotNull(b.Rt.Find("Play_Area_C/Joystick"));

        b.Rt.LoadSceneNow(Scenes.camp);
        b.Frames(1);
        Assert.False(b.CanvasShown("How_Play"));
        Assert.True(b.CanvasShown("Play_Area_C"));
        Assert.Equal("0/6", b.Component<Text>("Play_Area_C/Kills/Total_Target").Content);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(2, new[] { false, false, true, false })]
    public void The_chosen_turret_alone_is_activated_with_its_fire_buttons(int turret, bool[] active)
    {
        using var b = Battle.Camp(turret: turret);
        var area = b.Component<Play_Area>(Names.Terrain);
        // Checks all four slots, so a second turret or a stray fire button left on would fail as
        // well as a missing one.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(active[i], area.Turrent[i].ActiveSelf);
            Assert.Equal(active[i], area.Turrent_Fire_Button[i].Enabled);
            Assert.Equal(active[i], area.Turrent_Fire_In_Target_Button[i].Enabled);
        }
    }

    [Fact]
    public void The_target_view_button_shows_only_once_the_menu_has_run()
    {
        // The block disposes this battle before the next one starts, so the two never run side by
        // side.
        using (var fresh = Battle.Camp())
            Assert.False(fresh.Component<Play_Area>(Names.Terrain).Target_To_Fire_Button!.Enabled);
        using var seen = Battle.Camp(keys: s => s.SetInt(Keys.First, 100));
        Assert.True(seen.Component<Play_Area>(Names.Terrain).Target_To_Fire_Button!.Enabled);
    }

    [Fact]
    public void A_payout_adds_one_coin_per_step_stands_still_while_paused_and_stacks_with_another()
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.Total_Money, 100));
        var area = b.Component<Play_Area>(Names.Terrain);
        // Has to be set before the routine starts, since this is where the payout finds its
        // amount.
        Missile_Script.CoinCounter = 100;
        area.StartRoutine(nameof(Play_Area.SpawnWaves));

        b.Frames(10);
        int afterTen = b.Money;
        // At most one coin per frame gives 110 after ten frames; the lower bound only asks that
        // paying has begun.
        Assert.InRange(afterTen, 101, 110);

        b.Press(nameof(Play_Area.BT_Pause_Click));
        // Read after the press, so coins paid up to the pause are not mistaken for coins paid
        // during it.
        int paused = b.Money;
        b.Frames(120);
        Assert.Equal(paused, b.Money);
        Assert.Equal(paused.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Component<Text>("Play_Area_C/Money/Total_Money_Text").Content);
        Assert.Equal(0f, b.Rt.Clock.TimeScale);
        Assert.Equal(0f, AudioListener.volume);
        // The flag runs opposite to its name: false while paused, true once resumed.
        Assert.False(Play_Area.GamePaush);
        Assert.True(b.CanvasShown("Paush_Canvas"));

        b.Press(nameof(Play_Area.BT_Resume_Click));
        Assert.True(Play_Area.GamePaush);
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(b.CanvasShown("Paush_Canvas"));

        // A second kill during the payout pays its own amount on top.
        Missile_Script.CoinCounter = 50;
        // The first payout is still running when CoinCounter drops to 50. The total of 250 holds
        // only if that payout keeps the 100 it started with.
        area.StartRoutine(nameof(Play_Area.SpawnWaves));
        b.Frames(600);
        Assert.Equal(100 + 100 + 50, b.Money);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_payout_ticks_while_it_counts_and_follows_the_sound_setting(int music, bool ticks)
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.Dunmarrow_Music, music));
        var coin = BGSound.Find()!.Coin_Sound!;
        Missile_Script.CoinCounter = 50;
        b.Component<Play_Area>(Names.Terrain).StartRoutine(nameof(Play_Area.SpawnWaves));
        int ticking = 0;
        for (int f = 0; f < 50; f++)
        {
            b.Frames(1);
            if (coin.IsPlaying) ticking++;
        }
        // With sound on, the coin must be playing in more than half of the 50 frames, which
        // tolerates short gaps between ticks.
        Assert.Equal(ticks, ticking > 25);
        // By now 80 frames have passed for 50 coins, so the sound has to have stopped with the
        // payout.
        b.Frames(30);
        Assert.False(coin.IsPlaying);
    }

    [Fact]
    public void Restart_and_retry_reload_the_battle_with_the_salvo_flag_cleared_and_full_volume()
    {
        using var b = Battle.Camp();
        // Pausing first takes time scale and volume to 0 and GamePaush to false, so each reset
        // checked after the restart is a real change.
        b.Press(nameof(Play_Area.BT_Pause_Click));
        b.Store.SetInt(Keys.Missile_Fire, 1);
        var terrain = b.Object(Names.Terrain);
        b.Press(nameof(Play_Area.BT_Restart_Click));
        Assert.True(terrain.IsDestroyed);
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(Play_Area.GamePaush);
        Assert.Equal(Scenes.camp, b.Rt.SceneName);

        b.Frames(1);
        b.Store.SetInt(Keys.Missile_Fire, 1);
        b.Rt.Clock.TimeScale = 0f;
        AudioListener.volume = 0f;
        // Called on the component, so a frame has to be run for the reload. The restart above went
        // through Press, after which the old terrain was already gone.
        b.Component<Play_Area>(Names.Terrain).BT_Retry_Click();
        b.Frames(1);
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
    }

    [Fact]
    public void Next_reloads_the_battle_and_leaves_the_volume_alone()
    {
        using var b = Battle.Camp();
        // Silence is set beforehand because next, unlike restart and retry, must not bring the
        // volume back to 1. The slowed clock still returns to normal speed.
        AudioListener.volume = 0f;
        b.Rt.Clock.TimeScale = 0.49f;
        var terrain = b.Object(Names.Terrain);
        b.Component<Play_Area>(Names.Terrain).BT_Next_Click();
        b.Frames(1);
        Assert.True(terrain.IsDestroyed);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(1f, b.Rt.Clock.TimeScale);
    }


    [Fact]
    public void The_battle_switches_the_music_to_the_battle_loop()
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.Dunmarrow_Music, 1));
        var sound = BGSound.Find()!;
        // Both loops are checked, since starting the battle music without stopping the menu's
        // would leave them playing together.
        Assert.True(sound.PlayArea_Sound!.IsPlaying);
        Assert.False(sound.BG_Sound!.IsPlaying);
    }

    [Fact]
    public void With_sound_off_the_battle_and_its_buttons_stay_silent()
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.Dunmarrow_Music, 0));
        // Two presses give the button sound its chance to play before the silence is checked.
        b.Press(nameof(Play_Area.BT_Pause_Click));
        b.Press(nameof(Play_Area.BT_Resume_Click));
        var sound = BGSound.Find()!;
        Assert.False(sound.PlayArea_Sound!.IsPlaying);
        Assert.False(sound.BT_Sound!.IsPlaying);
    }

    [Fact]
    public void The_pause_button_answers_the_mouse_and_the_open_panel_shields_the_fire_button_under_it()
    {
        using var b = Battle.Camp(keys: s => s.SetInt(Keys.Fire, 1));
        // Taps at screen positions instead of pressing by handler name, so that whatever lies on
        // top at that point receives the input.
        b.Tap(b.Rt.Ui.ScreenRect(b.Component<Button>("Play_Area_C/Pause_Button")).Center);
        Assert.True(b.CanvasShown("Paush_Canvas"));
        var fire = b.Rt.Ui.ScreenRect(b.Component<Button>("Play_Area_C/Fire_Button_1")).Center;
        b.Tap(fire);
        // The tap fell on the fire button's centre, yet the panel took it: no missile exists and
        // the salvo flag stays 0.
        Assert.Empty(b.Missiles());
        Assert.Equal(0, b.Store.GetInt(Keys.Missile_Fire));
        // The panel blocks what is under it but its own buttons must still answer.
        b.Tap(b.Rt.Ui.ScreenRect(b.Component<Button>("Paush_Canvas/Panel/Resume")).Center);
        Assert.False(b.CanvasShown("Paush_Canvas"));
    }
}
