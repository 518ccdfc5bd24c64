using System.Numerics;
using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// What every enemy shell, rocket and bullet shares: an upper lifetime and a floor, so strays that
/// touch nothing never pile up, and the steps of a hit (damage, blast sound, shake).
/// </summary>
public abstract class EnemyProjectile : Behaviour
{
    /// <summary>Seconds of game time after which the projectile is removed whatever it did.</summary>
    public float Lifetime = 10f;

    /// <summary>Below this world height it has left the battlefield and is removed.</summary>
    public float FloorHeight = -30f;

    /// <summary>Keeps the nose along the flight path (rockets and thrown missiles on their arcs).</summary>
    public bool AlignToFlight;

    float age;
    Rigidbody? body;

    public override void Awake() => body = GetComponent<Rigidbody>();

    public override void Update()
    {
        age += Time.deltaTime;
        if (age > Lifetime || Transform.Position.Y < FloorHeight)
        {
            Destroy(Object);
            return;
        }
        if (!AlignToFlight || body == null) return;
        var v = body.Velocity;
        // Only in flight: turned by hand once it has landed, it would dance on the ground and strike again and again.
        if (v.LengthSquared() > 4f) Transform.Rotation = MathX.LookRotation(v, Vector3.UnitY);
    }

    /// <summary>Takes energy from the result board on "Terrain", when there is one.</summary>
    protected static void Damage(float amount) => Runtime.Current.Find(Names.Terrain)?.GetComponent<Board>()?.TakeDamage(amount);

    /// <summary>The large blast sound, when "ForSound" is there.</summary>
    protected static void BlastSound() => BGSound.Find()?.Blast_Sound_Effect();

    /// <summary>Shakes the main camera for half a second; false when no object is tagged "MainCamera".</summary>
    protected static bool Shake()
    {
        var cam = Runtime.Current.FindWithTag(Tags.MainCamera);
        if (cam == null) return false;
        var vibrate = cam.GetComponent<Camera_Vibrate>();
        if (vibrate != null) vibrate.shakeDuration = 0.5f;
        return true;
    }

    /// <summary>A copy of the explosion where the projectile is, removed after 3 s.</summary>
    protected void Explode(TemplateRef? explosion)
    {
        if (explosion != null && Runtime.Current.Assets.HasTemplate(explosion.Name))
            Destroy(explosion.Instantiate(Transform.Position, Transform.Rotation), 3f);
    }
}

/// <summary>The enemy shell (template "Missile"): blast, sound, shake and damage on its first contact, then gone.</summary>
public sealed class Tank_TopGolo_Script : EnemyProjectile
{
    /// <summary>Explosion copied at the impact point.</summary>
    public TemplateRef? explosion;

    bool spent;

    /// <summary>
    /// Energy a shell costs: 4 on the mountain map; elsewhere by the highest ship level reached
    /// (not the level being played): 5 gives 1.5, 6 gives 0.5, 15 gives 0.3, 19 gives 0.8, any other
    /// level 1 to 20 gives 1, and outside 1..20 nothing.
    /// </summary>
    public static float ShellDamage(int map, int shipMapLevel) => map == 1 ? 4f : shipMapLevel switch
    {
        5 => 1.5f,
        6 => 0.5f,
        15 => 0.3f,
        19 => 0.8f,
        >= 1 and <= 20 => 1f,
        _ => 0f,
    };

    public override void OnCollisionEnter(Collision collision)
    {
        if (spent) return;
        spent = true;
        Explode(explosion);
        BlastSound();
        if (Shake())
        {
            var store = Runtime.Current.Store;
            float amount = ShellDamage(store.GetInt(Keys.Map), store.GetInt(Keys.Ship_Map_Level));
            if (amount != 0f) Damage(amount);
        }
        Destroy(Object);
    }
}

/// <summary>
/// The enemy rocket (template "Rocket"): blast, sound, shake and 5 damage at every contact; it is
/// removed by the ground ("Untagged") or the player, and slides on after anything else ("Terrain"
/// included) until its launcher's time-out.
/// </summary>
public sealed class Rocket_Destroy : EnemyProjectile
{
    /// <summary>Explosion copied at the impact point.</summary>
    public TemplateRef? explosion;

    public const float RocketDamage = 5f;

    public override void OnCollisionEnter(Collision collision)
    {
        Explode(explosion);
        BlastSound();
        Shake();
        Damage(RocketDamage);
        string tag = collision.Other.Tag;
        if (tag == Tags.Untagged || tag == Tags.Player) Destroy(Object);
    }
}

/// <summary>
/// The enemy bullet (template "Bullet_parti_Player"): 0.1 damage at every contact; removed by a body
/// tagged "Terrain" or "Player", it scrapes on past anything else.
/// </summary>
public sealed class Truck_Destroy_Bullet : EnemyProjectile
{
    public const float BulletDamage = 0.1f;

    /// <summary>
    /// Speed along its forward given in its start step when its launcher pushed it not at all (the
    /// parked trucks' guns), m/s.
    /// </summary>
    public float Speed;

    public override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null && Speed > 0f && body.Velocity.LengthSquared() < 1e-6f) body.Velocity = Transform.Forward * Speed;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        Damage(BulletDamage);
        string tag = collision.Other.Tag;
        if (tag == Tags.Terrain || tag == Tags.Player) Destroy(Object);
    }
}
