using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.effects;

/// <summary>Shakes the parked camera while <see cref="shakeDuration"/> runs down; writers set it to start a shake.</summary>
public sealed class Camera_Vibrate : Behaviour
{
    /// <summary>What is shaken; the own transform when unset.</summary>
    public Transform? camTransform;

    /// <summary>Remaining shake, seconds.</summary>
    public float shakeDuration;

    /// <summary>Radius of the random offset, metres.</summary>
    public float shakeAmount = 0.7f;

    /// <summary>Seconds of shake used up per second of game time.</summary>
    public float decreaseFactor = 1f;

    /// <summary>Rest pose: the local position when enabled.</summary>
    public Vector3 originalPos;

    public override void Awake() => camTransform ??= Transform;

    public override void OnEnable() => originalPos = camTransform!.LocalPosition;

    public override void Update()
    {
        var t = camTransform!;
        // Away from the turret the view is the missile's: a shake would only fight the chase.
        if (shakeDuration > 0f && SmoothFollow.CameraCampletPos)
        {
            t.LocalPosition = originalPos + Random01.InsideUnitSphere * shakeAmount;
            shakeDuration -= Time.deltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            t.LocalPosition = originalPos;
        }
    }
}
