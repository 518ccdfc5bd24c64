using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// A road vehicle on physics wheels: steers along its route, holds its speed with motor and brake
/// torque, stops at the route's fire positions to fire for 4 s with the armament of its variant
/// (<see cref="WhoI"/> 0 to 4), and is put back at its start by a watchdog when it stands still.
/// </summary>
public sealed partial class AI_Car : Behaviour
{
    /// <summary>Current speed in km/h, measured every frame.</summary>
    public float speed;

    /// <summary>Motor torque on every wheel while the vehicle is not above its top speed.</summary>
    public float maxTroque = 20f;

    /// <summary>Top speed (km/h) while the current waypoint is 5 m away or closer.</summary>
    public float TurnSpeed = 6f;

    /// <summary>Top speed (km/h) otherwise; 0 during a fire stop and 8 after it.</summary>
    public float MaxSpeed = 25f;

    /// <summary>Top speed in force, chosen every frame.</summary>
    public float topSpeed = 25f;

    /// <summary>Brake torque on every wheel while the vehicle is above its top speed.</summary>
    public float decellarationSpeed = 500f;

    float reach;

    /// <summary>Reach radius (m): a waypoint this close counts as reached. Must be above 0.</summary>
    public float distance
    {
        get => reach;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentException($"the reach radius must be a number above 0, found {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} (the vehicle would never reach a waypoint)");
            reach = value;
        }
    }

    /// <summary>Centre of mass given to the body when the vehicle starts (body-local).</summary>
    public Vector3 centerofMass1;

    /// <summary>The vehicle's rigid body.</summary>
    public Rigidbody? MyCarRB;

    /// <summary>All physics wheels; elements 0 and 1 are steered.</summary>
    public WheelCollider[] Wheels = [];

    /// <summary>The route's waypoints, built at start.</summary>
    public List<Transform> path = new();

    /// <summary>Root of the path group whose transforms form the route.</summary>
    public Transform? pathGroup;

    /// <summary>Index into <see cref="path"/> of the current waypoint.</summary>
    public int curentObj;

    /// <summary>Steering angle in degrees at full lock.</summary>
    public float maxsteer = 50f;

    /// <summary>Steering and drive run only while set; the nose sensor clears and sets it.</summary>
    public bool IsRunnable;

    public Vector3 MyOldPosition;
    public Quaternion MyOldRotation = Quaternion.Identity;
    public Vector3 MyLastPosition;

    /// <summary>Watchdog period in seconds.</summary>
    public float ResetTime = 10f;

    /// <summary>Whether the watchdog may put the vehicle back.</summary>
    public bool Reset = true;

    /// <summary><see cref="curentObj"/> at start; restored by the watchdog.</summary>
    public int DefaultValue;

    /// <summary>Armament variant, 0 to 4.</summary>
    public int WhoI;

    /// <summary>The object tagged "Player" and the object named "Span_Point", looked up every frame.</summary>
    public Transform? Player, Target;

    /// <summary>Set when a player missile touched the vehicle: no volley starts again.</summary>
    public int TruckBlast;

    static readonly WaitSeconds StopLength = Wait.Seconds(4f);

    public override void Start()
    {
        MyOldPosition = Transform.Position;
        MyOldRotation = Transform.Rotation;
        if (MyCarRB != null) MyCarRB.CenterOfMass = centerofMass1;
        GetPath();
        IsRunnable = true;
        MyLastPosition = Transform.Position;
        StartRoutine(nameof(AccidentCheck));
        DefaultValue = curentObj;
    }

    /// <summary>Builds the route: every active transform of the group, root first then depth first, without this vehicle.</summary>
    public void GetPath()
    {
        path = new List<Transform>();
        if (pathGroup != null && pathGroup.Object.ActiveInHierarchy) Collect(pathGroup);
        if (curentObj < 0 || curentObj >= path.Count) curentObj = 0;
    }

    void Collect(Transform t)
    {
        // The vehicle and its own parts are never waypoints, even when it sits inside the group.
        if (t == Transform || !t.Object.ActiveInHierarchy) return;
        path.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    public override void Update()
    {
        Player = FindWithTag(Tags.Player)?.Transform;
        Target = Find(Names.Span_Point)?.Transform;
        FireStep();
        if (IsRunnable && path.Count > 0)
        {
            GetSteer();
            RunJeep();
        }
        FireVariant4Step();
    }

    /// <summary>Steers toward the current waypoint, moves on when it is in reach, chooses the top speed.</summary>
    public void GetSteer()
    {
        if (path.Count == 0) return;
        if (curentObj < 0 || curentObj >= path.Count) curentObj = 0;
        var waypoint = path[curentObj].Position;
        var here = Transform.Position;
        var local = Transform.InverseTransformPoint(new Vector3(waypoint.X, here.Y, waypoint.Z));
        float length = local.Length();
        float steer = length > 0f ? maxsteer * local.X / length : 0f;
        if (Wheels.Length > 0 && Wheels[0] != null) Wheels[0].SteerAngle = steer;
        if (Wheels.Length > 1 && Wheels[1] != null) Wheels[1].SteerAngle = steer;
        if (length <= distance)
        {
            curentObj++;
            if (curentObj >= path.Count) curentObj = 0;
        }
        topSpeed = length > 5f ? MaxSpeed : TurnSpeed;
    }

    /// <summary>Measures the speed and holds it at the top speed with motor or brake torque.</summary>
    public void RunJeep()
    {
        speed = (MyCarRB?.Velocity.Length() ?? 0f) * 3.6f;
        if (speed <= topSpeed)
        {
            foreach (var w in Wheels) if (w != null) w.BrakeTorque = 0f;
            foreach (var w in Wheels) if (w != null) w.MotorTorque = maxTroque;
        }
        else
        {
            foreach (var w in Wheels) if (w != null) w.MotorTorque = 0f;
            foreach (var w in Wheels) if (w != null) w.BrakeTorque = decellarationSpeed;
        }
    }

    /// <summary>Motor off and full brakes on every wheel at once (offered for scene events).</summary>
    public void BreakCar() => Hold(this);

    /// <summary>Stops the vehicle's wheels hard: no motor, brake torque 90000.</summary>
    internal static void Hold(AI_Car car)
    {
        foreach (var w in car.Wheels)
        {
            if (w == null) continue;
            w.MotorTorque = 0f;
            w.BrakeTorque = 90000f;
        }
    }

    /// <summary>Puts the vehicle back at its starting pose, running, at its first waypoint.</summary>
    public void ResetMe()
    {
        if (!Reset) return;
        Transform.SetPositionAndRotation(MyOldPosition, MyOldRotation);
        IsRunnable = true;
        curentObj = DefaultValue;
    }

    /// <summary>The watchdog: a vehicle whose x and z (to the centimetre) did not change over a period goes back to its start.</summary>
    IEnumerator AccidentCheck()
    {
        var period = Wait.Seconds(ResetTime);
        while (true)
        {
            yield return period;
            var now = Transform.Position;
            if (SameSpot(now, MyLastPosition) && !StartPoseTaken()) ResetMe();
            MyLastPosition = Transform.Position;
        }
    }

    /// <summary>x and z rounded to two decimals (halves to even, in double precision) are equal.</summary>
    public static bool SameSpot(Vector3 a, Vector3 b) =>
        Math.Round(a.X, 2, MidpointRounding.ToEven) == Math.Round(b.X, 2, MidpointRounding.ToEven)
        && Math.Round(a.Z, 2, MidpointRounding.ToEven) == Math.Round(b.Z, 2, MidpointRounding.ToEven);

    // Room a vehicle needs around its start pose; a wider circle than its half length, so a
    // vehicle put back never lands on or against another one.
    const float StartClearance = 6f;

    /// <summary>Another vehicle stands on this one's start pose: putting it back there would stack them.</summary>
    bool StartPoseTaken()
    {
        foreach (var c in Physics.OverlapSphere(MyOldPosition + new Vector3(0f, 1.5f, 0f), StartClearance))
        {
            if (!c.Object.CompareTag(Tags.AI_Car)) continue;
            var other = c.Object.GetComponentInParent<AI_Car>();
            if (other != null && other != this) return true;
        }
        return false;
    }

    /// <summary>The vehicle's body drove into a fire position: a stop when the volume is one of its own route's.</summary>
    internal void EnterFirePosition(Fire_Position volume)
    {
        if (path.Contains(volume.Transform)) StartFireStop();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.Other.CompareTag(Tags.target)) TruckBlast = 1;
    }

    /// <summary>Brakes to a halt and opens fire for 4 s with this variant's armament.</summary>
    void StartFireStop()
    {
        MaxSpeed = 0f;
        bool sound = Runtime.Current.Store.GetInt(Keys.Dunmarrow_Music) == 1;
        switch (WhoI)
        {
            case 0: Truck_Fire = true; if (sound) PlayFire(Truck_0_Sound, Truck_0_Fire_Sound); break;
            case 1: Truck_1_Fire = true; if (sound) PlayFire(Truck_1_Sound, Truck_1_Fire_Sound); break;
            case 2: Truck_2_Fire = true; break;
            case 3: Truck_3_Fire = true; break;
            case 4: Truck_4_Fire = true; if (sound) PlayFire(Truck_4_Sound, Truck_4_Fire_Sound); break;
        }
        StartRoutine(nameof(Collider_False));
    }

    static void PlayFire(AudioSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    static void StopFire(AudioSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.Clip = clip;
        source.Stop();
    }

    /// <summary>Ends a fire stop 4 s after it began; the vehicle then drives on at 8 km/h.</summary>
    IEnumerator Collider_False()
    {
        yield return StopLength;
        switch (WhoI)
        {
            case 0: Truck_Fire = false; StopFire(Truck_0_Sound, Truck_0_Fire_Sound); break;
            case 1: Truck_1_Fire = false; StopFire(Truck_1_Sound, Truck_1_Fire_Sound); break;
            case 2: Truck_2_Fire = false; break;
            case 3: Truck_3_Fire = false; break;
            case 4: Truck_4_Fire = false; StopFire(Truck_4_Sound, Truck_4_Fire_Sound); break;
        }
        MaxSpeed = 8f;
    }
}
