using System.Collections;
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
        if (Terrorist_Bullet_Pos != null)
        {
            // The soldiers' bullet: the player's own would kill the infantry around.
            var b = Instantiate(Templates.Soldier_Bullet, Terrorist_Bullet_Pos.Position, Terrorist_Bullet_Pos.Rotation);
            if (Player != null) b.Transform.LookAt(Player.Position);
            var body = b.GetComponent<Rigidbody>();
            body?.IgnoreCollisionsWith(Object);
            body?.AddForce(b.Transform.Forward * 50f);
            Destroy(b, 2f);
        }
        StartRoutine("Fire_Time", Fire_Time());
    }

    IEnumerator Fire_Time()
    {
        FireTime = true;
        yield return Wait.Seconds(0.2f);
        FireTime = false;
    }
}
