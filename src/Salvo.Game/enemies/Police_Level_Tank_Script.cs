using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A tank that roams its mesh and, with the player in range, shells the aim point "Span_Point" at once.</summary>
public sealed class Police_Level_Tank_Script : Behaviour
{
    /// <summary>Cannon muzzle: shells and flashes start here.</summary>
    public Transform? TopGolo_Fire_Pos;

    /// <summary>The turret, turned toward the player.</summary>
    public SceneObject? Fire_Object;

    /// <summary>Damage smoke: hidden at start, shown when hit.</summary>
    public SceneObject? AAG;

    public float wanderRadius = 20f;

    public float wanderTimer = 6f;

    /// <summary>The player comes within this distance before the tank aims and fires, metres.</summary>
    public float Fire_Range = EnemyFire.DefaultRange;

    public NavMeshAgent? Agent;
    public float timer;
    public Transform? Player;
    public Transform? Target;
    public float PlayerDistance;
    public int Fire_Time;
    public int TankBlast;

    public override void OnEnable()
    {
        Agent = GetComponent<NavMeshAgent>();
        timer = wanderTimer;
    }

    public override void Start()
    {
        TankBlast = 0;
        AAG?.SetActive(false);
        Player = EnemyFire.Player();
        Target = EnemyFire.SpanPoint();
    }

    public override void Update()
    {
        PlayerDistance = EnemyFire.DistanceTo(Player, this);
        if (EnemyFire.InRange(PlayerDistance, Fire_Range))
        {
            if (EnemyFire.Player() is { } player) EnemyFire.TurnToward(Fire_Object, player.Position);
            if (Fire_Time == 0 && TankBlast == 0 && !EnemyFire.Halted) StartRoutine(nameof(Tank_Fire_TopGolo));
        }
        EnemyNav.Wander(Agent, Transform, wanderRadius, wanderTimer, ref timer);
    }

    public static bool RandomNavSphere(System.Numerics.Vector3 origin, float dist, int layermask, out System.Numerics.Vector3 point) =>
        EnemyNav.RandomNavSphere(origin, dist, layermask, out point);

    IEnumerator Tank_Fire_TopGolo()
    {
        EnemyFire.TankFireSound();
        var aim = Target != null && !Target.Object.IsDestroyed ? Target.Position : (System.Numerics.Vector3?)null;
        EnemyFire.Launch(this, Templates.Missile, TopGolo_Fire_Pos, aim, 200f);
        EnemyFire.Flash(Templates.MuzzleFire_3way, TopGolo_Fire_Pos, 2f);
        Fire_Time = 1;
        yield return Wait.Seconds(Random01.Range(6, 9));
        Fire_Time = 0;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.target)) return;
        TankBlast = 1;
        AAG?.SetActive(true);
        if (Agent != null && Agent.Enabled) Agent.IsStopped = true;
    }
}
