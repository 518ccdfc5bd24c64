using Salvo.Engine;

namespace Salvo.Game.infantry;

// The scene data names this component in lower case.
#pragma warning disable CS8981
/// <summary>Marks where a ray's particles start; it does nothing itself.</summary>
public sealed class particle_ray_pos : Behaviour
{
}
