/*
 * Runs the gun in hand from Update: it reads the trigger, aims, starts a reload if the clip is
 * empty, applies the sway and then fires. Two flags held by timed routines gate the shots:
 * FireTime for the pause after a shot and RelodTime for the length of a reload. Ammunition lives
 * in two arrays indexed by gun number less one, while clip size, timings, stability and zoom are
 * looked up in the progress store by gun number. FixedUpdate writes the ammunition text, except
 * while the ammo box is on, when Update does.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Animation;
using Salvo.Engine.Audio;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>
/// The first-person gun: sixteen guns in one component. Fires the gun in hand while the trigger
/// is held, reloads it from its reserve, sways the aim, reddens the crosshair over a soldier and
/// offers the ammo box, first-aid kit, grenade and adrenaline.
/// </summary>
public sealed partial class GunFire : Behaviour
{
    public Camera? MyCam;
    public Transform? Fire_Pos;
    public Transform? bullpos;
    public Transform? bombpos;
    public SceneObject[] AllGun = [];
    public Text? BuletTXT;
    public RawImage? crossHair;
    public MeshRenderer? muzzle;
    public SceneObject? Health_Plus_Animation;
    public SceneObject? injectobj;

    /// <summary>The gun in hand, 1..16.</summary>
    public int CURENT_GUN = 1;

    /// <summary>
    /// Set and cleared by ResetFireTime and ReloadFireTime. RelodTime also keeps InHand from
    /// changing guns in the middle of a reload.
    /// </summary>
    public bool FireTime;
    public bool RelodTime;
    public bool fire2;
    /// <summary>
    /// Turn added in each Update, not per second; Sway picks new values every half second.
    /// </summary>
    public float xRot, yRot;
    public float SSS = 0.03f;
    public float STABILITY;

    /// <summary>Bullets in each gun's clip and reserve, index n - 1 for gun n.</summary>
    public float[] Curent_Bulet = Start_Bullets();
    /// <summary>
    /// Starts equal to the clip, so gun 1 begins with 6/6 and gun 11 with 3/3.
    /// </summary>
    public float[] Total_Bulet = Start_Bullets();

    public float pelletSpeed = 150f;
    public int pelletCount = 5;
    public float spreadFactor = 0.01f;
    public Vector3 direction;
    public RaycastHit hit;
    public bool AmmoBox;
    public bool adrenlin;

    public AudioClip? pistolsound, pistolsound2, pistolsound3;
    public AudioClip? machinesound1, machinesound2, machinesound3, machinesound4, machinesound5, machinesound6, machinesound7;
    public AudioClip? shotgunsound1, snipersound1, snipersound2;
    public AudioClip? pistolreload, machinereload, shotgunreload, sniperreload;

    /// <summary>
    /// Guns 1 to 10 get 6, guns 11 to 13 get 3 and the rest 0.
    /// </summary>
    static float[] Start_Bullets()
    {
        var b = new float[GunTable.Count];
        for (int n = 1; n <= GunTable.Count; n++) b[n - 1] = n <= 10 ? 6 : n <= 13 ? 3 : 0;
        return b;
    }

    /// <summary>
    /// Looked up in the store on each call and not cached here, so a changed setting counts from
    /// the next call. Callers check n first.
    /// </summary>
    static float Setting(int n, GunKey k) => Runtime.Current.Store.GetFloat(GunTable.Key(n, k));

    public override void Start() => StartRoutine("Sway", Sway());

    IEnumerator Sway()
    {
        while (true)
        {
            // STABILITY is the half-width of the range, recomputed by each Update, so a gun change
            // alters the sway only from the next draw.
            xRot = Random01.Range(-STABILITY, STABILITY);
            yRot = Random01.Range(-STABILITY, STABILITY);
            yield return Wait.Seconds(0.5f);
        }
    }

    public override void Update()
    {
        if (Input.GetKeyDown("F")) fire2 = true;
        if (Input.GetKeyUp("F")) fire2 = false;

        direction = Transform.Forward;
        // The ray reaches 10 units, and hit is looked at only when it struck something. The
        // direction is taken before this frame's sway is applied.
        bool overEnemy = Physics.Raycast(Transform.Position, direction, out hit, 10f) && hit.gameObject.CompareTag(Tags.Terrorist);
        if (crossHair != null)
        {
            crossHair.Size = overEnemy ? new Vector2(200f, 200f) : new Vector2(86f, 86f);
            crossHair.Color = overEnemy ? new Color(1f, 0f, 0f) : Color.White;
        }
        if (AmmoBox) ShowCount(999f, 999f);

        int n = CURENT_GUN;
        bool valid = GunTable.Valid(n);
        // A higher setting means less sway: with SSS 0.03, a setting of 75 gives 0.03 * (1 - 0.5)
        // = 0.015, and 150 gives none.
        STABILITY = valid ? SSS * (1f - Setting(n, GunKey.Stability) / 150f) : SSS;
        // Comes before the trigger test, so a clip emptied earlier can be refilled ahead of the
        // next shot.
        if (valid) ReloadCheck(n);
        Transform.Rotate(new Vector3(xRot, yRot, 0f));

        var family = GunTable.Family(n);
        // A held trigger repeats shots in every family but None, paced by the FireTime pause.
        if (family == GunFamily.Automatic)
        {
            if (fire2 && !RelodTime && !FireTime) FireAndCool(n);
        }
        else if (family != GunFamily.None && !FireTime && !RelodTime && fire2) FireAndCool(n);
    }

    void FireAndCool(int n)
    {
        // The pause starts even when Fire found the clip empty and did nothing.
        Fire(n);
        StartRoutine("ResetFireTime", ResetFireTime());
    }

    public override void FixedUpdate()
    {
        // While the ammo box works the per-frame step shows 999/999 over this anyway.
        if (AmmoBox || !GunTable.Valid(CURENT_GUN)) return;
        ShowCount(Curent_Bulet[CURENT_GUN - 1], Total_Bulet[CURENT_GUN - 1]);
    }

    /// <summary>
    /// NaN equals nothing, itself included, so the first ShowCount always writes the text. After
    /// that, unchanged counts build no new string.
    /// </summary>
    float shownClip = float.NaN, shownReserve = float.NaN;

    void ShowCount(float clip, float reserve)
    {
        if (BuletTXT == null || (clip == shownClip && reserve == shownReserve)) return;
        shownClip = clip;
        shownReserve = reserve;
        BuletTXT.Content = clip.ToString(CultureInfo.InvariantCulture) + "/" + reserve.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fires gun n once, if its clip holds a bullet.</summary>
    public void Fire(int n)
    {
        // The ammo box stops the count from falling but does not fill the clip, so an empty gun
        // stays silent even with the box on.
        if (!GunTable.Valid(n) || Curent_Bulet[n - 1] <= 0f) return;
        var (clip, volume) = ShotSound(n);
        PlayAudioClip(clip, Transform.Position, volume);
        if (!AmmoBox) Curent_Bulet[n - 1] -= 1f;
        var anim = Anim(n);
        switch (GunTable.Family(n))
        {
            case GunFamily.Shotgun:
                anim?.Play(FireClip(n));
                // One bullet from the clip pays for all the pellets. The spread shifts only their
                // starting points; they fly parallel.
                for (int i = 0; i < pelletCount; i++)
                {
                    var at = Transform.Position + new Vector3(Random01.Range(-spreadFactor, spreadFactor), Random01.Range(-spreadFactor, spreadFactor), 0f);
                    var pellet = Instantiate(Templates.ShotGun_Bullet, at, Transform.Rotation);
                    var body = pellet.GetComponent<Rigidbody>();
                    if (body == null) continue;
                    // The pellets start at the eye, inside the soldier's own capsule.
                    body.IgnoreCollisionsWith(Transform.Root.Object);
                    body.Velocity = Transform.Forward * pelletSpeed;
                    body.AddForce(pellet.Transform.Forward * 20f);
                }
                break;
            case GunFamily.Sniper:
                if (n != 14) StartRoutine("Muzzle", Muzzle());
                var state = anim?[FireClip(n)];
                // The clip then lasts 1 / FireRate seconds whatever its length: 3 s at rate 0.5
                // gives speed 1.5 and 2 s of play.
                if (state != null) state.Speed = state.Length * Setting(n, GunKey.FireRate);
                anim?.Play(FireClip(n));
                Launch(Templates.pistolbull, bullpos, 30f, Transform.Root.Object);
                break;
            default:
                anim?.Play(FireClip(n));
                Launch(Templates.Pistol_Bullet, Fire_Pos, 300f, Transform.Root.Object);
                break;
        }
    }

    static void Launch(string template, Transform? at, float force, SceneObject shooter)
    {
        // With no launch point no round appears, though Fire has already played the sound and
        // taken the bullet.
        if (at == null) return;
        var b = Instantiate(template, at.Position, at.Rotation);
        var body = b.GetComponent<Rigidbody>();
        body?.IgnoreCollisionsWith(shooter);
        body?.AddForce(b.Transform.Forward * force);
    }

    IEnumerator Muzzle()
    {
        if (muzzle == null) yield break;
        muzzle.Enabled = true;
        yield return Wait.Seconds(0.01f);
        muzzle.Enabled = false;
    }

    (AudioClip? Clip, float Volume) ShotSound(int n) => n switch
    {
        1 => (pistolsound, 0.7f),
        2 => (pistolsound2, 0.7f),
        3 => (pistolsound3, 0.7f),
        4 => (machinesound1, 0.7f),
        5 => (machinesound2, 0.7f),
        6 => (machinesound3, 0.7f),
        7 => (machinesound4, 1f),
        8 => (machinesound5, 1f),
        9 => (machinesound6, 1f),
        10 => (machinesound7, 1f),
        11 or 12 or 13 => (shotgunsound1, 0.7f),
        15 => (snipersound2, 1f),
        _ => (snipersound1, 1f),
    };

    AudioClip? ReloadSound(int n) => GunTable.Family(n) switch
    {
        GunFamily.Single => pistolreload,
        GunFamily.Automatic => machinereload,
        GunFamily.Shotgun => shotgunreload,
        _ => sniperreload,
    };

    /// <summary>
    /// Entry 0 is padding so that gun n indexes directly. The names, "Relod" included, must match
    /// the clips in the animation data.
    /// </summary>
    static readonly string[] fireClips = Enumerable.Range(0, GunTable.Count + 1).Select(i => "Gun_" + i.ToString(CultureInfo.InvariantCulture) + "_Fire").ToArray();
    static readonly string[] reloadClips = Enumerable.Range(0, GunTable.Count + 1).Select(i => "Gun_" + i.ToString(CultureInfo.InvariantCulture) + "_Relod").ToArray();

    public static string FireClip(int n) => fireClips[n];

    public static string ReloadClip(int n) => reloadClips[n];

    /// <summary>
    /// Null when AllGun has no entry for the gun; callers then skip the animation and still shoot
    /// or reload. Needs n of at least 1.
    /// </summary>
    AnimationPlayer? Anim(int n) => n - 1 < AllGun.Length ? AllGun[n - 1]?.GetComponent<AnimationPlayer>() : null;

    /// <summary>An empty clip reloads once the cool-down is over, if the reserve holds bullets.</summary>
    void ReloadCheck(int n)
    {
        int i = n - 1;
        if (Curent_Bulet[i] > 0f || FireTime || Total_Bulet[i] <= 0f) return;
        var anim = Anim(n);
        if (n == 1)
        {
            // Gun 1 refills to 6 without drawing on its reserve.
            Curent_Bulet[i] = 6f;
            anim?.Play(ReloadClip(1));
            StartRoutine("ReloadFireTime", ReloadFireTime(n));
            return;
        }
        float size = Setting(n, GunKey.Clip);
        // With no clip size Refill would move nothing, and the still empty clip would restart the
        // reload in every Update.
        if (size <= 0f) return;
        // The bullets move at the start of the reload, so the next Update sees a filled clip and
        // does not reload again; RelodTime holds back the shots meanwhile.
        Refill(n, size);
        PlayAudioClip(ReloadSound(n), Transform.Position, 1f);
        var state = anim?[ReloadClip(n)];
        float time = Setting(n, GunKey.Reload);
        // Fits the animation to the reload time: a 3 s clip with a 1.5 s reload plays at speed 2.
        if (state != null && time > 0f) state.Speed = state.Length / time;
        anim?.Play(ReloadClip(n));
        StartRoutine("ReloadFireTime", ReloadFireTime(n));
    }

    /// <summary>Tops the clip up to its size with what the reserve holds; the reserve never goes below 0.</summary>
    public void Refill(int n, float size)
    {
        int i = n - 1;
        // Size 30 with 12 in the clip and 10 in reserve moves min(18, 10) = 10, leaving 22 and 0.
        // A clip already above its size moves nothing.
        float moved = MathF.Min(MathF.Max(0f, size - Curent_Bulet[i]), MathF.Max(0f, Total_Bulet[i]));
        Curent_Bulet[i] += moved;
        Total_Bulet[i] -= moved;
    }

    IEnumerator ResetFireTime()
    {
        FireTime = true;
        // The same pause for every gun; the FireRate setting does not enter here.
        yield return Wait.Seconds(0.1f);
        FireTime = false;
    }

    IEnumerator ReloadFireTime(int n)
    {
        RelodTime = true;
        yield return Wait.Seconds(Setting(n, GunKey.Reload));
        RelodTime = false;
    }

    /// <summary>
    /// Shares fire2 with the F key, so letting go of either one stops the fire.
    /// </summary>
    public void BuletFireClickDown() => fire2 = true;

    public void BuletFireClickUp() => fire2 = false;

    /// <summary>Fills every gun: a clip of its clip size and four clips in reserve.</summary>
    public void StartBuletToGun()
    {
        for (int n = 1; n <= GunTable.Count; n++)
        {
            // Overwrites what was left: a clip size of 30 gives 30 and 120.
            float clip = Setting(n, GunKey.Clip);
            Curent_Bulet[n - 1] = clip;
            Total_Bulet[n - 1] = clip * 4f;
        }
    }

    /// <summary>Zoom: the field of view of the gun in hand.</summary>
    public void ZoomManager()
    {
        int n = CURENT_GUN;
        if (MyCam == null || !GunTable.Valid(n)) return;
        MyCam.FieldOfView = ZoomFieldOfView(Setting(n, GunKey.Zoom), Setting(n, GunKey.ZoomMin));
    }

    /// <summary>
    /// Zoom 5 with a minimum of 2 gives (2 - 5) * 10 + 60 = 30 degrees. Equal values give 60, which
    /// Zoomed treats as not zoomed while NormalFieldOfView is 60.
    /// </summary>
    public static float ZoomFieldOfView(float zoom, float zoomMin) => (zoomMin - zoom) * 10f + 60f;

    /// <summary>A temporary "One shot audio" object that plays a clip once where asked and then goes.</summary>
    public AudioSource? PlayAudioClip(AudioClip? clip, Vector3 position, float volume)
    {
        if (clip == null) return null;
        var o = Runtime.CreateObject("One shot audio");
        o.Transform.Position = position;
        var src = o.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Pitch = 1f;
        src.Play();
        // Pitch 1 makes the playing time equal the clip's length, so the object goes when the
        // sound ends.
        Destroy(o, clip.Length);
        return src;
    }

    public AudioSource? PlayAudioClip2(AudioClip? clip, Vector3 position, float volume) => PlayAudioClip(clip, position, volume);
}
