/*
 * Checks the main menu: the defaults written on a first start, the sound switch, the exit dialog,
 * and the link and video buttons. Most tests run two frames so the menu has started, then press
 * handlers by name and compare the store, textures, audio history and visible canvases. Seeding
 * GunShip with 100, the value a first start leaves behind, makes a run count as a later start.
 */
using Salvo.Engine.Interface;
using Salvo.Engine.Services;
using Salvo.Game.effects;
using Salvo.Game.frontend;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class MenuTests
{
    [Fact]
    public void FirstStart_WritesTheDefaults_AndShowsSoundOn()
    {
        // The store is empty here, so the values checked below come from the menu itself.
        using var g = new FrontendGame();
        g.Frames(2);
        Assert.Equal(100, g[Keys.Total_Money]);
        Assert.Equal(1, g[Keys.Dunmarrow_Music]);
        Assert.Equal(100, g[Keys.GunShip]);
        Assert.Equal(100, g[Keys.First]);
        Assert.Equal("sound_on", g.Get<RawImage>("BT_Sound").Texture?.Name);
        Assert.True(BGSound.Find()!.BG_Sound!.IsPlaying);
    }

    [Fact]
    public void LaterStarts_KeepTheCoins_ClearTheMissileFlags_AndRecordGameStartEachTime()
    {
        using var g = new FrontendGame(before: s =>
        {
            s.SetInt(Keys.GunShip, 100);
            s.SetInt(Keys.Total_Money, 40);
            s.SetInt(Keys.Dunmarrow_Music, 1);
            s.SetInt(Keys.Missile_Fire, 1);
            s.SetInt(Keys.Missilecheck, 1);
            s.SetInt(Keys.MissileCheck, 2);
        });
        g.Frames(2);
        Assert.Equal(40, g[Keys.Total_Money]);
        Assert.Equal(0, g[Keys.Missile_Fire]);
        Assert.Equal(0, g[Keys.Missilecheck]);
        // Missilecheck and MissileCheck are separate keys that differ only in the case of one
        // letter. The menu clears the first and must leave the second alone.
        Assert.Equal(2, g[Keys.MissileCheck]);

        g.PressAndWaitFor(nameof(Splash.BT_Play), Scenes.Select_Missile);
        g.PressAndWaitFor("BT_Back_Click", Scenes.Splash);
        g.Frames(2);
        // Two visits to the menu in one run give two events, both in the runtime's record and as
        // lines in the file.
        Assert.Equal(["Game_Start", "Game_Start"], Analytics.Recorded(g.Rt));
        Assert.Equal(2, File.ReadAllLines(Path.Combine(g.DataDir, Analytics.FileName)).Length);
        // Back in the menu the music goes on instead of starting over.
        Assert.Single(g.Rt.Audio.History, h => h.Clip == "menu_music");
    }

    [Fact]
    public void SoundOffAtStart_ShowsOff_AndPlaysNoMusic_TogglingTwiceRestoresIt()
    {
        using var g = new FrontendGame(before: s =>
        {
            s.SetInt(Keys.GunShip, 100);
            s.SetInt(Keys.Dunmarrow_Music, 0);
        });
        g.Frames(2);
        Assert.Equal("sound_off", g.Get<RawImage>("BT_Sound").Texture?.Name);
        Assert.DoesNotContain(g.Rt.Audio.History, h => h.Clip == "menu_music");
        // Starting with sound off only keeps the music from playing and leaves the volume at 1. It
        // is the switch that later brings the volume down to 0.
        Assert.Equal(1f, g.Rt.Audio.Volume);

        g.Press(nameof(Splash.SoundOn_Off_Click));
        Assert.Equal(1, g[Keys.Dunmarrow_Music]);
        Assert.Equal("sound_on", g.Get<RawImage>("BT_Sound").Texture?.Name);
        Assert.True(BGSound.Find()!.BG_Sound!.IsPlaying);
        Assert.Equal(1f, g.Rt.Audio.Volume);

        g.Press(nameof(Splash.SoundOn_Off_Click));
        Assert.Equal(0, g[Keys.Dunmarrow_Music]);
        Assert.False(BGSound.Find()!.BG_Sound!.IsPlaying);
        Assert.Equal(0f, g.Rt.Audio.Volume);
    }

    [Fact]
    public void HeldBackKey_KeepsTheExitDialogOpen_AndYesQuits()
    {
        using var g = new FrontendGame();
        g.Frames(2);
        Assert.False(g.CanvasShown("Quit_Dialog"));
        // SetKey holds the key down until it is released, so the dialog is asked for again on the
        // following frames.
        g.Rt.Input.SetKey("Escape", true);
        g.Frames(3);
        Assert.True(g.CanvasShown("Quit_Dialog"));
        // "No" while the key is still down closes the dialog for at most a frame.
        g.Rt.Ui.QueueClick(g.FindButton(nameof(Splash.BT_Exit_No_Click))!);
        g.Frames(1);
        Assert.True(g.CanvasShown("Quit_Dialog"));
        g.Rt.Input.SetKey("Escape", false);
        // The release needs a frame of its own before "No" can close the dialog for good.
        g.Frames(1);
        g.Press(nameof(Splash.BT_Exit_No_Click));
        g.Frames(1);
        Assert.False(g.CanvasShown("Quit_Dialog"));

        g.Press(nameof(Splash.BT_Exit_Click));
        Assert.True(g.CanvasShown("Quit_Dialog"));
        // Opening the dialog must not request the quit; only "Yes" does.
        Assert.False(g.Rt.QuitRequested);
        g.Press(nameof(Splash.BT_Exit_Yes_Click));
        Assert.True(g.Rt.QuitRequested);
    }

    [Fact]
    public void WithoutAds_TheLinkAndVideoButtonsOnlyClick_AndWatchNowStillCoolsDown()
    {
        using var g = new FrontendGame(before: s => { s.SetInt(Keys.GunShip, 100); s.SetInt(Keys.Dunmarrow_Music, 1); });
        g.Frames(2);
        // The ads object is removed after the menu has started, so the button handlers have to
        // cope with its absence.
        g.Rt.DestroyImmediate(g.Obj(Names.Ads));
        var opened = new List<string>();
        var saved = Links.Launcher;
        // The launcher is static, so it is restored in the finally block; otherwise it would carry
        // over into later tests.
        Links.Launcher = psi => { opened.Add(psi.ArgumentList[0]); return true; };
        try
        {
            g.Press(nameof(Splash.BT_RateUs_Click));
            g.Press(nameof(Splash.BT_FreeCoin_Click));
            g.Press(nameof(Splash.BT_Watch_Now_Click));
        }
        finally { Links.Launcher = saved; }
        Assert.Empty(opened);
        Assert.False(g.Video.Showing);
        // The cooldown starts with the press on Watch Now, even though no video was shown.
        Assert.False(g.FindButton(nameof(Splash.BT_FreeCoin_Click))!.Interactable);
        // Three buttons were pressed, yet only two button_click sounds are expected.
        Assert.Equal(2, g.Rt.Audio.History.Count(h => h.Clip == "button_click"));
        Assert.Empty(g.Rt.Errors);
    }

    [Fact]
    public void TheDialogs_CoverTheMenu_SoNoPressReachesItsButtons()
    {
        using var g = new FrontendGame();
        g.Frames(2);
        g.Press(nameof(Splash.BT_FreeCoin_Click));
        // The point comes from the button's rectangle and not from a hit test, so it can be found
        // while the dialog covers it.
        var play = g.Rt.Ui.ScreenRect(g.FindButton(nameof(Splash.BT_Play))!).Center;
        // A hit on something that is not a button gives null here, which also counts as covered.
        Assert.NotEqual(nameof(Splash.BT_Play), (g.Rt.Ui.HitTest(play) as Button)?.OnClick?.MethodName);
        g.Press(nameof(Splash.BT_No_Thanx_Click));
        Assert.False(g.CanvasShown("Reward_Dialog"));
        Assert.Equal(nameof(Splash.BT_Play), (g.Rt.Ui.HitTest(play) as Button)?.OnClick?.MethodName);
    }
}
