using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>
/// Marks a waypoint's trigger volume as a fire position: a road vehicle whose route holds it stops
/// there to fire. Other trigger volumes (nose sensors, parts of vehicles, other routes) never start a stop.
/// </summary>
public sealed class Fire_Position : Behaviour
{
}
