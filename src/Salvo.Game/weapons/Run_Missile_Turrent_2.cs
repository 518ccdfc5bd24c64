using System.Collections;
using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>Turret 2: a launcher of eight tubes firing at random short gaps; the fourth launch may be followed.</summary>
public sealed class Run_Missile_Turrent_2 : One_Launcher_Turrent
{
    /// <summary>The eight launch points, children of the swinging part.</summary>
    public Transform? Missile_Pos_1, Missile_Pos_2, Missile_Pos_3, Missile_pos_4, Missile_pos_5, Missile_pos_6, Missile_pos_7, Missile_pos_8;

    static readonly string[] After =
    [
        nameof(Missile_Fire_2), nameof(Missile_Fire_3), nameof(Missile_Fire_4), nameof(Missile_Fire_5),
        nameof(Missile_Fire_6), nameof(Missile_Fire_7), nameof(Missile_Fire_8),
    ];

    public override void Start() => Corrent_Angel = 0;

    protected override IEnumerator Second_Missile()
    {
        StartRoutine(nameof(Missile_Fire_1));
        foreach (var next in After)
        {
            yield return Wait.Seconds(Random01.Range(0.01f, 0.2f));
            StartRoutine(next);
        }
    }

    /// <summary>The view offset of a followed salvo goes to turret 2's own follow camera, else to the battle's rig.</summary>
    SmoothFollow? FollowRig() => FindWithTag(Tags.Turrnt_2_Follow_Camera)?.GetComponent<SmoothFollow>() ?? MainRig();

    IEnumerator Missile_Fire_1() => Launch(Missile_Pos_1, "1", Shot.Grenade, holds: false);

    IEnumerator Missile_Fire_2() => Launch(Missile_Pos_2, "2", Shot.Quiet, holds: false);

    IEnumerator Missile_Fire_3() => Launch(Missile_Pos_3, "3", Shot.Grenade, holds: false);

    IEnumerator Missile_Fire_4() => Launch(Missile_pos_4, "4", Shot.Rocket, holds: true, FollowRig);

    IEnumerator Missile_Fire_5() => Launch(Missile_pos_5, "5", Shot.Quiet, holds: true);

    IEnumerator Missile_Fire_6() => Launch(Missile_pos_6, "6", Shot.Grenade, holds: true);

    IEnumerator Missile_Fire_7() => Launch(Missile_pos_7, "7", Shot.Quiet, holds: true);

    IEnumerator Missile_Fire_8()
    {
        // The last launch picks the slow motion up again, a step lower when it had already settled.
        Slow = true;
        return Launch(Missile_pos_8, "8", Shot.Grenade, holds: true);
    }
}
