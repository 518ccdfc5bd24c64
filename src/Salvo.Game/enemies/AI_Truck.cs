using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A parked truck with twin machine guns that fire at the player's position within range, flashing at the muzzles.</summary>
public sealed class AI_Truck : EnemyTruck
{
    /// <summary>1 once any truck of this class was touched by the player's missile: none of them fires again.</summary>
    public static int TruckBlast;

    public NavMeshAgent? Agent;

    /// <summary>Bullet spawn points.</summary>
    public Transform? Fire_Pos_R, Fire_Pos_L;

    /// <summary>Muzzle-flash points.</summary>
    public Transform? Mozzel_Pos_R, Mozzel_Pos_L;

    /// <summary>Muzzle-flash object copied for every shot.</summary>
    public SceneObject? Mozzel;

    /// <summary>Colours, one of them at random per flash; empty leaves the flash as it is.</summary>
    public Color[] Materials = [];

    /// <summary>Damage smoke: hidden at start, shown when hit.</summary>
    public SceneObject? AAG;

    protected override int Blast { get => TruckBlast; set => TruckBlast = value; }

    public override void Start()
    {
        base.Start();
        AAG?.SetActive(false);
    }

    protected override void Fire()
    {
        StartRoutine(nameof(Bullet_Fire_R));
        StartRoutine(nameof(Bullet_Fire_L));
    }

    IEnumerator Bullet_Fire_R() => Volley(Fire_Pos_R, Mozzel_Pos_R);

    IEnumerator Bullet_Fire_L() => Volley(Fire_Pos_L, Mozzel_Pos_L);

    IEnumerator Volley(Transform? muzzle, Transform? flashAt)
    {
        EnemyFire.Launch(this, Templates.Bullet_parti_Player, muzzle, Player?.Position, 0f, 3f);
        EnemyFire.FlashCopy(Mozzel, flashAt, Materials, 0.3f);
        Fire_Time = 1;
        yield return Wait.Seconds(0.5f);
        Fire_Time = 0;
    }

    protected override void Hit()
    {
        AAG?.SetActive(true);
        if (Agent != null && Agent.Enabled) Agent.IsStopped = true;
    }
}
