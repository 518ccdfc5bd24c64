using System.Numerics;

namespace Salvo.Engine.Rendering;

/// <summary>
/// A wreck that keeps moving after the blast: a tower toppling, a ship listing and settling as it
/// burns. The object turns by <see cref="Tilt"/> degrees (about its own x and z) and sinks by
/// <see cref="Sink"/> metres over <see cref="Duration"/> seconds; <see cref="Fall"/> makes it
/// accelerate like a fall rather than ease in.
/// </summary>
public sealed class WreckMotion : Behaviour
{
    /// <summary>Degrees about the object's x (pitch) and z (roll) at the end.</summary>
    public Vector2 Tilt;

    public float Sink;

    public float Duration = 3f;

    public bool Fall;

    /// <summary>Delay before the motion starts, seconds.</summary>
    public float Delay;

    Quaternion rest;
    Vector3 start;
    float t;

    public override void Start()
    {
        rest = Transform.LocalRotation;
        start = Transform.LocalPosition;
    }

    public override void Update()
    {
        t += Time.deltaTime;
        float k = Math.Clamp((t - Delay) / MathF.Max(0.01f, Duration), 0f, 1f);
        float e = Fall ? k * k : 1f - (1f - k) * (1f - k);
        Transform.LocalRotation = rest * MathX.Euler(new Vector3(Tilt.X * e, 0f, Tilt.Y * e));
        Transform.LocalPosition = start - new Vector3(0f, Sink * e, 0f);
    }
}
