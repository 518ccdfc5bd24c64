using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Game.effects;

/// <summary>Size of a particle effect: scales its emitters (sizes, speeds, spawn radii) when it is made; the push reads it too.</summary>
public sealed class ParticleSystemMultiplier : Behaviour
{
    public float multiplier = 1f;

    public override void Awake()
    {
        if (multiplier == 1f) return;
        foreach (var e in GetComponentsInChildren<ParticleEmitter>())
        {
            e.StartSize *= multiplier;
            e.EndSize *= multiplier;
            e.Speed *= multiplier;
            e.Radius *= multiplier;
        }
    }
}
