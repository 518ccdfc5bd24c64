/*
 * Lets the player pick a level of the map held under Keys.Map, then moves on to the loading scene.
 * Start seeds the progress values if needed, hides the locks of the open levels and shows the
 * coins, which Update refreshes each frame. The level buttons go through Choose, which checks
 * progress, stores the level, starts the highlight and leaves the scene change to a delayed
 * routine.
 */
using System.Collections;
using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.frontend;

/// <summary>The level screen of the chosen map: twenty buttons, locked beyond the map's progress.</summary>
public sealed class Choose_Level : Behaviour
{
    public const int LevelCount = 20;
    public const float DelayBeforeLoading = 2f;

    public RawImage[] locks = [];

    public Text? Total_Money_Text;

    public Image_Animation[] White_Image_Animation = [];

    public RawImage[] Black_Image_PingPong = [];

    public Image_Animation? Level_Panel_Animation;

    /// <summary>Optional: the screen's title, named after the chosen map.</summary>
    public Text? Map_Title;

    public static string MapName(int map) => map switch { 1 => "MOUNTAIN CAMP", 2 => "SHIP HARBOUR", _ => "MILITARY BASE" };

    static int Get(string key) => Runtime.Current.Store.GetInt(key);

    static void Set(string key, int value) => Runtime.Current.Store.SetInt(key, value);

    public override void Start()
    {
        // Runs only while the flag is still 0, so later visits keep the progress already won and
        // skip the panel animation. It has to come before the locks are handled below, which need
        // level 1 stored as open.
        if (Get(Keys.Levels_Initialised) == 0)
        {
            Set(Keys.Mountain_Map_Level, 1);
            Set(Keys.Ship_Map_Level, 1);
            Set(Keys.Military_Map_Level, 1);
            Level_Panel_Animation?.Play();
            Set(Keys.Levels_Initialised, 100);
        }
        if (Map_Title != null) Map_Title.Content = MapName(Get(Keys.Map));
        int unlocked = Get(Keys.MapLevelKey(Get(Keys.Map)));
        // Progress is the highest open level: a value of 3 hides locks[0] to locks[2], levels 1 to
        // 3. The length check covers progress beyond the array.
        for (int i = 0; i < unlocked && i < locks.Length; i++) Ui.Show(locks[i], false);
        ShowMoney();
    }

    public override void Update() => ShowMoney();

    void ShowMoney()
    {
        if (Total_Money_Text != null) Total_Money_Text.Content = Get(Keys.Total_Money).ToString(CultureInfo.InvariantCulture);
    }

    public void BT_Click_Sound() => BGSound.Find()?.BT_Sound_Effect();

    void Choose(int level)
    {
        BT_Click_Sound();
        int map = Get(Keys.Map);
        // Level 1 passes without a progress check. With progress 3, level 4 stops here after its
        // click sound, with nothing stored or loaded.
        if (level >= 2 && Get(Keys.MapLevelKey(map)) < level) return;
        Set(Keys.LevelKey(map), level);
        // Levels count from 1 and the arrays from 0. A short array or an empty slot loses only the
        // effect; the level is still chosen.
        if (level - 1 < White_Image_Animation.Length) White_Image_Animation[level - 1]?.Play();
        if (level - 1 < Black_Image_PingPong.Length && Black_Image_PingPong[level - 1]?.GetComponent<waninganim>() is { } pulse) pulse.Enabled = true;
        StartRoutine(nameof(Loading_Corotine));
    }

    IEnumerator Loading_Corotine()
    {
        yield return Wait.Seconds(DelayBeforeLoading);
        Runtime.LoadScene(Scenes.Loading);
    }

    public void BT_Back_Click()
    {
        BT_Click_Sound();
        Runtime.LoadScene(Scenes.Choose_Map);
    }

    public void Level_1() => Choose(1);
    public void Level_2() => Choose(2);
    public void Level_3() => Choose(3);
    public void Level_4() => Choose(4);
    public void Level_5() => Choose(5);
    public void Level_6() => Choose(6);
    public void Level_7() => Choose(7);
    public void Level_8() => Choose(8);
    public void Level_9() => Choose(9);
    public void Level_10() => Choose(10);
    public void Level_11() => Choose(11);
    public void Level_12() => Choose(12);
    public void Level_13() => Choose(13);
    public void Level_14() => Choose(14);
    public void Level_15() => Choose(15);
    public void Level_16() => Choose(16);
    public void Level_17() => Choose(17);
    public void Level_18() => Choose(18);
    public void Level_19() => Choose(19);
    public void Level_20() => Choose(20);
}
