using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.weapons;

/// <summary>The turn every turret part makes toward what it aims at.</summary>
internal static class TurretAim
{
    /// <summary>Turns a part from its rotation toward the one that looks from <paramref name="from"/> at a point.</summary>
    public static void TurnToward(Transform? part, Vector3 from, Vector3 at, float factor)
    {
        if (part == null) return;
        var to = at - from;
        if (to.LengthSquared() > 1e-8f) part.Rotation = MathX.Slerp(part.Rotation, MathX.LookRotation(to, Vector3.UnitY), factor);
    }
}
