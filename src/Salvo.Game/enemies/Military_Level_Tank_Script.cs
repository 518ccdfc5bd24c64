using System.Collections;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>A tank that roams its mesh and, with the player in range, shells the player's own position after an aiming pause.</summary>
public sealed class Military_Level_Tank_Script : RoamingTank
{
    /// <summary>Cannon muzzle: shells and flashes start here.</summary>
    public Transform? Fire_Pos;

    protected override IEnumerator Tank_Fire_TopGolo()
    {
        Fire_Time = 1;
        yield return Wait.Seconds(Random01.Range(3, 5));
        EnemyFire.TankFireSound();
        // The player may have gone during the pause: the shell is fired all the same.
        var aim = Player != null && !Player.Object.IsDestroyed ? Player.Position : (System.Numerics.Vector3?)null;
        EnemyFire.Launch(this, Templates.Missile, Fire_Pos, aim, 200f);
        EnemyFire.Flash(Templates.MuzzleFire_3way, Fire_Pos, 2f);
        yield return Wait.Seconds(Random01.Range(6, 9));
        Fire_Time = 0;
    }
}
