/*
 * Runs the main menu on top of the progress store, which holds the coins and the sound setting
 * between scenes. Start writes the first-run values, then brings the sound button and the music
 * into line with the stored setting. Update keeps the coin counter, the free-coin badge and the
 * exit dialog current. The button handlers switch dialogs on and off, change scene, or pass the
 * request to Ads_Manager; those that look up a sound or ads object do nothing with it when none is
 * found.
 */
using System.Collections;
using System.Globalization;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Interface;
using Salvo.Engine.Services;
using Salvo.Engine.Storage;
using Salvo.Game.ads;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.frontend;

/// <summary>The main menu: first-run defaults, sound toggle, free coins, links and the exit dialog.</summary>
public sealed class Splash : Behaviour
{
    public const string Game_Start = "Game_Start";
    public const float FreeCoinCooldown = 10f;

    public Canvas? Application_Quit_Canvas;

    public Canvas? Get_Reword_Alert_Canvas;

    public RawImage? BT_Sound;

    public TextureRef? SoundOffTex;

    public TextureRef? SoundOnTex;

    public Button? BT_FreeCoin;

    /// <summary>Optional: the "+50" badge on the free-coins button, shown only while the button can be pressed.</summary>
    public Image? Free_Coin_Badge;

    /// <summary>Optional: the speaker symbol drawn over the sound button.</summary>
    public Image? Sound_Icon;

    /// <summary>Optional: coin counter, kept current so a reward shows at once.</summary>
    public Text? Total_Money_Text;

    static IProgressStore Store => Runtime.Current.Store;

    public override void Start()
    {
        Store.SetInt(Keys.Missile_Fire, 0);
        Store.SetInt(Keys.Missilecheck, 0);
        Analytics.LogEvent(Game_Start);
        // GunShip doubles as the first-run mark: 0 means the defaults are still to be written, and
        // the 100 stored here stops a later visit from resetting the coins to 100 or turning the
        // music back on. The block stands before the switch so that a first run already reads the
        // music setting as 1.
        if (Store.GetInt(Keys.GunShip) == 0)
        {
            Store.SetInt(Keys.Dunmarrow_Music, 1);
            Store.SetInt(Keys.Total_Money, 100);
            Store.SetInt(Keys.GunShip, 100);
            Store.SetInt(Keys.First, 100);
        }
        var sound = BGSound.Find();
        // The setting is 1 for on and 0 for off; with another value neither the button nor the
        // music is touched.
        switch (Store.GetInt(Keys.Dunmarrow_Music))
        {
            case 1:
                ShowSound(true);
                if (sound != null)
                {
                    // True when the source is missing as well as when it is silent. Music that is
                    // already playing is left alone, so coming back to the menu does not restart
                    // it.
                    if (sound.BG_Sound is not { IsPlaying: true }) sound.Play_BG_Sound();
                    sound.Stop_PlayArea_Sound();
                }
                break;
            case 0:
                ShowSound(false);
                sound?.Stop_BG_Sound();
                sound?.Stop_PlayArea_Sound();
                break;
        }
        ShowMoney();
    }

    public override void Update()
    {
        // Held, not just pressed: the dialog comes back every frame the back key stays down.
        if (Input.GetKey("Escape") && Application_Quit_Canvas != null) Application_Quit_Canvas.Enabled = true;
        ShowMoney();
        // The badge needs both conditions, so it goes away during the cooldown, when the button is
        // visible but not interactable.
        if (BT_FreeCoin != null) Ui.Show(Free_Coin_Badge, BT_FreeCoin.Interactable && BT_FreeCoin.Visible);
    }

    void ShowMoney()
    {
        if (Total_Money_Text != null) Total_Money_Text.Content = Store.GetInt(Keys.Total_Money).ToString(CultureInfo.InvariantCulture);
    }

    void ShowSound(bool on)
    {
        if (BT_Sound != null) BT_Sound.Texture = on ? SoundOnTex : SoundOffTex;
        if (Sound_Icon != null) Sound_Icon.Icon = on ? Icon.SoundOn : Icon.SoundOff;
    }

    public void BT_Click_Sound() => BGSound.Find()?.BT_Sound_Effect();

    public void BT_Play()
    {
        BT_Click_Sound();
        Runtime.LoadScene(Scenes.Select_Missile);
    }

    public void BT_FreeCoin_Click()
    {
        BT_Click_Sound();
        if (Get_Reword_Alert_Canvas != null) Get_Reword_Alert_Canvas.Enabled = true;
    }

    public void BT_Watch_Now_Click()
    {
        // No coins are added here: this only asks for the ad. The cooldown starts whether or not
        // an ads manager was found, and the counter picks up a reward through Update once the
        // stored total changes.
        Ads_Manager.Find()?.Show_R();
        StartRoutine(nameof(DelayinFreeCoins));
        if (Get_Reword_Alert_Canvas != null) Get_Reword_Alert_Canvas.Enabled = false;
    }

    public void BT_No_Thanx_Click()
    {
        BT_Click_Sound();
        if (Get_Reword_Alert_Canvas != null) Get_Reword_Alert_Canvas.Enabled = false;
    }

    IEnumerator DelayinFreeCoins()
    {
        // Blocks the button for the 10 seconds of FreeCoinCooldown. The null check is repeated
        // after the wait because the field is read afresh then.
        if (BT_FreeCoin != null) BT_FreeCoin.Interactable = false;
        yield return Wait.Seconds(FreeCoinCooldown);
        if (BT_FreeCoin != null) BT_FreeCoin.Interactable = true;
    }

    public void BT_RateUs_Click()
    {
        BT_Click_Sound();
        Ads_Manager.Find()?.RateUs();
    }

    public void BT_MoreGames_Click()
    {
        BT_Click_Sound();
        Ads_Manager.Find()?.MoreGames();
    }

    public void BT_PrivacyPolicy_Click()
    {
        BT_Click_Sound();
        Ads_Manager.Find()?.PrivacyPolicy();
    }

    public void BT_Exit_Click()
    {
        BT_Click_Sound();
        if (Application_Quit_Canvas != null) Application_Quit_Canvas.Enabled = true;
    }

    public void BT_Exit_Yes_Click()
    {
        BT_Click_Sound();
        Runtime.Quit();
    }

    public void BT_Exit_No_Click()
    {
        BT_Click_Sound();
        if (Application_Quit_Canvas != null) Application_Quit_Canvas.Enabled = false;
    }

    public void SoundOn_Off_Click()
    {
        BT_Click_Sound();
        var sound = BGSound.Find();
        // Flips the stored setting, then makes the button, the music and the listener volume
        // follow it. Storing the value is what lets the next Start show the same state. A value
        // other than 0 or 1 leaves everything as it was, apart from the click sound.
        switch (Store.GetInt(Keys.Dunmarrow_Music))
        {
            case 0:
                Store.SetInt(Keys.Dunmarrow_Music, 1);
                ShowSound(true);
                sound?.Play_BG_Sound();
                AudioListener.volume = 1f;
                break;
            case 1:
                Store.SetInt(Keys.Dunmarrow_Music, 0);
                ShowSound(false);
                sound?.Stop_BG_Sound();
                AudioListener.volume = 0f;
                break;
        }
    }
}
