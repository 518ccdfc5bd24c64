using Salvo.Engine;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

// The three kinds of volley the classes combine: cannon shells, ballistic missiles, machine-gun bullets.
public abstract partial class Warship
{
    /// <summary>A whole number of seconds drawn from 6, 7 and 8.</summary>
    protected static int Reload() => Random01.Range(6, 9);

    /// <summary>One cannon shell from a fire point toward "Span_Point", with its sound and flash.</summary>
    protected void FireShell(Transform? firePoint)
    {
        BGSound.Find()?.Tank_Fire_Sound_Effect();
        if (firePoint == null) return;
        var shell = Spawn(Templates.Missile, firePoint);
        if (shell == null) return;
        if (Target != null) shell.Transform.LookAt(Target.Position);
        var flash = Spawn(Templates.MuzzleFire_3way, firePoint);
        if (flash != null) Destroy(flash, 2f);
        shell.GetComponent<Rigidbody>()?.AddForce(shell.Transform.Forward * 200f, ForceMode.Force);
    }

    /// <summary>The launcher's sound, once per volley.</summary>
    protected static void LaunchSound() => BGSound.Find()?.Grenade_Launcher_Sound_Effect();

    /// <summary>One ballistic missile thrown from a launch cell onto "Span_Point".</summary>
    protected void FireMissile(Transform? cell)
    {
        if (cell == null) return;
        var missile = Spawn(Templates.Project_206_Missile, cell);
        _ = missile;
    }

    /// <summary>One machine-gun bullet toward "Span_Point": no sound, no flash.</summary>
    protected void FireBullet(Transform? muzzle)
    {
        if (muzzle == null) return;
        var bullet = Spawn(Templates.Bullet_parti_Player, muzzle);
        if (bullet == null) return;
        if (Target != null) bullet.Transform.LookAt(Target.Position);
        bullet.GetComponent<Rigidbody>()?.AddForce(bullet.Transform.Forward * 50f, ForceMode.Force);
    }

    SceneObject? Spawn(string template, Transform at)
    {
        if (!Runtime.Assets.HasTemplate(template)) return null;
        var o = Instantiate(template, at.Position, at.Rotation);
        return o;
    }
}
