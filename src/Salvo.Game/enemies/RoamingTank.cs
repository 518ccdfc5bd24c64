using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// What the two tanks share: roaming their mesh, turning the turret toward the player in range and
/// firing the cannon routine when it is free, smoke and a halt when the player's missile hits.
/// </summary>
public abstract class RoamingTank : Behaviour
{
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
    }

    public override void Update()
    {
        PlayerDistance = EnemyFire.DistanceTo(Player, this);
        if (EnemyFire.InRange(PlayerDistance, Fire_Range))
        {
            if (EnemyFire.Player() is { } player) EnemyFire.TurnToward(Fire_Object, player.Position);
            if (Fire_Time == 0 && TankBlast == 0 && !EnemyFire.Halted) StartRoutine(nameof(Tank_Fire_TopGolo), Tank_Fire_TopGolo());
        }
        EnemyNav.Wander(Agent, Transform, wanderRadius, wanderTimer, ref timer);
    }

    public static bool RandomNavSphere(System.Numerics.Vector3 origin, float dist, int layermask, out System.Numerics.Vector3 point) =>
        EnemyNav.RandomNavSphere(origin, dist, layermask, out point);

    /// <summary>One cannon shot and the reload after it; <see cref="Fire_Time"/> is 1 meanwhile.</summary>
    protected abstract IEnumerator Tank_Fire_TopGolo();

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.target)) return;
        TankBlast = 1;
        AAG?.SetActive(true);
        if (Agent != null && Agent.Enabled) Agent.IsStopped = true;
    }
}
