using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

/// <summary>The game's one sound manager, on the persistent "ForSound" object.</summary>
public sealed class BGSound : Behaviour
{
    static BGSound? instance;

    /// <summary>Background music of the menus.</summary>
    public AudioSource? BG_Sound;

    /// <summary>Background sound of the battle scene.</summary>
    public AudioSource? PlayArea_Sound;

    public AudioSource? BT_Sound;

    public AudioSource? Rocket_Fire_Sound;

    public AudioSource? Blast_Sound;

    public AudioSource? Small_Blast_Sound;

    public AudioSource? Grenade_Launcher_Sound;

    public AudioSource? Tank_Fire_Sound;

    /// <summary>A light tick while a payout counts coins up.</summary>
    public AudioSource? Coin_Sound;

    /// <summary>The one live manager.</summary>
    public static BGSound? Instance => instance;

    public override void Awake()
    {
        // A manager left over from a disposed runtime (tests, restarts) does not count as live.
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Runtime == Runtime)
        {
            Runtime.DestroyImmediate(Object);
            return;
        }
        instance = this;
        Runtime.KeepAcrossLoads(Object);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static bool SoundOn => Runtime.Current.Store.GetInt(Keys.Dunmarrow_Music) == 1;

    static void PlayIfOn(AudioSource? source)
    {
        if (source != null && SoundOn) source.Play();
    }

    public void Play_BG_Sound() => PlayIfOn(BG_Sound);

    public void Stop_BG_Sound() => BG_Sound?.Stop();

    public void Play_PlayArea_Sound() => PlayIfOn(PlayArea_Sound);

    public void Stop_PlayArea_Sound() => PlayArea_Sound?.Stop();

    public void BT_Sound_Effect() => PlayIfOn(BT_Sound);

    public void Rocket_Fire_Sound_Effect() => PlayIfOn(Rocket_Fire_Sound);

    public void Blast_Sound_Effect() => PlayIfOn(Blast_Sound);

    public void Small_Blast_Sound_Effect() => PlayIfOn(Small_Blast_Sound);

    public void Grenade_Launcher_Sound_Effect() => PlayIfOn(Grenade_Launcher_Sound);

    public void Tank_Fire_Sound_Effect() => PlayIfOn(Tank_Fire_Sound);

    public void Coin_Sound_Effect() => PlayIfOn(Coin_Sound);

    /// <summary>The sound manager on "ForSound", or null when the object is absent.</summary>
    public static BGSound? Find() => Runtime.Current.Find(Names.ForSound)?.GetComponent<BGSound>();
}
