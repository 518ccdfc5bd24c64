using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A rocket truck that faces the player and, within range, fires its four tubes straight ahead every 5 s.</summary>
public sealed class AI_Truck_2 : EnemyTruck
{
    /// <summary>1 once any truck of this class was touched by the player's missile: none of them fires again.</summary>
    public static int TruckBlast;

    public NavMeshAgent? Agent;

    /// <summary>Rocket tubes; each tube's forward is its rocket's direction.</summary>
    public Transform? Fire_Pos_R, Fire_Pos_R1, Fire_Pos_L, Fire_Pos_L1;

    public override void OnEnable() => Agent = GetComponent<NavMeshAgent>();

    protected override int Blast { get => TruckBlast; set => TruckBlast = value; }

    protected override void Turn() => FacePlayer();

    protected override void Fire()
    {
        StartRoutine(nameof(Bullet_Fire_R));
        StartRoutine(nameof(Bullet_Fire_R1));
        StartRoutine(nameof(Bullet_Fire_L));
        StartRoutine(nameof(Bullet_Fire_L1));
    }

    IEnumerator Bullet_Fire_R() => Volley(Fire_Pos_R);

    IEnumerator Bullet_Fire_R1() => Volley(Fire_Pos_R1);

    IEnumerator Bullet_Fire_L() => Volley(Fire_Pos_L);

    IEnumerator Bullet_Fire_L1() => Volley(Fire_Pos_L1);

    IEnumerator Volley(Transform? tube)
    {
        EnemyFire.Launch(this, Templates.Rocket, tube, null, 100f, 3f);
        EnemyFire.Flash(Templates.Muzzle_Realbull, tube, 2f);
        Fire_Time = 1;
        yield return Wait.Seconds(5f);
        Fire_Time = 0;
    }

    protected override void Hit()
    {
        Log.Write("123");
        if (Agent != null) Agent.IsStopped = true;
    }
}
