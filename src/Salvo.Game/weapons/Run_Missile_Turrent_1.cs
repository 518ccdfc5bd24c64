using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>Turret 1: aim taps move the marker "Cube", the swinging part follows it, a fire press launches a salvo of four.</summary>
public sealed class Run_Missile_Turrent_1 : Behaviour
{
    /// <summary>The four launch points, children of the turret.</summary>
    public Transform? Missile_Pos_1, Missile_Pos_2, Missile_Pos_3, Missile_pos_4;

    /// <summary>The aim marker (the object named "Cube").</summary>
    public SceneObject? cube;

    /// <summary>The part that swings toward the marker.</summary>
    public Transform? Torrent;

    /// <summary>A part that turns toward an object tagged "FireObj" when there is one.</summary>
    public SceneObject? FireObject;

    /// <summary>The virtual joystick, hidden on a fire press.</summary>
    public SceneObject? Joystick;

    /// <summary>Hint overlay on the fire button, hidden on a fire press.</summary>
    public Image? Fire_Button_Transferent;

    /// <summary>The prompt to shoot (with a text label under it), hidden on a fire press.</summary>
    public Image? Tab_To_Shoot;

    int FireTime;
    Vector3 targetPosition;
    Transform? Target;
    bool Slow;
    float SlowTime = 1f;
    int Follow;
    int Corrent_Angel;
    int slowSteps;
    long pressFrame = -1;

    /// <summary>The last accepted aim point.</summary>
    public Vector3 TargetPosition => targetPosition;

    static readonly WaitSeconds SalvoGap = Wait.Seconds(0.08f);
    static readonly WaitSeconds Hold = Wait.Seconds(1f);

    public override void Start()
    {
        Follow = 0;
        Corrent_Angel = 0;
        Runtime.Current.Store.SetInt(Keys.Korvane, 10);
    }

    public override void Update()
    {
        var store = Runtime.Current.Store;
        Target = Find(Names.Cube)?.Transform;

        if (Slow && Play_Area.GamePaush && Time.frameCount != pressFrame)
        {
            // Counts frames, not seconds: the 51st running frame after the press drops to 0.49.
            // Whole steps keep the count exact where repeated float subtraction would drift.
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
        if (fireObj != null && FireObject != null)
            TurretAim.TurnToward(FireObject.Transform, FireObject.Transform.Position, fireObj.Transform.Position, 2f * Time.deltaTime);

        if (Input.GetMouseButtonDown(0) && SmoothFollow.CameraCampletPos && !InCornerZone(Input.mousePosition)) AimTap();

        if (store.GetInt(Keys.Missile_Fire) == 0 && SmoothFollow.CameraCampletPos && Torrent != null && Target != null)
            TurretAim.TurnToward(Torrent, Torrent.Position, Target.Position, Time.deltaTime);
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

    void AimTap()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit)) return;
        var tag = hit.gameObject.Tag;
        if (tag != Tags.Wall && tag != Tags.Player)
        {
            targetPosition = hit.Point;
            if (cube != null) cube.Transform.Position = hit.Point;
        }
        Runtime.Current.Store.SetInt(Keys.Fire, 1);
    }

    /// <summary>Fire press of this turret's fire button (and the space key).</summary>
    public void BT_Fire_Click()
    {
        Log.Write("Done_Missile");
        var store = Runtime.Current.Store;
        if (FireTime != 0 || !SmoothFollow.CameraCampletPos || store.GetInt(Keys.Fire) != 1 || store.GetInt(Keys.Missile_Fire) != 0) return;

        store.SetInt(Keys.Korvane, 100);
        if (Fire_Button_Transferent != null) Fire_Button_Transferent.Enabled = false;
        if (Tab_To_Shoot != null)
        {
            Tab_To_Shoot.Enabled = false;
            var label = Tab_To_Shoot.GetComponentInChildren<Text>();
            if (label != null) label.Enabled = false;
        }

        SlowTime = 1f;
        slowSteps = 0;
        pressFrame = Time.frameCount;
        Slow = true;
        Joystick?.SetActive(false);

        store.SetInt(Keys.OneTime, 0);
        store.SetInt(Keys.Missile_Fire, 1);
        store.SetInt(Keys.MissileCheck, 1);

        SmoothFollow.CameraCampletPos = false;
        FindWithTag(Tags.MainCamera)?.GetComponent<SmoothFollow>()?.GetCameraPos();

        StartRoutine(nameof(Second_Missile));
    }

    IEnumerator Second_Missile()
    {
        StartRoutine(nameof(Missile_Fire_1));
        yield return SalvoGap;
        StartRoutine(nameof(Missile_Fire_2));
        yield return SalvoGap;
        StartRoutine(nameof(Missile_Fire_3));
        yield return SalvoGap;
        StartRoutine(nameof(Missile_Fire_4));
    }

    IEnumerator Missile_Fire_1() => Launch(1, Missile_Pos_1);

    IEnumerator Missile_Fire_2() => Launch(2, Missile_Pos_2);

    IEnumerator Missile_Fire_3() => Launch(3, Missile_Pos_3);

    IEnumerator Missile_Fire_4() => Launch(4, Missile_pos_4);

    IEnumerator Launch(int k, Transform? point)
    {
        var sound = BGSound.Find();
        if (k is 1 or 4) sound?.Grenade_Launcher_Sound_Effect();
        else if (k == 3) sound?.Rocket_Fire_Sound_Effect();

        var at = point ?? Transform;
        var missile = Instantiate(Templates.Target_Missile1, at.Position, at.Rotation);
        if (k != 3) missile.Name += k switch { 1 => "1", 2 => "2", _ => "4" };
        else if (Follow == 1)
        {
            Follow = 0;
            missile.Name += "3";
        }
        else
        {
            Follow = 1;
            var rig = Find(Names.Camera)?.GetComponent<SmoothFollow>();
            // The followed salvos look from behind, the side, behind, the other side, in turn.
            float angle = Corrent_Angel switch { 0 => 0f, 1 => 90f, 2 => 0f, _ => -90f };
            Corrent_Angel = (Corrent_Angel + 1) % 4;
            if (rig != null) rig.Angle = angle;
        }
        missile.GetComponent<Launcher>()?.Fire();

        if (k == 4) FireTime = 1;
        yield return Hold;
        if (k == 4) FireTime = 0;
    }
}
