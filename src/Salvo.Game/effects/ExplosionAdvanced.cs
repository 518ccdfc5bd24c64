using System.Collections;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Rendering;
using Salvo.Game.progress;

namespace Salvo.Game.effects;

/// <summary>
/// On an explosion effect: when it starts, pushes the bodies around it, turns road traffic (and
/// towers, trucks, fuel containers) in its radius into wrecks, flares its particles and removes itself.
/// </summary>
public sealed class ExplosionAdvanced : Behaviour
{
    /// <summary>Radius of the search and of the force fall-off, metres.</summary>
    public float explosionRadius = 10f;

    public float explosionPower = 100000f;

    /// <summary>Carried for the designers; nothing reads it.</summary>
    public float explosionDamage = 100f;

    /// <summary>Seconds before the effect removes itself when it has no sound to wait for.</summary>
    public float explosionTimeout = 3f;

    public bool destryObject = true;

    /// <summary>Only whether it is empty matters: with an audio source, the effect lives as long as its clip.</summary>
    public List<AudioClip> explosionSounds = new();

    /// <summary>A wreck left by an explosion goes after the same time as a missile's.</summary>
    public const float WreckLife = 5f;

    const float UpwardsModifier = 3f;
    const float ParticlePhase = 0.5f;

    /// <summary>Tag of a replaced object and the wreck template left in its place; null for none.</summary>
    static readonly Dictionary<string, string?> Wrecks = new(StringComparer.Ordinal)
    {
        // The wrecks bear their tag's name, but for the bus, whose template has a space.
        [Tags.Tower] = Tags.Tower,
        [Tags.Sport_Car] = Tags.Sport_Car,
        [Tags.Orange_Car] = Tags.Orange_Car,
        [Tags.Taxi_Car] = Tags.Taxi_Car,
        [Tags.Blue_Sport_Car] = Tags.Blue_Sport_Car,
        [Tags.American_Bus] = Templates.American_Bus,
        [Tags.Mini_Truck] = Tags.Mini_Truck,
        [Tags.Truck] = Tags.Truck,
        [Tags.Helicopter] = Tags.Helicopter,
        [Tags.Fuel_Container] = null,
    };

    /// <summary>The wreck template an explosion leaves for an object of that tag: found false when it leaves the object alone.</summary>
    public static bool WreckOf(string tag, out string? template) => Wrecks.TryGetValue(tag, out template);

    public override void Start() => StartRoutine(nameof(Explode));

    IEnumerator Explode()
    {
        var c = Transform.Position;
        foreach (var collider in Physics.OverlapSphere(c, explosionRadius))
        {
            var hit = collider.Object;
            if (hit.IsDestroyed) continue;
            hit.GetComponent<Rigidbody>()?.AddExplosionForce(explosionPower, c, explosionRadius, UpwardsModifier, ForceMode.Force);

            // The tag goes first, so a second collider of the same object no longer matches.
            if (!WreckOf(hit.Tag, out var wreck)) continue;
            hit.Tag = Tags.Untagged;
            if (wreck != null && Runtime.Current.Assets.HasTemplate(wreck))
                Destroy(Instantiate(wreck, hit.Transform.Position, hit.Transform.Rotation), WreckLife);
            Destroy(hit);
        }

        var particles = GetComponent<ParticleEmitter>();
        if (particles != null)
        {
            if (!particles.Emitting) particles.Play();
            yield return Wait.Seconds(ParticlePhase);
            particles.Stop();
        }

        var source = GetComponent<AudioSource>();
        if (source != null && explosionSounds.Count > 0)
        {
            yield return Wait.Seconds(source.Clip?.Length ?? 0f);
            Destroy(Object);
        }
        else if (destryObject) Destroy(Object, explosionTimeout);
    }

    /// <summary>Pushes one body away from the explosion after 0.4 s, gently; nothing starts it today.</summary>
    public IEnumerator ApplyForce(Rigidbody body)
    {
        yield return Wait.Seconds(0.4f);
        if (body.IsDestroyed) yield break;
        var c = Transform.Position;
        var dir = MathX.Normalized(body.Transform.Position - c);
        body.AddForceAtPosition(dir, c, ForceMode.Force);
    }
}
