using Salvo.Engine;

namespace Salvo.Game.effects;

/// <summary>
/// Stands an effect up whatever way it was made: a blast takes the missile's diving rotation,
/// and its fire and smoke must still rise.
/// </summary>
public sealed class Stay_Upright : Behaviour
{
    public override void Awake() => Transform.Rotation = MathX.Euler(0f, Transform.EulerAngles.Y, 0f);
}
