using System.Collections;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A tank that roams its mesh and, with the player in range, shells the aim point "Span_Point" at once.</summary>
public sealed class Police_Level_Tank_Script : RoamingTank
{
    /// <summary>Cannon muzzle: shells and flashes start here.</summary>
    public Transform? TopGolo_Fire_Pos;

    public Transform? Target;

    public override void Start()
    {
        base.Start();
        Target = EnemyFire.SpanPoint();
    }

    protected override IEnumerator Tank_Fire_TopGolo()
    {
        EnemyFire.TankFireSound();
        var aim = Target != null && !Target.Object.IsDestroyed ? Target.Position : (System.Numerics.Vector3?)null;
        EnemyFire.Launch(this, Templates.Missile, TopGolo_Fire_Pos, aim, 200f);
        EnemyFire.Flash(Templates.MuzzleFire_3way, TopGolo_Fire_Pos, 2f);
        Fire_Time = 1;
        yield return Wait.Seconds(Random01.Range(6, 9));
        Fire_Time = 0;
    }
}
