using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Rendering;

namespace Salvo.Game.effects;

/// <summary>
/// The launcher's answer to each launch: the tube pack kicks back a few degrees and springs
/// forward, with a muzzle flash at the launch point and a puff of backblast behind the pack. Sits
/// on the pack, under the turret's swinging part; the turrets call <see cref="At"/> per launch.
/// </summary>
public sealed class Launch_Kick : Behaviour
{
    /// <summary>Degrees the pack rises at a launch (several launches in a row add up to <see cref="Most"/>).</summary>
    public float Kick_Degrees = 4f;

    /// <summary>Metres the pack slides back at a launch.</summary>
    public float Kick_Back = 0.18f;

    public float Most = 9f;

    /// <summary>Stiffness and damping of the spring that brings the pack home (a little overshoot).</summary>
    public float Stiffness = 170f, Damping = 13f;

    /// <summary>Burst emitters moved to each launch: the flash at the launch point, the backblast behind the pack.</summary>
    public ParticleEmitter? Muzzle_Flash, Backblast;

    /// <summary>How far behind the launch point the backblast puffs, metres.</summary>
    public float Backblast_Distance = 3.2f;

    Quaternion restRotation;
    Vector3 restPosition;
    float angle, speed;

    public override void Start()
    {
        restRotation = Transform.LocalRotation;
        restPosition = Transform.LocalPosition;
    }

    /// <summary>The kick of the pack under the launch point's swinging part, if it has one.</summary>
    public static void At(Transform? point)
    {
        var swinging = point?.Parent;
        if (swinging == null) return;
        swinging.Object.GetComponentInChildren<Launch_Kick>()?.Kick(point!);
    }

    public void Kick(Transform point)
    {
        angle = MathF.Min(Most, angle + Kick_Degrees);
        speed = 0f;
        var back = Transform.Forward;
        Burst(Muzzle_Flash, point.Position + back * 0.4f);
        Burst(Backblast, point.Position - back * Backblast_Distance);
    }

    static void Burst(ParticleEmitter? e, Vector3 at)
    {
        if (e == null) return;
        e.Transform.Position = at;
        e.Play();
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (angle == 0f && speed == 0f) return;
        speed += (-Stiffness * angle - Damping * speed) * dt;
        angle += speed * dt;
        if (MathF.Abs(angle) < 0.01f && MathF.Abs(speed) < 0.05f) angle = speed = 0f;
        // Nose up and back along the pack's own axis.
        Transform.LocalRotation = restRotation * MathX.Euler(new Vector3(-angle, 0f, 0f));
        Transform.LocalPosition = restPosition - Vector3.Transform(Vector3.UnitZ, restRotation) * (Kick_Back * angle / MathF.Max(0.01f, Kick_Degrees));
    }
}
