using Salvo.Engine;

namespace Salvo.Game.enemies;

/// <summary>
/// Marks a waypoint's trigger volume as a fire position: a road vehicle whose route holds it stops
/// there to fire when its body drives in. Other trigger volumes (nose sensors, parts of vehicles,
/// other routes) never start a stop, and neither do a vehicle's own sensors reaching in ahead of it.
/// </summary>
public sealed class Fire_Position : Behaviour
{
    // Solid colliders of each vehicle inside the volume now: one entry of the vehicle, however many.
    readonly Dictionary<AI_Car, int> inside = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || other.Object.GetComponentInParent<AI_Car>() is not { } car) return;
        inside.TryGetValue(car, out int n);
        inside[car] = n + 1;
        if (n == 0) car.EnterFirePosition(this);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.IsTrigger || other.Object.GetComponentInParent<AI_Car>() is not { } car || !inside.TryGetValue(car, out int n)) return;
        if (n <= 1) inside.Remove(car);
        else inside[car] = n - 1;
    }
}
