using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Navigation;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// What the six warship classes share: roaming the bay on the navigation mesh, turning their guns
/// toward the player and starting their weapon routines while the player is in range. Each class
/// names its own guns and weapons.
/// </summary>
public abstract partial class Warship : Behaviour
{
    /// <summary>The object tagged "Player", looked up when the ship starts.</summary>
    public Transform? Player;

    /// <summary>The object named "Span_Point", looked up when the ship starts: every projectile aims at it.</summary>
    public Transform? Target;

    /// <summary>Distance from the player to the ship, written every frame.</summary>
    public float PlayerDistance;

    /// <summary>The ship's own navigation agent, taken when the ship is enabled.</summary>
    public NavMeshAgent? Agent;

    /// <summary>Radius of the random destination search, metres.</summary>
    public float wanderRadius = 40f;

    /// <summary>Seconds between destination changes.</summary>
    public float wanderTimer = 8f;

    /// <summary>Seconds since the last destination change.</summary>
    public float timer;

    /// <summary>Distance within which the ship turns its guns and fires, metres.</summary>
    public float Fire_Range = EnemyFire.DefaultRange;

    /// <summary>Whether this class turns guns and fires at all (the admiral only roams).</summary>
    protected virtual bool Armed => true;

    public override void OnEnable()
    {
        Agent = GetComponent<NavMeshAgent>();
        timer = wanderTimer;
        JoinFleet();
    }

    public override void OnDisable() => LeaveFleet();

    public override void OnDestroy() => LeaveFleet();

    public override void Start()
    {
        ResetWeapons();
        guns = Guns().ToArray();
        Player = FindWithTag(Tags.Player)?.Transform;
        Target = Find(Names.Span_Point)?.Transform;
        // A ship with no water of its own near it stays where it is (its guns still work): the
        // agent would otherwise jump to the nearest mesh however far.
        if (Agent != null && !NavMesh.SamplePosition(Transform.Position, out _, OnMeshDistance, Agent.AreaMask)) Agent.Enabled = false;
    }

    /// <summary>How near a mesh must be for the ship to sail on it, metres.</summary>
    const float OnMeshDistance = 5f;

    /// <summary>The hit flag and launcher counters a ship starts with.</summary>
    protected virtual void ResetWeapons() { }

    public override void Update()
    {
        if (Armed && Player != null && !Player.Object.IsDestroyed)
        {
            PlayerDistance = Vector3.Distance(Player.Position, Transform.Position);
            if (EnemyFire.InRange(PlayerDistance, Fire_Range))
            {
                var player = FindWithTag(Tags.Player);
                if (player != null)
                    foreach (var gun in guns) EnemyFire.TurnToward(gun, player.Transform.Position);
                if (!EnemyFire.Halted) StartWeapons();
            }
        }
        Wander();
        KeepClear();
    }

    public override void LateUpdate() => HoldOff();

    /// <summary>The gun objects that turn toward the player.</summary>
    protected abstract IEnumerable<SceneObject?> Guns();

    /// <summary>The guns, taken once at start.</summary>
    SceneObject?[] guns = [];

    /// <summary>Starts each weapon routine whose gate is open, in the class's order.</summary>
    protected abstract void StartWeapons();

    /// <summary>A contact with the player's missile sets the hit flag.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.CompareTag(Tags.target)) Hit();
    }

    protected abstract void Hit();

    void Wander()
    {
        timer += Time.deltaTime;
        if (timer < wanderTimer) return;
        timer = 0f;
        ChooseLeg(null);
    }

    /// <summary>
    /// Asks for a random point within <paramref name="dist"/> of <paramref name="origin"/> on the
    /// meshes of <paramref name="layermask"/>'s areas; false when none lies there, and the caller
    /// keeps its old destination.
    /// </summary>
    public static bool RandomNavSphere(Vector3 origin, float dist, int layermask, out Vector3 destination)
    {
        var random = Random01.InsideUnitSphere * dist + origin;
        return NavMesh.SamplePosition(random, out destination, dist, layermask);
    }
}
