using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>
/// The training ground's own controller: settings for every gun and a few consumables on arrival,
/// the guns loaded, the kills counted on its label, and normal speed again when it is left.
/// </summary>
public sealed class Training_Ground : Behaviour
{
    public GunFire? Gun;
    public Text? Kills_Label;

    /// <summary>Consumables stocked on arrival when none is left.</summary>
    public int Stock = 3;

    int shown = -1;

    public override void Start()
    {
        var store = Runtime.Store;
        GunTable.WriteDefaults(store);
        foreach (var key in new[] { Keys.ammobox, Keys.firstaidkit, Keys.granade, Keys.adrenalin })
            if (store.GetInt(key) <= 0) store.SetInt(key, Stock);
        if (store.GetInt(Keys.EquippedGun1) == 0 && store.GetInt(Keys.EquippedGun2) == 0)
        {
            store.SetInt(Keys.EquippedGun1, Gun?.CURENT_GUN ?? 4);
            store.SetInt(Keys.EquippedGun2, 1);
        }
        Board.totalkilled = 0;
        Gun?.StartBuletToGun();
        ShowKills();
    }

    public override void Update() => ShowKills();

    void ShowKills()
    {
        if (Kills_Label == null || shown == Board.totalkilled) return;
        shown = Board.totalkilled;
        Kills_Label.Content = "KILLS " + shown.ToString(CultureInfo.InvariantCulture);
    }

    // The menus need normal speed and a free pointer, however the ground was left.
    public override void OnDestroy()
    {
        Time.timeScale = 1f;
        Runtime.Input.PointerLocked = false;
    }
}
