using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>
/// What the target-view shot of every turret shares: aim taps on the marker "Cube", the swing toward it,
/// and a press on the target-view fire button that launches one tilt-steered "Missile_1" the camera chases.
/// </summary>
public abstract class Target_View_Turret : Behaviour
{
    /// <summary>The aim marker (the object named "Cube").</summary>
    public SceneObject? cube;

    /// <summary>The part that swings toward the marker.</summary>
    public Transform? Torrent;

    /// <summary>The virtual joystick, hidden on a fire press.</summary>
    public SceneObject? Stick_Object;

    protected int FireTime;
    Vector3 targetPosition;
    Transform? Target;

    /// <summary>The last accepted aim point.</summary>
    public Vector3 TargetPosition => targetPosition;

    /// <summary>1 during the hold after a launch.</summary>
    public int Fire_Time => FireTime;

    protected static readonly WaitSeconds Hold = Wait.Seconds(1f);

    public override void Update()
    {
        Target = Find(Names.Cube)?.Transform;

        // Unlike the salvo turrets, aiming goes on while the camera is away.
        if (Input.GetMouseButtonDown(0) && !Run_Missile_Turrent_1.InCornerZone(Input.mousePosition)) AimTap();

        if (Runtime.Current.Store.GetInt(Keys.Missile_Fire) == 0 && SmoothFollow.CameraCampletPos && Torrent != null && Target != null)
            TurretAim.TurnToward(Torrent, Torrent.Position, Target.Position, Time.deltaTime);
    }

    void AimTap()
    {
        if (ShotCycle.Tap(cube, groundBeforeFirstShot: false, out var point) == Aim.Moved) targetPosition = point;
    }

    /// <summary>Press on this turret's target-view fire button.</summary>
    public void BT_Target_Fire_Click()
    {
        var store = Runtime.Current.Store;
        // Also refused while the camera is still on its way home: a press then would record the rig's
        // place out on the battlefield as home, and every later return would go there.
        if (FireTime != 0 || store.GetInt(Keys.Missile_Fire) != 0 || !SmoothFollow.CameraCampletPos) return;

        FirstPress();

        ShotCycle.BeginShot(missileCheck: 2, tilt: true);
        Stick_Object?.SetActive(false);

        StartRoutine(nameof(Second_Missile));
    }

    /// <summary>The first-time hint of the turret, where it has one.</summary>
    protected virtual void FirstPress() { }

    IEnumerator Second_Missile()
    {
        yield return null;
        Launch();
    }

    /// <summary>Starts the fire routine(s) of this turret, all in one frame.</summary>
    protected abstract void Launch();

    /// <summary>One tilt-steered missile at a launch point, under the name the follow camera chases.</summary>
    protected SceneObject Spawn(Transform? point)
    {
        var at = point ?? Transform;
        var missile = Instantiate(Templates.Missile_1, at.Position, at.Rotation);
        missile.Name = Names.FollowedTiltMissile;
        effects.Launch_Kick.At(point);
        return missile;
    }

    /// <summary>The fire routine with the launch sound: the missile, then the 1 s hold.</summary>
    protected IEnumerator FireWithSound(Transform? point)
    {
        BGSound.Find()?.Rocket_Fire_Sound_Effect();
        Spawn(point);
        FireTime = 1;
        yield return Hold;
        FireTime = 0;
    }
}

/// <summary>Target-view shot of turret 1, with the first-time hint that the first press dismisses.</summary>
public sealed class Run_Missile_In_Target_To_Fire : Target_View_Turret
{
    /// <summary>Launch point on the turret.</summary>
    public Transform? Missile_Pos;

    /// <summary>First-time hint overlays.</summary>
    public Image? Target_T0_Fire_Transferent_Image, Tilt_Image;

    /// <summary>First-time prompt, with a text label under it.</summary>
    public Image? Tab_To_Target_To_Fire_Msg;

    public override void Start()
    {
        // Once dismissed, the hint stays away in every later battle.
        if (Runtime.Current.Store.GetInt(Keys.Tilt) != 0) HideHint();
    }

    protected override void FirstPress()
    {
        if (Runtime.Current.Store.GetInt(Keys.Tilt) != 0) return;
        Runtime.Current.Store.SetInt(Keys.Tilt, 100);
        HideHint();
    }

    void HideHint()
    {
        if (Target_T0_Fire_Transferent_Image != null) Target_T0_Fire_Transferent_Image.Enabled = false;
        if (Tilt_Image != null) Tilt_Image.Enabled = false;
        ShotCycle.HidePrompt(Tab_To_Target_To_Fire_Msg);
    }

    protected override void Launch() => StartRoutine(nameof(Missile_Fire));

    IEnumerator Missile_Fire() => FireWithSound(Missile_Pos);
}

/// <summary>Target-view shot of turret 2: one missile from each of its two launch points, one sound.</summary>
public sealed class Run_Missile_in_Target_Turrent_2 : Target_View_Turret
{
    public Transform? Missile_Pos_1, Missile_Pos_2;

    protected override void Launch()
    {
        StartRoutine(nameof(Missile_Fire_1));
        StartRoutine(nameof(Missile_Fire_2));
    }

    IEnumerator Missile_Fire_1() => FireWithSound(Missile_Pos_1);

    IEnumerator Missile_Fire_2()
    {
        Spawn(Missile_Pos_2);
        yield return Hold;
    }
}

/// <summary>Target-view shot of turret 3.</summary>
public sealed class Run_Missile_in_Target_Turrent_3 : Target_View_Turret
{
    public Transform? Missile_Pos;

    protected override void Launch() => StartRoutine(nameof(Missile_Fire));

    IEnumerator Missile_Fire() => FireWithSound(Missile_Pos);
}

/// <summary>Target-view shot of turret 4.</summary>
public sealed class Run_Missile_in_Target_Turrent_4 : Target_View_Turret
{
    public Transform? Missile_Pos;

    protected override void Launch() => StartRoutine(nameof(Missile_Fire));

    IEnumerator Missile_Fire() => FireWithSound(Missile_Pos);
}
