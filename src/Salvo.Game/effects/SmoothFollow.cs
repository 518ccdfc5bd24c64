using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Interface;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

/// <summary>Camera rig that chases the player's missile and comes back to the turret after an impact.</summary>
public sealed class SmoothFollow : Behaviour
{
    /// <summary>Not read by the rig.</summary>
    public Transform? target;

    /// <summary>Horizontal distance behind the followed object, metres.</summary>
    public float distance = 10f;

    /// <summary>Height above the followed object, metres.</summary>
    public float height = 5f;

    /// <summary>Distance and height while a tilt-steered missile is followed (negative: as the ordinary chase); steering wants the view close behind.</summary>
    public float Tilt_Distance = -1f, Tilt_Height = -1f;

    /// <summary>Rate per second at which the yaw closes on the wanted yaw.</summary>
    public float rotationDamping;

    /// <summary>Rate per second at which the height closes on the wanted height.</summary>
    public float heightDamping;

    /// <summary>Yaw offset in degrees added to the followed object's yaw; written by the turrets.</summary>
    public float Angle;

    /// <summary>Parked position recorded at a fire press.</summary>
    public Vector3 CameraPos;

    /// <summary>Parked Euler angles recorded at a fire press; not read afterwards.</summary>
    public Vector3 CameraRot;

    /// <summary>Not read.</summary>
    public bool Check;

    /// <summary>On-screen joystick, shown again on return.</summary>
    public SceneObject? Joystick;

    /// <summary>The object followed now.</summary>
    public SceneObject? Go;

    /// <summary>True while the camera is parked at the turret; class-level, kept across scene loads.</summary>
    public static bool CameraCampletPos = true;

    /// <summary>Renders while a missile is followed.</summary>
    public Camera? Follow_Camera;

    /// <summary>The turret's own camera.</summary>
    public Camera? MainCamera;

    /// <summary>First-time joystick hints (never shown: every return marks them seen).</summary>
    public Image? JoyStick_Transferent;

    public Image? Tab_To_JoyStick;

    public int Corrent_Angel;

    public override void Start()
    {
        Corrent_Angel = 0;
        if (Follow_Camera != null) Follow_Camera.Enabled = false;
        if (MainCamera != null) MainCamera.Enabled = true;
        // A battle left while a missile was followed ended its pending return with the scene:
        // the new battle's camera is parked, so its turret may fire.
        CameraCampletPos = true;
    }

    /// <summary>Records the parked pose to return to.</summary>
    public void GetCameraPos()
    {
        CameraPos = Transform.Position;
        CameraRot = Transform.EulerAngles;
    }

    /// <summary>Brings the rig home 2 s from now.</summary>
    public void ChangeCamera() => StartRoutine(nameof(Wait));

    public override void LateUpdate()
    {
        int check = Runtime.Current.Store.GetInt(Keys.MissileCheck);
        if (check == 1) Go = Find(Names.FollowedMissile);
        else if (check == 2) Go = Find(Names.FollowedTiltMissile);
        if (Go == null || Go.IsDestroyed) return;

        if (Follow_Camera != null) Follow_Camera.Enabled = true;
        if (MainCamera != null) MainCamera.Enabled = false;

        var goPos = Go.Transform.Position;
        float wantedYaw = Go.Transform.EulerAngles.Y + Angle;
        bool tilt = check == 2 && Tilt_Distance >= 0f;
        float back = tilt ? Tilt_Distance : distance;
        float wantedHeight = goPos.Y + (tilt && Tilt_Height >= 0f ? Tilt_Height : height);
        var here = Transform.Position;
        float yaw = MathX.LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * Time.deltaTime);
        float y = MathX.Lerp(here.Y, wantedHeight, heightDamping * Time.deltaTime);
        float rad = yaw * MathX.Deg2Rad;
        var pos = goPos - new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * back;
        pos.Y = y;
        Transform.Position = pos;
        var look = goPos - pos;
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(look, Vector3.UnitY);
    }

    IEnumerator Wait()
    {
        yield return Salvo.Engine.Wait.Seconds(2f);
        Transform.Position = CameraPos;
        Transform.LocalEulerAngles = Vector3.Zero;
        // Home is the turret's own view after a tilt-steered shot too, not the chase lens at the parked pose.
        if (Runtime.Current.Store.GetInt(Keys.MissileCheck) is 1 or 2)
        {
            if (Follow_Camera != null) Follow_Camera.Enabled = false;
            if (MainCamera != null) MainCamera.Enabled = true;
        }
        CameraCampletPos = true;
        Joystick?.SetActive(true);
        Runtime.Current.Store.SetInt(Keys.Stick, 100);
    }
}
