/*
 * Fires turret 3's salvo from the Waves table: Second_Missile walks it in order and starts the two
 * routines of each pair by name in one step. Each routine passes one launch point, a label, a
 * sound choice and a hold flag to the inherited Launch. Aiming comes from One_Launcher_Turrent, so
 * only the firing order and the per-tube settings live here.
 */
using System.Collections;
using Salvo.Engine;

namespace Salvo.Game.weapons;

/// <summary>Turret 3: a launcher of ten tubes firing five pairs 0.2 s apart; the seventh launch may be followed.</summary>
public sealed class Run_Missile_Turrent_3 : One_Launcher_Turrent
{
    /// <summary>The ten launch points, children of the swinging part.</summary>
    public Transform? Missile_Pos_1, Missile_Pos_2, Missile_Pos_3, Missile_pos_4, Missile_pos_5, Missile_pos_6, Missile_pos_7, Missile_pos_8, Missile_pos_9, Missile_pos_10;

    static readonly WaitSeconds WaveGap = Wait.Seconds(0.2f);

    /// <summary>
    /// Each pair joins one Shot.Rocket launch with one Shot.Quiet launch, so regrouping tubes
    /// changes how the sounds are spread. A routine missing from this table is never started by the
    /// salvo.
    /// </summary>
    static readonly (string, string)[] Waves =
    [
        (nameof(Missile_Fire_1), nameof(Missile_Fire_5)),
        (nameof(Missile_Fire_2), nameof(Missile_Fire_6)),
        (nameof(Missile_Fire_3), nameof(Missile_Fire_7)),
        (nameof(Missile_Fire_4), nameof(Missile_Fire_8)),
        (nameof(Missile_Fire_9), nameof(Missile_Fire_10)),
    ];

    public override void Start()
    {
        Follow = 0;
        Corrent_Angel = 0;
    }

    protected override IEnumerator Second_Missile()
    {
        for (int i = 0; i < Waves.Length; i++)
        {
            // No gap before the first pair: four waits for five pairs, so the last starts about
            // 0.8 s in.
            if (i > 0) yield return WaveGap;
            StartRoutine(Waves[i].Item1);
            StartRoutine(Waves[i].Item2);
        }
    }

    IEnumerator Missile_Fire_1() => Launch(Missile_Pos_1, "1", Shot.Rocket, holds: false);

    IEnumerator Missile_Fire_2() => Launch(Missile_Pos_2, "2", Shot.Quiet, holds: false);

    IEnumerator Missile_Fire_3() => Launch(Missile_Pos_3, "3", Shot.Rocket, holds: false);

    IEnumerator Missile_Fire_4() => Launch(Missile_pos_4, "4", Shot.Quiet, holds: true);

    IEnumerator Missile_Fire_5() => Launch(Missile_pos_5, "5", Shot.Quiet, holds: true);

    IEnumerator Missile_Fire_6() => Launch(Missile_pos_6, "6", Shot.Rocket, holds: true);

    /// <summary>
    /// Third pair, about 0.4 s in; the only launch here given MainRig.
    /// </summary>
    IEnumerator Missile_Fire_7() => Launch(Missile_pos_7, "7", Shot.Quiet, holds: true, MainRig);

    IEnumerator Missile_Fire_8() => Launch(Missile_pos_8, "8", Shot.Rocket, holds: true);

    IEnumerator Missile_Fire_9() => Launch(Missile_pos_9, "9", Shot.Rocket, holds: true);

    IEnumerator Missile_Fire_10() => Launch(Missile_pos_10, "10", Shot.Quiet, holds: true);
}
