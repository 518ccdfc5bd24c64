using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Game.effects;

/// <summary>
/// The shockwave of an impact: a pale ring on the ground that races out and fades. Sits on a flat
/// disc; the disc is laid on the ground under the blast, whatever height the blast is at.
/// </summary>
public sealed class Shockwave : Behaviour
{
    public float Start_Size = 1.5f, End_Size = 16f;

    public float Life = 0.45f;

    public float Opacity = 0.5f;

    MeshRenderer? disc;
    Color colour;
    float t;

    public override void Start()
    {
        disc = GetComponent<MeshRenderer>();
        if (disc != null) colour = disc.Color;
        var at = Transform.Position;
        if (Physics.Raycast(at + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 12f))
            Transform.Position = ground.Point + Vector3.UnitY * 0.08f;
        Apply(0f);
    }

    public override void Update()
    {
        t += Time.deltaTime;
        Apply(Math.Clamp(t / MathF.Max(0.01f, Life), 0f, 1f));
    }

    void Apply(float k)
    {
        if (disc == null) return;
        float ease = 1f - (1f - k) * (1f - k);
        float size = Start_Size + (End_Size - Start_Size) * ease;
        disc.Size = new Vector3(size, disc.Size.Y, size);
        disc.Color = colour with { A = Opacity * (1f - k) * (1f - k) };
        disc.Enabled = k < 1f;
    }
}
