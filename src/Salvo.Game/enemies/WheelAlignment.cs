using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>Turns and spins a visible wheel model to match its physics wheel.</summary>
public sealed class WheelAlignment : Behaviour
{
    /// <summary>The physics wheel this model follows.</summary>
    public WheelCollider? correspondingCollider;

    /// <summary>Accumulated spin of the model, degrees.</summary>
    public float rotationValue;

    public override void Update()
    {
        var wheel = correspondingCollider;
        if (wheel == null || wheel.IsDestroyed) return;
        Transform.Rotation = wheel.Transform.Rotation * MathX.Euler(rotationValue, wheel.SteerAngle, 0f);
        // rpm x 360 degrees / 60 s: degrees per second.
        rotationValue = (rotationValue + wheel.Rpm * 6f * Time.deltaTime) % 360f;
    }
}
