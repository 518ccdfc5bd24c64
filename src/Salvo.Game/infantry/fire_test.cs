using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>A stationary shooter: fires at the player every 0.2 s for as long as it exists.</summary>
public sealed class fire_test : Behaviour
{
    public Transform? Terrorist_Bullet_Pos;
    public Transform? Player;
    public int total_bullet;
    Bullet_Pool? pool;

    public bool FireTime, RelodTime;

    public void EnemyBullet() => total_bullet = Random01.Range(4, 10);

    public override void Start()
    {
        FireTime = RelodTime = false;
        EnemyBullet();
        Player = FindWithTag(Tags.Player)?.Transform;
    }

    public override void Update()
    {
        if (!FireTime && !RelodTime && total_bullet >= 0)
        {
            total_bullet--;
            Fire();
        }
        if (total_bullet <= 0) EnemyBullet();
    }

    void Fire()
    {
        // The soldiers' bullet: the player's own would kill the infantry around.
        if (Terrorist_Bullet_Pos != null) Bullet_Pool.FireSoldierRound(this, ref pool, Terrorist_Bullet_Pos, Player);
        fireStart = Runtime.Clock.GameTime;
        FireTime = true;
    }

    double fireStart;

    // The 0.2 s interval ends where a routine's wait would, after the per-frame step.
    public override void LateUpdate()
    {
        if (FireTime && Runtime.Clock.GameTime - fireStart >= 0.2 - 1e-6) FireTime = false;
    }
}
