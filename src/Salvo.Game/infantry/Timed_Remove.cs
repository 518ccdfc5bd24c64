using Salvo.Engine;

namespace Salvo.Game.infantry;

/// <summary>Removes its object after a time (bullets, a fallen soldier).</summary>
public sealed class Timed_Remove : Behaviour
{
    public float Life = 3f;

    public override void Start() => Destroy(Object, Life);
}
