using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>
/// The target-view missile: flies along its nose, speeds up to 8 m/s, turns with the device's tilt
/// and blasts on its first contact; every contact ends the shot.
/// </summary>
public sealed class Tilt_Missile_Script : Behaviour
{
    /// <summary>Explosion shown at the missile for each destroyed object (2 s).</summary>
    public TemplateRef? explosion;

    /// <summary>Shown once when the blast meets something it does not recognise (1 s).</summary>
    public TemplateRef? Small_Explosion;

    /// <summary>Blast radius, metres.</summary>
    public float explosionRadius = 6f;

    // Carried with the template; the flight does not depend on them.
    public float explosionPower, explosionDamage, explosionTimeout;
    public bool destryObject = true;
    public List<AudioClip> explosionSounds = [];

    /// <summary>The small explosion is still available.</summary>
    public bool blastRadius = true;

    /// <summary>Current speed, metres per second.</summary>
    public float Speed = 0.1f;

    /// <summary>1 once the missile has touched a body; stops the flight.</summary>
    public int BlastCheck;

    /// <summary>A missile below this world height has left the battlefield.</summary>
    public float FloorHeight = -60f;

    /// <summary>Seconds of game time after which a missile that touched nothing is spent (one steered into the sky).</summary>
    public float MaxFlightTime = 45f;

    public const float TopSpeed = 8f;

    float flightTime;

    static readonly WaitSeconds RampStep = Wait.Seconds(0.1f);
    static readonly WaitSeconds PushDelay = Wait.Seconds(0.4f);

    /// <summary>The tags whose contact sets off the blast: the ballistic missile's, and "Wall".</summary>
    static readonly HashSet<string> ContactTags =
    [
        Tags.Terrain, Tags.Tower, Tags.Fuel_Container, Tags.Tank, Tags.Truck, Tags.Untagged, Tags.Truck_1, Tags.Truck_2,
        Tags.Truck_3, Tags.Office, Tags.Box_1_1, Tags.Box_1_2, Tags.Box_2_1, Tags.Box_2_2, Tags.Box_3_1, Tags.Box_3_2,
        Tags.Barrle_1_1, Tags.Barrle_1_2, Tags.Barrle_1_3, Tags.Box_6_1, Tags.Box_6_2, Tags.Wall, Tags.Admiral_Qesmar,
        Tags.Hamina, Tags.Oske_Drevallin, Tags.Project_206, Tags.Steregush, Tags.Admiral,
    ];

    /// <summary>What destroying an object of that tag gives this missile: its wreck (null for none) and coins.</summary>
    public static (string? Wreck, int Coins)? KillOf(string tag)
    {
        // Unlike the ballistic missile, a fuel container pays 100 and an office is a kill.
        if (tag == Tags.Fuel_Container) return (null, 100);
        if (tag == Tags.Office) return (null, 50);
        return Missile_Script.KillOf(tag) is { } k ? (k.Wreck, k.Coins) : null;
    }

    public override void Start()
    {
        BlastCheck = 0;
        blastRadius = true;
        StartRoutine(nameof(Speed_Upgrade));
    }

    IEnumerator Speed_Upgrade()
    {
        while (true)
        {
            Speed = MathF.Min(Speed + Random01.Range(0.1f, 0.2f), TopSpeed);
            yield return RampStep;
        }
    }

    public override void Update()
    {
        if (BlastCheck != 0) return;
        var t = Transform;
        t.Position += t.Forward * (Speed * Time.deltaTime);

        // Degrees per frame straight from the tilt in g: forward and back pitch, left and right turn.
        var a = Input.acceleration;
        t.Rotation = t.Rotation * MathX.Euler(-a.Y, 0f, 0f) * MathX.Euler(0f, a.X, 0f);

        // A missile that never meets a collider would keep the turret locked and the camera away for good.
        flightTime += Time.deltaTime;
        if (t.Position.Y < FloorHeight || flightTime > MaxFlightTime) Contact(null);
    }

    public override void OnCollisionEnter(Collision collision) => Contact(collision.Other);

    /// <summary>The contact steps; a missile lost from the battlefield ends as a contact with nothing.</summary>
    void Contact(SceneObject? other)
    {
        if (BlastCheck != 0) return;
        Time.timeScale = 1f;
        Speed = 0f;
        BlastCheck = 1;
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.FreezePositionX = body.FreezePositionY = body.FreezePositionZ = true;
            body.FreezeRotationX = body.FreezeRotationY = body.FreezeRotationZ = true;
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        foreach (var e in GetComponentsInChildren<ParticleEmitter>()) e.Stop();
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;

        if (other != null && ContactTags.Contains(other.Tag)) StartRoutine(nameof(blast));
        Runtime.Current.Store.SetInt(Keys.Missile_Fire, 0);
        Find(Names.Camera)?.GetComponent<SmoothFollow>()?.ChangeCamera();
        Destroy(Object);
    }

    public override void OnDestroy() => Runtime.Current.Store.SetInt(Keys.Missilecheck, 0);

    /// <summary>Restarts the blast sound on every call, unlike the ballistic missile's.</summary>
    public void Blast_Sound_Method() => BGSound.Find()?.Blast_Sound_Effect();

    public void CoinCounter_Method() => Missile_Script.StartPayout();

    /// <summary>Pushes one body away from the missile a moment later; offered to the scene data.</summary>
    public IEnumerator ApplyForce(Rigidbody body)
    {
        yield return PushDelay;
        var from = Transform.Position;
        var dir = body.Position - from;
        if (dir.LengthSquared() > 1e-12f) body.AddForceAtPosition(Vector3.Normalize(dir), from);
    }

    IEnumerator blast()
    {
        blastRadius = MissileBlast.Run(Transform.Position, Transform.Rotation, explosionRadius, explosion, Small_Explosion,
            tag => KillOf(tag) is { } k ? new BlastHit(k.Wreck, k.Coins, true) : null, Blast_Sound_Method, blastRadius);
        yield break;
    }
}
