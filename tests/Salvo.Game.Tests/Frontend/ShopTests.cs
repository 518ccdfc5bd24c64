/*
 * Plays the turret shop from the outside: buttons are pressed by name, then the saved keys and the
 * visible objects are read back. Each test gets its own game from Shop, which seeds coins and
 * owned turrets before the shop scene is used. Turrets count from 1 in object, button and
 * purchase-key names, while the stored selection counts from 0, so turret 3 is saved as 2. Money,
 * purchase keys and the shared button are checked straight after a press, but covers and
 * per-turret buttons only after a further frame.
 */
using Salvo.Game.frontend;
using Salvo.Game.progress;

namespace Salvo.Game.Tests.Frontend;

public class ShopTests
{
    /// <summary>
    /// Seeds a stored selection of 3, which is turret 4, whether or not that turret is in owned.
    /// Tests that expect 0 before any press therefore prove that the shop itself moved the
    /// selection back to turret 1. The caller must dispose the game.
    /// </summary>
    static FrontendGame Shop(int coins, params int[] owned)
    {
        var g = new FrontendGame(Scenes.Select_Missile, s =>
        {
            s.SetInt(Keys.GunShip, 100);
            s.SetInt(Keys.Total_Money, coins);
            s.SetInt(Keys.Dunmarrow_Music, 1);
            s.SetInt(Keys.Turrent, 3);
            foreach (var t in owned) s.SetInt(Keys.PurchaseKey(t), 1);
        });
        g.Frames(2);
        return g;
    }

    [Fact]
    public void FreshInstall_LocksTurretsTwoToFour_AndEveryBuyButtonSaysNotEnough()
    {
        // 100 coins lie far below the cheapest price of 3000, so all three buy buttons must
        // refuse.
        using var g = Shop(100);
        Assert.Equal(0, g[Keys.Turrent]);
        Assert.Equal("100", g.Get<Salvo.Engine.Interface.Text>("Total_Money").Content);
        foreach (var t in new[] { 2, 3, 4 })
        {
            Assert.True(g.Shown($"M{t}_Transferent_BG_Image"));
            Assert.True(g.Shown($"M{t}_Transferent_BG_Image/Locked_Text"));
            Assert.True(g.Shown($"M{t}_Lock_Image"));
            g.Press($"BT_Torrent_{t}_Purchase_Click");
            Assert.True(g.CanvasShown("Not_Enough"));
            // The panel is closed in each round; left open, it would make the next turret's check
            // pass without its button doing anything.
            g.Press(nameof(Select_Missile_Script.BT_Not_Enough_Close_Click));
            Assert.False(g.CanvasShown("Not_Enough"));
        }
        Assert.Equal(100, g[Keys.Total_Money]);
        Assert.All(new[] { 2, 3, 4 }, t => Assert.Equal(0, g[Keys.PurchaseKey(t)]));
    }

    /// <summary>
    /// The balance equals the price, so the sale must accept equality and leave exactly 0.
    /// </summary>
    [Theory]
    [InlineData(2, 3000)]
    [InlineData(3, 7000)]
    [InlineData(4, 18000)]
    public void ExactlyThePrice_BuysTheTurret_AndItsButtonThenLeadsToTheMaps(int turret, int price)
    {
        using var g = Shop(price);
        g.Press($"BT_Torrent_{turret}_Purchase_Click");
        Assert.Equal(0, g[Keys.Total_Money]);
        Assert.Equal(1, g[Keys.PurchaseKey(turret)]);
        g.Frames(1);
        Assert.False(g.Shown($"M{turret}_Transferent_BG_Image"));
        Assert.False(g.Shown($"M{turret}_Transferent_BG_Image/Locked_Text"));
        Assert.False(g.Shown($"M{turret}_Lock_Image"));
        // A null result means that the buy button can no longer be found, so a second purchase
        // cannot be started from it.
        Assert.Null(g.FindButton($"BT_Torrent_{turret}_Purchase_Click"));
        g.PressAndWaitFor($"BT_Turrent_{turret}", Scenes.Choose_Map);
        Assert.Equal(turret - 1, g[Keys.Turrent]);
    }

    [Fact]
    public void OneCoinShort_BuysNothing()
    {
        // One coin under turret 2's price of 3000; together with the exact-price case this pins
        // the limit from both sides.
        using var g = Shop(2999);
        g.Press("BT_Torrent_2_Purchase_Click");
        Assert.True(g.CanvasShown("Not_Enough"));
        Assert.Equal(2999, g[Keys.Total_Money]);
        Assert.Equal(0, g[Keys.PurchaseKey(2)]);
    }

    [Fact]
    public void ALockedTurret_IsSelectedAndStays_ThenTheSharedButtonBuysIt()
    {
        using var g = Shop(7000);
        g.Press(nameof(Select_Missile_Script.BT_Turrent_3));
        g.Frames(2);
        // An owned turret's button leads to the maps, but a locked one only moves the selection,
        // so the scene must be unchanged after two frames.
        Assert.Equal(Scenes.Select_Missile, g.Scene);
        Assert.Equal(2, g[Keys.Turrent]);
        Assert.True(g.Shown("Selected_3"));
        Assert.False(g.Shown("Selected_1"));

        g.Press(nameof(Select_Missile_Script.BT_Purchase_Click));
        Assert.Equal(0, g[Keys.Total_Money]);
        Assert.Equal(1, g[Keys.PurchaseKey(3)]);
        // The shared buy button gives way to the mission button within the press itself, before
        // another frame runs.
        Assert.True(g.Shown("BT_Mission"));
        Assert.False(g.Shown("BT_Purchase"));
        g.Frames(1);
        Assert.False(g.Shown("M3_Lock_Image"));
        Assert.Null(g.FindButton("BT_Torrent_3_Purchase_Click"));
        g.PressAndWaitFor(nameof(Select_Missile_Script.BT_Mission_Play), Scenes.Choose_Map);
        Assert.Equal(2, g[Keys.Turrent]);
    }

    [Fact]
    public void TheSharedButton_WithTurretOneSelected_OnlyClicks()
    {
        // 50000 would pay for all three turrets (28000), so an unchanged balance cannot be put
        // down to missing coins.
        using var g = Shop(50000);
        g.Press(nameof(Select_Missile_Script.BT_Purchase_Click));
        Assert.Equal(50000, g[Keys.Total_Money]);
        Assert.False(g.CanvasShown("Not_Enough"));
        Assert.True(g.Shown("BT_Purchase"));
        // The click sound shows that the press reached its handler, so the unchanged state is not
        // just a missed button.
        Assert.Contains(g.Rt.Audio.History, h => h.Clip == "button_click");
    }

    [Fact]
    public void OwnedTurrets_ShowNoCoverNorBuyButton_AndTurretOneIsAlwaysPlayable()
    {
        using var g = Shop(0, 2, 4);
        Assert.False(g.Shown("M2_Lock_Image"));
        Assert.False(g.Shown("M4_Purchase_Button"));
        Assert.True(g.Shown("M3_Lock_Image"));
        Assert.True(g.Shown("M3_Purchase_Button"));
        g.PressAndWaitFor(nameof(Select_Missile_Script.BT_Turrent_1), Scenes.Choose_Map);
        Assert.Equal(0, g[Keys.Turrent]);
    }

    /// <summary>
    /// Both click orders are covered. For turrets 2 and 3 the 20000 coins would pay twice, so a
    /// double charge would show as 14000 or 6000 instead of 17000 or 13000.
    /// </summary>
    [Theory]
    [InlineData(2, 3000, "BT_Torrent_2_Purchase_Click", "BT_Purchase_Click")]
    [InlineData(3, 7000, "BT_Torrent_3_Purchase_Click", "BT_Purchase_Click")]
    [InlineData(4, 18000, "BT_Purchase_Click", "BT_Torrent_4_Purchase_Click")]
    public void ASelectedTurret_IsChargedOnce_WhenBothBuyButtonsArePressedInOneFrame(int turret, int price, string first, string second)
    {
        using var g = Shop(20000);
        g.Press($"BT_Turrent_{turret}");
        var a = g.FindButton(first)!;
        var b = g.FindButton(second)!;
        // Both clicks are queued before the frame runs, so the second arrives before the shop has
        // had a frame to hide its button.
        g.Rt.Ui.QueueClick(a);
        g.Rt.Ui.QueueClick(b);
        g.Frames(1);
        Assert.Equal(2, a.Clicks + b.Clicks);
        Assert.Equal(20000 - price, g[Keys.Total_Money]);
        Assert.Equal(1, g[Keys.PurchaseKey(turret)]);
    }

    [Fact]
    public void AnOwnedSelection_ShowsOwnedAndPlay_AndTheSharedButtonLeadsOnFree()
    {
        using var g = Shop(20000);
        g.Press(nameof(Select_Missile_Script.BT_Turrent_3));
        Assert.False(g.Shown("Card_3/Owned"));
        g.Press(nameof(Select_Missile_Script.BT_Torrent_3_Purchase_Click));
        g.Frames(1);
        Assert.Equal(13000, g[Keys.Total_Money]);
        Assert.True(g.Shown("Card_3/Owned"));
        Assert.False(g.Shown("Card_2/Owned"));
        // Bought through its own button while selected: the shared button no longer offers a sale.
        Assert.False(g.Shown("BT_Purchase"));
        Assert.True(g.Shown("BT_Mission"));
        // A press on the shared button that was already queued costs nothing and plays the turret.
        g.Rt.Find("Shop")!.GetComponent<Select_Missile_Script>()!.BT_Purchase_Click();
        g.WaitFor(Scenes.Choose_Map);
        Assert.Equal(13000, g[Keys.Total_Money]);
        Assert.Equal(2, g[Keys.Turrent]);
    }

    [Fact]
    public void SelectingALockedTurretAfterABuy_OffersTheSharedButtonAgain()
    {
        // 30000 pays for turret 2 and then turret 4, leaving 9000, so the second sale is not
        // refused for lack of coins.
        using var g = Shop(30000);
        g.Press(nameof(Select_Missile_Script.BT_Turrent_2));
        g.Press(nameof(Select_Missile_Script.BT_Purchase_Click));
        g.Frames(1);
        Assert.True(g.Shown("BT_Mission"));
        g.Press(nameof(Select_Missile_Script.BT_Turrent_4));
        g.Frames(1);
        Assert.True(g.Shown("BT_Purchase"));
        Assert.False(g.Shown("BT_Mission"));
        g.Press(nameof(Select_Missile_Script.BT_Purchase_Click));
        Assert.Equal(30000 - 3000 - 18000, g[Keys.Total_Money]);
        Assert.Equal(1, g[Keys.PurchaseKey(4)]);
    }
}
