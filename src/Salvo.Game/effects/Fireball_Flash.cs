using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Game.effects;

/// <summary>The blinding core of a blast: its glowing sphere swells and dims over a few frames, then is gone.</summary>
public sealed class Fireball_Flash : Behaviour
{
    /// <summary>Seconds the flash is seen.</summary>
    public float Life = 0.16f;

    /// <summary>Scale reached at the end, as a multiple of the start.</summary>
    public float Grow = 2.2f;

    MeshRenderer? sphere;
    Color glow, tint;
    Vector3 startScale;
    float age;

    public override void Awake()
    {
        sphere = GetComponent<MeshRenderer>();
        if (sphere == null) return;
        glow = sphere.Emission;
        tint = sphere.Color;
        startScale = Transform.LocalScale;
    }

    public override void Update()
    {
        if (sphere == null || !sphere.Enabled) return;
        age += Time.deltaTime;
        float t = Life <= 0f ? 1f : age / Life;
        if (t >= 1f)
        {
            sphere.Enabled = false;
            return;
        }
        Transform.LocalScale = startScale * (1f + (Grow - 1f) * MathF.Sqrt(t));
        float k = 1f - t * t;
        sphere.Emission = new Color(glow.R * k, glow.G * k, glow.B * k, glow.A);
        sphere.Color = new Color(tint.R * k, tint.G * k, tint.B * k, tint.A);
    }
}
