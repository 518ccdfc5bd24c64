using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// What the armed trucks share: each frame they find the player and "Span_Point", and within range,
/// their guns free, time running and no truck of their class hit, they fire; a hit by the player's
/// missile sets their class's <c>TruckBlast</c>.
/// </summary>
public abstract class EnemyTruck : Behaviour
{
    public Transform? Player;
    public Transform? Target;
    public int Fire_Time;
    public float PlayerDistance;

    /// <summary>The player comes within this distance before the truck fires, metres.</summary>
    public float Fire_Range = EnemyFire.DefaultRange;

    /// <summary>The class's <c>TruckBlast</c>: 1 once any truck of the class was hit.</summary>
    protected abstract int Blast { get; set; }

    public override void Start() => Blast = 0;

    public override void Update()
    {
        Player = EnemyFire.Player();
        Target = EnemyFire.SpanPoint();
        Turn();
        PlayerDistance = EnemyFire.DistanceTo(Player, this);
        if (EnemyFire.InRange(PlayerDistance, Fire_Range) && Fire_Time == 0 && Blast == 0 && !EnemyFire.Halted) Fire();
        Drive();
    }

    /// <summary>Before the range check; a truck that faces the player turns here.</summary>
    protected virtual void Turn() { }

    /// <summary>Starts the volley routines.</summary>
    protected abstract void Fire();

    /// <summary>After the fire check; a truck that chases drives here.</summary>
    protected virtual void Drive() { }

    /// <summary>Turns the truck about its upright axis toward the player.</summary>
    protected void FacePlayer()
    {
        if (Player != null) Transform.LookAt(new Vector3(Player.Position.X, Transform.Position.Y, Player.Position.Z));
    }

    /// <summary>The player's missile touched this truck, after <see cref="Blast"/> is set.</summary>
    protected virtual void Hit() { }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.target)) return;
        Blast = 1;
        Hit();
    }
}
