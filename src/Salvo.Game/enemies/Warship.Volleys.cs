using System.Collections;
using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

// The three kinds of volley the classes combine: cannon shells, ballistic missiles, machine-gun bullets.
public abstract partial class Warship
{
    /// <summary>A whole number of seconds drawn from 6, 7 and 8.</summary>
    protected static int Reload() => Random01.Range(6, 9);

    /// <summary>
    /// The body of every weapon routine: fire, shut the weapon's gate, wait, open it. The reload is
    /// drawn after the shot, as the shot's own draws come first; a fixed wait skips the draw.
    /// </summary>
    protected static IEnumerator Volley(Action fire, Action<int> gate, float? seconds = null)
    {
        fire();
        gate(1);
        yield return Wait.Seconds(seconds ?? Reload());
        gate(0);
    }

    /// <summary>One cannon shell from a fire point toward "Span_Point", with its sound and flash.</summary>
    protected void FireShell(Transform? firePoint)
    {
        EnemyFire.TankFireSound();
        Fired(EnemyFire.Launch(this, Templates.Missile, firePoint, Target?.Position, 200f));
        EnemyFire.Flash(Templates.MuzzleFire_3way, firePoint, 2f);
    }

    /// <summary>The launcher's sound, once per volley.</summary>
    protected static void LaunchSound() => BGSound.Find()?.Grenade_Launcher_Sound_Effect();

    /// <summary>One ballistic missile thrown from a launch cell onto "Span_Point".</summary>
    protected void FireMissile(Transform? cell) =>
        Fired(EnemyFire.Launch(this, Templates.Project_206_Missile, cell, null, 0f))?.GetComponent<Project_206_Missile_Launcher>()?.Fire();

    /// <summary>One machine-gun bullet toward "Span_Point": no sound, no flash.</summary>
    protected void FireBullet(Transform? muzzle) =>
        Fired(EnemyFire.Launch(this, Templates.Bullet_parti_Player, muzzle, Target?.Position, 50f));

    // The shots a ship makes in one frame (the two machine guns, the launcher's double) leave side by
    // side toward one aim point: they pass through each other rather than meet in the air, where each
    // touch would cost the player energy as a hit.
    readonly List<SceneObject> volley = new();
    long volleyFrame = -1;

    SceneObject? Fired(SceneObject? shot)
    {
        if (shot == null) return null;
        if (Time.frameCount != volleyFrame)
        {
            volley.Clear();
            volleyFrame = Time.frameCount;
        }
        var body = shot.GetComponent<Rigidbody>();
        foreach (var other in volley)
        {
            if (other.IsDestroyed) continue;
            body?.IgnoreCollisionsWith(other);
            other.GetComponent<Rigidbody>()?.IgnoreCollisionsWith(shot);
        }
        volley.Add(shot);
        return shot;
    }
}
