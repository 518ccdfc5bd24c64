using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>
/// Turret 1, the free one: aim taps move the marker "Cube" (the ground counts from the first tap), the swinging
/// part follows it, a fire press after an aim launches a salvo of four; the third launch may be followed.
/// </summary>
public sealed class Run_Missile_Turrent_1 : One_Launcher_Turrent
{
    /// <summary>The four launch points, children of the turret.</summary>
    public Transform? Missile_Pos_1, Missile_Pos_2, Missile_Pos_3, Missile_pos_4;

    /// <summary>Hint overlay on the fire button, hidden on a fire press.</summary>
    public Image? Fire_Button_Transferent;

    static readonly WaitSeconds SalvoGap = Wait.Seconds(0.08f);

    public override void Start()
    {
        Follow = 0;
        Corrent_Angel = 0;
        Runtime.Current.Store.SetInt(Keys.Korvane, 10);
    }

    /// <summary>The joystick and fire-button corners (a quarter of the width, a third of the height) take no aim taps.</summary>
    public static bool InCornerZone(Vector2 p)
    {
        int w = Runtime.Current.Screen.Width, h = Runtime.Current.Screen.Height;
        int zw = w / 4, zh = h / 3;
        bool inLeft = p.X >= 0 && p.X <= zw && p.Y >= 0 && p.Y <= zh;
        bool inRight = p.X >= w - zw && p.X <= w && p.Y >= 0 && p.Y <= zh;
        return inLeft || inRight;
    }

    protected override bool GroundBeforeFirstShot => true;

    /// <summary>Any tap that meets something counts as aimed ("Fire" 1), even one the marker does not follow.</summary>
    protected override void Aimed(Aim aim) => Runtime.Current.Store.SetInt(Keys.Fire, 1);

    protected override void Pressed() => Log.Write("Done_Missile");

    /// <summary>The first battle's turret fires only once the player has aimed.</summary>
    protected override bool ReadyToFire => Runtime.Current.Store.GetInt(Keys.Fire) == 1;

    protected override void Firing()
    {
        if (Fire_Button_Transferent != null) Fire_Button_Transferent.Enabled = false;
        ShotCycle.HidePrompt(Tab_To_Shoot);
    }

    protected override IEnumerator Second_Missile()
    {
        StartRoutine(nameof(Missile_Fire_1));
        yield return SalvoGap;
        StartRoutine(nameof(Missile_Fire_2));
        yield return SalvoGap;
        StartRoutine(nameof(Missile_Fire_3));
        yield return SalvoGap;
        StartRoutine(nameof(Missile_Fire_4));
    }

    IEnumerator Missile_Fire_1() => Launch(Missile_Pos_1, "1", Shot.Grenade, holds: false);

    IEnumerator Missile_Fire_2() => Launch(Missile_Pos_2, "2", Shot.Quiet, holds: false);

    IEnumerator Missile_Fire_3() => Launch(Missile_Pos_3, "3", Shot.Rocket, holds: false, MainRig);

    IEnumerator Missile_Fire_4() => Launch(Missile_pos_4, "4", Shot.Grenade, holds: true);
}
