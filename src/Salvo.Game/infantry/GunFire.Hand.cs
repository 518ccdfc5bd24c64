using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

// The HUD's and keyboard's extra gun buttons: the equipped guns, next gun, reload and zoom.
public sealed partial class GunFire
{
    /// <summary>Field of view when not zoomed.</summary>
    public float NormalFieldOfView = 60f;

    public bool Zoomed => MyCam != null && MyCam.FieldOfView != NormalFieldOfView;

    /// <summary>Takes the primary (0) or secondary (1) equipped gun in hand; a slot naming no gun changes nothing.</summary>
    public void Equip(int slot)
    {
        int n = Store.GetInt(slot == 0 ? Keys.EquippedGun1 : Keys.EquippedGun2);
        if (!GunTable.Valid(n)) return;
        Store.SetInt(Keys.Equippedprimary, slot);
        InHand(n);
    }

    public void BT_Primary_Click() => Equip(0);

    public void BT_Secondary_Click() => Equip(1);

    /// <summary>Puts the next (or previous) of the sixteen guns into the slot in hand.</summary>
    public void NextGun(int step)
    {
        int slot = Store.GetInt(Keys.Equippedprimary) == 1 ? 1 : 0;
        int n = GunTable.Valid(CURENT_GUN) ? CURENT_GUN : 1;
        n = ((n - 1 + step) % GunTable.Count + GunTable.Count) % GunTable.Count + 1;
        Store.SetInt(slot == 0 ? Keys.EquippedGun1 : Keys.EquippedGun2, n);
        Store.SetInt(Keys.Equippedprimary, slot);
        InHand(n);
    }

    public void BT_Next_Gun_Click() => NextGun(1);

    void InHand(int n)
    {
        if (adrenlin || RelodTime) return;
        CURENT_GUN = n;
        for (int i = 0; i < AllGun.Length; i++) AllGun[i]?.SetActive(i == n - 1);
        if (Zoomed) ZoomManager();
    }

    /// <summary>Reloads before the clip is empty, from what the reserve holds.</summary>
    public void BT_Reload_Click()
    {
        int n = CURENT_GUN;
        if (!GunTable.Valid(n) || RelodTime || FireTime || AmmoBox) return;
        int i = n - 1;
        float size = n == 1 ? 6f : Setting(n, GunKey.Clip);
        if (Curent_Bulet[i] >= size || Total_Bulet[i] <= 0f) return;
        if (n == 1) Curent_Bulet[i] = 6f;
        else
        {
            Refill(n, size);
            PlayAudioClip(ReloadSound(n), Transform.Position, 1f);
        }
        var anim = Anim(n);
        var state = anim?[ReloadClip(n)];
        float time = Setting(n, GunKey.Reload);
        if (state != null && time > 0f && n != 1) state.Speed = state.Length / time;
        anim?.Play(ReloadClip(n));
        StartRoutine("ReloadFireTime", ReloadFireTime(n));
    }

    /// <summary>Zoom button: the gun's zoom, or back to the normal view.</summary>
    public void BT_Zoom_Click()
    {
        if (MyCam == null) return;
        if (Zoomed) MyCam.FieldOfView = NormalFieldOfView;
        else ZoomManager();
    }
}
