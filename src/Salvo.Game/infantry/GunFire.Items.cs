using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

// Consumables, the back button and leaving the scene.
public sealed partial class GunFire
{
    static Salvo.Engine.Storage.IProgressStore Store => Runtime.Current.Store;

    /// <summary>Takes one of a consumable; false (and nothing taken) when none is left.</summary>
    static bool Use(string key)
    {
        int have = Store.GetInt(key);
        if (have <= 0) return false;
        Store.SetInt(key, have - 1);
        return true;
    }

    /// <summary>Unlimited ammunition for 15 s.</summary>
    public void BT_Ammo_Box_Click()
    {
        if (AmmoBox || !Use(Keys.ammobox)) return;
        StartRoutine("Ammo_Box", Ammo_Box());
    }

    IEnumerator Ammo_Box()
    {
        AmmoBox = true;
        yield return Wait.Seconds(15f);
        AmmoBox = false;
    }

    public void BT_First_Aid_Kit_Click()
    {
        if (!Use(Keys.firstaidkit)) return;
        StartRoutine("First_Aid", First_Aid());
    }

    IEnumerator First_Aid()
    {
        Health_Plus_Animation?.SetActive(true);
        yield return Wait.Seconds(3f);
        Health_Plus_Animation?.SetActive(false);
    }

    public void BT_Grenade_Click()
    {
        if (bombpos == null || !Use(Keys.granade)) return;
        var bomb = Instantiate(Templates.bomb, bombpos.Position, Transform.Rotation);
        var body = bomb.GetComponent<Rigidbody>();
        body?.IgnoreCollisionsWith(Transform.Root.Object);
        body?.AddForce(Transform.Forward * 35f);
        body?.AddForce(Transform.Up * 10f);
    }

    public void BT_Adrenalin_Click()
    {
        if (!Use(Keys.adrenalin)) return;
        StartRoutine("Injection", Injection());
    }

    IEnumerator Injection()
    {
        var fire = Find(Names.Fire)?.GetComponent<RawImage>();
        if (fire != null) fire.Enabled = false;
        injectobj?.SetActive(true);
        adrenlin = true;
        ShowGun(Store.GetInt(Keys.EquippedGun1), false);
        ShowGun(Store.GetInt(Keys.EquippedGun2), false);
        yield return Wait.Seconds(2.5f);
        Time.timeScale = 0.1f;
        SetTint(true);
        if (fire != null) fire.Enabled = true;
        injectobj?.SetActive(false);
        int primary = Store.GetInt(Keys.Equippedprimary);
        if (primary == 0 || primary == 1)
        {
            ShowGun(Store.GetInt(Keys.EquippedGun1), primary == 0);
            ShowGun(Store.GetInt(Keys.EquippedGun2), primary == 1);
        }
        yield return Wait.Seconds(1.5f);
        Time.timeScale = 1f;
        SetTint(false);
        adrenlin = false;
    }

    void SetTint(bool on)
    {
        var tint = GetComponent<ColorCorrectionEffect>();
        if (tint != null) tint.Enabled = on;
    }

    /// <summary>Shows or hides gun n (a number outside 1..16 names no gun).</summary>
    void ShowGun(int n, bool on)
    {
        if (!GunTable.Valid(n) || n - 1 >= AllGun.Length || AllGun[n - 1] == null) return;
        AllGun[n - 1].SetActive(on);
    }

    /// <summary>Back to the gun shop, or to the main menu when the game has none; at normal speed either way.</summary>
    public void BackClick()
    {
        Time.timeScale = 1f;
        Runtime.LoadScene(Runtime.Assets.HasScene(Scenes.Shop) ? Scenes.Shop : Scenes.Splash);
    }

    // Leaving while the adrenaline runs must not leave the menus slowed down.
    public override void OnDestroy()
    {
        if (adrenlin) Time.timeScale = 1f;
    }
}
