using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.frontend;

/// <summary>The turret screen: choose an owned turret, or buy turrets 2 to 4 with coins.</summary>
public sealed class Select_Missile_Script : Behaviour
{
    public Canvas? Not_Enough_Canvas;

    public RawImage? M2_Transferent_BG_Image;
    public RawImage? M2_Lock_Image;
    public Widget? M2_Purchase_Button;

    public RawImage? M3_Transferent_BG_Image;
    public RawImage? M3_Lock_Image;
    public Widget? M3_Purchase_Button;

    public RawImage? M4_Transferent_BG_Image;
    public RawImage? M4_Lock_Image;
    public Widget? M4_Purchase_Button;

    public Widget? BT_Mission;

    public Widget? BT_Purchase;

    public Text? Total_Money;

    /// <summary>Optional: one frame per turret card, shown on the selected one.</summary>
    public Widget[] Selected_Frames = [];

    /// <summary>Optional: the "OWNED" badges of turrets 2, 3 and 4, shown once each is owned.</summary>
    public Widget[] Owned_Badges = [];

    /// <summary>Price of turret 1..4.</summary>
    public static int Price(int turret) => turret switch { 2 => 3000, 3 => 7000, 4 => 18000, _ => 0 };

    static int Get(string key) => Runtime.Current.Store.GetInt(key);

    static void Set(string key, int value) => Runtime.Current.Store.SetInt(key, value);

    static bool Owned(int turret) => turret == 1 || Get(Keys.PurchaseKey(turret)) == 1;

    public override void Start() => Set(Keys.Turrent, 0);

    public override void Update()
    {
        if (Total_Money != null) Total_Money.Content = Get(Keys.Total_Money).ToString(CultureInfo.InvariantCulture);
        for (int turret = 2; turret <= 4; turret++)
        {
            var (cover, lockImage, buy) = Card(turret);
            bool owned = Owned(turret);
            Ui.Show(cover, !owned);
            Ui.Show(lockImage, !owned);
            if (owned) Ui.Show(buy, false);
            if (turret - 2 < Owned_Badges.Length) Ui.Show(Owned_Badges[turret - 2], owned);
        }
        int selected = Get(Keys.Turrent);
        for (int i = 0; i < Selected_Frames.Length; i++) Ui.Show(Selected_Frames[i], i == selected);
        // The shared button offers to buy only what can be bought: an owned selection is played.
        if (selected + 1 is >= 2 and <= 4)
        {
            bool owned = Owned(selected + 1);
            Ui.Show(BT_Purchase, !owned);
            Ui.Show(BT_Mission, owned);
        }
    }

    (RawImage? cover, RawImage? lockImage, Widget? buy) Card(int turret) => turret switch
    {
        2 => (M2_Transferent_BG_Image, M2_Lock_Image, M2_Purchase_Button),
        3 => (M3_Transferent_BG_Image, M3_Lock_Image, M3_Purchase_Button),
        _ => (M4_Transferent_BG_Image, M4_Lock_Image, M4_Purchase_Button),
    };

    public void BT_Click_Sound() => BGSound.Find()?.BT_Sound_Effect();

    void Choose(int turret)
    {
        BT_Click_Sound();
        Set(Keys.Turrent, turret - 1);
        if (Owned(turret)) Runtime.LoadScene(Scenes.Choose_Map);
    }

    public void BT_Turrent_1() => Choose(1);
    public void BT_Turrent_2() => Choose(2);
    public void BT_Turrent_3() => Choose(3);
    public void BT_Turrent_4() => Choose(4);

    /// <summary>Takes the price; false (and the not-enough-money panel) when the coins do not reach it.</summary>
    bool Pay(int turret)
    {
        // Ownership is permanent: a second press (or both buy paths in one frame) costs nothing.
        if (Owned(turret)) return true;
        int money = Get(Keys.Total_Money);
        if (money < Price(turret))
        {
            if (Not_Enough_Canvas != null) Not_Enough_Canvas.Enabled = true;
            return false;
        }
        Set(Keys.Total_Money, money - Price(turret));
        Set(Keys.PurchaseKey(turret), 1);
        return true;
    }

    void BuyOwn(int turret)
    {
        BT_Click_Sound();
        if (!Pay(turret)) return;
        var (cover, lockImage, buy) = Card(turret);
        Ui.Show(cover, false);
        Ui.Show(lockImage, false);
        Ui.Show(buy, false);
    }

    public void BT_Torrent_2_Purchase_Click() => BuyOwn(2);
    public void BT_Torrent_3_Purchase_Click() => BuyOwn(3);
    public void BT_Torrent_4_Purchase_Click() => BuyOwn(4);

    public void BT_Purchase_Click()
    {
        BT_Click_Sound();
        int turret = Get(Keys.Turrent) + 1;
        if (turret is < 2 or > 4) return;
        if (Owned(turret))
        {
            // Nothing left to buy: the press plays the turret, as its own card does.
            Set(Keys.Turrent, turret - 1);
            Runtime.LoadScene(Scenes.Choose_Map);
            return;
        }
        if (!Pay(turret)) return;
        Ui.Show(BT_Mission, true);
        Ui.Show(BT_Purchase, false);
        var (cover, lockImage, _) = Card(turret);
        Ui.Show(cover, false);
        Ui.Show(lockImage, false);
    }

    public void BT_Missions() => BT_Click_Sound();

    /// <summary>The mission button's way on: the selected turret's own button, now that it is owned.</summary>
    public void BT_Mission_Play()
    {
        int turret = Get(Keys.Turrent) + 1;
        if (turret is < 1 or > 4) turret = 1;
        Choose(turret);
    }

    public void BT_Not_Enough_Close_Click()
    {
        BT_Click_Sound();
        if (Not_Enough_Canvas != null) Not_Enough_Canvas.Enabled = false;
    }

    public void BT_Back_Click()
    {
        BT_Click_Sound();
        Runtime.LoadScene(Scenes.Splash);
    }
}
