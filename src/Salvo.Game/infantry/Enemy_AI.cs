using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Animation;
using Salvo.Engine.Navigation;
using Salvo.Game.play;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>
/// A foot soldier: walks the navigation mesh to its post, turns to the player there and fires
/// bursts with reload pauses; a bullet tagged "Bullet" kills it and counts the kill.
/// </summary>
public sealed class Enemy_AI : Behaviour
{
    public const int Posts = 34;

    /// <summary>Post number 1..34; any other value keeps <see cref="RandomTarget"/>.</summary>
    public int who_am_i;
    public Transform?[] TargetPoint = new Transform?[Posts];
    public int RandomTarget;
    public Transform? Player;
    public float PlayerDistance;
    public NavMeshAgent? Agent;
    public Transform? Terrorist_Bullet_Pos;
    public SceneObject? muzz_on;
    public TemplateRef? Death_Object;
    public int total_bullet;
    Bullet_Pool? pool;

    public bool FireTime, RelodTime, DeathTime;

    /// <summary>The spawner that made this soldier (0: placed by hand); told of its death.</summary>
    public int SpawnID;

    /// <summary>The figure's clips: "Walk_Animation", "Fire_Animation", "Reload_Animation".</summary>
    public AnimationPlayer? Body;

    /// <summary>Closer than this to its post, the soldier fights.</summary>
    public const float PostReach = 0.5f;

    /// <summary>A new burst: 4 to 9 shots.</summary>
    public void EnemyBullet() => total_bullet = Random01.Range(4, 10);

    public override void Start()
    {
        Player = FindWithTag(Tags.Player)?.Transform;
        Agent = GetComponent<NavMeshAgent>();
        Body ??= GetComponentInChildren<AnimationPlayer>();
        FireTime = RelodTime = DeathTime = false;
        EnemyBullet();
        if (who_am_i >= 1 && who_am_i <= Posts) RandomTarget = who_am_i - 1;
        if (TargetPoint.Length < Posts) TargetPoint = new Transform?[Posts];
        for (int i = 0; i < Posts; i++) TargetPoint[i] = Find(Names.Ground(i + 1))?.Transform;
    }

    Transform? Post => RandomTarget >= 0 && RandomTarget < TargetPoint.Length ? TargetPoint[RandomTarget] : null;

    public override void Update()
    {
        if (DeathTime) return;
        var post = Post;
        // Without a post the soldier holds where it is and keeps its fire.
        if (post == null || post.Object.IsDestroyed) return;
        var at = post.Position;
        PlayerDistance = Vector3.Distance(Transform.Position, at);
        Agent?.SetDestination(at);

        if (PlayerDistance < PostReach)
        {
            if (Player != null)
            {
                var p = Player.Position;
                var flat = new Vector3(p.X, Transform.Position.Y, p.Z) - Transform.Position;
                if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(flat);
            }
            if (!FireTime && !RelodTime && total_bullet >= 0)
            {
                total_bullet--;
                Terrorist_Fire_Bullet();
            }
            if (!RelodTime) Body?.CrossFade("Fire_Animation", 0.15f);
        }
        else Body?.CrossFade("Walk_Animation", 0.2f);

        if (total_bullet <= 0)
        {
            StartRoutine("provide_bullet", provide_bullet());
            RelodTime = true;
            EnemyBullet();
        }
    }

    public void Terrorist_Fire_Bullet()
    {
        if (Terrorist_Bullet_Pos != null) Bullet_Pool.FireSoldierRound(this, ref pool, Terrorist_Bullet_Pos, Player);
        // The shot interval and the flash run on time stamps, checked where routines resume (after
        // the per-frame step), so thirty soldiers firing allocate nothing per shot.
        fireStart = Runtime.Clock.GameTime;
        FireTime = true;
        if (muzz_on != null)
        {
            muzz_on.SetActive(true);
            flashOn = true;
        }
    }

    double fireStart;
    bool flashOn;

    public override void LateUpdate()
    {
        double since = Runtime.Clock.GameTime - fireStart;
        if (FireTime && since >= 0.2 - 1e-6) FireTime = false;
        if (flashOn && since >= 0.1 - 1e-6)
        {
            flashOn = false;
            muzz_on?.SetActive(false);
        }
    }

    IEnumerator provide_bullet()
    {
        float wait = 0f;
        if (Body != null && Body["Reload_Animation"] is { } clip)
        {
            Body.Play("Reload_Animation");
            wait = clip.Length / MathF.Max(0.01f, clip.Speed);
        }
        yield return Wait.Seconds(wait);
        RelodTime = false;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (DeathTime || !collision.Other.CompareTag(Tags.Bullet)) return;
        DeathTime = true;
        Board.totalkilled++;
        if (Death_Object != null) Instantiate(Death_Object.Name, Transform.Position, Transform.Rotation);
        if (SpawnID != 0)
            foreach (var s in Runtime.FindComponents<spawnerenemy>()) s.killEnemy(SpawnID);
        Destroy(collision.Other);
        Destroy(Object);
    }
}
