using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.effects;

/// <summary>Throws up a splash where a falling body (a shell, a missile) meets the water this object is.</summary>
public sealed class Sea_Splash : Behaviour
{
    /// <summary>Shown at the water's surface for <see cref="Seconds"/>.</summary>
    public TemplateRef? Splash;

    public float Seconds = 2.5f;

    /// <summary>Lighter bodies (bullets) leave no splash: a burst of guns would fill the bay with them.</summary>
    public float MinMass = 0.03f;

    public override void OnCollisionEnter(Collision collision)
    {
        if (Splash == null) return;
        var body = collision.Other.GetComponentInParent<Rigidbody>();
        if (body == null || body.IsKinematic || body.Mass < MinMass) return;
        var p = collision.Point;
        var at = new Vector3(p.X, Transform.Position.Y, p.Z);
        Destroy(Splash.Instantiate(at, Quaternion.Identity), Seconds);
    }
}
