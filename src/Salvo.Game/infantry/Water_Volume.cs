using System.Numerics;
using Salvo.Engine;
using Salvo.Game.progress;

namespace Salvo.Game.infantry;

/// <summary>
/// A pool's water: a box of <see cref="Size"/> around its object whose top is the surface. It tells
/// the soldier it is in the water every frame while the body is inside and below floating height.
/// </summary>
public sealed class Water_Volume : Behaviour
{
    public Vector3 Size = new(10f, 3f, 10f);

    fp? swimmer;

    /// <summary>Height of the water surface.</summary>
    public float Surface => Transform.Position.Y + Size.Y * 0.5f;

    public override void Start() => swimmer = FindWithTag(Tags.Player)?.GetComponent<fp>();

    public override void Update()
    {
        if (swimmer == null || swimmer.IsDestroyed) return;
        if (Holds(swimmer.Transform.Position)) swimmer.PlayerInWater(Surface);
    }

    /// <summary>Inside the pool and low enough to float: the body's centre under surface + 0.9 m.</summary>
    public bool Holds(Vector3 p)
    {
        var local = Transform.InverseTransformPoint(p);
        var half = Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y >= -half.Y && p.Y < Surface + 0.9f;
    }
}
