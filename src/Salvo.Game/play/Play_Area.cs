using System.Collections;
using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Interface;
using Salvo.Engine.Storage;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.play;

/// <summary>Battle controller on "Terrain": turret choice, HUD or how-to-play, money, pause menu, coin payouts.</summary>
public sealed class Play_Area : Behaviour
{
    /// <summary>True while the battle runs, false while paused; kept across scene loads.</summary>
    public static bool GamePaush;

    /// <summary>Pause panel, enabled only while paused.</summary>
    public Canvas? Paush_Canvas;

    /// <summary>Virtual joystick of the play HUD.</summary>
    public SceneObject? Joystick;

    /// <summary>Turret objects, index 0..3 = turret 1..4.</summary>
    public SceneObject[] Turrent = [];

    /// <summary>Fire button of each turret.</summary>
    public Image[] Turrent_Fire_Button = [];

    /// <summary>Target-view fire button of each turret.</summary>
    public Image[] Turrent_Fire_In_Target_Button = [];

    /// <summary>Label with the player's coins.</summary>
    public Text? Total_Money_Text;

    /// <summary>The button that opens the target view.</summary>
    public Image? Target_To_Fire_Button;

    /// <summary>How-to-play panel; may be unset.</summary>
    public Canvas? How_Play;

    /// <summary>Play HUD.</summary>
    public Canvas? Play_Area_C;

    int shownMoney = int.MinValue;

    static IProgressStore Store => Runtime.Current.Store;

    public override void Start()
    {
        // The wrecks are made by name at the kills: read their files now, away from the frames.
        Runtime.Assets.PreloadTemplates(weapons.Missile_Script.Wrecks);
        GamePaush = true;
        // A battle left by next while a salvo still flew would otherwise start with its turret locked.
        Store.SetInt(Keys.Missile_Fire, 0);
        var sound = BGSound.Find();
        if (sound != null)
        {
            sound.Stop_BG_Sound();
            sound.Play_PlayArea_Sound();
        }

        // The bound is read again at each step, as the chosen turret may be written meanwhile.
        for (int i = 0; i <= Store.GetInt(Keys.Turrent); i++)
        {
            bool chosen = i == Store.GetInt(Keys.Turrent);
            if (i < Turrent.Length) Turrent[i]?.SetActive(chosen);
            if (i < Turrent_Fire_Button.Length && Turrent_Fire_Button[i] != null)
            {
                Turrent_Fire_Button[i].Enabled = chosen;
                // The fire buttons lie on one spot: a hidden one must not take the press meant for the shown one.
                var press = Turrent_Fire_Button[i].GetComponent<Button>();
                if (press != null) press.Enabled = chosen;
            }
            if (i < Turrent_Fire_In_Target_Button.Length && Turrent_Fire_In_Target_Button[i] != null)
            {
                Turrent_Fire_In_Target_Button[i].Enabled = chosen;
                // The blue buttons share one spot too.
                var press = Turrent_Fire_In_Target_Button[i].GetComponent<Button>();
                if (press != null) press.Enabled = chosen;
            }
        }

        if (Target_To_Fire_Button != null) Target_To_Fire_Button.Enabled = Store.GetInt(Keys.First) == 100;

        if (Store.GetInt(Keys.demo_First) == 0)
        {
            if (Play_Area_C != null) Play_Area_C.Enabled = false;
            if (How_Play != null) How_Play.Enabled = true;
            Joystick?.SetActive(false);
            return;
        }
        if (How_Play != null) How_Play.Enabled = false;
        if (Play_Area_C != null) Play_Area_C.Enabled = true;
        Joystick?.SetActive(true);
    }

    public override void Update()
    {
        // The Pause key (Start on a gamepad) does what the pause and resume buttons do.
        if (Input.GetKeyDown("Pause"))
        {
            if (Paush_Canvas is { Enabled: true }) BT_Resume_Click();
            else if (Time.timeScale > 0f && Play_Area_C is { Enabled: true }) BT_Pause_Click();
        }
        if (Total_Money_Text == null) return;
        int money = Store.GetInt(Keys.Total_Money);
        // Only a change rebuilds the label text, so a steady frame allocates nothing.
        if (money == shownMoney) return;
        shownMoney = money;
        Total_Money_Text.Content = money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Close button of the how-to-play panel.</summary>
    public void Close_Demo()
    {
        if (How_Play != null) How_Play.Enabled = false;
        if (Play_Area_C != null) Play_Area_C.Enabled = true;
        Joystick?.SetActive(true);
        Store.SetInt(Keys.demo_First, 123);
    }

    public void BT_Pause_Click()
    {
        BT_Click_Sound();
        AudioListener.volume = 0f;
        if (Paush_Canvas != null) Paush_Canvas.Enabled = true;
        GamePaush = false;
        Time.timeScale = 0f;
    }

    public void BT_Resume_Click()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        BT_Click_Sound();
        GamePaush = true;
        if (Paush_Canvas != null) Paush_Canvas.Enabled = false;
    }

    public void BT_Restart_Click()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        GamePaush = true;
        BT_Click_Sound();
        Store.SetInt(Keys.Missile_Fire, 0);
        LoadBattle();
    }

    public void BT_Home_Click()
    {
        BT_Click_Sound();
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        GamePaush = true;
        Runtime.Current.LoadScene(Scenes.Splash);
    }

    /// <summary>Next level after a victory; leaves the audio volume as it is.</summary>
    public void BT_Next_Click()
    {
        Time.timeScale = 1f;
        BT_Click_Sound();
        LoadBattle();
    }

    public void BT_Retry_Click()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        BT_Click_Sound();
        Store.SetInt(Keys.Missile_Fire, 0);
        LoadBattle();
    }

    public void BT_Click_Sound() => BGSound.Find()?.BT_Sound_Effect();

    // Each map reloads its own battle: a military-map player stays on the military map.
    static void LoadBattle() => Runtime.Current.LoadScene(Scenes.Battle(Store.GetInt(Keys.Map)));

    // Coins between two ticks of the payout's sound: at one coin a frame, about fifteen ticks a second.
    const int CoinsPerTick = 4;

    /// <summary>Coin payout of the latest credited kill, one coin per 0.01 s of game time, ticking as it counts; started by name by the missiles.</summary>
    public IEnumerator SpawnWaves()
    {
        int amount = weapons.Missile_Script.CoinCounter;
        for (int i = 0; i < amount; i++)
        {
            yield return Wait.Seconds(0.01f);
            Store.SetInt(Keys.Total_Money, Store.GetInt(Keys.Total_Money) + 1);
            if (i % CoinsPerTick == 0) BGSound.Find()?.Coin_Sound_Effect();
        }
    }
}
