using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.effects;

/// <summary>
/// Flings the object's children out of a blast and lets them fall to the ground below it.
/// They are only seen: no bodies, so nothing a missile could hit again.
/// </summary>
public sealed class Debris_Chunks : Behaviour
{
    public float MinSpeed = 6f;

    public float MaxSpeed = 14f;

    /// <summary>Half-angle in degrees of the cone around up that they leave in.</summary>
    public float Spread = 55f;

    public float Gravity = 14f;

    /// <summary>Degrees per second of tumbling, at most.</summary>
    public float Spin = 540f;

    readonly List<(Transform T, Vector3 V, Vector3 Spin)> chunks = new();
    float floor;

    public override void Start()
    {
        // A blast on a vehicle's roof still throws its debris down to the ground.
        var at = Transform.Position;
        floor = Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, 60f) ? ground.Point.Y : at.Y;
        if (chunks.Capacity < Transform.ChildCount) chunks.Capacity = Transform.ChildCount;
        foreach (var child in Transform.Children)
        {
            float yaw = Random01.Range(0f, 360f) * MathX.Deg2Rad;
            float tilt = Random01.Range(0f, Spread) * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(tilt) * MathF.Sin(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Cos(yaw));
            var spin = Random01.InsideUnitSphere * Spin;
            chunks.Add((child, dir * Random01.Range(MinSpeed, MaxSpeed), spin));
        }
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < chunks.Count; i++)
        {
            var (t, v, spin) = chunks[i];
            if (t.Object.IsDestroyed || v == Vector3.Zero) continue;
            v.Y -= Gravity * dt;
            var p = t.Position + v * dt;
            if (p.Y <= floor && v.Y < 0f)
            {
                // Landed: it stays where it fell.
                p.Y = floor;
                v = Vector3.Zero;
            }
            t.Position = p;
            if (v != Vector3.Zero) t.Rotate(spin * dt);
            chunks[i] = (t, v, spin);
        }
    }
}
