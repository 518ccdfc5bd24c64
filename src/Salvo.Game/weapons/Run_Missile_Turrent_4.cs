/*
 * Runs a five-launcher battery on top of Salvo_Turrent, supplying its aiming, radar and firing
 * steps. Start gathers the swinging parts and the radar parts into two arrays, which Swing and
 * TurnToFireObj then loop over. Second_Missile walks the Waves table and starts each named
 * routine, and each routine passes its own launch point, label, sound choice and hold flag to the
 * inherited Launch. The table alone decides when a tube fires; the routines decide how.
 */
using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.weapons;

/// <summary>Turret 4: a battery of two small, one medium and two big launchers, 34 missiles in six waves.</summary>
public sealed class Run_Missile_Turrent_4 : Salvo_Turrent
{
    /// <summary>The small launcher 1: the part that swings, the part that turns toward "FireObj", the launch points.</summary>
    public Transform? Small_Turrent_1;

    /// <summary>
    /// May stay unset: TurnToFireObj skips a radar that is null, and the other radars still turn.
    /// </summary>
    public SceneObject? Small_Turrent_1_FireObj;

    /// <summary>
    /// Launch point n belongs to the routine whose name ends in n, here and for the other
    /// launchers. The field is read when that routine is called, not copied in Start as the
    /// swinging parts are.
    /// </summary>
    public Transform? Small_Turrent_1_Fire_Pos_1, Small_Turrent_1_Fire_Pos_2, Small_Turrent_1_Fire_Pos_3, Small_Turrent_1_Fire_Pos_4;

    /// <summary>The small launcher 2: the part that swings, the part that turns toward "FireObj", the launch points.</summary>
    public Transform? Small_Turrent_2;

    public SceneObject? Small_Turrent_2_FireObj;

    public Transform? Small_Turrent_2_Fire_Pos_1, Small_Turrent_2_Fire_Pos_2, Small_Turrent_2_Fire_Pos_3, Small_Turrent_2_Fire_Pos_4;

    /// <summary>The medium launcher: the part that swings, the part that turns toward "FireObj", the launch points.</summary>
    public Transform? Medium_Turrent;

    public SceneObject? Medium_Turrent_FireObj;

    /// <summary>
    /// Ten points against six waves: the first four waves take two medium tubes each, the last two
    /// waves one each (4 x 2 + 2 = 10).
    /// </summary>
    public Transform? Medium_Turrent_Fire_Pos_1, Medium_Turrent_Fire_Pos_2, Medium_Turrent_Fire_Pos_3, Medium_Turrent_Fire_Pos_4, Medium_Turrent_Fire_Pos_5, Medium_Turrent_Fire_Pos_6, Medium_Turrent_Fire_Pos_7, Medium_Turrent_Fire_Pos_8, Medium_Turrent_Fire_Pos_9, Medium_Turrent_Fire_Pos_10;

    /// <summary>The big launcher 1: the part that swings, the part that turns toward "FireObj", the launch points.</summary>
    public Transform? Big_Turrent_1;

    public SceneObject? Big_Turrent_1_FireObj;

    /// <summary>
    /// Tubes 1 to 6 fire one per wave; 7 and 8 join tube 6 in the last wave, as they do on big
    /// launcher 2.
    /// </summary>
    public Transform? Big_Turrent_1_Fire_Pos_1, Big_Turrent_1_Fire_Pos_2, Big_Turrent_1_Fire_Pos_3, Big_Turrent_1_Fire_Pos_4, Big_Turrent_1_Fire_Pos_5, Big_Turrent_1_Fire_Pos_6, Big_Turrent_1_Fire_Pos_7, Big_Turrent_1_Fire_Pos_8;

    /// <summary>The big launcher 2: the part that swings, the part that turns toward "FireObj", the launch points.</summary>
    public Transform? Big_Turrent_2;

    public SceneObject? Big_Turrent_2_FireObj;

    public Transform? Big_Turrent_2_Fire_Pos_1, Big_Turrent_2_Fire_Pos_2, Big_Turrent_2_Fire_Pos_3, Big_Turrent_2_Fire_Pos_4, Big_Turrent_2_Fire_Pos_5, Big_Turrent_2_Fire_Pos_6, Big_Turrent_2_Fire_Pos_7, Big_Turrent_2_Fire_Pos_8;

    /// <summary>The virtual joystick, hidden on a fire press.</summary>
    public SceneObject? JoyStick;

    /// <summary>
    /// Five gaps separate the six waves, so the last wave starts about 1.0 s after the first.
    /// </summary>
    static readonly WaitSeconds WaveGap = Wait.Seconds(0.2f);

    // The medium launcher's first tube, the followed one, waits for the fifth wave.
    static readonly string[][] Waves =
    [
        [nameof(Small_Turrent_1_Missile_Fire_1), nameof(Small_Turrent_2_Missile_Fire_1), nameof(Medium_Missile_Fire_3), nameof(Medium_Missile_Fire_7), nameof(Big_Turrent_1_Missile_Fire_1), nameof(Big_Turrent_2_Missile_Fire_1)],
        [nameof(Small_Turrent_1_Missile_Fire_2), nameof(Small_Turrent_2_Missile_Fire_2), nameof(Medium_Missile_Fire_4), nameof(Medium_Missile_Fire_8), nameof(Big_Turrent_1_Missile_Fire_2), nameof(Big_Turrent_2_Missile_Fire_2)],
        [nameof(Small_Turrent_1_Missile_Fire_3), nameof(Small_Turrent_2_Missile_Fire_3), nameof(Medium_Missile_Fire_5), nameof(Medium_Missile_Fire_9), nameof(Big_Turrent_1_Missile_Fire_3), nameof(Big_Turrent_2_Missile_Fire_3)],
        [nameof(Small_Turrent_1_Missile_Fire_4), nameof(Small_Turrent_2_Missile_Fire_4), nameof(Medium_Missile_Fire_6), nameof(Medium_Missile_Fire_10), nameof(Big_Turrent_1_Missile_Fire_4), nameof(Big_Turrent_2_Missile_Fire_4)],
        [nameof(Medium_Missile_Fire_1), nameof(Big_Turrent_1_Missile_Fire_5), nameof(Big_Turrent_2_Missile_Fire_5)],
        [nameof(Medium_Missile_Fire_2), nameof(Big_Turrent_1_Missile_Fire_6), nameof(Big_Turrent_2_Missile_Fire_6), nameof(Big_Turrent_1_Missile_Fire_7), nameof(Big_Turrent_1_Missile_Fire_8), nameof(Big_Turrent_2_Missile_Fire_7), nameof(Big_Turrent_2_Missile_Fire_8)],
    ];

    protected override SceneObject? JoystickObject => JoyStick;

    /// <summary>
    /// Empty until Start fills it, so a Swing before that turns nothing.
    /// </summary>
    Transform?[] swinging = [];
    /// <summary>
    /// Holds the radars in the same launcher order as the swinging parts, though no code here pairs
    /// the two by index.
    /// </summary>
    SceneObject?[] radars = [];

    public override void Start()
    {
        Follow = 0;
        Corrent_Angel = 0;
        // The references are copied once, so a launcher field assigned after Start is not picked
        // up by Swing. A new launcher needs an entry here to swing, one in radars if it has a
        // radar, and its routines in Waves to fire.
        swinging = [Small_Turrent_1, Small_Turrent_2, Medium_Turrent, Big_Turrent_1, Big_Turrent_2];
        radars = [Small_Turrent_1_FireObj, Small_Turrent_2_FireObj, Medium_Turrent_FireObj, Big_Turrent_1_FireObj, Big_Turrent_2_FireObj];
    }

    protected override void TurnToFireObj(Vector3 at, float factor)
    {
        // Each radar aims from its own position, unlike the launchers in Swing, so radars standing
        // apart point at the same spot from different angles.
        foreach (var part in radars)
            if (part != null) TurnToward(part.Transform, part.Transform.Position, at, factor);
    }

    protected override void Swing(Vector3 marker, float factor)
    {
        // One aim for the whole battery, taken from the first small launcher: the five end up parallel.
        var from = (Small_Turrent_1 ?? Transform).Position;
        // Passing the shared position instead of the part's own keeps the launchers parallel: one
        // standing 3 m to the right of the first small launcher aims 3 m to the right of the
        // marker, so the salvo lands spread out rather than on one point. Without a first small
        // launcher, the turret's own position is the origin.
        foreach (var part in swinging)
            TurnToward(part, from, marker, factor);
    }

    protected override IEnumerator Second_Missile()
    {
        // Waves start 6, 6, 6, 6, 3 and 7 missiles, 34 in all. The wait comes before every wave
        // but the first, so the press is not delayed by a gap and no idle wait follows the last
        // wave.
        for (int i = 0; i < Waves.Length; i++)
        {
            if (i > 0) yield return WaveGap;
            // Routines are started by name, so every table entry must match a routine of this
            // class; nameof keeps the two in step when one is renamed.
            foreach (var launch in Waves[i]) StartRoutine(launch);
        }
    }

    /// <summary>
    /// The first small launcher is the only one to pass GrenadeUnlessPlaying, once in each of the
    /// first four waves. Its twin fires in the same waves with Shot.Quiet.
    /// </summary>
    IEnumerator Small_Turrent_1_Missile_Fire_1() => Launch(Small_Turrent_1_Fire_Pos_1, "S1_1", Shot.GrenadeUnlessPlaying, holds: false);

    IEnumerator Small_Turrent_1_Missile_Fire_2() => Launch(Small_Turrent_1_Fire_Pos_2, "S1_2", Shot.GrenadeUnlessPlaying, holds: false);

    IEnumerator Small_Turrent_1_Missile_Fire_3() => Launch(Small_Turrent_1_Fire_Pos_3, "S1_3", Shot.GrenadeUnlessPlaying, holds: false);

    IEnumerator Small_Turrent_1_Missile_Fire_4() => Launch(Small_Turrent_1_Fire_Pos_4, "S1_4", Shot.GrenadeUnlessPlaying, holds: false);

    IEnumerator Small_Turrent_2_Missile_Fire_1() => Launch(Small_Turrent_2_Fire_Pos_1, "S2_1", Shot.Quiet, holds: false);

    IEnumerator Small_Turrent_2_Missile_Fire_2() => Launch(Small_Turrent_2_Fire_Pos_2, "S2_2", Shot.Quiet, holds: false);

    IEnumerator Small_Turrent_2_Missile_Fire_3() => Launch(Small_Turrent_2_Fire_Pos_3, "S2_3", Shot.Quiet, holds: false);

    IEnumerator Small_Turrent_2_Missile_Fire_4() => Launch(Small_Turrent_2_Fire_Pos_4, "S2_4", Shot.Quiet, holds: false);

    /// <summary>
    /// The only launch here given MainRig. It starts in the fifth wave, about 0.8 s in, and is the
    /// one medium tube that passes holds: false. Moving it in Waves changes when a followed view
    /// can begin.
    /// </summary>
    IEnumerator Medium_Missile_Fire_1() => Launch(Medium_Turrent_Fire_Pos_1, "M1", Shot.Quiet, holds: false, MainRig);

    IEnumerator Medium_Missile_Fire_2() => Launch(Medium_Turrent_Fire_Pos_2, "M2", Shot.Quiet, holds: true);

    /// <summary>
    /// For waves 1 to 4, wave n fires medium tubes n + 2 and n + 6: wave 1 takes 3 and 7, wave 4
    /// takes 6 and 10.
    /// </summary>
    IEnumerator Medium_Missile_Fire_3() => Launch(Medium_Turrent_Fire_Pos_3, "M3", Shot.Quiet, holds: true);

    IEnumerator Medium_Missile_Fire_4() => Launch(Medium_Turrent_Fire_Pos_4, "M4", Shot.Quiet, holds: true);

    /// <summary>
    /// The battery's only Shot.Rocket, in the third wave, about 0.4 s in.
    /// </summary>
    IEnumerator Medium_Missile_Fire_5() => Launch(Medium_Turrent_Fire_Pos_5, "M5", Shot.Rocket, holds: true);

    IEnumerator Medium_Missile_Fire_6() => Launch(Medium_Turrent_Fire_Pos_6, "M6", Shot.Quiet, holds: true);

    IEnumerator Medium_Missile_Fire_7() => Launch(Medium_Turrent_Fire_Pos_7, "M7", Shot.Quiet, holds: true);

    IEnumerator Medium_Missile_Fire_8() => Launch(Medium_Turrent_Fire_Pos_8, "M8", Shot.Quiet, holds: true);

    IEnumerator Medium_Missile_Fire_9() => Launch(Medium_Turrent_Fire_Pos_9, "M9", Shot.Quiet, holds: true);

    IEnumerator Medium_Missile_Fire_10() => Launch(Medium_Turrent_Fire_Pos_10, "M10", Shot.Quiet, holds: true);

    /// <summary>
    /// Both big launchers pass holds: true and Shot.Quiet for every tube, so the fifth and sixth
    /// waves, made up of big tubes and medium tubes 1 and 2, contain only Quiet launches.
    /// </summary>
    IEnumerator Big_Turrent_1_Missile_Fire_1() => Launch(Big_Turrent_1_Fire_Pos_1, "B1_1", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_2() => Launch(Big_Turrent_1_Fire_Pos_2, "B1_2", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_3() => Launch(Big_Turrent_1_Fire_Pos_3, "B1_3", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_4() => Launch(Big_Turrent_1_Fire_Pos_4, "B1_4", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_5() => Launch(Big_Turrent_1_Fire_Pos_5, "B1_5", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_6() => Launch(Big_Turrent_1_Fire_Pos_6, "B1_6", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_7() => Launch(Big_Turrent_1_Fire_Pos_7, "B1_7", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_1_Missile_Fire_8() => Launch(Big_Turrent_1_Fire_Pos_8, "B1_8", Shot.Quiet, holds: true);

    /// <summary>
    /// Labels carry a launcher prefix (S1_, S2_, M, B1_, B2_), which keeps all 34 distinct although
    /// tube numbers repeat between launchers.
    /// </summary>
    IEnumerator Big_Turrent_2_Missile_Fire_1() => Launch(Big_Turrent_2_Fire_Pos_1, "B2_1", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_2() => Launch(Big_Turrent_2_Fire_Pos_2, "B2_2", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_3() => Launch(Big_Turrent_2_Fire_Pos_3, "B2_3", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_4() => Launch(Big_Turrent_2_Fire_Pos_4, "B2_4", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_5() => Launch(Big_Turrent_2_Fire_Pos_5, "B2_5", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_6() => Launch(Big_Turrent_2_Fire_Pos_6, "B2_6", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_7() => Launch(Big_Turrent_2_Fire_Pos_7, "B2_7", Shot.Quiet, holds: true);

    IEnumerator Big_Turrent_2_Missile_Fire_8() => Launch(Big_Turrent_2_Fire_Pos_8, "B2_8", Shot.Quiet, holds: true);
}
