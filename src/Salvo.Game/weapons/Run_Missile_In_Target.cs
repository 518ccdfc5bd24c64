using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.weapons;

/// <summary>Homing flight: drives its body along its nose and turns it toward the first player missile.</summary>
public sealed class Run_Missile_In_Target : Behaviour
{
    /// <summary>Speed along the forward axis, metres per second.</summary>
    public float missileVelocity = 10f;

    /// <summary>Largest turn per physics step, degrees.</summary>
    public float turn = 100f;

    public Rigidbody? homingMissile;

    /// <summary>Not read.</summary>
    public float fuseDelay;

    public Transform? target;

    public override void Start()
    {
        homingMissile = GetComponent<Rigidbody>();
        target = FindWithTag(Tags.target)?.Transform;
    }

    public override void FixedUpdate()
    {
        if (target == null || target.Object.IsDestroyed || homingMissile == null) return;
        var t = Transform;
        homingMissile.Velocity = t.Forward * missileVelocity;
        var to = target.Position - t.Position;
        if (to.LengthSquared() < 1e-8f) return;
        homingMissile.MoveRotation(MathX.RotateTowards(homingMissile.Rotation, MathX.LookRotation(to, Vector3.UnitY), turn));
    }
}
