using System.Collections;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A parked missile truck that, within range, fires one missile at "Span_Point" every 3 s.</summary>
public sealed class AI_Truck_3 : Behaviour
{
    /// <summary>1 once any truck of this class was touched by the player's missile: none of them fires again.</summary>
    public static int TruckBlast;

    public Transform? Player;
    public Transform? Target;
    public int Fire_Time;
    public float PlayerDistance;

    /// <summary>Missile launch point.</summary>
    public Transform? Fire_Pos_R;

    /// <summary>The player comes within this distance before the launcher fires, metres.</summary>
    public float Fire_Range = EnemyFire.DefaultRange;

    public override void Start() => TruckBlast = 0;

    public override void Update()
    {
        Player = EnemyFire.Player();
        Target = EnemyFire.SpanPoint();
        PlayerDistance = EnemyFire.DistanceTo(Player, this);
        if (EnemyFire.InRange(PlayerDistance, Fire_Range) && Fire_Time == 0 && TruckBlast == 0 && !EnemyFire.Halted)
            StartRoutine(nameof(Bullet_Fire_R));
    }

    IEnumerator Bullet_Fire_R()
    {
        EnemyFire.Launch(this, Templates.Missile, Fire_Pos_R, Target?.Position, 100f, 3f);
        EnemyFire.Flash(Templates.Muzzle_Realbull, Fire_Pos_R, 2f);
        Fire_Time = 1;
        yield return Wait.Seconds(3f);
        Fire_Time = 0;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Other.CompareTag(Tags.target)) return;
        Log.Write("123");
        TruckBlast = 1;
    }
}
