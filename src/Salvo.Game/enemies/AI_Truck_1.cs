using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A gun truck that faces the player and drives toward the turret on its mesh, firing twin guns at "Span_Point" within range.</summary>
public sealed class AI_Truck_1 : EnemyTruck
{
    /// <summary>1 once any truck of this class was touched by the player's missile: none of them fires again.</summary>
    public static int TruckBlast;

    public NavMeshAgent? Agent;

    /// <summary>Bullet spawn points.</summary>
    public Transform? Fire_Pos_R, Fire_Pos_L;

    public override void OnEnable() => Agent = GetComponent<NavMeshAgent>();

    protected override int Blast { get => TruckBlast; set => TruckBlast = value; }

    protected override void Turn() => FacePlayer();

    protected override void Fire()
    {
        StartRoutine(nameof(Bullet_Fire_R));
        StartRoutine(nameof(Bullet_Fire_L));
    }

    // It keeps chasing after a hit.
    protected override void Drive()
    {
        if (Player != null && Agent != null && Agent.Enabled) Agent.SetDestination(Player.Position);
    }

    IEnumerator Bullet_Fire_R() => Volley(Fire_Pos_R);

    IEnumerator Bullet_Fire_L() => Volley(Fire_Pos_L);

    IEnumerator Volley(Transform? muzzle)
    {
        EnemyFire.Launch(this, Templates.Bullet_parti_Player, muzzle, Target?.Position, 100f, 3f);
        EnemyFire.Flash(Templates.Muzzle_Realbull, muzzle, 2f);
        Fire_Time = 1;
        yield return Wait.Seconds(0.2f);
        Fire_Time = 0;
    }

    protected override void Hit() => Log.Write("123");
}
