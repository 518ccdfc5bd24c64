/*
 * Checks the map and level screens: which maps and levels are open, what a press stores, and when
 * the loading scene follows. Each test seeds progress keys before the scene loads, presses buttons
 * by handler name, and reads back the store, the scene name and the Choose_Level component.
 * Leaving Levels_Initialised unset gives a first visit; setting it to 100 makes the screen keep
 * the seeded progress.
 */
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.frontend;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class MapAndLevelTests
{
    /// <summary>
    /// The values 1 and 2 sit on either side of the threshold. A press on the closed map must leave
    /// both the scene and the map key as they were.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void TheShipMap_OpensAtMountainLevelTwo(int mountainProgress, bool open)
    {
        using var g = new FrontendGame(Scenes.Choose_Map, s => s.SetInt(Keys.Mountain_Map_Level, mountainProgress));
        g.Frames(2);
        Assert.Equal(!open, g.Shown("Ship_Map_Lock"));
        g.Press(nameof(Choose_Map.BT_Map_2));
        g.Frames(1);
        Assert.Equal(open ? Scenes.Choose_Level : Scenes.Choose_Map, g.Scene);
        Assert.Equal(open ? 2 : 0, g[Keys.Map]);
    }

    [Fact]
    public void TheMilitaryMap_HasNoLock()
    {
        using var g = new FrontendGame(Scenes.Choose_Map);
        g.Frames(2);
        g.PressAndWaitFor(nameof(Choose_Map.BT_Map_3), Scenes.Choose_Level);
        Assert.Equal(3, g[Keys.Map]);
        // The wait ends as soon as the scene name changes, so one more frame lets the new screen
        // fill in its title.
        g.Frames(1);
        Assert.Equal("MILITARY BASE", g.Get<Text>("Map_Title").Content);
    }

    [Fact]
    public void TheMapScreen_ShowsTheCoinsAtEntry_TheLevelScreenFollowsThem()
    {
        using var g = new FrontendGame(Scenes.Choose_Map, s => s.SetInt(Keys.Total_Money, 250));
        g.Frames(2);
        // The store changes after the map screen has shown 250, and the label must stay at 250
        // because that screen reads the coins only on entry.
        g.Store.SetInt(Keys.Total_Money, 300);
        g.Frames(2);
        Assert.Equal("250", g.Get<Text>("Total_Money_Text").Content);
        g.PressAndWaitFor(nameof(Choose_Map.BT_Map_1), Scenes.Choose_Level);
        g.Frames(1);
        // The level screen has to pick up the new amount within a single frame.
        g.Store.SetInt(Keys.Total_Money, 320);
        g.Frames(1);
        Assert.Equal("320", g.Get<Text>("Total_Money_Text").Content);
    }

    [Fact]
    public void FirstVisit_InitialisesTheProgressKeys_PlaysThePanelOnce_AndUnlocksOnlyLevelOne()
    {
        using var g = new FrontendGame(Scenes.Choose_Level, s => s.SetInt(Keys.Map, 2));
        g.Frames(2);
        Assert.Equal(1, g[Keys.Mountain_Map_Level]);
        Assert.Equal(1, g[Keys.Ship_Map_Level]);
        Assert.Equal(1, g[Keys.Military_Map_Level]);
        Assert.Equal(100, g[Keys.Levels_Initialised]);
        var level = g.Rt.FindComponent<Choose_Level>()!;
        Assert.Equal(1, level.Level_Panel_Animation!.Plays);
        Assert.False(Ui.Shown(level.locks[0]));
        Assert.All(level.locks.Skip(1), l => Assert.True(Ui.Shown(l)));

        g.PressAndWaitFor(nameof(Choose_Level.BT_Back_Click), Scenes.Choose_Map);
        g.PressAndWaitFor(nameof(Choose_Map.BT_Map_1), Scenes.Choose_Level);
        g.Frames(1);
        // The scene was loaded again, so the component is looked up afresh. Its play count is 0
        // because the first visit already set Levels_Initialised.
        Assert.Equal(0, g.Rt.FindComponent<Choose_Level>()!.Level_Panel_Animation!.Plays);
    }

    [Fact]
    public void LockedLevels_DoNothing_UnlockedOnesHighlightAndLoadTwoSecondsLater()
    {
        using var g = new FrontendGame(Scenes.Choose_Level, s =>
        {
            s.SetInt(Keys.Levels_Initialised, 100);
            s.SetInt(Keys.Map, 1);
            s.SetInt(Keys.Mountain_Map_Level, 3);
        });
        g.Frames(2);
        var level = g.Rt.FindComponent<Choose_Level>()!;
        // Progress of 3 opens levels 1 to 3, so exactly three locks are hidden.
        Assert.Equal(3, level.locks.Count(l => !Ui.Shown(l)));

        g.Press(nameof(Choose_Level.Level_4));
        // This outlasts the two-second delay, so a load wrongly started by the locked level would
        // show up here.
        g.Seconds(2.5f);
        Assert.Equal(Scenes.Choose_Level, g.Scene);
        Assert.Equal(0, g[Keys.Mountain_Level]);

        g.Press(nameof(Choose_Level.Level_3));
        Assert.Equal(3, g[Keys.Mountain_Level]);
        // The arrays count from zero, so level 3 is at index 2; index 1 checks that its neighbour
        // is not highlighted.
        Assert.Equal(1, level.White_Image_Animation[2].Plays);
        Assert.True(level.Black_Image_PingPong[2].GetComponent<waninganim>()!.Enabled);
        Assert.False(level.Black_Image_PingPong[1].GetComponent<waninganim>()!.Enabled);
        // The two waits bracket the delay: still on the level screen at about 1.9 s, gone by about
        // 2.1 s.
        g.Seconds(1.9f);
        Assert.Equal(Scenes.Choose_Level, g.Scene);
        g.Seconds(0.2f);
        Assert.Equal(Scenes.Loading, g.Scene);
    }

    [Fact]
    public void LevelOne_IsOpenEvenWithoutProgress()
    {
        // Military_Map_Level is left unwritten, so level 1 must open without any progress value
        // for the map.
        using var g = new FrontendGame(Scenes.Choose_Level, s =>
        {
            s.SetInt(Keys.Levels_Initialised, 100);
            s.SetInt(Keys.Map, 3);
        });
        g.Frames(2);
        g.Press(nameof(Choose_Level.Level_1));
        Assert.Equal(1, g[Keys.Military_Level]);
        g.WaitFor(Scenes.Loading, 2.5f);
    }

    [Fact]
    public void ASecondChoiceWithinTwoSeconds_WinsTheKey_ButTheFirstChoiceSetsTheTime()
    {
        using var g = new FrontendGame(Scenes.Choose_Level, s =>
        {
            s.SetInt(Keys.Levels_Initialised, 100);
            s.SetInt(Keys.Map, 2);
            s.SetInt(Keys.Ship_Map_Level, 5);
        });
        g.Frames(2);
        g.Press(nameof(Choose_Level.Level_2));
        g.Seconds(1f);
        g.Press(nameof(Choose_Level.Level_5));
        Assert.Equal(5, g[Keys.Ship_Level]);
        // The scene changes just over 2 s after the first press but only about 1 s after the
        // second, so the second press did not restart the delay.
        g.Seconds(1.05f);
        Assert.Equal(Scenes.Loading, g.Scene);
        Assert.Equal(5, g[Keys.Ship_Level]);
    }

    /// <summary>
    /// Alpha rises from 0 to 1 in one second and falls back in the next, so 1.5 s gives 0.5 on the
    /// way down.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(1.0, 1f)]
    [InlineData(0.5, 0.5f)]
    [InlineData(1.5, 0.5f)]
    [InlineData(2.0, 0f)]
    [InlineData(3.0, 1f)]
    public void ThePulse_IsClearAtEvenSecondsAndOpaqueAtOddOnes(double at, float alpha)
    {
        using var g = new FrontendGame(Scenes.Choose_Level, s => s.SetInt(Keys.Map, 1));
        var pulse = g.Rt.FindComponent<Choose_Level>()!.Black_Image_PingPong[0];
        // The pulse is switched on directly because choosing a level would also start the
        // two-second load and end the scene before the 3 s case.
        pulse.GetComponent<waninganim>()!.Enabled = true;
        while (g.Rt.Clock.GameTime < at - 1e-6) g.Rt.RunFrame((float)Math.Min(1.0 / 60.0, at - g.Rt.Clock.GameTime));
        // For 0 the loop above does not run at all, so one frame of zero length updates the colour
        // without moving the clock.
        if (at == 0) g.Rt.RunFrame(0f);
        Assert.Equal(alpha, pulse.Color.A, 3);
        Assert.Equal(1f, pulse.Color.R);
    }
}
