/*
 * Stores the chosen map and opens the level screen, which reads that number back to pick its title
 * and progress. The ship map's lock image and its button both ask ShipMapOpen, so they follow the
 * same stored value.
 */
using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.frontend;

/// <summary>The map screen: mountain and military always open, the ships once mountain level 1 is won.</summary>
public sealed class Choose_Map : Behaviour
{
    public Text? Total_Money_Text;

    public RawImage? Ship_Map_Lock;

    static int Get(string key) => Runtime.Current.Store.GetInt(key);

    /// <summary>
    /// Read from the store on each call: the seeded 1, or an unset 0, keeps the map shut and 2
    /// opens it.
    /// </summary>
    static bool ShipMapOpen => Get(Keys.Mountain_Map_Level) >= 2;

    public override void Start()
    {
        if (Total_Money_Text != null) Total_Money_Text.Content = Get(Keys.Total_Money).ToString(CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        if (Ship_Map_Lock != null) Ui.Show(Ship_Map_Lock, !ShipMapOpen);
    }

    public void BT_Click_Sound() => BGSound.Find()?.BT_Sound_Effect();

    void Open(int map)
    {
        // Has to be stored before the load, since Choose_Level reads it in its Start.
        Runtime.Store.SetInt(Keys.Map, map);
        Runtime.LoadScene(Scenes.Choose_Level);
    }

    public void BT_Map_1()
    {
        BT_Click_Sound();
        Open(1);
    }

    public void BT_Map_2()
    {
        BT_Click_Sound();
        if (ShipMapOpen) Open(2);
    }

    public void BT_Map_3()
    {
        BT_Click_Sound();
        Open(3);
    }

    public void BT_Back_Click()
    {
        BT_Click_Sound();
        Runtime.LoadScene(Scenes.Select_Missile);
    }
}
