using System.Collections;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

/// <summary>On an explosion effect: a frame after it starts, an impulse away from it on every body in reach, once per body.</summary>
public sealed class ExplosionPhysicsForce : Behaviour
{
    /// <summary>Strength of the impulse at size 1.</summary>
    public float explosionForce = 4f;

    /// <summary>Reach in metres at size 1.</summary>
    public const float BaseRadius = 10f;

    public override void Start() => StartRoutine(nameof(Impulse));

    IEnumerator Impulse()
    {
        // Bodies created with the effect exist by then.
        yield return null;
        float m = GetComponent<ParticleSystemMultiplier>()?.multiplier ?? 1f;
        float r = BaseRadius * m;
        var c = Transform.Position;

        var bodies = new List<Rigidbody>();
        foreach (var collider in Physics.OverlapSphere(c, r))
        {
            // The player's tilt-steered missile must keep the course the player gives it.
            if (collider.Object.Tag == Tags.Tilt_Missile) continue;
            var body = collider.AttachedRigidbody;
            if (body != null && !bodies.Contains(body)) bodies.Add(body);
        }
        foreach (var body in bodies)
        {
            if (body.IsDestroyed || body.Object.Tag == Tags.Tilt_Missile) continue;
            body.AddExplosionForce(explosionForce * m, c, r, m, ForceMode.Impulse);
        }
    }
}
