using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;
using Salvo.Game.effects;
using Salvo.Game.progress;

namespace Salvo.Game.enemies;

/// <summary>
/// How every enemy weapon shoots: a projectile template made at a muzzle with the muzzle's rotation,
/// turned toward its aim, passing through the object that fired it, pushed once; and the muzzle flash.
/// </summary>
public static class EnemyFire
{
    /// <summary>Range of the armed enemies unless their scene data says otherwise, metres.</summary>
    public const float DefaultRange = 50f;

    /// <summary>Strictly inside the range: an enemy exactly at it holds its fire.</summary>
    public static bool InRange(float distance, float range) => distance < range;

    /// <summary>The battle is paused (time stands still): no weapon starts a volley.</summary>
    public static bool Halted => Time.timeScale <= 0f;

    /// <summary>Distance from a transform to the component's object; infinite when the transform is gone.</summary>
    public static float DistanceTo(Transform? other, Component self) =>
        other == null || other.Object.IsDestroyed ? float.PositiveInfinity : Vector3.Distance(other.Position, self.Transform.Position);

    /// <summary>
    /// Makes a projectile at <paramref name="muzzle"/> (its position and rotation), turns it to face
    /// <paramref name="aimAt"/> when given, lets it pass through <paramref name="shooter"/>'s object and
    /// everything under it, applies <paramref name="push"/> along its forward once as a continuous force,
    /// and removes it after <paramref name="timeout"/> seconds when that is above 0. Null when the muzzle
    /// is unset or the template missing.
    /// </summary>
    public static SceneObject? Launch(Component shooter, string template, Transform? muzzle, Vector3? aimAt, float push, float timeout = 0f)
    {
        if (muzzle == null || !Has(template)) return null;
        var rt = Runtime.Current;
        var shot = rt.Instantiate(template, muzzle.Position, muzzle.Rotation);
        if (aimAt is { } target)
        {
            var look = target - shot.Transform.Position;
            if (look.LengthSquared() > 1e-8f) shot.Transform.Rotation = MathX.LookRotation(look, Vector3.UnitY);
        }
        var body = shot.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IgnoreCollisionsWith(shooter.Object);
            if (push != 0f) body.AddForce(shot.Transform.Forward * push, ForceMode.Force);
        }
        if (timeout > 0f) rt.Destroy(shot, timeout);
        return shot;
    }

    /// <summary>A flash template at a muzzle (its position and rotation), removed after a while.</summary>
    public static SceneObject? Flash(string template, Transform? at, float seconds)
    {
        if (at == null || !Has(template)) return null;
        var flash = Runtime.Current.Instantiate(template, at.Position, at.Rotation);
        Runtime.Current.Destroy(flash, seconds);
        return flash;
    }

    /// <summary>
    /// A copy of a flash object at a point (its rotation), coloured with one of <paramref name="materials"/>
    /// at random (an empty list leaves it as it is), removed after a while.
    /// </summary>
    public static SceneObject? FlashCopy(SceneObject? mozzel, Transform? at, Color[] materials, float seconds)
    {
        if (mozzel == null || at == null) return null;
        var rt = Runtime.Current;
        var flash = rt.Instantiate(mozzel, at.Position, at.Rotation);
        flash.SetActive(true);
        if (materials.Length > 0)
        {
            var tint = materials[Random01.Range(0, materials.Length)];
            foreach (var r in flash.GetComponentsInChildren<MeshRenderer>())
            {
                r.Color = tint;
                r.Emission = tint;
            }
        }
        rt.Destroy(flash, seconds);
        return flash;
    }

    /// <summary>The cannon report, when "ForSound" is there.</summary>
    public static void TankFireSound() => BGSound.Find()?.Tank_Fire_Sound_Effect();

    static readonly HashSet<string> missingTold = new(StringComparer.Ordinal);

    static bool Has(string template)
    {
        if (Runtime.Current.Assets.HasTemplate(template)) return true;
        lock (missingTold)
            if (missingTold.Add(template)) Log.Engine("enemy fire: no template '" + template + "'; that weapon stays silent");
        return false;
    }

    /// <summary>Turns a turret part toward a point: slerp from its rotation to the look rotation, factor 2 x frame time.</summary>
    public static void TurnToward(SceneObject? part, Vector3 point)
    {
        if (part == null) return;
        var t = part.Transform;
        var look = point - t.Position;
        if (look.LengthSquared() < 1e-8f) return;
        t.Rotation = MathX.Slerp(t.Rotation, MathX.LookRotation(look, Vector3.UnitY), 2f * Time.deltaTime);
    }

    /// <summary>The object tagged "Player", when there is one.</summary>
    public static Transform? Player() => Runtime.Current.FindWithTag(Tags.Player)?.Transform;

    /// <summary>The enemies' aim point "Span_Point", when there is one.</summary>
    public static Transform? SpanPoint() => Runtime.Current.Find(Names.Span_Point)?.Transform;
}
