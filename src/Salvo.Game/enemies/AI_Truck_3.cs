using System.Collections;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A parked missile truck that, within range, fires one missile at "Span_Point" every 3 s.</summary>
public sealed class AI_Truck_3 : EnemyTruck
{
    /// <summary>1 once any truck of this class was touched by the player's missile: none of them fires again.</summary>
    public static int TruckBlast;

    /// <summary>Missile launch point.</summary>
    public Transform? Fire_Pos_R;

    protected override int Blast { get => TruckBlast; set => TruckBlast = value; }

    protected override void Fire() => StartRoutine(nameof(Bullet_Fire_R));

    IEnumerator Bullet_Fire_R()
    {
        EnemyFire.Launch(this, Templates.Missile, Fire_Pos_R, Target?.Position, 100f, 3f);
        EnemyFire.Flash(Templates.Muzzle_Realbull, Fire_Pos_R, 2f);
        Fire_Time = 1;
        yield return Wait.Seconds(3f);
        Fire_Time = 0;
    }

    protected override void Hit() => Log.Write("123");
}
