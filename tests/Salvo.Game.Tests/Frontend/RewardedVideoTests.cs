/*
 * Checks the rewarded video from the menu: when it pays, when the next one is requested, how
 * failed loads are retried, and how long the free coins button stays disabled. Menu starts a game
 * and waits for the first load to finish or fail, and WatchNow goes through the reward dialog. A
 * fresh store starts with 100 coins, so one payout shows as 150. Ads_Manager keeps static state,
 * and the log lines serve to count its requests and results.
 */
using Salvo.Engine.Services;
using Salvo.Game.ads;
using Salvo.Game.frontend;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class RewardedVideoTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which also deletes its data folder.
    /// </summary>
    static FrontendGame Menu(AdFill fill = AdFill.Ok)
    {
        var g = new FrontendGame(fill: fill);
        g.Seconds(0.5f); // the first video has loaded (or failed)
        return g;
    }

    /// <summary>
    /// Whether a video is showing is left to the caller, since this also serves the test where none
    /// has loaded.
    /// </summary>
    static void WatchNow(FrontendGame g)
    {
        g.Press(nameof(Splash.BT_FreeCoin_Click));
        Assert.True(g.CanvasShown("Reward_Dialog"));
        g.Press(nameof(Splash.BT_Watch_Now_Click));
        Assert.False(g.CanvasShown("Reward_Dialog"));
    }

    [Fact]
    public void AVideoWatchedToTheEnd_PaysExactlyFifty_ThenLoadsTheNext()
    {
        using var g = Menu();
        WatchNow(g);
        Assert.True(g.Video.Showing);
        // The reward falls at the end of the clip, while the end card is still up, so the coins
        // are checked before the video closes.
        g.Seconds(g.Video.ClipLength + 0.1f);
        Assert.Equal(150, g[Keys.Total_Money]);
        Assert.Single(g.AdLog("User rewarded with: 50 coins"));
        Assert.Single(g.AdLog("USER HAS BEEN REWARDED! \n "));
        g.Seconds(g.Video.EndCardLength + 0.1f);
        Assert.False(g.Video.Showing);
        Assert.Single(g.AdLog("Rewarded Ad Close"));
        // Closing after the end card must not pay a second time.
        Assert.Equal(150, g[Keys.Total_Money]);
        int requests = g.Video.LoadsRequested;
        g.Seconds(1.1f);
        Assert.Equal(requests + 1, g.Video.LoadsRequested);
        Assert.True(g.Video.IsLoaded);
    }

    [Fact]
    public void AVideoClosedEarly_PaysNothing_AndANewOneIsRequestedASecondLater()
    {
        using var g = Menu();
        WatchNow(g);
        g.Seconds(2f);
        g.Press(DesktopRewardedVideo.CloseButtonName);
        g.Frames(1);
        Assert.False(g.Video.Showing);
        Assert.Equal(100, g[Keys.Total_Money]);
        Assert.Empty(g.AdLog("USER HAS BEEN REWARDED! \n "));
        int requests = g.Video.LoadsRequested;
        // The next request is due one second after closing: none at 0.9 s, one by 1.1 s.
        g.Seconds(0.9f);
        Assert.Equal(requests, g.Video.LoadsRequested);
        g.Seconds(0.2f);
        Assert.Equal(requests + 1, g.Video.LoadsRequested);
        // Waiting a full clip length shows that the abandoned video does not pay late either.
        g.Seconds(g.Video.ClipLength);
        Assert.Equal(100, g[Keys.Total_Money]);
    }

    [Fact]
    public void TheClip_CoversTheMenu_AndItsCloseButtonIsHitWhereItIsDrawn()
    {
        using var g = Menu();
        var play = g.Rt.Ui.ScreenRect(g.FindButton(nameof(Splash.BT_Play))!).Center;
        WatchNow(g);
        Assert.NotEqual(nameof(Splash.BT_Play), (g.Rt.Ui.HitTest(play) as Salvo.Engine.Interface.Button)?.OnClick?.MethodName);
        var close = g.Obj(DesktopRewardedVideo.CloseButtonName);
        // The rectangle of the drawn image is compared with the hit test, so a shift between
        // picture and clickable area would fail.
        var drawn = g.Rt.Ui.ScreenRect(close.GetComponent<Salvo.Engine.Interface.Image>()!);
        Assert.Same(close.GetComponent<Salvo.Engine.Interface.Button>(), g.Rt.Ui.HitTest(drawn.Center));
        // The clip survives a scene change under it.
        g.Rt.LoadScene(Scenes.Select_Missile);
        g.Frames(2);
        Assert.True(g.Video.Showing);
    }

    [Fact]
    public void ThePayoutIsFifty_WhateverAmountTheServiceReports()
    {
        using var g = Menu();
        // The handler is called directly with an odd amount. The log repeats the reported 2.5
        // gems, while the store still gains 50.
        Ads_Manager.RewardedAdCompleted(null, new Reward("gems", 2.5));
        Assert.Equal(150, g[Keys.Total_Money]);
        Assert.Single(g.AdLog("User rewarded with: 2.5 gems"));
    }

    [Fact]
    public void ThreeFailedLoads_MakeExactlyTwoRetries_AndASuccessRestoresTheAllowance()
    {
        using var g = Menu(AdFill.Fail);
        g.Seconds(2f);
        // The three requests are the initial one and two retries, and each of them fails.
        Assert.Equal(3, g.AdLog("REQUESTING REWARDED").Count);
        Assert.Equal(3, g.AdLog("Failed to load rewarded ad no fill (SALVO_ADS=fail)").Count);
        Assert.Equal(3, Ads_Manager.RewardedRequestsTry);

        // Another failing request after three failures is not retried.
        Ads_Manager.RequestRewarded();
        g.Seconds(1f);
        // The fourth request is the one made by hand; with the allowance used up, no retry follows
        // it.
        Assert.Equal(4, g.AdLog("REQUESTING REWARDED").Count);

        g.Video.Fill = AdFill.Ok;
        Ads_Manager.RequestRewarded();
        g.Seconds(0.5f);
        // A successful load sets the failure count back to 0, which allows retries again.
        Assert.Equal(0, Ads_Manager.RewardedRequestsTry);
        Assert.Single(g.AdLog(" REWARDED LOADED! \n unit salvo-rewarded-free-coins"));

        g.Video.Fill = AdFill.Fail;
        Ads_Manager.RequestRewarded();
        g.Seconds(2f);
        // Five requests came before this point; the failing one made here and its two retries
        // bring the total to eight.
        Assert.Equal(5 + 3, g.AdLog("REQUESTING REWARDED").Count);
    }

    [Fact]
    public void WithNoVideoLoaded_WatchNowShowsNothing_PaysNothing_AndStillCoolsDown()
    {
        using var g = Menu(AdFill.Fail);
        // This lets the retries run out first, so no load is still pending when the button is
        // pressed.
        g.Seconds(2f);
        WatchNow(g);
        g.Seconds(1f);
        Assert.False(g.Video.Showing);
        Assert.Equal(100, g[Keys.Total_Money]);
        Assert.False(g.FindButton(nameof(Splash.BT_FreeCoin_Click))!.Interactable);
    }

    [Fact]
    public void TheFreeCoinsButton_CoolsDownForTenSeconds()
    {
        using var g = Menu();
        Assert.True(g.Shown("BT_FreeCoin/Badge"));
        WatchNow(g);
        var button = g.FindButton(nameof(Splash.BT_FreeCoin_Click))!;
        // The two waits bracket the ten seconds: still disabled at about 9.9 s, enabled again by
        // about 10.1 s.
        g.Seconds(9.9f);
        Assert.False(button.Interactable);
        // The "+50" badge goes with the button: it promises nothing while the button cannot be pressed.
        Assert.False(g.Shown("BT_FreeCoin/Badge"));
        Assert.False(button.Click()); // the prompt cannot be reopened meanwhile
        Assert.False(g.CanvasShown("Reward_Dialog"));
        g.Seconds(0.2f);
        Assert.True(button.Interactable);
        Assert.True(g.Shown("BT_FreeCoin/Badge"));
    }

    [Fact]
    public void ManyRequests_AttachTheHandlersOnce_SoARewardPaysOnce()
    {
        using var g = Menu();
        // If every request attached its own handler, these five and the one made at the start
        // would pay 6 x 50 and leave 400 coins.
        for (int i = 0; i < 5; i++) Ads_Manager.RequestRewarded();
        g.Seconds(0.5f);
        WatchNow(g);
        g.Seconds(g.Video.ClipLength + g.Video.EndCardLength + 0.2f);
        Assert.Equal(150, g[Keys.Total_Money]);
    }

    [Fact]
    public void EveryDiagnosticLine_StartsWithTwoLinesOfStars()
    {
        using var g = Menu();
        // The ordinal match takes only lines with the word in capitals, so "Rewarded Ad Close" is
        // not among them.
        var lines = g.Rt.Log.All.Where(l => l.Contains("REWARDED", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith("**********************\n**********************\n", l));
    }

    [Fact]
    public void ASecondAdsObject_RemovesItself_AndTheFirstKeepsItsState()
    {
        using var g = Menu();
        var first = Ads_Manager.Instance;
        g.PressAndWaitFor(nameof(Splash.BT_Play), Scenes.Select_Missile);
        g.Frames(2);
        Assert.Same(first, Ads_Manager.Instance);
        Assert.Single(g.Rt.Objects, o => o.Name == Names.Ads && !o.IsDestroyed);
        Assert.False(Ads_Manager.FirstTimeRewardedListeners);
        // A second object that went through its own start would have logged another request.
        Assert.Single(g.AdLog("REQUESTING REWARDED"));
    }
}
