using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>
/// What every salvo turret shares: aiming at the marker "Cube", the slow-motion ramp, the fire press and the
/// launch of one missile. Each turret names its own launch points, routines and salvo; turret 1 adds its own
/// fire check, hints and log line through the hooks.
/// </summary>
public abstract class Salvo_Turrent : Behaviour
{
    /// <summary>The aim marker (the object named "Cube").</summary>
    public SceneObject? cube;

    /// <summary>The aim prompt on the HUD, hidden once the player has aimed.</summary>
    public Image? Tab_To_Shoot;

    protected int FireTime;
    protected Vector3 targetPosition;
    protected Transform? Target;
    protected bool Slow;
    protected float SlowTime = 1f;
    protected int Follow;
    protected int Corrent_Angel;
    int slowSteps;
    long pressFrame = -1;

    // This press's missiles so far. They all fly onto one marker and would brush each other on the way
    // down (a touch ends the slow motion and sends the camera home while the salvo still flies).
    readonly List<SceneObject> salvo = [];

    static readonly WaitSeconds Hold = Wait.Seconds(1f);

    /// <summary>The last accepted aim point.</summary>
    public Vector3 TargetPosition => targetPosition;

    /// <summary>1 while a launch's hold is running: the turret refuses to fire.</summary>
    public int Holding => FireTime;

    /// <summary>Sound a launch plays on "ForSound".</summary>
    protected enum Shot { Quiet, Grenade, Rocket, GrenadeUnlessPlaying }

    protected abstract SceneObject? JoystickObject { get; }

    /// <summary>The salvo: starts the launch routines in the turret's own order and rhythm.</summary>
    protected abstract IEnumerator Second_Missile();

    /// <summary>Turns the turret's radar parts toward the object tagged "FireObj".</summary>
    protected abstract void TurnToFireObj(Vector3 at, float factor);

    /// <summary>Swings the launchers toward the marker.</summary>
    protected abstract void Swing(Vector3 marker, float factor);

    /// <summary>Before the first shot of any turret, the ground takes aim taps too (turret 1's first battle).</summary>
    protected virtual bool GroundBeforeFirstShot => false;

    /// <summary>After an aim tap that met something: a bought turret drops the aim prompt once the player has shown he can aim.</summary>
    protected virtual void Aimed(Aim aim)
    {
        if (aim == Aim.Moved && Tab_To_Shoot != null && Tab_To_Shoot.Enabled) ShotCycle.HidePrompt(Tab_To_Shoot);
    }

    /// <summary>First thing of every fire press, taken or not.</summary>
    protected virtual void Pressed() { }

    /// <summary>The turret's own condition for a fire press, beyond a free turret and a camera at home.</summary>
    protected virtual bool ReadyToFire => true;

    /// <summary>A fire press was taken: the turret's hints go.</summary>
    protected virtual void Firing() { }

    public override void Update()
    {
        var store = Runtime.Current.Store;
        Target = Find(Names.Cube)?.Transform;

        if (Slow && Play_Area.GamePaush && Time.frameCount != pressFrame)
        {
            // Counted in frames from the press, in whole steps so the count stays exact.
            slowSteps++;
            SlowTime = (100 - slowSteps) / 100f;
            if (SlowTime < 0.5f)
            {
                Slow = false;
                Time.timeScale = SlowTime;
            }
        }

        if (Input.GetKeyDown("Space") && FireTime == 0) BT_Fire_Click();

        var fireObj = FindWithTag(Tags.FireObj);
        if (fireObj != null) TurnToFireObj(fireObj.Transform.Position, 2f * Time.deltaTime);

        if (Input.GetMouseButtonDown(0) && SmoothFollow.CameraCampletPos && !Run_Missile_Turrent_1.InCornerZone(Input.mousePosition)) AimTap();

        if (store.GetInt(Keys.Missile_Fire) == 0 && SmoothFollow.CameraCampletPos && Target != null) Swing(Target.Position, Time.deltaTime);
    }

    /// <summary>Turns a part from its rotation toward the one that looks from <paramref name="from"/> at a point.</summary>
    protected static void TurnToward(Transform? part, Vector3 from, Vector3 at, float factor) => TurretAim.TurnToward(part, from, at, factor);

    void AimTap()
    {
        var aim = ShotCycle.Tap(cube, GroundBeforeFirstShot, out var point);
        if (aim == Aim.Missed) return;
        if (aim == Aim.Moved) targetPosition = point;
        Aimed(aim);
    }

    /// <summary>Fire press of this turret's fire button (and the space key).</summary>
    public void BT_Fire_Click()
    {
        Pressed();
        var store = Runtime.Current.Store;
        if (FireTime != 0 || !SmoothFollow.CameraCampletPos || !ReadyToFire || store.GetInt(Keys.Missile_Fire) != 0) return;

        Firing();
        salvo.Clear();
        SlowTime = 1f;
        slowSteps = 0;
        pressFrame = Time.frameCount;
        Slow = true;
        JoystickObject?.SetActive(false);

        // Someone has fired: from now on the ground takes aim taps too.
        store.SetInt(Keys.Korvane, 100);
        ShotCycle.BeginShot(missileCheck: 1);

        StartRoutine(nameof(Second_Missile));
    }

    /// <summary>
    /// One launch from a point: a missile that keeps the followed name only when it is the follow candidate
    /// on a followed salvo (<paramref name="rig"/> then takes the view offset), and an optional 1 s hold.
    /// </summary>
    protected IEnumerator Launch(Transform? point, string suffix, Shot shot, bool holds, Func<SmoothFollow?>? rig = null)
    {
        var sound = BGSound.Find();
        if (sound != null)
        {
            switch (shot)
            {
                case Shot.Grenade: sound.Grenade_Launcher_Sound_Effect(); break;
                case Shot.Rocket: sound.Rocket_Fire_Sound_Effect(); break;
                case Shot.GrenadeUnlessPlaying:
                    if (!(sound.Grenade_Launcher_Sound?.IsPlaying ?? false)) sound.Grenade_Launcher_Sound_Effect();
                    break;
            }
        }

        var at = point ?? Transform;
        var missile = Instantiate(Templates.Target_Missile1, at.Position, at.Rotation);
        effects.Launch_Kick.At(point);
        if (missile.GetComponent<Rigidbody>() is { } body)
            foreach (var earlier in salvo)
                if (!earlier.IsDestroyed) body.IgnoreCollisionsWith(earlier);
        salvo.Add(missile);
        if (rig == null) missile.Name += suffix;
        else if (Follow == 1)
        {
            Follow = 0;
            missile.Name += suffix;
        }
        else
        {
            Follow = 1;
            // The followed salvos look from behind, the side, behind, the other side, in turn.
            float angle = Corrent_Angel switch { 0 => 0f, 1 => 90f, 2 => 0f, _ => -90f };
            Corrent_Angel = (Corrent_Angel + 1) % 4;
            var follow = rig();
            if (follow != null) follow.Angle = angle;
        }
        missile.GetComponent<Launcher>()?.Fire();

        if (holds) FireTime = 1;
        yield return Hold;
        if (holds) FireTime = 0;
    }

    /// <summary>The rig named "Camera", the one the missiles send home.</summary>
    protected SmoothFollow? MainRig() => Find(Names.Camera)?.GetComponent<SmoothFollow>();
}
