using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

// The five armaments: per-frame gates and the thirteen volley routines (names bound by scene data).
public sealed partial class AI_Car
{
    /// <summary>Variant 0 fire gate: 1 while a volley cools down.</summary>
    public int Fire_Time;

    /// <summary>Variant 0 is firing (during a fire stop).</summary>
    public bool Truck_Fire;

    /// <summary>Variant 0 bullet spawn points and muzzle-flash points.</summary>
    public Transform? Fire_Pos_R, Fire_Pos_L, Mozzel_Pos_R, Mozzel_Pos_L;

    /// <summary>Variant 0 muzzle flash, copied for every shot.</summary>
    public SceneObject? Mozzel;

    /// <summary>Variant 0: one of these colours, at random, is given to each muzzle flash.</summary>
    public Color[] Materials = [];

    /// <summary>Variant 0 firing sound: the source and its clip.</summary>
    public AudioSource? Truck_0_Sound;
    public AudioClip? Truck_0_Fire_Sound;

    public Transform? Truck_1_Fire_Pos_R, Truck_1_Fire_Pos_L;
    public int Truck_1_Fire_Time;
    public bool Truck_1_Fire;
    public AudioSource? Truck_1_Sound;
    public AudioClip? Truck_1_Fire_Sound;

    /// <summary>Variant 2 rocket launch points.</summary>
    public Transform? Truck_2_Fire_Pos_R, Truck_2_Fire_Pos_R1, Truck_2_Fire_Pos_L, Truck_2_Fire_Pos_L1;
    public bool Truck_2_Fire;
    public int Truck_2_Fire_Time;

    /// <summary>Variant 2: which launch point fires next (0 R, 1 R1, 2 L, 3 L1).</summary>
    public int Corrent_Rocket;

    /// <summary>Variant 2 launcher that turns toward "Span_Point" while firing.</summary>
    public SceneObject? Rocket_Launcher;

    public Transform? Truck_3_Fire_Pos;
    public bool Truck_3_Fire;
    public int Truck_3_Fire_Time;

    /// <summary>Variant 3 launcher that turns toward "Span_Point" while firing.</summary>
    public SceneObject? Bomb_Launcher;

    /// <summary>Variant 3 launch sound, played once per shot at "ForSound".</summary>
    public AudioClip? Truck_3_Fire_Sound;

    public Transform? Truck_4_Fire_Pos_R, Truck_4_Fire_Pos_R1, Truck_4_Fire_Pos_L, Truck_4_Fire_Pos_L1;
    public bool Truck_4_Fire;
    public int Truck_4_Fire_Time;
    public AudioSource? Truck_4_Sound;
    public AudioClip? Truck_4_Fire_Sound;

    /// <summary>Force given once to a pushed projectile along its forward direction.</summary>
    const float Push = 100f;

    static readonly WaitSeconds Gap0 = Wait.Seconds(0.5f);
    static readonly WaitSeconds Gap1 = Wait.Seconds(0.2f);
    static readonly WaitSeconds Gap2 = Wait.Seconds(5f);
    static readonly WaitSeconds Gap3 = Wait.Seconds(3f);
    static readonly WaitSeconds Gap4 = Wait.Seconds(0.2f);

    /// <summary>Per-frame steps of variants 0 to 3 (before driving).</summary>
    void FireStep()
    {
        if (Truck_Fire && Fire_Time == 0 && TruckBlast == 0)
        {
            StartRoutine(nameof(Truck_0_Fire_R_Coroutine));
            StartRoutine(nameof(Truck_0_Fire_L_Coroutine));
        }
        if (Truck_1_Fire && Truck_1_Fire_Time == 0 && TruckBlast == 0)
        {
            StartRoutine(nameof(Truck_1_Fire_R_Corotine));
            StartRoutine(nameof(Truck_1_Fire_L_Corotine));
        }
        if (Truck_2_Fire)
        {
            TurnToward(Rocket_Launcher);
            if (Truck_2_Fire_Time == 0 && TruckBlast == 0)
            {
                switch (Corrent_Rocket)
                {
                    case 0: StartRoutine(nameof(Truck_2_Fire_R_Corotine)); Corrent_Rocket = 1; break;
                    case 1: StartRoutine(nameof(Truck_2_Fire_R1_Corotine)); Corrent_Rocket = 2; break;
                    case 2: StartRoutine(nameof(Truck_2_Fire_L_Corotine)); Corrent_Rocket = 3; break;
                    case 3: StartRoutine(nameof(Truck_2_Fire_L1_Corotine)); Corrent_Rocket = 0; break;
                }
            }
        }
        if (Truck_3_Fire)
        {
            TurnToward(Bomb_Launcher);
            if (Truck_3_Fire_Time == 0 && TruckBlast == 0) StartRoutine(nameof(Truck_3_Fire_Corotine));
        }
    }

    /// <summary>Per-frame step of variant 4 (after driving).</summary>
    void FireVariant4Step()
    {
        if (!Truck_4_Fire || Truck_4_Fire_Time != 0 || TruckBlast != 0) return;
        StartRoutine(nameof(Truck_4_Fire_R_Corotine));
        StartRoutine(nameof(Truck_4_Fire_R1_Corotine));
        StartRoutine(nameof(Truck_4_Fire_L_Corotine));
        StartRoutine(nameof(Truck_4_Fire_L1_Corotine));
    }

    void TurnToward(SceneObject? launcher)
    {
        if (Target != null) EnemyFire.TurnToward(launcher, Target.Position);
    }

    // The shots of one volley leave side by side toward one aim point; they pass through each other
    // rather than meet in the air (each such touch would cost the player energy as a hit).
    readonly List<SceneObject> volley = new();
    long volleyFrame = -1;

    /// <summary>A projectile at its spawn point, turned to face its aim, passing through this vehicle, removed after 3 s.</summary>
    void Launch(string template, Transform? at, Transform? aim, bool push)
    {
        var shot = EnemyFire.Launch(this, template, at, aim?.Position, push ? Push : 0f, 3f);
        if (shot == null) return;
        if (Time.frameCount != volleyFrame)
        {
            volley.Clear();
            volleyFrame = Time.frameCount;
        }
        var body = shot.GetComponent<Rigidbody>();
        foreach (var other in volley)
        {
            body?.IgnoreCollisionsWith(other);
            other.GetComponent<Rigidbody>()?.IgnoreCollisionsWith(shot);
        }
        volley.Add(shot);
    }

    /// <summary>Variant 0 flash: a copy of the flash object with a random colour, for 0.3 s.</summary>
    void Flash(Transform? at) => EnemyFire.FlashCopy(Mozzel, at, Materials, 0.3f);

    static void RealBullFlash(Transform? at) => EnemyFire.Flash(Templates.Muzzle_Realbull, at, 2f);

    IEnumerator Truck_0_Fire_R_Coroutine()
    {
        Launch(Templates.Bullet_parti_Player, Fire_Pos_R, Player, push: false);
        Flash(Mozzel_Pos_R);
        Fire_Time = 1;
        yield return Gap0;
        Fire_Time = 0;
    }

    IEnumerator Truck_0_Fire_L_Coroutine()
    {
        Launch(Templates.Bullet_parti_Player, Fire_Pos_L, Player, push: false);
        Flash(Mozzel_Pos_L);
        yield return null;
    }

    IEnumerator Truck_1_Fire_R_Corotine()
    {
        Launch(Templates.Bullet_parti_Player, Truck_1_Fire_Pos_R, Target, push: true);
        RealBullFlash(Truck_1_Fire_Pos_R);
        Truck_1_Fire_Time = 1;
        yield return Gap1;
        Truck_1_Fire_Time = 0;
    }

    IEnumerator Truck_1_Fire_L_Corotine()
    {
        Launch(Templates.Bullet_parti_Player, Truck_1_Fire_Pos_L, Target, push: true);
        RealBullFlash(Truck_1_Fire_Pos_L);
        yield return Gap1;
    }

    IEnumerator Truck_2_Fire_R_Corotine() => Rocket(Truck_2_Fire_Pos_R);

    IEnumerator Truck_2_Fire_R1_Corotine() => Rocket(Truck_2_Fire_Pos_R1);

    IEnumerator Truck_2_Fire_L_Corotine() => Rocket(Truck_2_Fire_Pos_L);

    IEnumerator Truck_2_Fire_L1_Corotine() => Rocket(Truck_2_Fire_Pos_L1);

    IEnumerator Rocket(Transform? from)
    {
        BGSound.Find()?.Rocket_Fire_Sound_Effect();
        Launch(Templates.Rocket, from, Target, push: true);
        Truck_2_Fire_Time = 1;
        yield return Gap2;
        Truck_2_Fire_Time = 0;
    }

    IEnumerator Truck_3_Fire_Corotine()
    {
        var sound = Find(Names.ForSound);
        if (sound != null && Runtime.Current.Store.GetInt(Keys.Dunmarrow_Music) == 1)
            Runtime.Current.Audio.PlayClipAtPoint(Truck_3_Fire_Sound, sound.Transform.Position);
        Launch(Templates.Missile, Truck_3_Fire_Pos, Target, push: true);
        Truck_3_Fire_Time = 1;
        yield return Gap3;
        Truck_3_Fire_Time = 0;
    }

    IEnumerator Truck_4_Fire_R_Corotine()
    {
        Launch(Templates.Bullet_parti_Player, Truck_4_Fire_Pos_R, Player, push: false);
        Truck_4_Fire_Time = 1;
        yield return Gap4;
        Truck_4_Fire_Time = 0;
    }

    IEnumerator Truck_4_Fire_R1_Corotine()
    {
        Launch(Templates.Bullet_parti_Player, Truck_4_Fire_Pos_R1, Player, push: false);
        yield return null;
    }

    IEnumerator Truck_4_Fire_L_Corotine()
    {
        Launch(Templates.Bullet_parti_Player, Truck_4_Fire_Pos_L, Player, push: false);
        yield return null;
    }

    IEnumerator Truck_4_Fire_L1_Corotine()
    {
        Launch(Templates.Bullet_parti_Player, Truck_4_Fire_Pos_L1, Player, push: false);
        yield return null;
    }
}
