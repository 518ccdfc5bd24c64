using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A gun truck that faces the player and drives toward the turret on its mesh, firing twin guns at "Span_Point" within range.</summary>
public sealed class AI_Truck_1 : Behaviour
{
    /// <summary>1 once any truck of this class was touched by the player's missile: none of them fires again.</summary>
    public static int TruckBlast;

    public Transform? Player;
    public Transform? Target;
    public int Fire_Time;
    public NavMeshAgent? Agent;
    public float PlayerDistance;

    /// <summary>Bullet spawn points.</summary>
    public Transform? Fire_Pos_R, Fire_Pos_L;

    /// <summary>The player comes within this distance before the guns fire, metres.</summary>
    public float Fire_Range = EnemyFire.DefaultRange;

    public override void OnEnable() => Agent = GetComponent<NavMeshAgent>();

    public override void Start() => TruckBlast = 0;

    public override void Update()
    {
        Player = EnemyFire.Player();
        Target = EnemyFire.SpanPoint();
        if (Player != null) Transform.LookAt(new Vector3(Player.Position.X, Transform.Position.Y, Player.Position.Z));
        PlayerDistance = EnemyFire.DistanceTo(Player, this);
        if (EnemyFire.InRange(PlayerDistance, Fire_Range) && Fire_Time == 0 && TruckBlast == 0 && !EnemyFire.Halted)
        {
            StartRoutine(nameof(Bullet_Fire_R));
            StartRoutine(nameof(Bullet_Fire_L));
        }
        // It keeps chasing after a hit.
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

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.target)) return;
        Log.Write("123");
        TruckBlast = 1;
    }
}
